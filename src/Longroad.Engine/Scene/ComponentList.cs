namespace Longroad.Engine.Scene;

/// <summary>
/// A list of components iterated every frame. Removal during iteration leaves a hole that is closed
/// after the pass, so the list never reallocates or shifts while it is being walked.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] _items = new Component?[256];
    private int _count;
    private int _holes;
    private int _iterating;

    public int Count => _count - _holes;

    public void Add(Component c, ref int slot)
    {
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_iterating == 0) Compact();
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    public int BeginIteration()
    {
        _iterating++;
        return _count;
    }

    public Component? this[int index] => _items[index];

    public void EndIteration()
    {
        if (--_iterating == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c == null) continue;
            if (write != read)
            {
                _items[write] = c;
                Lifecycle.MoveSlot(this, c, write);
            }
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
