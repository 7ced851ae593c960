using Longroad.Engine.Timing;

namespace Longroad.Engine.Tweens;

/// <summary>
/// A handle to a running tween, with a fluent set-up: <c>t.MoveTo(p, 1f).SetEase(Ease.OutBack).OnComplete(cb)</c>.
/// Set-up calls belong right after creation (the tween reads its start value when it starts, on its first
/// frame after the delay). Once the tween is killed (or completes, unless auto-kill is off) the handle goes
/// stale: <see cref="IsActive"/> turns false and every call does nothing, even after its body is reused.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _generation;

    internal Tween(TweenState state)
    {
        _state = state;
        _generation = state.Generation;
    }

    private TweenState? Live => _state != null && _state.Alive && _state.Generation == _generation ? _state : null;

    /// <summary>True until the tween is killed (by a call, by completing with auto-kill, or with its target).</summary>
    public bool IsActive => Live != null;

    public bool IsPlaying => Live is { } s && s.Playing && !s.Completed;

    /// <summary>True once the last pass reached its end (only observable with auto-kill off).</summary>
    public bool IsComplete => Live is { Completed: true };

    public bool IsBackwards => Live is { Backwards: true };

    /// <summary>Length of one pass in seconds (0 for a stale handle).</summary>
    public float Duration => Live?.Duration ?? 0f;

    public float Delay => Live?.Delay ?? 0f;

    /// <summary>Seconds into the current pass.</summary>
    public float Elapsed => (float)(Live?.LoopTime ?? 0);

    /// <summary>Passes finished so far.</summary>
    public int CompletedLoops => Live?.Loop ?? 0;

    public object? Target => Live?.Target;

    // ---- set-up ----

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before starting (game or real seconds, as the tween's clock).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) s.Delay = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes in all; -1 (any negative count) loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>The end value becomes an offset from the start value (rotations: applied after it).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } s) s.Relative = relative;
        return this;
    }

    /// <summary>Plays from the given value to the property's current value instead (the from value shows
    /// on the first frame, even during the delay; relative: current value plus the given offset).</summary>
    public Tween From(bool from = true)
    {
        if (Live is { } s) s.From = from;
        return this;
    }

    /// <summary>Runs on real time, so the tween keeps moving while the time scale is 0.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live is { } s) s.RealTime = realTime;
        return this;
    }

    /// <summary>With auto-kill off a finished tween stays alive, paused at its end, so it can be played
    /// backwards or restarted (reusable animations).</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } s) s.AutoKill = autoKill;
        return this;
    }

    /// <summary>What <see cref="Tweens.Kill(object?, bool)"/> finds this tween by; a scene object,
    /// transform or component target also stops the tween quietly once destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } s) s.Target = target;
        return this;
    }

    /// <summary>Ties the tween's life to a scene object or component besides its target: once that is
    /// destroyed the tween stops quietly (a material's colour tween linked to its renderer, say).</summary>
    public Tween SetLink(object? owner)
    {
        if (Live is { } s) s.Link = owner;
        return this;
    }

    /// <summary>Starts paused (call <see cref="Play"/> later).</summary>
    public Tween Paused()
    {
        if (Live is { } s) s.Playing = false;
        return this;
    }

    // ---- callbacks (each replaces the previous one) ----

    /// <summary>Once, when the delay is over and the start value has been read.</summary>
    public Tween OnStart(Action? callback)
    {
        if (Live is { } s) s.StartCallback = callback;
        return this;
    }

    /// <summary>Every frame the value changes.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } s) s.UpdateCallback = callback;
        return this;
    }

    /// <summary>At the end of every pass except the last, which reports <see cref="OnComplete"/> instead.</summary>
    public Tween OnStepComplete(Action? callback)
    {
        if (Live is { } s) s.StepCompleteCallback = callback;
        return this;
    }

    /// <summary>When the last pass reaches its end value (also on <see cref="Complete"/> and on
    /// <see cref="Kill"/> with completion); not when it is killed otherwise or its target is destroyed.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } s) s.CompleteCallback = callback;
        return this;
    }

    /// <summary>When playing backwards reaches the start.</summary>
    public Tween OnRewind(Action? callback)
    {
        if (Live is { } s) s.RewindCallback = callback;
        return this;
    }

    /// <summary>When the tween is killed or completes with auto-kill (not when its target was destroyed).</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } s) s.KillCallback = callback;
        return this;
    }

    // ---- control ----

    public void Pause()
    {
        if (Live is not { } s) return;
        s.ControlVersion++;
        s.Playing = false;
    }

    /// <summary>Resumes in the direction it was going.</summary>
    public void Play()
    {
        if (Live is not { } s || s.Completed) return;
        s.ControlVersion++;
        s.Playing = true;
    }

    public void PlayForward()
    {
        if (Live is not { } s || s.Completed) return;
        s.ControlVersion++;
        s.Backwards = false;
        s.Playing = true;
    }

    /// <summary>Plays back towards the start value (from the end when it had completed).</summary>
    public void PlayBackwards()
    {
        if (Live is not { } s) return;
        s.ControlVersion++;
        s.Completed = false;
        s.Backwards = true;
        s.Playing = true;
    }

    public void TogglePause()
    {
        if (Live is not { } s) return;
        if (s.Playing) Pause();
        else Play();
    }

    /// <summary>Back to the start value and plays forward again (waiting out the delay again unless told not to).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (Live is not { } s) return;
        s.ControlVersion++;
        s.GoToStart();
        s.Backwards = false;
        s.Playing = true;
        s.DelayElapsed = includeDelay ? 0f : s.Delay;
    }

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind()
    {
        if (Live is not { } s) return;
        s.ControlVersion++;
        s.GoToStart();
        s.Backwards = false;
        s.Playing = false;
        s.DelayElapsed = 0f;
    }

    /// <summary>Jumps to the end value and reports completion (then dies, unless auto-kill is off).</summary>
    public void Complete()
    {
        if (Live is not { } s || s.Completed) return;
        s.ControlVersion++;
        s.Finish();
    }

    /// <summary>Stops the tween where it is, or first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) Tweens.Kill(s, complete);
    }

    /// <summary>A routine wait that ends once the tween has completed or is gone:
    /// <c>yield return tween.WaitForCompletion();</c></summary>
    public WaitUntil WaitForCompletion()
    {
        var self = this;
        return new WaitUntil(() => !self.IsActive || self.IsComplete);
    }

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_state, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
