using System.Numerics;
using Longroad.Engine.Characters;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;
using Longroad.Game.UI;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Player;

/// <summary>A player's first minute: the HUD is there and the figure walks with the keyboard.</summary>
public sealed class WalkerControlsTests : DriveTestBase
{
    [Fact]
    public void AFreshDriveShowsTheHudAndTheFigureWalksAndJumpsWithTheKeyboard()
    {
        GameBoot.Register(new LaunchOptions());
        Host.LoadScene(DrivingScene.BuildIndex);
        // A scene without the first-run lesson opens the HUD at once.
        Guidance.TutorialKit.RemoveTutorial();
        Host.StepSeconds(1f);
        Assert.True(UIManager.Instance!.IsOpened<UIDashboardDisplay>());
        // The build has its garage screen, so the HUD offers the Garage button that leads there.
        Assert.NotNull(Objects.FindFirst<UIDashboardDisplay>()!.Transform.Find("Safe Area/Garage Button"));

        var walker = Objects.FindFirst<CharacterMotor>()!;
        Assert.True(walker.IsGrounded);
        var start = walker.Transform.Position;
        Host.Input.PressKey(Key.W);
        Host.StepSeconds(1.5f);
        Host.Input.ReleaseKey(Key.W);
        var walked = walker.Transform.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 3f, $"walked {walked}");

        var jumped = false;
        walker.Jumped += () => jumped = true;
        Host.Input.PressKey(Key.Space);
        Host.Step(2);
        Host.Input.ReleaseKey(Key.Space);
        Host.StepSeconds(0.3f);
        Assert.True(jumped);

        // Calling the vehicle swaps the HUD to the driving set, and coins taken show on the label.
        var hud = Objects.FindFirst<UIDashboardDisplay>()!;
        hud.CallVehicleBack();
        Host.StepSeconds(0.5f);
        Assert.True(GameManager.Instance.isDriving);
        Assert.True(hud.getOffButton!.SceneObject.ActiveSelf);
        Assert.True(hud.KMHMeters!.SceneObject.ActiveSelf);
        Assert.False(hud.callVehicleBackButton!.ActiveSelf);
        ExtraDataManager.Instance.money = 1234;
        hud.SetCoinTextDisplay();
        Assert.Equal("1,234", hud.coinAmountText!.Text);

        // Getting out leaves the figure beside the vehicle, where the HUD offers "Get in"; walking off takes it away.
        var car = Engine.Vehicles.VehicleManager.ActivePlayerVehicle!;
        Assert.True(Host.StepUntil(() => car.isGrounded && car.Speed < 1f, 600), "the called vehicle settles on its wheels");
        hud.GetOffButton();
        Host.Step(2);
        Assert.False(GameManager.Instance.isDriving);
        Assert.True(hud.getOnButton!.SceneObject.ActiveSelf);
        hud.GetOnButton();
        Host.Step(2);
        Assert.True(GameManager.Instance.isDriving);
        Assert.False(hud.getOnButton.SceneObject.ActiveSelf);

        // With no tutorial in the scene, the first boarding completes it and traffic starts.
        Assert.True(ExtraDataManager.Instance.IsFinishTutorial());
        Assert.True(Host.StepUntil(() => Objects.Count<Longroad.Game.World.Traffic.AICar>() > 0, 60 * 35), "no traffic within 35 s");
        Assert.Empty(Errors);
    }
}
