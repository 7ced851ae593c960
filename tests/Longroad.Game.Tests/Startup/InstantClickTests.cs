using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.Guidance;
using Longroad.Game.Services;
using Longroad.Game.Services.StandIns;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.Vehicle.Models;

namespace Longroad.Game.Tests.Startup;

/// <summary>A first run played with instant clicks only (a touchpad tap, <c>xdotool click</c>): press and release
/// both land between two frames.</summary>
public sealed class InstantClickTests : StartupTestBase
{
    private void Tap(UiButton? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.SceneObject.ActiveInHierarchy, button.Name + " is not on screen");
        var at = button.Rect.ScreenCenter;
        Assert.Same(button.TargetGraphic, UiEvents.RaycastTopmost(at));
        Run.Input.MoveMouse(at);
        Run.Step();
        Run.Input.ClickMouseButton();
        Run.Step(2);
    }

    [Fact]
    public void ConsentTheFirstAppOpenCardAndTheTutorialsButtonsAllTakeAnInstantClick()
    {
        AppOpenFills = true;
        DriveRegistered = false;
        Scenes.DrivingScene.Register();
        UI.UiSetup.Register();
        DashboardBuilder.Register();
        VehicleTemplates.RegisterAll(VehicleKinds.Shipped);
        Boot();
        var popup = Objects.FindFirst<PopupGDPR>(includeInactive: true)!;
        Assert.True(Run.StepUntil(() => popup.IsShow, 60 * 5));
        Run.StepSeconds(0.5f);
        Tap(popup.btnAgree);
        Assert.Equal(PopupGDPR.Agreed, Engine.Storage.Preferences.GetInt(PopupGDPR.AgreeKey));

        // The first app-open card of a first run greets nobody "back".
        Assert.True(Run.StepUntil(() => Card is { Format: Platform.AdFormat.AppOpen }, 60 * 10), "no app-open card");
        var card = Card!;
        Assert.NotEqual("Welcome back", card.Caption);
        Assert.True(Run.StepUntil(() => card.CanClose, 60 * 10));
        Run.Step();
        // For the keys and the pad, the close button takes the focus as it appears: Enter closes, not plays.
        Assert.Same(StandIns.Overlay!.CloseButton, UiNavigation.Focused);
        Tap(StandIns.Overlay!.CloseButton);
        Assert.False(card.IsOpen);

        // A first run starts with the lesson: its Continue and Get in take a tap as well.
        Assert.True(Run.StepUntil(() => InDrive && Objects.FindFirst<TutorialControls>() != null, 60 * 15), "the driving world did not come");
        var controls = Objects.FindFirst<TutorialControls>()!;
        Assert.True(Run.StepUntil(() => Objects.FindFirst<LoadingScreen>() == null, 60 * 10), "the loading screen stays");
        Assert.True(Run.StepUntil(() => controls.continueButton!.SceneObject.ActiveInHierarchy, 60 * 15), "the welcome text never ended");
        Tap(controls.continueButton);
        var manager = TutorialManager.Instance;
        Assert.True(Run.StepUntil(() => manager.IsJoystickStepShown, 60 * 2), "no joystick step");

        var game = GameManager.Instance;
        var car = game.currentVehicle!;
        game.player!.Teleport(car.Transform.Position - car.Transform.Right * 2.5f, game.player.Transform.Rotation);
        Assert.True(Run.StepUntil(() => controls.getInButton!.SceneObject.ActiveInHierarchy, 60 * 2), "no get-on step beside the vehicle");
        Tap(controls.getInButton);
        Assert.True(Run.StepUntil(() => GameManager.Instance.isDriving, 60), "Get in did not board the vehicle");
        Assert.True(UIDashboardDisplay.HaveInstance);
    }
}
