using Longroad.Game.Services.StandIns;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// How the autopilot answers the character chooser, as a player would: it looks at the offers for a moment,
/// presses one (which plays a rewarded video), and if the chooser is still up once no video is on screen
/// (none was ready: it closes the notice saying so), presses "No thanks".
/// </summary>
public sealed class ChooserPilot
{
    /// <summary>Seconds the chooser stays up before each press.</summary>
    public const float LookSeconds = 1f;

    private UIChooseSkinDoReMi? _chooser;
    private float _shown;
    private bool _offered;

    /// <summary>One frame; true while the chooser is up (the pilot then leaves everything else alone).</summary>
    public bool Step(UIChooseSkinDoReMi? chooser, float deltaTime, bool secondOffer)
    {
        if (chooser == null || !chooser.IsShow || !chooser.SceneObject.ActiveInHierarchy)
        {
            _chooser = null;
            return false;
        }
        if (!ReferenceEquals(chooser, _chooser))
        {
            _chooser = chooser;
            _shown = 0f;
            _offered = false;
        }
        if (StandInServices.Current?.Cards.IsShowing == true) return true;
        _shown += deltaTime;
        if (_shown < LookSeconds) return true;
        _shown = 0f;
        // "No Video!": read, and OK, before anything else.
        if (Services.PopupDialogCanvas.Instantiated && Services.PopupDialogCanvas.Instance is { isShow: true } popup)
        {
            popup.btnClose?.Click();
            return true;
        }
        if (!_offered)
        {
            _offered = true;
            (secondOffer ? chooser.btnSkinTwo : chooser.btnSkinOne)?.Click();
        }
        else chooser.btnClose?.Click();
        return true;
    }
}
