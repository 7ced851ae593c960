using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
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
    public void ConsentTheFirstAppOpenCardAndCallCarAllTakeAnInstantClick()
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

        Assert.True(Run.StepUntil(() => InDrive && UIDashboardDisplay.HaveInstance, 60 * 15), "the driving world did not come");
        var hud = UIDashboardDisplay.Instance;
        Assert.True(Run.StepUntil(() => Objects.FindFirst<LoadingScreen>() == null, 60 * 10), "the loading screen stays");
        Run.StepSeconds(0.5f);
        var callCar = hud.callVehicleBackButton!.GetComponent<UiButton>();
        Tap(callCar);
        Assert.True(Run.StepUntil(() => GameManager.Instance.isDriving, 60), "Call car did not bring the vehicle");
    }
}
