namespace Longroad.Engine.Tweens;

/// <summary>
/// Easing curves: how a tween's progress (0..1 of its duration) maps to progress of its value.
/// <see cref="Default"/> is what a tween uses when nobody picks a curve (a gentle quadratic ease-out).
/// </summary>
public enum Ease
{
    Default,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>What a looping tween does at the end of each pass.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play the pass again.</summary>
    Restart,

    /// <summary>Play every other pass backwards, so the value swings between start and end.</summary>
    Yoyo,

    /// <summary>Each pass starts where the previous one ended and adds the same change again.</summary>
    Incremental,
}

/// <summary>How a rotation given as Euler angles (degrees) is reached.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target angles; never turns more than half a turn per axis.</summary>
    Fast,

    /// <summary>Interpolates the Euler angles as given, so a target of 720 about an axis turns twice.</summary>
    FastBeyond360,

    /// <summary>Adds the angles about the object's own axes, starting from its current rotation (spins).</summary>
    LocalAxisAdd,
}
