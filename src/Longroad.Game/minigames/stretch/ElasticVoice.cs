using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Game.MiniGames.Voice;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// Shapes the vehicle by the voice's loudness: silence rests in the normal shape, a quiet sound flattens it,
/// a louder one stretches it tall and thin, a shout lifts it into the air. The component's pose is the
/// vehicle model's parent; every move walks the pose towards its target at a fixed rate, so shapes blend.
/// </summary>
public sealed class ElasticVoice : Component
{
    /// <summary>Microphone level × gain − offset, clamped to 0…<see cref="MaxLevel"/>.</summary>
    public const float Gain = 50f;
    public const float Offset = 0.6f;
    public const float MaxLevel = 6f;
    public const float SmoothTime = 0.25f;
    public const float FlyAbove = 4f;
    public const float TallAbove = 1.5f;
    public const double FlatAbove = 0.1;
    /// <summary>Units (or scale) per second of every shape move.</summary>
    public const float MoveRate = 10f;

    /// <summary>Nose up while climbing, nose down while settling (about 28° each way).</summary>
    public static readonly Quaternion ClimbTilt = new(-0.25f, 0f, 0f, 1f);
    public static readonly Quaternion SettleTilt = new(0.25f, 0f, 0f, 1f);

    public float volume;
    public float targetSoundValue;
    public float smoothSoundVelocity;
    public bool isAnimal;

    /// <summary>Where the loudness comes from: the recorder, or the held-key stand-in when that option is on.</summary>
    public MicrophoneInput? microphoneInput;
    public VoiceStandIn? standIn;
    /// <summary>The model under the pose (its fly animation).</summary>
    public ChangeCar? model;

    private StretchVariant _variant = StretchVariant.Car;

    public StretchVariant Variant
    {
        get => _variant;
        set
        {
            _variant = value;
            isAnimal = value.IsAnimal;
        }
    }

    /// <summary>The shape chosen by the last frame.</summary>
    public StretchShape Shape { get; private set; } = StretchShape.Normal;

    /// <summary>The raw level (0–1, as the microphone reports it) this frame.</summary>
    public float ReadLevel()
    {
        if (standIn != null && standIn.IsActive) return standIn.GetCurrentMicVolume();
        return microphoneInput != null ? microphoneInput.GetCurrentMicVolume() : 0f;
    }

    /// <summary>The loudness scale of the shapes for a raw level.</summary>
    public static float LevelOf(float raw) => Math.Clamp(raw * Gain - Offset, 0f, MaxLevel);

    /// <summary>The raw level a voice needs for a loudness on the shapes' scale (the inverse of <see cref="LevelOf"/>).</summary>
    public static float RawFor(float level) => (level + Offset) / Gain;

    /// <summary>Which shape a smoothed loudness asks for.</summary>
    public static StretchShape ShapeOf(float smoothed)
    {
        if (smoothed > FlyAbove) return StretchShape.Fly;
        if (smoothed > TallAbove) return StretchShape.Tall;
        if ((double)smoothed > FlatAbove) return StretchShape.Flat;
        return StretchShape.Normal;
    }

    /// <summary>One running frame: read, smooth, and move towards the shape the loudness asks for.</summary>
    public void UpdateInGame()
    {
        var dt = Time.DeltaTime;
        targetSoundValue = LevelOf(ReadLevel());
        volume = MathX.SmoothDamp(volume, targetSoundValue, ref smoothSoundVelocity, SmoothTime, dt);
        Shape = ShapeOf(volume);
        switch (Shape)
        {
            case StretchShape.Fly:
                if (isAnimal) AnimalFly(); else CarFly();
                return;
            case StretchShape.Tall:
                if (isAnimal) AnimalDilate(); else CarDilate();
                break;
            case StretchShape.Flat:
                if (isAnimal) AnimalShrank(); else CarShrank();
                break;
            default:
                AllNormal();
                break;
        }
        if (isAnimal) AnimalDown(); else CarDown();
    }

    public void CarFly() => Fly();
    public void AnimalFly() => Fly();
    public void CarDown() => Down();
    public void AnimalDown() => Down();
    public void CarShrank() => ScaleTowards(_variant.FlatScale);
    public void AnimalShrank() => ScaleTowards(_variant.FlatScale);
    public void CarDilate() => ScaleTowards(_variant.TallScale);
    public void AnimalDilate() => ScaleTowards(_variant.TallScale);
    public void AllNormal() => ScaleTowards(Vector3.One);

    private void Fly()
    {
        var dt = Time.DeltaTime;
        var t = Transform;
        var up = new Vector3(0f, _variant.FlyHeight, 0f);
        t.LocalPosition = MoveTowards(t.LocalPosition, up, MoveRate * dt);
        t.LocalRotation = Differs(t.LocalPosition, up)
            ? Ease(t.LocalRotation, ClimbTilt, _variant.FlyTilt, dt)
            : Ease(t.LocalRotation, Quaternion.Identity, _variant.FlyLevel, dt);
        ScaleTowards(Vector3.One);
        if (isAnimal) model?.ChangeAnimFly(true);
    }

    private void Down()
    {
        var dt = Time.DeltaTime;
        var t = Transform;
        if (isAnimal) model?.ChangeAnimFly(false);
        var ground = StretchVariant.GroundPosition;
        t.LocalPosition = MoveTowards(t.LocalPosition, ground, MoveRate * dt);
        var r = Ease(t.LocalRotation, Quaternion.Identity, _variant.GroundLevelFirst, dt);
        r = Differs(t.LocalPosition, ground)
            ? Ease(r, SettleTilt, _variant.GroundTilt, dt)
            : Ease(r, Quaternion.Identity, _variant.GroundLevel, dt);
        t.LocalRotation = r;
    }

    private void ScaleTowards(Vector3 target) =>
        Transform.LocalScale = MoveTowards(Transform.LocalScale, target, MoveRate * Time.DeltaTime);

    /// <summary>After the finish: the animal turns round to face the camera.</summary>
    public void DoneGame()
    {
        if (!isAnimal) return;
        Transform.LocalRotateTo(new Vector3(0f, 180f, 0f), 0.35f).SetLink(this);
    }

    /// <summary>Back to the resting pose at once (a new level, a revive).</summary>
    public void ResetPose()
    {
        volume = targetSoundValue = smoothSoundVelocity = 0f;
        Shape = StretchShape.Normal;
        Transform.LocalPosition = StretchVariant.GroundPosition;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Straight towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, stopping on it exactly.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var dist = d.Length();
        if (dist <= maxDelta || dist == 0f) return target;
        return current + d / dist * maxDelta;
    }

    /// <summary>
    /// Rotation eased towards <paramref name="to"/> by the share clamp(<paramref name="k"/> × dt, 0, 1): a blend of the
    /// two, normalised (the tilts are not unit quaternions; the blend makes the result one).
    /// </summary>
    public static Quaternion Ease(Quaternion from, Quaternion to, float k, float dt) =>
        Quaternion.Lerp(from, to, Math.Clamp(k * dt, 0f, 1f));

    /// <summary>Two points are the same when their squared distance is below 1e-10.</summary>
    public static bool Differs(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) >= 1e-10f;
}

public enum StretchShape
{
    Normal,
    Flat,
    Tall,
    Fly,
}
