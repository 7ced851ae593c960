using System.Numerics;

namespace Longroad.Engine.Rendering;

/// <summary>The parts of a figure that clips move, found by these child names under the animator.</summary>
public enum FigurePart
{
    Body,
    Head,
    ArmLeft,
    ArmRight,
    LegLeft,
    LegRight,
}

/// <summary>
/// A clip's output: an offset of the body from its rest position and a rotation (Euler degrees, about
/// the part's joint) per part. Arms and legs swing about X (positive swings them backwards).
/// </summary>
public struct FigurePose
{
    public const int PartCount = 6;

    public Vector3 BodyOffset;
    public Vector3 Body, Head, ArmLeft, ArmRight, LegLeft, LegRight;

    public static readonly string[] PartNames = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    public readonly Vector3 Get(FigurePart part) => part switch
    {
        FigurePart.Body => Body,
        FigurePart.Head => Head,
        FigurePart.ArmLeft => ArmLeft,
        FigurePart.ArmRight => ArmRight,
        FigurePart.LegLeft => LegLeft,
        _ => LegRight,
    };

    public static FigurePose Lerp(in FigurePose a, in FigurePose b, float t) => new()
    {
        BodyOffset = Vector3.Lerp(a.BodyOffset, b.BodyOffset, t),
        Body = Vector3.Lerp(a.Body, b.Body, t),
        Head = Vector3.Lerp(a.Head, b.Head, t),
        ArmLeft = Vector3.Lerp(a.ArmLeft, b.ArmLeft, t),
        ArmRight = Vector3.Lerp(a.ArmRight, b.ArmRight, t),
        LegLeft = Vector3.Lerp(a.LegLeft, b.LegLeft, t),
        LegRight = Vector3.Lerp(a.LegRight, b.LegRight, t),
    };
}

public delegate void ClipSampler(float time, ref FigurePose pose);

/// <summary>A procedural animation: a function of time that poses a figure.</summary>
public sealed class ProceduralClip
{
    private readonly ClipSampler _sample;

    public ProceduralClip(string name, bool looping, float length, ClipSampler sample)
    {
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), $"Clip '{name}' needs a positive length.");
        Name = name;
        Looping = looping;
        Length = length;
        _sample = sample;
    }

    public string Name { get; }
    public bool Looping { get; }

    /// <summary>Seconds of one cycle (looping) or of the whole clip.</summary>
    public float Length { get; }

    public void Sample(float time, ref FigurePose pose)
    {
        pose = default;
        _sample(Looping ? time % Length : MathF.Min(time, Length), ref pose);
    }
}
