using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>The mode menu: the tap-and-hold game (the voice modes join it with the microphone level) and the way back to the drive.</summary>
public sealed class UIChooseModeDoReMi : UICanvas
{
    public UiButton? btnTapHold;
    public UiButton? btnBack;
    public DoReMiManager? manager;

    private bool _bound;

    public void Show(bool show) => Show(show, true);

    public void Init()
    {
        if (_bound) return;
        _bound = true;
        btnTapHold?.OnClick.AddListener(() => manager?.InitTapTap());
        btnBack?.OnClick.AddListener(DoReMiScene.BackToDriving);
    }
}

/// <summary>The win screen: on to the next level (the scene reloads with the raised counter) or back to the drive.</summary>
public sealed class DoReMiWinScreen : UICanvas
{
    public UiButton? btnNext;
    public UiButton? btnHome;
    public UiText? txtLevel;

    private bool _bound;

    public void Open()
    {
        if (!_bound)
        {
            _bound = true;
            btnNext?.OnClick.AddListener(DoReMiScene.Reload);
            btnHome?.OnClick.AddListener(DoReMiScene.BackToDriving);
        }
        Show(true, true);
    }
}

/// <summary>The tap tutorial overlay: how tapping, holding and letting go move the square.</summary>
public sealed class TutDoreMi : UICanvas
{
    public void Open() => Show(true, true);

    public void Close() => Show(false, false);
}
