using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tweens;

/// <summary>What a tween's value is.</summary>
internal enum ValueKind : byte
{
    Float,
    Vector2,
    Vector3,
    Quaternion,
    Color,
}

/// <summary>Where a tween writes its value: through caller delegates, or straight into a transform.</summary>
internal enum Channel : byte
{
    Custom,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
}

/// <summary>
/// The pooled body of a tween. Every value kind is carried in a <see cref="Vector4"/> (a float in X, a
/// colour as RGBA, a quaternion as XYZW) so one class serves them all and ticking never boxes.
/// </summary>
internal sealed class TweenState
{
    private const double Epsilon = 1e-5;

    public int Generation;
    public bool Alive;

    // Set-up, fixed before the tween starts.
    public ValueKind Kind;
    public Channel Channel;
    public int Axis = -1;
    public RotateMode RotateMode;
    public Delegate? Getter;
    public Delegate? Setter;
    public Transform? Transform;
    public object? Target;
    public object? Link;
    public Vector4 EndValue;
    public float JumpHeight;
    public int JumpCount;
    public float Duration;
    public float Delay;
    public int Loops = 1;
    public LoopType LoopType;
    public Ease Ease;
    public bool Relative;
    public bool From;
    public bool RealTime;
    public bool AutoKill = true;

    public Action? StartCallback;
    public Action? UpdateCallback;
    public Action? StepCompleteCallback;
    public Action? CompleteCallback;
    public Action? RewindCallback;
    public Action? KillCallback;

    // Progress.
    public bool Playing;
    public bool Backwards;
    public bool Started;
    public bool Completed;
    public float DelayElapsed;
    public double LoopTime;
    public int Loop;

    /// <summary>Bumped by every outside control call, so a callback that restarts or kills the tween
    /// stops the pass that called it from carrying on with stale assumptions.</summary>
    public int ControlVersion;

    private Vector4 _start;
    private Vector4 _change;
    private Quaternion _startRotation;

    public bool IsJump => JumpCount > 0;

    public void Clear()
    {
        Alive = false;
        Kind = ValueKind.Float;
        Channel = Channel.Custom;
        Axis = -1;
        RotateMode = RotateMode.Fast;
        Getter = null;
        Setter = null;
        Transform = null;
        Target = null;
        Link = null;
        EndValue = default;
        JumpHeight = 0f;
        JumpCount = 0;
        Duration = 0f;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Default;
        Relative = false;
        From = false;
        RealTime = false;
        AutoKill = true;
        StartCallback = UpdateCallback = StepCompleteCallback = CompleteCallback = RewindCallback = KillCallback = null;
        Playing = false;
        Backwards = false;
        Started = false;
        Completed = false;
        DelayElapsed = 0f;
        LoopTime = 0;
        Loop = 0;
        _start = default;
        _change = default;
        _startRotation = Quaternion.Identity;
    }

    /// <summary>True once the object the tween animates, or the one it is linked to, has been destroyed.</summary>
    public bool TargetGone() => IsGone(Target) || IsGone(Link);

    private static bool IsGone(object? thing) => thing switch
    {
        Transform t => !t.SceneObject.IsAlive,
        SceneObject o => !o.IsAlive,
        Component c => !Component.Exists(c),
        _ => false,
    };

    /// <summary>Advances the tween by one frame of <paramref name="dt"/> seconds.</summary>
    public void Update(float dt)
    {
        if (!Playing || Completed) return;
        var version = ControlVersion;
        if (!Started && Backwards)
        {
            // Nothing has moved yet: playing backwards from before the start is already at the start.
            Playing = false;
            return;
        }
        if (!Started && From)
        {
            // A tween from a value shows that value at once, not after its delay.
            if (!Begin(version)) return;
            Apply(0, 0);
        }
        if (!Backwards && DelayElapsed < Delay)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            dt = DelayElapsed - Delay;
            DelayElapsed = Delay;
        }
        if (!Started && !Begin(version)) return;
        if (Backwards) StepBackwards(dt, version);
        else StepForwards(dt, version);
    }

    /// <summary>Starts the tween; false when the start callback killed or re-steered it.</summary>
    private bool Begin(int version)
    {
        Startup();
        if (StartCallback == null) return true;
        StartCallback();
        return Alive && version == ControlVersion;
    }

    private void StepForwards(float dt, int version)
    {
        LoopTime += dt;
        while (LoopTime >= Duration - Epsilon)
        {
            if ((Loops >= 0 && Loop >= Loops - 1) || Duration <= 0f)
            {
                Finish();
                return;
            }
            LoopTime -= Duration;
            if (LoopTime < 0) LoopTime = 0;
            Loop++;
            if (StepCompleteCallback != null)
            {
                // The pass ended on its end value; show it to the callback before the next pass starts.
                Apply(Loop - 1, Duration);
                StepCompleteCallback();
                if (!Alive || version != ControlVersion) return;
            }
        }
        Apply(Loop, LoopTime);
        UpdateCallback?.Invoke();
    }

    private void StepBackwards(float dt, int version)
    {
        LoopTime -= dt;
        while (LoopTime <= Epsilon)
        {
            if ((Loop == 0 && Loops >= 0) || Duration <= 0f)
            {
                LoopTime = 0;
                Apply(Loop, 0);
                Playing = false;
                UpdateCallback?.Invoke();
                if (!Alive || version != ControlVersion) return;
                RewindCallback?.Invoke();
                return;
            }
            Loop--;
            LoopTime += Duration;
            if (StepCompleteCallback != null)
            {
                Apply(Loop + 1, 0);
                StepCompleteCallback();
                if (!Alive || version != ControlVersion) return;
            }
        }
        Apply(Loop, LoopTime);
        UpdateCallback?.Invoke();
    }

    /// <summary>Moves to the end of the last pass (of the current one for endless loops) and reports completion.</summary>
    public void Finish()
    {
        if (!Started) Startup();
        if (Loops >= 0) Loop = Math.Max(Loops - 1, 0);
        LoopTime = Duration;
        Apply(Loop, Duration);
        Completed = true;
        Playing = false;
        var version = ControlVersion;
        UpdateCallback?.Invoke();
        if (!Alive || version != ControlVersion) return;
        CompleteCallback?.Invoke();
        if (!Alive || version != ControlVersion) return;
        if (AutoKill) Tweens.Release(this, notify: true);
    }

    /// <summary>Back to the start value of the first pass (when the tween has started at all).</summary>
    public void GoToStart()
    {
        Loop = 0;
        LoopTime = 0;
        Completed = false;
        if (Started) Apply(0, 0);
    }

    /// <summary>Reads the animated property and works out where the tween starts and how far it goes.</summary>
    private void Startup()
    {
        Started = true;
        var current = Read();
        if (Channel is Channel.Rotation or Channel.LocalRotation && Kind == ValueKind.Vector3 && RotateMode == RotateMode.LocalAxisAdd)
        {
            var rotation = Channel == Channel.Rotation ? Transform!.Rotation : Transform!.LocalRotation;
            var spin = new Vector3(EndValue.X, EndValue.Y, EndValue.Z);
            _startRotation = From ? rotation * MathX.Euler(spin) : rotation;
            _start = Vector4.Zero;
            _change = From ? -EndValue : EndValue;
            return;
        }
        if (Kind == ValueKind.Quaternion)
        {
            var target = Relative ? AsVector(Quaternion.Normalize(AsQuaternion(current) * AsQuaternion(EndValue))) : EndValue;
            // For quaternions the change slot holds the end rotation.
            (_start, _change) = From ? (target, current) : (current, target);
            return;
        }
        var goal = Relative ? current + EndValue : EndValue;
        var (from, to) = From ? (goal, current) : (current, goal);
        _start = from;
        _change = to - from;
        if (!Relative && Kind == ValueKind.Vector3 && Channel is Channel.Rotation or Channel.LocalRotation && RotateMode == RotateMode.Fast)
        {
            _change = new Vector4(MathX.DeltaAngle(from.X, to.X), MathX.DeltaAngle(from.Y, to.Y), MathX.DeltaAngle(from.Z, to.Z), 0f);
        }
    }

    private Vector4 ValueAt(int loop, double loopTime)
    {
        var p = Duration > 0f ? (float)(loopTime / Duration) : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        var e = Easing.Evaluate(Ease, p);
        if (Kind == ValueKind.Quaternion)
        {
            return AsVector(Quaternion.Slerp(AsQuaternion(_start), AsQuaternion(_change), e));
        }
        var k = LoopType == LoopType.Incremental ? e + loop : e;
        var v = _start + _change * k;
        if (IsJump && JumpHeight != 0f)
        {
            var phase = e * JumpCount;
            var f = phase - MathF.Floor(phase);
            if (e >= 1f) f = 0f;
            v.Y += JumpHeight * 4f * f * (1f - f);
        }
        return v;
    }

    private void Apply(int loop, double loopTime) => Write(ValueAt(loop, loopTime));

    private Vector4 Read()
    {
        if (Channel == Channel.Custom)
        {
            return Kind switch
            {
                ValueKind.Float => new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f),
                ValueKind.Vector2 => new Vector4(((Func<Vector2>)Getter!)(), 0f, 0f),
                ValueKind.Vector3 => new Vector4(((Func<Vector3>)Getter!)(), 0f),
                ValueKind.Quaternion => AsVector(((Func<Quaternion>)Getter!)()),
                _ => ((Func<Color>)Getter!)().ToVector4(),
            };
        }
        var t = Transform!;
        if (Channel is Channel.Rotation or Channel.LocalRotation)
        {
            if (Kind == ValueKind.Quaternion) return AsVector(Channel == Channel.Rotation ? t.Rotation : t.LocalRotation);
            return new Vector4(Channel == Channel.Rotation ? t.EulerAngles : t.LocalEulerAngles, 0f);
        }
        var vec = ReadVector(t);
        return Axis >= 0 ? new Vector4(AxisOf(vec, Axis), 0f, 0f, 0f) : new Vector4(vec, 0f);
    }

    private void Write(Vector4 v)
    {
        if (Channel == Channel.Custom)
        {
            switch (Kind)
            {
                case ValueKind.Float: ((Action<float>)Setter!)(v.X); break;
                case ValueKind.Vector2: ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y)); break;
                case ValueKind.Vector3: ((Action<Vector3>)Setter!)(new Vector3(v.X, v.Y, v.Z)); break;
                case ValueKind.Quaternion: ((Action<Quaternion>)Setter!)(Quaternion.Normalize(AsQuaternion(v))); break;
                default: ((Action<Color>)Setter!)(new Color(v.X, v.Y, v.Z, v.W)); break;
            }
            return;
        }
        var t = Transform!;
        if (Channel is Channel.Rotation or Channel.LocalRotation)
        {
            Quaternion q;
            if (Kind == ValueKind.Quaternion) q = Quaternion.Normalize(AsQuaternion(v));
            else if (RotateMode == RotateMode.LocalAxisAdd) q = _startRotation * MathX.Euler(v.X, v.Y, v.Z);
            else q = MathX.Euler(v.X, v.Y, v.Z);
            if (Channel == Channel.Rotation) t.Rotation = q;
            else t.LocalRotation = q;
            return;
        }
        Vector3 vec;
        if (Axis >= 0)
        {
            // One axis: the others keep whatever else moves them.
            vec = ReadVector(t);
            if (Axis == 0) vec.X = v.X;
            else if (Axis == 1) vec.Y = v.X;
            else vec.Z = v.X;
        }
        else
        {
            vec = new Vector3(v.X, v.Y, v.Z);
        }
        switch (Channel)
        {
            case Channel.Position: t.Position = vec; break;
            case Channel.LocalPosition: t.LocalPosition = vec; break;
            default: t.LocalScale = vec; break;
        }
    }

    private Vector3 ReadVector(Transform t) => Channel switch
    {
        Channel.Position => t.Position,
        Channel.LocalPosition => t.LocalPosition,
        _ => t.LocalScale,
    };

    private static float AxisOf(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public override string ToString() =>
        Channel == Channel.Custom ? $"tween of {Target?.ToString() ?? "a value"}" : $"{Channel} tween of {Transform}";
}
