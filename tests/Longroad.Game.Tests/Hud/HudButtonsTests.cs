/*
 * Checks what the HUD's buttons do to the game, the ads, the click sound and the HUD itself. Game
 * and Services record the calls made on them, so a test presses a button or calls its handler and
 * then compares the recorded names in order. OnStuck collects the stuck events in the same way.
 * HudShortcutTests repeats boarding and leaving through keys, which must act only while the
 * matching button shows.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

public sealed class HudButtonsTests : HudTestBase
{
    private readonly UIDashboardDisplay _hud;
    /// <summary>
    /// Filled by OnStuck through the subscription made in the constructor, in the order the events
    /// are raised.
    /// </summary>
    private readonly List<(string Anim, bool Hand)> _stuck = new();

    public HudButtonsTests()
    {
        _hud = OpenHud();
        EventManager.OnPlayerVehicleStuck += OnStuck;
    }

    private void OnStuck(string anim, bool hand) => _stuck.Add((anim, hand));

    /// <summary>
    /// Searches inactive objects too, so a button in a closed panel can be pressed. A missing name
    /// throws here instead of failing later on a null.
    /// </summary>
    private static UiButton Button(Component root, string name)
    {
        foreach (var b in root.SceneObject.GetComponentsInChildren<UiButton>(includeInactive: true))
            if (b.SceneObject.Name == name) return b;
        throw new InvalidOperationException("no button " + name);
    }

    [Fact]
    public void GettingOnBoardsTheSelectedVehicleAndSwapsTheButtons()
    {
        FlatGround();
        var car = SpawnCar(player: false);
        // Boarding has to take the car back from its external controller and give control to the
        // player; both are checked after the click.
        car.externalController = true;
        _hud.DisplayGetOnButton(car);
        Assert.True(_hud.getOnButton!.SceneObject.ActiveSelf);
        Assert.Same(car, _hud.selectedVehicle);

        Button(_hud, "Get in Button").Click();

        Assert.Equal([nameof(RecordingGame.SwitchToDrivingView)], Game.Calls);
        Assert.False(car.externalController);
        Assert.True(car.canControl);
        Assert.False(_hud.getOnButton.SceneObject.ActiveSelf);
        Assert.True(_hud.getOffButton!.SceneObject.ActiveSelf);
        Assert.True(_hud.KMHMeters!.SceneObject.ActiveSelf);
        Assert.Equal(1, Clicks);

        // The selection outlives the click, and hiding the button is what clears it.
        _hud.HideGetOnButton();
        Assert.Null(_hud.selectedVehicle);
    }

    [Fact]
    public void GettingOffOnlyWorksWithTheWheelsOnTheGround()
    {
        FlatGround();
        // Dropped from 30 units, the car is still falling after three frames, which gives the
        // refused case first.
        var car = SpawnCar(height: 30f);
        Host.Step(3);
        _hud.DisplayGetOffButton();
        Assert.False(car.isGrounded);
        _hud.GetOffButton();
        // A refused press leaves no trace at all: no view change, no stuck event and no click
        // sound.
        Assert.Empty(Game.Calls);
        Assert.Empty(_stuck);
        Assert.Equal(0, Clicks);

        Assert.True(Host.StepUntil(() => car.isGrounded, 600));
        // Hidden by hand, so that its being active afterwards proves that getting off shows it.
        _hud.characterButton!.SetActive(false);
        _hud.GetOffButton();
        Assert.Equal([("Disable", false)], _stuck);
        Assert.Equal([nameof(RecordingGame.SwitchToCharacterView)], Game.Calls);
        Assert.False(_hud.getOffButton!.SceneObject.ActiveSelf);
        Assert.False(_hud.KMHMeters!.SceneObject.ActiveSelf);
        Assert.True(_hud.characterButton.ActiveSelf);
        Assert.Equal(1, Clicks);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(12, true)]
    public void InterstitialsAtRespawnUnstuckAndGetOffStartAtTheThirdCheckpoint(int checkpoint, bool ads)
    {
        // Checkpoints 2 and 3 are the two sides of the limit; 12 shows that the ads go on after
        // it.
        ExtraDataManager.Instance.SetCheckpoint(checkpoint);
        FlatGround();
        var car = SpawnCar();
        // Getting off is refused in the air, so without this wait the last call would be missing.
        Assert.True(Host.StepUntil(() => car.isGrounded, 600));
        Game.IsDriving = true;

        // The order matters, because the recorded calls are compared as sequences.
        _hud.RespawnButton();
        _hud.UnstuckButton();
        _hud.Respawn();
        _hud.GetOffButton();

        // Getting off goes through the tea break call, the other three through a plain
        // interstitial. Each has its own placement name, and Respawn is told apart from
        // RespawnButton by it.
        string[] expected = ads
            ? ["inter inter_respawn", "inter inter_unstuck", "inter inter_respawnAfterDie", "teabreak inter_teabreakGetoffVehicle"]
            : [];
        Assert.Equal(expected, Services.Calls);
        // The actions run whether or not an ad is due.
        Assert.Equal([nameof(RecordingGame.RespawnToCurrentCheckpoint), nameof(RecordingGame.UnstuckBooster),
            nameof(RecordingGame.RespawnToCurrentCheckpoint), nameof(RecordingGame.SwitchToCharacterView)], Game.Calls);
    }

    [Fact]
    public void OnFootRespawnMovesThePlayerAndUnstuckDoesNothing()
    {
        // IsDriving was not set, so respawn takes the on-foot path and moves the player instead of
        // the vehicle.
        _hud.RespawnButton();
        Host.Step();
        _hud.UnstuckButton();
        Assert.Equal([nameof(RecordingGame.RespawnPlayerToCurrentCheckpoint)], Game.Calls);
        // Unstuck makes no game call on foot, yet its press still clicks.
        Assert.Equal(2, Clicks);
    }

    [Fact]
    public void CallingTheVehicleBackHidesTheGetOnButtonWithoutAClick()
    {
        _hud.DisplayGetOnButton(SpawnCar(player: false));
        _hud.CallVehicleBack();
        Assert.Equal([nameof(RecordingGame.GetBackCurrentVehicle)], Game.Calls);
        Assert.False(_hud.getOnButton!.SceneObject.ActiveSelf);
        Assert.Equal(0, Clicks);
    }

    [Fact]
    public void ChangingCarOpensTheGarageResumesTimeAndClosesTheHud()
    {
        // The options are opened and time and sound are stopped, as in a paused game, so the test
        // can see the button undo all three.
        _hud.OptionPanelInit();
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        Button(_hud, "Garage Button").Click();
        Assert.Equal([nameof(RecordingGame.DisplayCarGargage)], Game.Calls);
        Assert.False(_hud.optionPanel!.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Host.Step();
        Assert.False(_hud.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EveryPressedButtonClicksExactlyOnce()
    {
        Game.IsDriving = true;
        foreach (var name in new[] { "Respawn Button", "Unstuck Button", "Call car Button", "Options Button" })
        {
            // Counted as a difference, because clicks add up over the loop. A handler that played
            // the sound on top of the button's own would give 2.
            var before = Clicks;
            Button(_hud, name).Click();
            Assert.True(Clicks == before + 1, name + " clicked " + (Clicks - before) + " times");
            Host.Step();
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void CharacterButtonsSwitchOnlyOnceTheTutorialIsFinished(bool finished, bool active)
    {
        // The panel is present in all cases, so the stored flag alone decides whether the switch
        // is allowed.
        ExtraDataManager.Instance.SetFinishTutorial(finished ? 1 : 0);
        UIManager.Instance!.tutorialPanel = new SceneObject("Tutorial");
        // The widgets start in the driving state, so a switch to on-foot buttons flips all four
        // and a refused one leaves all four as they were.
        _hud.getOffButton!.SceneObject.SetActive(true);
        _hud.KMHMeters!.SceneObject.SetActive(true);
        _hud.jumpButton!.SetActive(false);
        _hud.callVehicleBackButton!.SetActive(false);

        _hud.SetActiveCharacterButton(active);

        var switched = finished;
        // A finished tutorial makes the driving widgets the opposite of active. Otherwise they
        // keep their starting state, which was shown.
        Assert.Equal(switched ? !active : true, _hud.getOffButton.SceneObject.ActiveSelf);
        Assert.Equal(switched ? !active : true, _hud.KMHMeters.SceneObject.ActiveSelf);
        Assert.Equal(switched && active, _hud.jumpButton.ActiveSelf);
        Assert.Equal(switched && active, _hud.callVehicleBackButton.ActiveSelf);
    }

    [Theory]
    [InlineData(UIDashboardDisplay.DisplayType.Full, true, true, false)]
    [InlineData(UIDashboardDisplay.DisplayType.Customization, false, false, true)]
    [InlineData(UIDashboardDisplay.DisplayType.TopButtonsOnly, false, false, false)]
    [InlineData(UIDashboardDisplay.DisplayType.Off, false, false, false)]
    public void GroupsFollowTheDisplayType(UIDashboardDisplay.DisplayType type, bool controls, bool gauges, bool customization)
    {
        // The type is applied to the groups by the time the next frame has run. Customization
        // swaps the controls and gauges for its menu, while TopButtonsOnly and Off leave all three
        // groups hidden.
        _hud.SetDisplayType(type);
        Host.Step();
        Assert.Equal(controls, _hud.controllerButtons!.ActiveSelf);
        Assert.Equal(gauges, _hud.gauges!.ActiveSelf);
        Assert.Equal(customization, _hud.customizationMenu!.ActiveSelf);
    }

    [Fact]
    public void TheControlChoiceIsLockedWhileTheMobileControllerIsOff()
    {
        // The drop-down follows this setting frame by frame, so each change needs a step before it
        // is read.
        VehicleSettings.MobileControllerEnabled = false;
        Host.Step();
        Assert.False(_hud.mobileControllersDropdown!.Interactable);
        VehicleSettings.MobileControllerEnabled = true;
        Host.Step();
        Assert.True(_hud.mobileControllersDropdown.Interactable);
    }

    [Fact]
    public void SingleControlsShowAndHideOnRequest()
    {
        _hud.SetDisplayRepairTutorial(true);
        Assert.True(_hud.repairTutorial!.ActiveSelf);
        _hud.SetDisplayRepairTutorial(false);
        Assert.False(_hud.repairTutorial.ActiveSelf);

        _hud.SetAliveLabel(12);
        // The alive label and the progress bar exclude each other: showing one hides the other.
        _hud.DisplayAliveLabel();
        Assert.Equal("Alive : 12", _hud.aliveLabel!.Text);
        Assert.True(_hud.aliveLabel.SceneObject.ActiveSelf);
        Assert.False(_hud.progressBar!.ActiveSelf);
        _hud.DisplayProgressBar();
        Assert.False(_hud.aliveLabel.SceneObject.ActiveSelf);
        Assert.True(_hud.progressBar.ActiveSelf);

        _hud.ShowTeaBreak();
        Assert.True(_hud.teaBreakPanel!.SceneObject.ActiveSelf);
        // The tea break panel closes by itself; after 3.5 s it must be gone.
        Host.StepSeconds(3.5f);
        Assert.False(_hud.teaBreakPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void InstanceIsTheOpenHudAndABareOneCopesWithoutWidgets()
    {
        Assert.Same(_hud, UIDashboardDisplay.Instance);
        // Destroyed at once, so the next read of Instance finds no HUD and has to create one.
        Objects.DestroyImmediate(_hud.SceneObject);
        var bare = UIDashboardDisplay.Instance;
        Assert.NotSame(_hud, bare);
        // The new object is named after its class and has no widgets assigned. Reading Instance
        // again must return it and not make another.
        Assert.Equal(nameof(UIDashboardDisplay), bare.SceneObject.Name);
        Assert.Same(bare, UIDashboardDisplay.Instance);
        // These calls reach for panels, labels and buttons that are null here, so each must skip
        // what is missing.
        bare.DisplayLosePanel();
        bare.OptionPanelInit();
        bare.SetCoinTextDisplay();
        bare.SetActiveCharacterButton(true);
        bare.ShowTeaBreak();
        // Long enough for delayed work to run out. The respawn must still have happened without a
        // panel to show, and nothing may have logged an error.
        Host.StepSeconds(16f);
        Assert.Contains(nameof(RecordingGame.RespawnToCurrentCheckpoint), Game.Calls);
        Assert.Empty(Errors);
    }
}

/// <summary>
/// Keys X and G go through the same buttons as a press, so a key must do nothing while its button
/// is hidden.
/// </summary>
public sealed class HudShortcutTests : HudTestBase
{
    [Fact]
    public void TheVehicleKeysPressTheGetOnAndGetOffButtonsOnlyWhileTheyShow()
    {
        var hud = OpenHud();
        FlatGround();
        var car = SpawnCar(player: false);

        // No car is offered yet, so X has no visible button to press.
        Tap(Engine.Input.Key.X);
        Assert.Empty(Game.Calls);

        hud.DisplayGetOnButton(car);
        Tap(Engine.Input.Key.X);
        Assert.Equal([nameof(RecordingGame.SwitchToDrivingView)], Game.Calls);

        // Getting off needs a player vehicle with its wheels on the ground, so both are arranged
        // before G.
        VehicleManager.RegisterPlayerVehicle(car);
        Assert.True(Host.StepUntil(() => car.isGrounded, 600));
        Tap(Engine.Input.Key.G);
        Assert.Equal([nameof(RecordingGame.SwitchToDrivingView), nameof(RecordingGame.SwitchToCharacterView)], Game.Calls);
        // The first G hid the button, so the second adds no call and the count stays at 2.
        Tap(Engine.Input.Key.G);
        Assert.Equal(2, Game.Calls.Count);
    }

    /// <summary>
    /// One full key stroke. The press gets a frame of its own, and the frames after the release let
    /// the HUD settle, so a following tap of the same key counts as a new press.
    /// </summary>
    private void Tap(Engine.Input.Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step(2);
    }
}
