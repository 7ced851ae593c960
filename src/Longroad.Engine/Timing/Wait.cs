namespace Longroad.Engine.Timing;

/// <summary>What a routine can yield. The objects are immutable, so a routine may cache and reuse them.</summary>
public abstract class WaitInstruction;

public sealed class WaitSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitRealSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitFixedStep : WaitInstruction;

/// <summary>Factory for routine waits: <c>yield return Wait.Seconds(2)</c>; <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static readonly WaitFixedStep FixedStep = new();

    /// <summary>Game seconds: stops while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Real seconds: runs on while the game is frozen.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitWhile While(Func<bool> condition) => new(condition);
}
