/*
 * Checks the mode menu from the outside: remembered state goes into Preferences, the scene is
 * built from it, buttons are clicked and the host steps frames. Results are read from the manager,
 * from Preferences and from the recorded analytics names. Open comes after the setup of services
 * or microphone answer in the tests that have one, because it builds the scene and runs its first
 * frame. The last test leaves the clicking to a pilot component and only watches the outcome.
 */
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.DoReMi;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Tests.Services;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>The Do-Re-Mi mode menu and the chooser's rewarded videos, with the stand-in ads and analytics running.</summary>
public sealed class DoReMiMenuTests : ServicesTestBase
{
    private DoReMiManager _manager = null!;

    /// <summary>
    /// The level goes to the counters of all three modes, so the mode a test picks does not change
    /// the level it meets. The tutorial is marked as seen, since an open tutorial would hold the
    /// game. With the defaults no mode is remembered, which is what brings up the menu.
    /// </summary>
    private DoReMiManager Open(int mode = DoReMiKeys.ModeNone, int level = 0)
    {
        Preferences.SetInt(DoReMiKeys.IsPlaying, mode);
        Preferences.SetInt(DoReMiKeys.LevelTap, level);
        Preferences.SetInt(DoReMiKeys.LevelVoice, level);
        Preferences.SetInt(DoReMiKeys.LevelKaraoke, level);
        Preferences.SetInt(DoReMiKeys.Tutorial, 1);
        _manager = DoReMiScene.BuildAll();
        Host.Step();
        return _manager;
    }

    [Fact]
    public void BothButtonsOfEachModeStartItHideTheMenuAtOnceAndReportTheChoice()
    {
        Install();
        StartAds();
        MicrophoneGate.Answer = MicrophoneAnswer.Allowed;
        Open();
        var menu = _manager.UIChooseModeDoReMi!;
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.True(menu.isVideoKaraoke);
        var cases = new (Engine.UI.UiButton? Button, TypeLevelDoReMi Type, int Remembered, string Event)[]
        {
            (menu.BtnTapTap, TypeLevelDoReMi.TAP_HOLD, DoReMiKeys.ModeTap, UIChooseModeDoReMi.EventTap),
            (menu.BtnTapTap2, TypeLevelDoReMi.TAP_HOLD, DoReMiKeys.ModeTap, UIChooseModeDoReMi.EventTap),
            (menu.BtnVoice, TypeLevelDoReMi.SING_NORMAL, DoReMiKeys.ModeSing, UIChooseModeDoReMi.EventVoice),
            (menu.BtnVoice2, TypeLevelDoReMi.SING_NORMAL, DoReMiKeys.ModeSing, UIChooseModeDoReMi.EventVoice),
            (menu.BtnKaraoke, TypeLevelDoReMi.KARAOKE, DoReMiKeys.ModeKaraoke, UIChooseModeDoReMi.EventKaraoke),
            (menu.BtnKaraoke2, TypeLevelDoReMi.KARAOKE, DoReMiKeys.ModeKaraoke, UIChooseModeDoReMi.EventKaraoke),
        };
        foreach (var (button, type, remembered, name) in cases)
        {
            // Counted before the click because two buttons share each event name: for the second
            // tap button the count goes from 1 to 2, so only a difference of one proves a single
            // report.
            var before = AnalyticsNames().Count(e => e == name);
            button!.Click();
            Host.Step(2);
            Assert.False(menu.SceneObject.ActiveSelf);
            Assert.Equal(type, _manager.typeLevelDoReMi);
            Assert.Equal(remembered, Preferences.GetInt(DoReMiKeys.IsPlaying));
            Assert.Equal(type == TypeLevelDoReMi.KARAOKE, menu.isModeKaraoke);
            Assert.Equal(before + 1, AnalyticsNames().Count(e => e == name));
            // Going back reopens the menu, which the next case needs for its own check that a
            // click hides it.
            _manager.OnClickBtnBackChoose();
            Assert.True(menu.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void AMicrophoneNotAllowedShowsTheWarningAndKeepsTheMenuOpen()
    {
        // Refuses at once inside the request, so no test code has to answer a prompt.
        MicrophoneGate.Ask = (allow, notNow) => notNow();
        Open();
        var menu = _manager.UIChooseModeDoReMi!;
        // The first word of the warning differs by mode, so the second pass also proves that the
        // text is rewritten.
        foreach (var (button, word) in new[] { (menu.BtnVoice2, "Singing"), (menu.BtnKaraoke, "Karaoke") })
        {
            button!.Click();
            Host.Step(2);
            Assert.True(menu.objWarning!.ActiveSelf);
            Assert.StartsWith(word, menu.txtWarning!.Text);
            Assert.True(menu.SceneObject.ActiveSelf);
            Assert.True(_manager.isInChooseMode);
            Assert.Equal(DoReMiKeys.ModeNone, Preferences.GetInt(DoReMiKeys.IsPlaying));
        }
        // Tap and hold needs no microphone; the warning goes with the menu.
        menu.BtnTapTap!.Click();
        // No frame is stepped after the click: the warning has to be gone when the click returns.
        Assert.False(menu.objWarning!.ActiveSelf);
        Assert.Equal(TypeLevelDoReMi.TAP_HOLD, _manager.typeLevelDoReMi);
    }

    [Fact]
    public void BackShowsTheLoadingPanelAndLoadsTheDrive()
    {
        var built = new List<int>();
        // The builder registered here only records that it ran, which is how the test sees that
        // the drive was loaded.
        Engine.Scene.Scenes.Register(MiniGameSceneLoader.DrivingWorld, "Driving", _ => built.Add(1));
        Open();
        var menu = _manager.UIChooseModeDoReMi!;
        menu.BtnBack!.Click();
        Host.Step();
        Assert.True(menu.loadingPanel!.ActiveInHierarchy);
        Assert.True(Host.StepUntil(() => built.Count > 0, 600));
    }

    [Fact]
    public void TheAutopilotTakesAnOfferThroughARealVideoAndClimbsOn()
    {
        Install(autoAnswer: true);
        StartAds();
        // Index 1 is the second level, the first at which a character is offered before play.
        Open(DoReMiKeys.ModeTap, level: 1);
        var pilot = new Engine.Scene.SceneObject("Pilot").AddComponent<DoReMiPilot>();
        pilot.manager = _manager;
        pilot.levels = 1;
        var chooser = _manager.UIChooseSkinDoReMi!;
        Assert.True(chooser.IsShow);
        // The pilot presses an offer (the second at an odd level index); the video plays; the pilot of the service screens closes it.
        Assert.True(Host.StepUntil(() => Card != null, 60 * 5));
        Assert.Equal(UIChooseSkinDoReMi.RewardPlacement, Card!.Placement);
        Assert.True(Host.StepUntil(() => !chooser.IsShow, 60 * 60));
        Assert.Equal(UIChooseSkinDoReMi.FirstOfferTwo, _manager.skinManager!.indexChar);
        Assert.True(Host.StepUntil(() => _manager.uIWin!.SceneObject.ActiveSelf, 60 * 120));
        // The climb began at index 1 and the pilot plays one level, so a single win leaves 2.
        Assert.Equal(2, DoReMiManager.GetLevelNormal());
    }
}
