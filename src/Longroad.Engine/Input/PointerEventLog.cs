using System.Numerics;

namespace Longroad.Engine.Input;

/// <summary>
/// The pointer events of one poll interval: which mouse buttons went down or up, and what each finger did, in
/// order. Filled from the window's event queue, emptied into the snapshot by the backend's poll. Fixed-size:
/// recording allocates nothing, and a flood beyond <see cref="MaxFingerEvents"/> keeps the latest downs and ups.
/// </summary>
internal sealed class PointerEventLog
{
    internal const int MaxFingerEvents = 64;

    private readonly bool[] _pressed = new bool[DeviceInfo.MouseButtonCount];
    private readonly bool[] _released = new bool[DeviceInfo.MouseButtonCount];
    private readonly FingerEvent[] _fingers = new FingerEvent[MaxFingerEvents];
    private int _fingerCount;

    internal struct FingerEvent
    {
        public long Id;
        /// <summary>Down, Up, or null for a move.</summary>
        public RawTouchState? Phase;
        /// <summary>Position as a fraction of the window, 0..1 each way, origin top-left.</summary>
        public Vector2 At;
    }

    internal int FingerEventCount => _fingerCount;

    /// <summary>Where the pointer last moved to in this interval (window pixels), if it moved.</summary>
    internal Vector2? MousePosition { get; private set; }

    internal void MouseMoved(Vector2 at) => MousePosition = at;

    internal FingerEvent GetFingerEvent(int index) => _fingers[index];

    internal bool WasPressed(MouseButton button) => _pressed[(int)button];

    internal bool WasReleased(MouseButton button) => _released[(int)button];

    internal void MouseButton(MouseButton button, bool down, Vector2 at)
    {
        if (down) _pressed[(int)button] = true;
        else _released[(int)button] = true;
    }

    internal void Finger(long id, RawTouchState? phase, Vector2 at)
    {
        if (_fingerCount == MaxFingerEvents)
        {
            // Full: a move can go (the next one says where the finger is), a down or an up must not.
            if (phase is null) return;
            int drop = FindMove();
            if (drop < 0) return;
            Array.Copy(_fingers, drop + 1, _fingers, drop, _fingerCount - drop - 1);
            _fingerCount--;
        }
        _fingers[_fingerCount++] = new FingerEvent { Id = id, Phase = phase, At = at };
    }

    internal void MoveTo(PointerEventLog into)
    {
        Array.Copy(_pressed, into._pressed, _pressed.Length);
        Array.Copy(_released, into._released, _released.Length);
        Array.Copy(_fingers, into._fingers, _fingerCount);
        into._fingerCount = _fingerCount;
        into.MousePosition = MousePosition;
        Clear();
    }

    internal void Clear()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        _fingerCount = 0;
        MousePosition = null;
    }

    private int FindMove()
    {
        for (int i = 0; i < _fingerCount; i++)
            if (_fingers[i].Phase is null) return i;
        return -1;
    }
}

/// <summary>
/// Fingers followed from their down, move and up events, reported to the snapshot each poll with the engine's
/// touch ids (1 and up; 0 is the mouse's). A finger that came and went between two polls is reported once as
/// lifted, which the touch screen shows as one began frame and then its end.
/// </summary>
internal sealed class FingerTracker
{
    private const int MaxFingers = InputSnapshot.MaxTouches;

    private struct Finger
    {
        public long RawId;
        public int Id;
        public Vector2 At;
        public bool Lifted;
    }

    private readonly Finger[] _fingers = new Finger[MaxFingers];
    private int _count;
    private int _nextId = 1;

    internal int Count => _count;

    /// <summary>Apply the interval's events, then report every finger (positions scaled to
    /// <paramref name="windowSize"/> pixels) and forget the lifted ones.</summary>
    internal void Report(PointerEventLog events, Vector2 windowSize, InputSnapshot snapshot)
    {
        for (int i = 0; i < events.FingerEventCount; i++) Apply(events.GetFingerEvent(i));
        for (int i = 0; i < _count; i++)
            snapshot.AddTouch(_fingers[i].Id, _fingers[i].At * windowSize, _fingers[i].Lifted ? RawTouchState.Up : RawTouchState.Down);
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            if (_fingers[read].Lifted) continue;
            _fingers[write++] = _fingers[read];
        }
        _count = write;
    }

    /// <summary>Every finger on the screen is taken away (focus lost): reported canceled, then forgotten.</summary>
    internal void CancelAll(Vector2 windowSize, InputSnapshot snapshot)
    {
        for (int i = 0; i < _count; i++) snapshot.AddTouch(_fingers[i].Id, _fingers[i].At * windowSize, RawTouchState.Canceled);
        _count = 0;
    }

    private void Apply(in PointerEventLog.FingerEvent e)
    {
        int slot = FindDown(e.Id);
        if (e.Phase == RawTouchState.Down)
        {
            if (slot >= 0) _fingers[slot].Lifted = true; // a second down without an up: the old one is over
            if (_count >= MaxFingers) return;
            _fingers[_count++] = new Finger { RawId = e.Id, Id = _nextId, At = e.At };
            _nextId = _nextId == int.MaxValue ? 1 : _nextId + 1;
            return;
        }
        if (slot < 0) return;
        _fingers[slot].At = e.At;
        if (e.Phase == RawTouchState.Up) _fingers[slot].Lifted = true;
    }

    private int FindDown(long rawId)
    {
        for (int i = 0; i < _count; i++)
            if (_fingers[i].RawId == rawId && !_fingers[i].Lifted) return i;
        return -1;
    }
}
