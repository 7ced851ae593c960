using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// One stretching vehicle: a car whose wheels spin while the course runs, or an animal whose legs run and
/// whose flying pose plays while it is in the air. It sits under the shape pose, which squashes, stretches,
/// lifts and tilts it; each frame the wheels (or the legs) are scaled back against that pose so they stay
/// round and on the body's corners whatever shape the body has.
/// </summary>
public sealed class ChangeCar : Component
{
    public const string RunBool = "isRun";
    public const string FlyBool = "isFly";

    /// <summary>Seconds per wheel turn while the course runs.</summary>
    public const float WheelTurnSeconds = 0.35f;

    /// <summary>Wheels shrink with the body's squash, never below this share of their size.</summary>
    public const float MinWheelScale = 0.6f;

    /// <summary>The wheel spins (car); rebuilt for every copy of the model.</summary>
    public Tween[] doRotateWheel = [];

    /// <summary>The creature's animator (animal), with the bools <see cref="RunBool"/> and <see cref="FlyBool"/>.</summary>
    public Animator? aniAnimal;

    public bool isAnimal;

    /// <summary>Wheel holders (car): placed at a body corner and scaled back against the shape pose.</summary>
    public Transform[] wheels = [];

    /// <summary>The spinning part inside each holder, same order as <see cref="wheels"/>.</summary>
    public Transform[] wheelSpins = [];

    /// <summary>Wheel radius at rest, in the model's space.</summary>
    public float wheelRadius = 0.35f;

    /// <summary>The painted body (car) or torso (animal; the head and legs hang from it).</summary>
    public Transform? body;

    /// <summary>The uniform scale that fits the model into its contact volume (its "Fit" node's scale).</summary>
    public float modelScale = 1f;

    /// <summary>Hip holders (animal): each leg hangs from one and keeps its thickness against the pose.</summary>
    public Transform[] hips = [];

    private Vector3[] _wheelRest = [];
    private bool _spinning;

    /// <summary>True while the wheels are turning.</summary>
    public bool IsWheelSpinning => _spinning;

    /// <summary>The scale of the shape pose (and everything above it) this model is drawn under.</summary>
    public Vector3 ParentScale
    {
        get
        {
            var s = Transform.LocalScale;
            for (var t = Transform.Parent; t != null; t = t.Parent) s *= t.LocalScale;
            return s;
        }
    }

    protected override void OnCreated() => Rig();

    /// <summary>Takes the wheels' rest places and makes this model's own wheel spins (the builder calls it once the parts are set).</summary>
    public void Rig()
    {
        _wheelRest = new Vector3[wheels.Length];
        for (var i = 0; i < wheels.Length; i++) _wheelRest[i] = wheels[i].LocalPosition;
        // A copy of the model arrives holding its template's tweens: leave those and make its own.
        for (var i = 0; i < doRotateWheel.Length; i++)
            if (doRotateWheel[i].Target is Transform t && Array.IndexOf(wheelSpins, t) >= 0) doRotateWheel[i].Kill();
        doRotateWheel = new Tween[wheelSpins.Length];
        // The animator's own states do not travel with a copy either.
        if (aniAnimal != null && !aniAnimal.HasState(AnimalClips.Run)) AnimalClips.Install(aniAnimal);
        for (var i = 0; i < wheelSpins.Length; i++)
        {
            doRotateWheel[i] = wheelSpins[i].LocalRotateTo(new Vector3(360f, 0f, 0f), WheelTurnSeconds, RotateMode.FastBeyond360)
                .SetEase(Ease.Linear).SetLoops(-1).SetAutoKill(false).SetLink(this).SetTarget(wheelSpins[i]);
            doRotateWheel[i].Pause();
        }
        _spinning = false;
    }

    /// <summary>Starts (from the top) or stops the wheel spins; the animal has none.</summary>
    public void PlayRorateWheel(bool isPlay)
    {
        _spinning = isPlay && doRotateWheel.Length > 0;
        for (var i = 0; i < doRotateWheel.Length; i++)
        {
            if (isPlay) doRotateWheel[i].Restart();
            else doRotateWheel[i].Pause();
        }
    }

    /// <summary>The animal runs (legs cycling) or stands.</summary>
    public void PlayCheckAnimal(bool isRun)
    {
        if (aniAnimal != null) aniAnimal.SetBool(RunBool, isRun);
    }

    /// <summary>The animal takes (or leaves) its flying pose.</summary>
    public void ChangeAnimFly(bool isFly)
    {
        if (aniAnimal != null) aniAnimal.SetBool(FlyBool, isFly);
    }

    protected override void OnLateFrame() => KeepAttached();

    /// <summary>Counter-scales the wheels and legs against the pose's present scale.</summary>
    public void KeepAttached()
    {
        var s = ParentScale;
        if (MathF.Abs(s.X) < 1e-4f || MathF.Abs(s.Y) < 1e-4f || MathF.Abs(s.Z) < 1e-4f) return;
        if (wheels.Length > 0)
        {
            var u = WheelScale(s);
            for (var i = 0; i < wheels.Length; i++)
            {
                var rest = _wheelRest[i];
                // Beside the (scaled) body's corner, the tyre's bottom still on the ground.
                wheels[i].LocalPosition = new Vector3(rest.X, wheelRadius * u / s.Y, rest.Z);
                wheels[i].LocalScale = new Vector3(u / s.X, u / s.Y, u / s.Z);
            }
        }
        // Legs keep their thickness; their length goes with the body's height, so the feet stay on the ground.
        for (var i = 0; i < hips.Length; i++) hips[i].LocalScale = new Vector3(1f / s.X, 1f, 1f / s.Z);
    }

    /// <summary>How big the wheels are drawn under a pose scale: round, shrinking a little with the squash.</summary>
    public static float WheelScale(Vector3 poseScale) =>
        Math.Clamp(MathF.Sqrt(MathF.Abs(poseScale.X * poseScale.Y)), MinWheelScale, 1f);
}
