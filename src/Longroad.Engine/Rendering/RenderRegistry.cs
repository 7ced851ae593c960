using Longroad.Engine.Hosting;

namespace Longroad.Engine.Rendering;

/// <summary>
/// The drawable components that are enabled right now, kept up to date by their enable and disable
/// calls so that the draw pass never searches the scene.
/// </summary>
internal static class RenderRegistry
{
    internal static readonly SlotList<MeshRenderer> Renderers = new();
    internal static readonly SlotList<ParticleEmitter> Emitters = new();
    internal static readonly SlotList<LineRenderer> Lines = new();
    internal static readonly SlotList<WorldLabel> Labels = new();

    /// <summary>Enabled cameras in the order they were enabled (the last one wins a tie on depth).</summary>
    internal static readonly List<Camera> Cameras = new();

    internal static readonly List<Light> Lights = new();

    private static bool _installed;

    /// <summary>True once the world passes are hooked (they clear the frame themselves).</summary>
    internal static bool Installed => _installed;

    /// <summary>Hooks the draw passes once; called whenever something drawable appears.</summary>
    internal static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        DrawHooks.Add(0, "world", Gpu.WorldPass.Draw);
        DrawHooks.Add(50, "world-labels", Gpu.LabelPass.Draw);
        Gpu.RenderScalePass.Install();
    }

    [ResetOnStart]
    private static void Reset()
    {
        Renderers.Clear();
        Emitters.Clear();
        Lines.Clear();
        Labels.Clear();
        Cameras.Clear();
        Lights.Clear();
    }
}

/// <summary>An unordered list with O(1) removal: each member remembers its slot.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        item.Slot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        var slot = item.Slot;
        if (slot < 0 || slot >= Count || _items[slot] != item) return;
        var last = _items[--Count];
        _items[slot] = last;
        last.Slot = slot;
        _items[Count] = null!;
        item.Slot = -1;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++) _items[i].Slot = -1;
        Array.Clear(_items);
        Count = 0;
    }
}

internal interface ISlotted
{
    int Slot { get; set; }
}
