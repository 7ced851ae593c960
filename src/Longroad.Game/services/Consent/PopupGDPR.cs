using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI;

namespace Longroad.Game.Services;

/// <summary>
/// The game's own first-run consent popup. Either answer is stored and closes it; whenever it ends up
/// hidden the game's loading starts.
/// </summary>
public sealed class PopupGDPR : UICanvas
{
    public const string AgreeKey = "agreeGDPR";
    public const int Agreed = 1;
    public const int Declined = 2;

    /// <summary>Seconds of the opening and closing animation.</summary>
    public const float CloseSeconds = 0.25f;

    private static int _shownCount;

    public UiButton? btnAgree;
    public UiButton? btnNoThanks;

    public bool btnAgreeInteractable = true;
    public bool btnNoThanksInteractable = true;

    private bool _counted;

    [ResetOnStart]
    private static void ResetState() => _shownCount = 0;

    /// <summary>True while a first-run consent popup is on screen.</summary>
    public static bool IsAnyShown => _shownCount > 0;

    protected override void OnCreated()
    {
        base.OnCreated();
        OnClose.AddListener(Hidden);
    }

    public override void Show(bool _isShown, bool isShowAni)
    {
        base.Show(_isShown, isShowAni);
        if (_isShown)
        {
            Count(true);
            SetInteractable(true);
            return;
        }
        // An animated close ends in OnClose; an immediate one is over now.
        if (!SceneObject.ActiveSelf) Hidden();
    }

    public void OnAgree() => Answer(Agreed);

    public void OnNoThanks() => Answer(Declined);

    private void Answer(int value)
    {
        if (!IsShow || !btnAgreeInteractable) return;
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

    private void Hidden()
    {
        Count(false);
        LoadingStartManager.Instance?.Init();
    }

    private void Count(bool shown)
    {
        if (shown == _counted) return;
        _counted = shown;
        _shownCount += shown ? 1 : -1;
    }

    protected override void OnDestroyed() => Count(false);
}
