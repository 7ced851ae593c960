using Microsoft.Xna.Framework.Graphics;

namespace Longroad.Engine.Rendering;

/// <summary>
/// Draw passes run by the desktop host each frame in ascending order: the 3D world (0), world-space
/// labels and effects (50), the screen UI (100), overlays (200).
/// </summary>
internal static class DrawHooks
{
    private sealed record Pass(int Order, string Name, Action<GraphicsDevice> Draw);

    private static readonly List<Pass> Passes = new();

    /// <summary>Raised once the graphics device exists (load GPU resources here).</summary>
    internal static event Action<GraphicsDevice>? DeviceCreated;

    internal static GraphicsDevice? Device { get; private set; }

    internal static void Add(int order, string name, Action<GraphicsDevice> draw)
    {
        Passes.RemoveAll(p => p.Name == name);
        Passes.Add(new Pass(order, name, draw));
        Passes.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    internal static void Remove(string name) => Passes.RemoveAll(p => p.Name == name);

    internal static void SetDevice(GraphicsDevice device)
    {
        Device = device;
        DeviceCreated?.Invoke(device);
    }

    internal static void Draw(GraphicsDevice device)
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            try
            {
                Passes[i].Draw(device);
            }
            catch (Exception ex)
            {
                Log.Error($"Draw pass '{Passes[i].Name}' failed: {ex}");
            }
        }
    }
}
