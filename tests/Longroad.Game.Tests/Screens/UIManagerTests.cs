/*
 * Tests UIManager, which makes screens from registered templates and finds them again by type. The
 * constructor registers two kinds, one kept when closed and one destroyed, and gives the manager a
 * canvas object to put screens under. Tests then open, close and count screens through _manager,
 * stepping Host wherever a destroy, a delay or the manager's own start has to take effect. The
 * back stack, the fixed panels and the choice between tutorial and HUD at scene start are covered
 * as well.
 */
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.UI;

namespace Longroad.Game.Tests.Screens;

public sealed class UIManagerTests : ScreensTestBase
{
    private readonly UIManager _manager;
    private readonly SceneObject _canvas;

    public UIManagerTests()
    {
        // OpenUI is given only a type, so the path has to end in the type's name for the manager
        // to find the template.
        Templates.Register("UI/KeptScreen", () => Template<KeptScreen>(destroyOnClose: false));
        Templates.Register("UI/FreshScreen", () => Template<FreshScreen>(destroyOnClose: true));
        _canvas = new SceneObject("Canvas");
        var managerObject = new SceneObject("UIManager");
        _manager = managerObject.AddComponent<UIManager>();
        _manager.CanvasParentTF = _canvas.Transform;
    }

    private static SceneObject Template<T>(bool destroyOnClose) where T : CustomUICanvas, new()
    {
        var template = SceneObject.CreateTemplate(typeof(T).Name);
        // Screens copy this state, which is why GetUI returns an inactive one until it is opened.
        template.SetActive(false);
        template.AddComponent<T>().IsDestroyOnClose = destroyOnClose;
        return template;
    }

    [Fact]
    public void OpeningTwiceGivesOneScreenUnderTheCanvasSetUpEachTime()
    {
        var first = _manager.OpenUI<KeptScreen>();
        var second = _manager.OpenUI<KeptScreen>();
        Assert.Same(first, second);
        Assert.Equal(1, Objects.Count<KeptScreen>());
        Assert.Same(_canvas.Transform, first.Transform.Parent);
        // Setup runs on each open, even when the same screen object is used again.
        Assert.Equal(2, first.SetupCount);
        Assert.True(_manager.IsOpened<KeptScreen>());
        Assert.Same(first, UIManager.Instance!.GetUI<KeptScreen>());
    }

    [Fact]
    public void GetUIMakesTheScreenAsItsTemplateIsWithoutOpeningIt()
    {
        var screen = _manager.GetUI<KeptScreen>();
        Assert.True(_manager.IsLoaded<KeptScreen>());
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.False(_manager.IsOpened<KeptScreen>());
        Assert.Equal(0, screen.SetupCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClosingHidesOrDestroysAsTheScreenSays(bool destroyOnClose)
    {
        CustomUICanvas screen = destroyOnClose ? _manager.OpenUI<FreshScreen>() : _manager.OpenUI<KeptScreen>();
        _manager.AddBackUI(screen);
        if (destroyOnClose) _manager.CloseUI<FreshScreen>();
        else _manager.CloseUI<KeptScreen>();
        // A destroyed screen is checked only after a frame, when the destroy has taken effect.
        Host.Step();

        Assert.Null(_manager.BackTopUI);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(!destroyOnClose, screen.SceneObject.IsAlive);
        CustomUICanvas again = destroyOnClose ? _manager.OpenUI<FreshScreen>() : _manager.OpenUI<KeptScreen>();
        Assert.Equal(!destroyOnClose, ReferenceEquals(screen, again));
        Assert.True(again.SceneObject.ActiveSelf);
        // The counter belongs to the object: a kept screen has been set up twice by now, while a
        // fresh one is new and starts from one.
        Assert.Equal(destroyOnClose ? 1 : 2, ((TestScreen)again).SetupCount);
        Assert.Equal(1, destroyOnClose ? Objects.Count<FreshScreen>() : Objects.Count<KeptScreen>());
    }

    [Fact]
    public void DelayedCloseRunsOnGameTimeAndWaitsWhileTimeIsStopped()
    {
        var screen = _manager.OpenUI<KeptScreen>();
        _manager.CloseUI<KeptScreen>(0.5f);
        // Uses up 0.3 s of the 0.5 s delay and leaves 0.2 s.
        Host.StepSeconds(0.3f);
        Assert.True(screen.SceneObject.ActiveSelf);

        Time.TimeScale = 0f;
        // Four times the whole delay passes with the time scale at zero, and none of it counts.
        Host.StepSeconds(2f);
        Assert.True(screen.SceneObject.ActiveSelf, "a frozen game holds the close back");

        Time.TimeScale = 1f;
        // 0.25 s covers the 0.2 s still left, so the close happens within this step.
        Host.StepSeconds(0.25f);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.True(screen.SceneObject.IsAlive);
    }

    [Fact]
    public void ClosingAScreenThatIsNotOpenDoesNothingAndCloseAllSkipsTheGone()
    {
        // Both overloads must accept a screen that was never made, and must not load it just to
        // close it.
        _manager.CloseUI<KeptScreen>();
        _manager.CloseUI<KeptScreen>(0f);
        Assert.False(_manager.IsLoaded<KeptScreen>());

        var kept = _manager.OpenUI<KeptScreen>();
        var fresh = _manager.OpenUI<FreshScreen>();
        // Destroyed without telling the manager, so CloseAll meets an entry whose object is gone.
        Objects.DestroyImmediate(fresh.SceneObject);
        _manager.CloseAll();
        Assert.False(kept.SceneObject.ActiveSelf);
        Assert.False(_manager.IsLoaded<FreshScreen>());
    }

    [Fact]
    public void AMissingTemplateIsReportedAndNothingIsCreated()
    {
        var error = Assert.Throws<InvalidOperationException>(() => _manager.OpenUI<UnregisteredScreen>());
        Assert.Contains(nameof(UnregisteredScreen), error.Message);
        Assert.Contains(Errors, e => e.Contains(nameof(UnregisteredScreen)));
        // Counts inactive objects too, since a screen half made from a template could be hidden.
        Assert.Equal(0, Objects.Count<UnregisteredScreen>(includeInactive: true));
        Assert.False(_manager.IsLoaded<UnregisteredScreen>());
    }

    [Fact]
    public void BackStackKeepsOneEntryPerScreenAndTheFirstBackAction()
    {
        var kept = _manager.OpenUI<KeptScreen>();
        var fresh = _manager.OpenUI<FreshScreen>();
        _manager.AddBackUI(kept);
        _manager.AddBackUI(fresh);
        // Adding a screen again does not move it to the top: the order stays kept, then fresh.
        _manager.AddBackUI(kept);
        Assert.Same(fresh, _manager.BackTopUI);
        _manager.RemoveBackUI(fresh);
        // The second removal must do nothing; if it popped whatever was on top, kept would be
        // lost.
        _manager.RemoveBackUI(fresh);
        Assert.Same(kept, _manager.BackTopUI);
        _manager.ClearBackKey();
        Assert.Null(_manager.BackTopUI);

        var calls = new List<string>();
        _manager.PushBackAction(kept, () => calls.Add("first"));
        // A screen holds one back action, and the first one pushed stays.
        _manager.PushBackAction(kept, () => calls.Add("second"));
        _manager.GetBackAction(kept)!();
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void FixedPanelsShowAndHide()
    {
        var spend = new SceneObject("Spend");
        var spawn = new SceneObject("Spawn");
        spend.SetActive(false);
        spawn.SetActive(false);
        _manager.confirmSpendCoinPanel = spend;
        _manager.confirmToSpawnPanel = spawn;
        _manager.SetActiveConfirmSpendCoinPanel(true);
        _manager.OpenConfirmSpawnPanel();
        Assert.True(spend.ActiveSelf && spawn.ActiveSelf);
        _manager.SetActiveConfirmSpendCoinPanel(false);
        Assert.False(spend.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtSceneStartTheTutorialPanelShowsOnlyUntilTheTutorialIsDone(bool finished)
    {
        // Registers the HUD's template, since opening a screen without one throws.
        Vehicle.Hud.DashboardBuilder.Register();
        if (finished) Engine.Storage.Preferences.SetInt("FinishTutorial", 1);
        var tutorial = new SceneObject("Tutorial");
        // The opposite of the expected state, so the manager has to change it for the test to
        // pass.
        tutorial.SetActive(finished);
        _manager.tutorialPanel = tutorial;
        // The manager makes its choice between tutorial and HUD during this first frame.
        Host.Step();
        Assert.Equal(!finished, tutorial.ActiveSelf);
        Assert.Equal(finished, _manager.IsOpened<Vehicle.Hud.UIDashboardDisplay>());

        _manager.HideTutorial();
        Host.Step();
        Assert.True(_manager.IsOpened<Vehicle.Hud.UIDashboardDisplay>());
        // In the finished case the HUD was open already, so HideTutorial must not make a second
        // one.
        Assert.Equal(1, Objects.Count<Vehicle.Hud.UIDashboardDisplay>());
        Assert.False(tutorial.IsAlive);
        Assert.Null(_manager.tutorialPanel);
        // The panel is now null, and a repeated call must not throw.
        _manager.HideTutorial();
    }

    [Fact]
    public void AFirstRunWithoutATutorialPanelStillOpensTheHud()
    {
        Vehicle.Hud.DashboardBuilder.Register();
        Host.Step();
        Assert.True(_manager.IsOpened<Vehicle.Hud.UIDashboardDisplay>());
    }

    /// <summary>
    /// Counts Setup calls, so tests can tell a fresh screen from one that is used again.
    /// </summary>
    public abstract class TestScreen : CustomUICanvas
    {
        public int SetupCount;

        public override void Setup() => SetupCount++;
    }

    /// <summary>
    /// The kinds differ only by type, which is what the manager looks screens up by.
    /// </summary>
    public sealed class KeptScreen : TestScreen;

    public sealed class FreshScreen : TestScreen;

    /// <summary>
    /// Deliberately has no template in the constructor, for the test of a missing one.
    /// </summary>
    public sealed class UnregisteredScreen : TestScreen;
}
