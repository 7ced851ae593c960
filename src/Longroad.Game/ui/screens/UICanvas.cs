using System.Collections;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;

namespace Longroad.Game.UI;

/// <summary>
/// Base of the self-showing screens (mini-game menus, result screens, the consent pop-up). Showing plays
/// the screen's auto-play tween animations forward; an animated hide plays them back, waits for the
/// longest, hides the screen and raises <see cref="OnClose"/>.
/// </summary>
public class UICanvas : Component
{
    public bool isDestroyWhenClosed;

    /// <summary>Deactivate on close; checked before <see cref="isDestroyWhenClosed"/>.</summary>
    public bool isDisableWhenClosed = true;

    /// <summary>Bring the screen in front of its siblings whenever it is shown.</summary>
    public bool isAutoSetSortingLayer = true;

    /// <summary>Called after the screen opened.</summary>
    public Action? ActionOpen;

    /// <summary>Called when the screen starts to close.</summary>
    public Action? ActionClose;

    /// <summary>Raised when an animated close has finished (not by an immediate hide).</summary>
    public UiEvent OnClose = new();

    [SerializeField] private bool isShow;
    private UiRect? _rect;
    private RoutineHandle _closing;
    private readonly List<TweenAnimation> _animations = new();

    public bool IsShow => isShow;

    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    public virtual void Show(bool _isShown, bool isShowAni)
    {
        if (_isShown == isShow)
        {
            if (_isShown && isAutoSetSortingLayer) Transform.SetAsLastSibling();
            return;
        }
        isShow = _isShown;
        if (_isShown)
        {
            StopRoutine(_closing);
            if (isAutoSetSortingLayer) Transform.SetAsLastSibling();
            SceneObject.SetActive(true);
            CollectAnimations();
            foreach (var a in _animations) a.PlayForward();
            ActionOpen?.Invoke();
            return;
        }
        ActionClose?.Invoke();
        if (isShowAni && SceneObject.ActiveInHierarchy)
        {
            _closing = StartRoutine(AnimatedClose());
            return;
        }
        Hide();
    }

    /// <summary>Hides with the closing animation; a close button can be bound to it.</summary>
    public virtual void OnBackPressed() => Show(false, true);

    private IEnumerator AnimatedClose()
    {
        float wait = 0f;
        bool realTime = false;
        CollectAnimations();
        foreach (var a in _animations)
        {
            a.PlayBackwards();
            wait = MathF.Max(wait, a.Duration + a.Delay);
            realTime |= a.RealTime;
        }
        if (wait > 0f) yield return realTime ? Wait.RealSeconds(wait) : Wait.Seconds(wait);
        else yield return null;
        Hide();
        OnClose.Invoke();
    }

    private void Hide()
    {
        if (isDisableWhenClosed) SceneObject.SetActive(false);
        else if (isDestroyWhenClosed) Objects.Destroy(SceneObject);
        else SceneObject.SetActive(false);
    }

    private void CollectAnimations()
    {
        _animations.Clear();
        GetComponentsInChildren(_animations);
        for (int i = _animations.Count - 1; i >= 0; i--)
            if (!_animations[i].AutoPlay) _animations.RemoveAt(i);
    }
}
