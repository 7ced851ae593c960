using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tweens;

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationKind
{
    Move,
    LocalMove,
    Rotate,
    LocalRotate,
    Scale,
    Jump,
    LocalJump,
}

/// <summary>
/// A tween described in scene data (a screen's opening pop, a bobbing piece, a spinning wheel): it is made
/// when the component starts, plays at once when <see cref="AutoPlay"/> is set, and stays alive after it
/// finishes (unless <see cref="AutoKill"/>) so screens can play it backwards to close and forwards again.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationKind Kind = TweenAnimationKind.LocalMove;

    /// <summary>Position, Euler angles in degrees, scale, or jump end point, as <see cref="Kind"/> says.</summary>
    public Vector3 EndValue;

    public bool Relative;

    /// <summary>Play from <see cref="EndValue"/> to the pose the object has when the tween is made.</summary>
    public bool IsFrom;

    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.Default;

    /// <summary>Passes in all; -1 loops for ever.</summary>
    public int Loops = 1;

    public LoopType LoopType = LoopType.Restart;
    public RotateMode RotateMode = RotateMode.Fast;
    public float JumpHeight = 1f;
    public int JumpCount = 1;
    public bool AutoPlay = true;
    public bool AutoKill;

    /// <summary>Keeps playing while the time scale is 0 (menus over a frozen game).</summary>
    public bool RealTime;

    /// <summary>Animates this transform instead of the component's own (a child pose, say).</summary>
    public Transform? Target;

    /// <summary>Called each time the tween reaches its end playing forwards.</summary>
    public Action? Completed;

    /// <summary>The tween, once made (stale after <see cref="Kill"/> or, with auto-kill, after finishing).</summary>
    public Tween Tween { get; private set; }

    protected internal override void Start()
    {
        if (!Tween.IsActive) CreateTween(AutoPlay);
    }

    protected internal override void OnDestroyed() => Tween.Kill();

    /// <summary>Makes the tween now (replacing a live one), playing or paused.</summary>
    public Tween CreateTween(bool play = true)
    {
        Tween.Kill();
        var t = Target ?? Transform;
        var tween = Kind switch
        {
            TweenAnimationKind.Move => t.MoveTo(EndValue, Duration),
            TweenAnimationKind.LocalMove => t.LocalMoveTo(EndValue, Duration),
            TweenAnimationKind.Rotate => t.RotateTo(EndValue, Duration, RotateMode),
            TweenAnimationKind.LocalRotate => t.LocalRotateTo(EndValue, Duration, RotateMode),
            TweenAnimationKind.Scale => t.ScaleTo(EndValue, Duration),
            TweenAnimationKind.Jump => t.JumpTo(EndValue, JumpHeight, JumpCount, Duration),
            _ => t.LocalJumpTo(EndValue, JumpHeight, JumpCount, Duration),
        };
        tween.SetEase(Ease)
            .SetDelay(Delay)
            .SetLoops(Loops, LoopType)
            .SetRelative(Relative)
            .From(IsFrom)
            .SetAutoKill(AutoKill)
            .SetRealTime(RealTime)
            .OnComplete(RaiseCompleted);
        if (!play) tween.Paused();
        Tween = tween;
        return tween;
    }

    /// <summary>Plays towards the end (making the tween first if needed).</summary>
    public void PlayForward()
    {
        if (!Tween.IsActive)
        {
            CreateTween();
            return;
        }
        Tween.PlayForward();
    }

    /// <summary>Plays back to the start (a screen closing with its opening animation reversed).</summary>
    public void PlayBackwards() => Tween.PlayBackwards();

    public void Play()
    {
        if (!Tween.IsActive) CreateTween();
        else Tween.Play();
    }

    public void Pause() => Tween.Pause();

    /// <summary>From the start again (making the tween first if needed).</summary>
    public void Restart()
    {
        if (!Tween.IsActive) CreateTween();
        else Tween.Restart();
    }

    public void Rewind() => Tween.Rewind();

    public void Complete() => Tween.Complete();

    public void Kill() => Tween.Kill();

    private void RaiseCompleted() => Completed?.Invoke();
}
