/*
 * Turns each input snapshot into a list of touches with phases, movement and a primary touch.
 * Update runs the steps in a fixed order: drop what ended last time, advance what remains, add
 * newcomers, then pick the primary and test it for a tap. Adding after advancing is what lets a
 * new touch keep its Began phase for a whole update. The steps share the slot array, its count and
 * the primary id, and readers get Touch values built from the slots.
 */
using System.Numerics;

namespace Longroad.Engine.Input;

/// <summary>The active touches of this frame, in the order they began. The mouse's left button acts as touch 0
/// (unless <see cref="InputSystem.MouseEmulatesTouch"/> is off); real fingers come from the backend.
/// Reached through <see cref="InputSystem.Touchscreen"/>.</summary>
public sealed class Touchscreen
{
    public const int MouseTouchId = 0;
    /// <summary>
    /// One slot more than the snapshot's maximum leaves room for the mouse touch beside a full set
    /// of fingers.
    /// </summary>
    private const int MaxSlots = InputSnapshot.MaxTouches + 1;

    /// <summary>
    /// Mutable working record behind a Touch. It lives in a reused array, so the methods below
    /// change it through a ref or by index; changing a local copy would be lost.
    /// </summary>
    private struct Slot
    {
        public int Id;
        public TouchPhase Phase;
        public Vector2 Position;
        public Vector2 StartPosition;
        public Vector2 Delta;
        public double StartTime;
        public bool Consumed;
        public bool FromMouse;
        // A finger that came and went between two polls still shows one Began frame, then this phase.
        public TouchPhase PendingEnd;
    }

    private readonly Slot[] _slots = new Slot[MaxSlots];
    /// <summary>
    /// Only slots below this count are live; entries beyond it hold leftovers from earlier touches.
    /// </summary>
    private int _count;
    private int _primaryId = -1;

    internal Touchscreen()
    {
    }

    /// <summary>Touch input is available: real touch hardware, or the mouse standing in for touch 0.</summary>
    public bool IsPresent { get; private set; }

    /// <summary>Real touch hardware was reported by the backend.</summary>
    public bool HasTouchHardware { get; private set; }

    public int TouchCount => _count;

    /// <summary>The touch at <paramref name="index"/> in the active list (0 = the oldest).</summary>
    public Touch GetTouch(int index)
    {
        // The unsigned cast rejects negative indexes with the same comparison, as -1 becomes
        // 4294967295.
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "There are " + _count + " active touches.");
        return ToTouch(in _slots[index]);
    }

    /// <summary>
    /// Still finds a touch during the update in which it ended; an unknown or negative id gives
    /// false and a default Touch.
    /// </summary>
    public bool TryGetTouch(int id, out Touch touch)
    {
        int i = IndexOf(id);
        touch = i >= 0 ? ToTouch(in _slots[i]) : default;
        return i >= 0;
    }

    /// <summary>Id of the primary touch: the finger that came down while no other was on the screen. It stays
    /// primary until it lifts; until every finger is up no other touch becomes primary. -1 when there is none.</summary>
    public int PrimaryTouchId => _primaryId;

    public bool TryGetPrimaryTouch(out Touch touch) => TryGetTouch(_primaryId, out touch);

    /// <summary>The primary touch ended this frame as a tap: short (<see cref="InputSystem.TapTime"/>) and still
    /// (<see cref="InputSystem.TapRadius"/>).</summary>
    public bool PrimaryTappedThisFrame { get; private set; }

    /// <summary>
    /// The mark lasts until the slot is removed, because advancing a touch leaves it alone. False
    /// means no active touch has this id.
    /// </summary>
    internal bool Consume(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return false;
        _slots[i].Consumed = true;
        return true;
    }

    internal bool IsConsumed(int id)
    {
        int i = IndexOf(id);
        return i >= 0 && _slots[i].Consumed;
    }

    internal void Update(InputSnapshot snapshot, Mouse mouse, double time, in TouchSettings settings)
    {
        HasTouchHardware = snapshot.TouchscreenPresent;
        IsPresent = HasTouchHardware || (settings.MouseEmulatesTouch && mouse.IsPresent);
        PrimaryTappedThisFrame = false;

        RemoveFinished();
        AdvanceExisting(snapshot, mouse, settings.MouseEmulatesTouch);
        AddNew(snapshot, mouse, time, in settings);
        ChoosePrimary();
        DetectTap(time, settings.TapTime, settings.TapRadius);
    }

    /// <summary>
    /// Slots need no clearing, since a zero count hides them. A finger still in the snapshot at the
    /// next Update is unknown by then and begins again.
    /// </summary>
    internal void Reset()
    {
        _count = 0;
        _primaryId = -1;
        IsPresent = HasTouchHardware = PrimaryTappedThisFrame = false;
    }

    /// <summary>
    /// Compacts the array in place and keeps the order of beginning: [ended, B, C] becomes [B, C].
    /// The primary id is released here, not when the touch ends, so the primary can still be
    /// queried and tested for a tap in its last update.
    /// </summary>
    private void RemoveFinished()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            ref Slot s = ref _slots[read];
            if (s.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (s.Id == _primaryId) _primaryId = -1;
                continue;
            }
            if (write != read) _slots[write] = s;
            write++;
        }
        _count = write;
    }

    private void AdvanceExisting(InputSnapshot snapshot, Mouse mouse, bool mouseEmulates)
    {
        for (int i = 0; i < _count; i++)
        {
            ref Slot s = ref _slots[i];
            s.Delta = Vector2.Zero;
            // This touch was already up when first seen, so the snapshot is not asked again; it
            // ends where it began, with zero movement.
            if (s.PendingEnd != TouchPhase.None)
            {
                s.Phase = s.PendingEnd;
                continue;
            }

            RawTouchState state;
            Vector2 position;
            if (s.FromMouse)
            {
                position = mouse.Position;
                // Switching emulation off in mid-press cancels the mouse touch, so it cannot count
                // as a tap.
                state = !mouseEmulates ? RawTouchState.Canceled
                    : mouse.IsDown(MouseButton.Left) ? RawTouchState.Down : RawTouchState.Up;
            }
            else
            {
                int raw = snapshot.FindTouch(s.Id);
                if (raw < 0)
                {
                    // The backend lost the finger without reporting a lift: end it where it was.
                    s.Phase = TouchPhase.Ended;
                    continue;
                }
                position = snapshot.GetTouchPosition(raw);
                state = snapshot.GetTouchState(raw);
            }

            // Movement is taken on the ending update too, so the tap test sees the position of the
            // lift.
            s.Delta = position - s.Position;
            s.Position = position;
            s.Phase = state switch
            {
                RawTouchState.Up => TouchPhase.Ended,
                RawTouchState.Canceled => TouchPhase.Canceled,
                _ => s.Delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
        }
    }

    private void AddNew(InputSnapshot snapshot, Mouse mouse, double time, in TouchSettings settings)
    {
        for (int i = 0; i < snapshot.TouchCount; i++)
        {
            int id = snapshot.GetTouchId(i);
            // Known ids were handled by AdvanceExisting. That includes one that ended in this
            // update, whose slot holds the id until the next RemoveFinished.
            if (IndexOf(id) >= 0) continue;
            RawTouchState state = snapshot.GetTouchState(i);
            // A finger first seen already lifted shows Began now, Ended in the next update, and is
            // gone in the one after.
            TouchPhase pendingEnd = state switch
            {
                RawTouchState.Up => TouchPhase.Ended,
                RawTouchState.Canceled => TouchPhase.Canceled,
                _ => TouchPhase.None,
            };
            Begin(id, snapshot.GetTouchPosition(i), time, false, pendingEnd, in settings);
        }

        // A finger reported with id 0 takes precedence over the mouse, which keeps ids unique in
        // the list.
        if (settings.MouseEmulatesTouch && mouse.IsDown(MouseButton.Left) && IndexOf(MouseTouchId) < 0
            && snapshot.FindTouch(MouseTouchId) < 0)
        {
            Begin(MouseTouchId, mouse.Position, time, true, TouchPhase.None, in settings);
        }
    }

    private void Begin(int id, Vector2 position, double time, bool fromMouse, TouchPhase pendingEnd,
        in TouchSettings settings)
    {
        if (_count >= MaxSlots) return;
        // With multi-touch off, a touch that ended in this update no longer counts, so another may
        // begin at once. A refused finger gets no slot and is tried again while the snapshot
        // reports it.
        if (!settings.MultiTouch && InProgressCount() > 0) return;
        // The slot may hold an old touch, so each field has to be written below.
        ref Slot s = ref _slots[_count++];
        s.Id = id;
        s.Phase = TouchPhase.Began;
        s.Position = s.StartPosition = position;
        s.Delta = Vector2.Zero;
        s.StartTime = time;
        s.FromMouse = fromMouse;
        s.PendingEnd = pendingEnd;
        // The UI is asked once, at the start, so dragging onto or off the UI later does not change
        // the mark. The slot is already listed, so the callback can look up the touch's position
        // by id.
        s.Consumed = settings.PointerOverUi is not null && settings.PointerOverUi(id);
    }

    /// <summary>
    /// Takes the oldest touch that began in this update, provided no earlier finger is still down.
    /// If finger 1 was primary and lifts while 2 stays, a new finger 3 is not chosen, and there is
    /// no primary until the screen clears.
    /// </summary>
    private void ChoosePrimary()
    {
        if (_primaryId >= 0) return;
        int candidate = -1;
        for (int i = 0; i < _count; i++)
        {
            TouchPhase phase = _slots[i].Phase;
            if (phase == TouchPhase.Began)
            {
                if (candidate < 0) candidate = i;
            }
            else if (phase is TouchPhase.Moved or TouchPhase.Stationary)
            {
                // An older finger is still down: wait until the screen is clear.
                return;
            }
        }
        if (candidate >= 0) _primaryId = _slots[candidate].Id;
    }

    private void DetectTap(double time, float tapTime, float tapRadius)
    {
        int i = IndexOf(_primaryId);
        if (i < 0) return;
        ref Slot s = ref _slots[i];
        // Ended lasts for one update, so a tap is reported once; a canceled touch gives none.
        if (s.Phase != TouchPhase.Ended) return;
        // The small tolerance absorbs rounding in the time difference. Only the start and end
        // points are compared, squared to avoid a root: with a radius of 10, ending 6 across and 8
        // down is still a tap (100 <= 100), whatever the path between.
        PrimaryTappedThisFrame = time - s.StartTime <= tapTime + 1e-6
            && Vector2.DistanceSquared(s.Position, s.StartPosition) <= tapRadius * tapRadius;
    }

    private int InProgressCount()
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
            if (_slots[i].Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) n++;
        return n;
    }

    private int IndexOf(int id)
    {
        // Negative ids mean no touch, which lets callers pass a primary id of -1 straight in.
        if (id < 0) return -1;
        for (int i = 0; i < _count; i++)
            if (_slots[i].Id == id) return i;
        return -1;
    }

    private static Touch ToTouch(in Slot s) =>
        new(s.Id, s.Phase, s.Position, s.StartPosition, s.Delta, s.StartTime, s.Consumed);
}

/// <summary>
/// Settings handed to each Update call. A null PointerOverUi means no touch starts out consumed.
/// </summary>
internal readonly struct TouchSettings
{
    public TouchSettings(bool mouseEmulatesTouch, bool multiTouch, float tapTime, float tapRadius,
        Func<int, bool>? pointerOverUi)
    {
        MouseEmulatesTouch = mouseEmulatesTouch;
        MultiTouch = multiTouch;
        TapTime = tapTime;
        TapRadius = tapRadius;
        PointerOverUi = pointerOverUi;
    }

    public bool MouseEmulatesTouch { get; }
    public bool MultiTouch { get; }
    public float TapTime { get; }
    public float TapRadius { get; }
    public Func<int, bool>? PointerOverUi { get; }
}
