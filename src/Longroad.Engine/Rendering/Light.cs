using Longroad.Engine.Scene;

namespace Longroad.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its object's +Z. While one is enabled it drives
/// <see cref="Lighting"/>'s sun (the last one enabled wins); rotate its object for the time of day.
/// </summary>
public sealed class Light : Component
{
    public float Intensity = 1f;
    public Color Color = new(1f, 0.96f, 0.88f);

    protected internal override void OnEnabled()
    {
        RenderRegistry.EnsureInstalled();
        RenderRegistry.Lights.Remove(this);
        RenderRegistry.Lights.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Lights.Remove(this);
}
