using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.World.Characters;

/// <summary>
/// The volume the on-foot player carries: a vehicle coming into it offers the HUD's get-on button for that
/// vehicle; anything leaving it takes the offer away once the first-run tutorial is over.
/// </summary>
public sealed class CharacterTrigger : Component
{
    public Player? player;

    /// <summary>The vehicle last offered, so that walking off it (or it being put away) withdraws the button.</summary>
    public VehicleController? Offered { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        var vehicle = other.AttachedRigidBody?.GetComponent<VehicleController>() ?? other.GetComponentInParent<VehicleController>();
        if (vehicle == null || !IsOfferable(vehicle)) return;
        Offered = vehicle;
        if (UIDashboardDisplay.HaveInstance) UIDashboardDisplay.Instance.DisplayGetOnButton(vehicle);
        if (Guidance.TutorialManager.HaveInstance && !Guidance.TutorialManager.Instance.getOnButtonTutorial)
            Guidance.TutorialManager.Instance.DisplayGetOnVehicleTutorial();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var vehicle = other.AttachedRigidBody?.GetComponent<VehicleController>() ?? other.GetComponentInParent<VehicleController>();
        // Scenery and figures passing through the volume do not take the offer away from the vehicle beside us.
        if (vehicle == null || (Offered != null && vehicle != Offered)) return;
        Offered = null;
        if (!ExtraDataManager.Instance.IsFinishTutorial() && UI.UIManager.IsTutorialRunning) return;
        if (UIDashboardDisplay.HaveInstance) UIDashboardDisplay.Instance.HideGetOnButton();
    }

    protected override void OnDisabled()
    {
        // The figure is put away when the player gets in; the offer goes with it.
        if (Offered != null && UIDashboardDisplay.HaveInstance) UIDashboardDisplay.Instance.HideGetOnButton();
        Offered = null;
    }

    /// <summary>Only the player's own vehicle (parked or just left) can be boarded; traffic passing by cannot.</summary>
    private static bool IsOfferable(VehicleController vehicle)
    {
        if (!GameManager.HaveInstance) return true;
        var game = GameManager.Instance;
        return !game.isDriving && ReferenceEquals(game.currentVehicle, vehicle);
    }
}
