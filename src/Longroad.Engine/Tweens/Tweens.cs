using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tweens;

/// <summary>
/// The tweening service: creates tweens, ticks them once a frame after the routines and kills them by
/// target. Tween bodies are pooled, so a game that keeps tweening allocates nothing once warm.
/// </summary>
/// <remarks>Code inside <c>Longroad.Engine.*</c> namespaces sees the namespace of the same name first;
/// it reaches this class as <c>Tweens.Tweens</c> or through a using alias.</remarks>
public static class Tweens
{
    private static readonly List<TweenState> Running = new();
    private static readonly Stack<TweenState> Free = new();
    private static readonly Action<float> TickHook = Tick;
    private static bool _hooked;
    private static int _ticking;
    private static int _dead;

    /// <summary>Number of live tweens (playing, paused or waiting out their delay).</summary>
    public static int ActiveCount => Running.Count - _dead;

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Custom(ValueKind.Float, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Custom(ValueKind.Vector2, getter, setter, new Vector4(end, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Custom(ValueKind.Vector3, getter, setter, new Vector4(end, 0f), duration);

    /// <summary>Rotations take the shorter way (spherical interpolation).</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Custom(ValueKind.Quaternion, getter, setter, TweenState.AsVector(end), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Custom(ValueKind.Color, getter, setter, end.ToVector4(), duration);

    /// <summary>Kills every tween whose target is <paramref name="target"/> (a transform's tweens have the
    /// transform as target; others get one through <see cref="Tween.SetTarget"/>). With
    /// <paramref name="complete"/> each first jumps to its end and reports completion. Returns how many.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        var killed = 0;
        var n = Running.Count;
        for (var i = 0; i < n; i++)
        {
            var s = Running[i];
            if (!s.Alive || !ReferenceEquals(s.Target, target)) continue;
            Kill(s, complete);
            killed++;
        }
        SweepIfIdle();
        return killed;
    }

    /// <summary>Number of live tweens on <paramref name="target"/>.</summary>
    public static int CountOf(object? target)
    {
        if (target == null) return 0;
        var count = 0;
        for (var i = 0; i < Running.Count; i++)
            if (Running[i].Alive && ReferenceEquals(Running[i].Target, target)) count++;
        return count;
    }

    /// <summary>Kills every tween, without completing them.</summary>
    public static void KillAll()
    {
        var n = Running.Count;
        for (var i = 0; i < n; i++)
            if (Running[i].Alive) Release(Running[i], notify: true);
        SweepIfIdle();
    }

    internal static void Kill(TweenState s, bool complete)
    {
        if (!s.Alive) return;
        s.ControlVersion++;
        if (complete && !s.Completed)
        {
            var generation = s.Generation;
            try
            {
                s.Finish();
            }
            catch (Exception ex)
            {
                Log.Error($"Completing the {s} failed: {ex}");
            }
            if (s.Generation != generation) return;
        }
        Release(s, notify: true);
    }

    internal static Tween Custom(ValueKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = Rent(kind, Channel.Custom, end, duration);
        s.Getter = getter;
        s.Setter = setter;
        return new Tween(s);
    }

    internal static TweenState Rent(ValueKind kind, Channel channel, Vector4 end, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be 0 or more.");
        EnsureHooked();
        if (Free.Count == 0) SweepIfIdle();
        var s = Free.Count > 0 ? Free.Pop() : new TweenState();
        s.Clear();
        s.Alive = true;
        s.Playing = true;
        s.Kind = kind;
        s.Channel = channel;
        s.EndValue = end;
        s.Duration = duration;
        Running.Add(s);
        return s;
    }

    /// <summary>Takes a tween out of play; its handles go stale at once and the body is reused after the pass.</summary>
    internal static void Release(TweenState s, bool notify)
    {
        if (!s.Alive) return;
        var onKill = notify ? s.KillCallback : null;
        s.Alive = false;
        s.Generation++;
        s.Getter = null;
        s.Setter = null;
        s.Transform = null;
        s.Target = null;
        s.Link = null;
        s.StartCallback = s.UpdateCallback = s.StepCompleteCallback = s.CompleteCallback = s.RewindCallback = s.KillCallback = null;
        _dead++;
        if (onKill == null) return;
        try
        {
            onKill();
        }
        catch (Exception ex)
        {
            Log.Error($"A tween's kill callback failed: {ex}");
        }
    }

    private static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        FrameHooks.Add(FramePhase.AfterRoutines, 0, TickHook);
    }

    private static void Tick(float scaledDelta)
    {
        _ticking++;
        try
        {
            // Tweens created by callbacks during this pass wait for the next frame.
            var n = Running.Count;
            for (var i = 0; i < n; i++)
            {
                var s = Running[i];
                if (!s.Alive) continue;
                if (s.TargetGone())
                {
                    Release(s, notify: false);
                    continue;
                }
                try
                {
                    s.Update(s.RealTime ? Time.UnscaledDeltaTime : scaledDelta);
                }
                catch (Exception ex)
                {
                    Log.Error($"The {s} failed and was stopped: {ex}");
                    Release(s, notify: false);
                }
            }
        }
        finally
        {
            _ticking--;
        }
        if (_ticking == 0 && _dead > 0) Sweep();
    }

    /// <summary>Released bodies stay in the list until no pass is walking it.</summary>
    private static void SweepIfIdle()
    {
        if (_ticking == 0 && _dead > 0) Sweep();
    }

    private static void Sweep()
    {
        var write = 0;
        for (var read = 0; read < Running.Count; read++)
        {
            var s = Running[read];
            if (s.Alive) Running[write++] = s;
            else Free.Push(s);
        }
        Running.RemoveRange(write, Running.Count - write);
        _dead = 0;
    }

    [ResetOnStart]
    private static void OnEngineReset()
    {
        for (var i = 0; i < Running.Count; i++)
        {
            var s = Running[i];
            s.Alive = false;
            s.Generation++;
            s.Clear();
        }
        Running.Clear();
        Free.Clear();
        _dead = 0;
        _ticking = 0;
        // The frame hooks are cleared right after this; the next tween hooks in again.
        _hooked = false;
    }

}
