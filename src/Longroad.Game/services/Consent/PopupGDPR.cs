using System.Collections;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.Core;

namespace Longroad.Game.Services;

/// <summary>
/// The game's own first-run consent popup. Either answer is stored and closes it; whenever it ends up
/// hidden the game's loading starts.
/// </summary>
public sealed class PopupGDPR : Component
{
    public const string AgreeKey = "agreeGDPR";
    public const int Agreed = 1;
    public const int Declined = 2;

    /// <summary>Seconds of the animated close.</summary>
    public const float CloseSeconds = 0.25f;

    private static int _shownCount;

    public UiButton? btnAgree;
    public UiButton? btnNoThanks;

    /// <summary>Fades the popup in and out.</summary>
    public UiCanvasGroup? fade;

    public bool btnAgreeInteractable = true;
    public bool btnNoThanksInteractable = true;

    public bool isShow;

    /// <summary>Raised when the popup is shown or hidden (the view follows it).</summary>
    public event Action<bool>? ShownChanged;

    public static bool IsAnyShown => _shownCount > 0;

    static PopupGDPR() => Longroad.Engine.Hosting.EngineRuntime.Resetting += () => _shownCount = 0;

    public bool IsShow => isShow;

    public void Show(bool isShown, bool isHideMain)
    {
        StopAllRoutines();
        if (isShown)
        {
            SetShown(true);
            SceneObject.SetActive(true);
            SetInteractable(true);
            if (fade != null)
            {
                fade.Alpha = 0f;
                fade.FadeTo(1f, CloseSeconds).SetRealTime();
            }
            if (AutopilotHooks.Active) StartRoutine(AnswerForAutopilot());
            return;
        }
        if (isHideMain && SceneObject.ActiveInHierarchy) StartRoutine(CloseAnimated());
        else Hidden();
    }

    public void OnAgree() => Answer(Agreed);

    public void OnNoThanks() => Answer(Declined);

    private void Answer(int value)
    {
        if (!isShow || !btnAgreeInteractable) return;
        Preferences.SetInt(AgreeKey, value);
        SetInteractable(false);
        Show(false, true);
    }

    private void SetInteractable(bool interactable)
    {
        btnAgreeInteractable = interactable;
        btnNoThanksInteractable = interactable;
        if (btnAgree != null) btnAgree.Interactable = interactable;
        if (btnNoThanks != null) btnNoThanks.Interactable = interactable;
    }

    private IEnumerator AnswerForAutopilot()
    {
        yield return Wait.RealSeconds(AutopilotHooks.ConsentAnswerDelay);
        OnAgree();
    }

    private IEnumerator CloseAnimated()
    {
        ShownChanged?.Invoke(false);
        fade?.FadeTo(0f, CloseSeconds).SetRealTime();
        yield return Wait.RealSeconds(CloseSeconds);
        Hidden();
    }

    private void Hidden()
    {
        SetShown(false);
        SceneObject.SetActive(false);
        LoadingStartManager.Instance?.Init();
    }

    private void SetShown(bool shown)
    {
        if (shown == isShow) return;
        isShow = shown;
        _shownCount += shown ? 1 : -1;
        ShownChanged?.Invoke(shown);
    }

    protected override void OnDestroyed()
    {
        fade?.KillTweens();
        if (isShow) _shownCount--;
        isShow = false;
    }
}
