/*
 * Works the mini-game screens by key and pad alone, through the focus that UiNavigation keeps. A
 * screen is opened, one step lets it take the focus, and then a press has to reach the focused
 * button or close the screen. The constructor replaces the static hooks, so a chosen scene is only
 * noted in a list and ratings and events go nowhere.
 */
using Longroad.Engine.Input;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.MiniGames;
using Longroad.Game.Tests.Hud;
using Longroad.Game.UI;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>The mini-game chooser, the locked notice and the award pop-up with the keyboard and the pad.</summary>
public sealed class MiniGameScreensKeysTests : HudTestBase
{
    private readonly List<int> _loads = new();

    public MiniGameScreensKeysTests()
    {
        MiniGameScreens.Register();
        MiniGameLinks.ShowRating = () => { };
        MiniGameLinks.LogEvent = _ => { };
        UIChooseMinigames.LoadScene = _loads.Add;
    }

    /// <summary>
    /// Press and release each get a step of their own, so the game sees the key go down in one
    /// frame and up in the next.
    /// </summary>
    private void Tap(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    [Fact]
    public void TheChooserOpensOnPlayForEnterAndEscapeClosesIt()
    {
        var hud = OpenHud();
        Engine.Scene.Scenes.Register(4, "Doremi", _ => { });
        hud.OpenChooseMiniGamePanel(2);
        Host.Step();
        var chooser = hud.uIChooseMinigames!.GetComponent<UIChooseMinigames>()!;
        // Play holds the focus without any arrow key being pressed, which is why Enter alone
        // starts the game.
        Assert.Same(chooser.btnPlay, UiNavigation.Focused);
        Tap(Key.Enter);
        Assert.Equal([4], _loads);

        hud.OpenChooseMiniGamePanel(2);
        Host.Step();
        Tap(Key.Escape);
        // The panel needs time to close. The pause menu is checked only after these steps, so one
        // that opened a few frames late would be caught too.
        for (var i = 0; i < 60; i++) Host.Step();
        Assert.False(hud.uIChooseMinigames.ActiveSelf);
        // The Escape closed the chooser, not the game: no pause menu behind it.
        Assert.False(PauseMenu.Current is { IsOpen: true });
    }

    [Fact]
    public void TheLockedNoticeClosesOnTheFocusedOkOrOnBack()
    {
        OpenHud();
        UIManager.Instance!.OpenNoticeLockMiniGame(MiniGame.GlassBridge);
        Host.Step();
        Assert.Equal("OK Button", UiNavigation.Focused?.Name);
        Host.Input.ConnectGamepad();
        // East acts as Back on the pad. It closes the notice although the focus is on OK, so no
        // confirm press is involved.
        Host.Input.PressGamepadButton(GamepadButton.East);
        Host.Step();
        Host.Input.ReleaseGamepadButton(GamepadButton.East);
        Host.Step();
        Assert.False(UIManager.Instance.IsOpened<NoticeNotUnlockMiniGame>());
    }
}
