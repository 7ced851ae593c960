/*
 * Runs the HUD with its default links instead of the recorders, to show that it and the real game
 * classes reach each other. Each test creates only the real parts it needs, such as a GameManager
 * or VehicleSafety, then acts on one side and checks the effect on the other. The inherited Game
 * and Services recorders are out of the path here, while Sounds still fills.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Services;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.Vehicle.Safety;

namespace Longroad.Game.Tests.Hud;

/// <summary>The HUD against the real game controller, watchdog and ads facade.</summary>
public sealed class HudWiringTests : HudTestBase
{
    /// <summary>
    /// The base constructor runs first and installs the recorders, so this reset has to come after
    /// it to take them out again.
    /// </summary>
    public HudWiringTests() => HudLinks.Reset();

    [Fact]
    public void GettingOnAndOffGoesThroughTheGameControllerWhichSwapsTheButtonSets()
    {
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        FlatGround();
        var car = SpawnCar(player: false);
        var hud = OpenHud();
        Assert.False(HudLinks.Game.IsDriving);

        hud.DisplayGetOnButton(car);
        hud.GetOnButton();
        Assert.True(game.isDriving);
        Assert.True(HudLinks.Game.IsDriving);
        Assert.Same(car, VehicleManager.ActivePlayerVehicle);
        Assert.False(hud.jumpButton!.ActiveSelf);
        Assert.False(hud.callVehicleBackButton!.ActiveSelf);
        Assert.True(hud.getOffButton!.SceneObject.ActiveSelf);

        // The car spawns 0.6 above the origin; getting off is tried only once it reports ground
        // contact, with 600 steps as the limit.
        Assert.True(Host.StepUntil(() => car.isGrounded, 600));
        hud.GetOffButton();
        Assert.False(game.isDriving);
        Assert.Null(VehicleManager.ActivePlayerVehicle);
        Assert.True(hud.jumpButton.ActiveSelf);
        Assert.True(hud.callVehicleBackButton.ActiveSelf);
        Assert.False(hud.getOffButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAGameControllerTheButtonsDoNothingAndMakeNone()
    {
        var hud = OpenHud();
        hud.RespawnButton();
        hud.UnstuckButton();
        hud.CallVehicleBack();
        hud.ChangeCarButton();
        // Inactive objects are counted too, so a controller created on demand and left switched
        // off would also fail this.
        Assert.Equal(0, Objects.Count<GameManager>(includeInactive: true));
        Assert.Empty(Errors);
    }

    [Fact]
    public void APlayerVehicleFallingOffTheWorldOpensTheLosePanel()
    {
        var hud = OpenHud();
        var car = SpawnCar(height: 400f);
        car.SceneObject.AddComponent<VehicleSafety>();
        // No ground is made in this test, so the car falls freely from 400. The wait ends when the
        // car is switched off, after 720 steps at most.
        Assert.True(Host.StepUntil(() => !car.SceneObject.ActiveSelf, 60 * 12));
        Assert.True(hud.losePanel!.ActiveSelf);
        Assert.True(hud.IsCountingDown);
        Assert.Contains(SoundEffect.LoseGame, Sounds);
    }

    [Fact]
    public void TheTeaBreakOfTheAdsFacadeOpensTheHudsPanelWhileTheHudIsUp()
    {
        var hud = OpenHud();
        Assert.NotNull(QuindleAdManager.ShowTeaBreakPanel);
        QuindleAdManager.ShowTeaBreakPanel!.Invoke();
        Assert.True(hud.teaBreakPanel!.SceneObject.ActiveSelf);
        // The hook is static, so hiding the HUD must clear it, or the ads facade would keep
        // calling a HUD that is no longer up.
        hud.SceneObject.SetActive(false);
        Assert.Null(QuindleAdManager.ShowTeaBreakPanel);
    }

    [Fact]
    public void PinchingWhileDrivingSetsTheRealChaseCamera()
    {
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.vehicleCamera = new SceneObject("Rig").AddComponent<VehicleCamera>();
        game.isDriving = true;
        var hud = OpenHud();
        // A scroll of the wheel plays the pinch, and the step after it lets the HUD read the
        // input.
        Host.Input.Scroll(3f);
        Host.Step();
        Assert.Equal(12f, game.vehicleCamera.TPDistance, 3);
    }

    [Fact]
    public void ACollectedCoinRefreshesTheLabel()
    {
        var hud = OpenHud();
        var coin = new SceneObject("Coin").AddComponent<Longroad.Game.Track.TrackCoin>();
        coin.coinValue = 1500;
        // No refresh is called here, so the label must follow from the pickup itself. The expected
        // text also pins the thousands separator.
        coin.BodyEntered(Longroad.Game.Track.TrackTags.Player);
        Assert.Equal("1,500", hud.coinAmountText!.Text);
    }

    [Fact]
    public void WithoutAnAdReadyReviveLeavesTheLosePanelCounting()
    {
        var hud = OpenHud();
        hud.DisplayLosePanel();
        hud.ReviveButton();
        // Two seconds is well short of the 15-second countdown, so a panel closed by now could not
        // have been closed by the timer.
        Host.StepSeconds(2f);
        Assert.True(hud.losePanel!.ActiveSelf);
        Assert.True(hud.IsCountingDown);
    }
}
