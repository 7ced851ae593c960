namespace Longroad.Engine.Input;

public enum ActionType
{
    /// <summary>A continuous value: started when it leaves zero, performed on every change, canceled at zero.</summary>
    Value = 0,
    /// <summary>Pressed and released around the press point; interactions (Tap, Hold) shape its phases.</summary>
    Button = 1,
    /// <summary>Every change is performed at once, with no started or canceled in between.</summary>
    PassThrough = 2,
}

public enum ActionPhase
{
    Disabled = 0,
    Waiting,
    Started,
    Performed,
    Canceled,
}

public enum InteractionKind
{
    None = 0,
    /// <summary>Performed when released within the duration; canceled once held longer.</summary>
    Tap,
    /// <summary>Performed once held for the duration; canceled when released (before or after).</summary>
    Hold,
}

/// <summary>An interaction with its duration in seconds.</summary>
public readonly record struct Interaction(InteractionKind Kind, float Duration)
{
    public const float DefaultTapDuration = 0.2f;
    public const float DefaultHoldDuration = 0.4f;

    public static Interaction None => default;

    public override string ToString() => Kind == InteractionKind.None ? "None" : Kind + "(duration=" + Duration + ")";
}
