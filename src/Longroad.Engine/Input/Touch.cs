using System.Numerics;

namespace Longroad.Engine.Input;

public enum TouchPhase
{
    None = 0,
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger (or the mouse's left button, which is touch 0) as seen this frame. Positions are window
/// pixels, origin top-left, y down. A touch stays in the active list for the frame it ends, with phase
/// <see cref="TouchPhase.Ended"/> or <see cref="TouchPhase.Canceled"/>, and is gone the frame after.</summary>
public readonly struct Touch
{
    public Touch(int id, TouchPhase phase, Vector2 position, Vector2 startPosition, Vector2 delta,
        double startTime, bool isConsumedByUi)
    {
        Id = id;
        Phase = phase;
        Position = position;
        StartPosition = startPosition;
        Delta = delta;
        StartTime = startTime;
        IsConsumedByUi = isConsumedByUi;
    }

    public int Id { get; }
    public TouchPhase Phase { get; }
    public Vector2 Position { get; }
    /// <summary>Where the finger first came down.</summary>
    public Vector2 StartPosition { get; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; }
    /// <summary><see cref="InputSystem.Time"/> of the frame the touch began.</summary>
    public double StartTime { get; }
    /// <summary>The UI took this touch (it began over UI, or a UI element called
    /// <see cref="InputSystem.ConsumeTouch"/>); world code should leave it alone.</summary>
    public bool IsConsumedByUi { get; }

    public bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
