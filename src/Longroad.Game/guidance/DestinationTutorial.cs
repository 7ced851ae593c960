using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Game.Guidance;

/// <summary>The target zone of the driving lesson's drive: the player's vehicle arriving ends the drive.</summary>
public sealed class DestinationTutorial : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        // Traffic passing through is not the player arriving.
        var vehicle = other.AttachedRigidBody?.GetComponent<Engine.Vehicles.VehicleController>() ?? other.GetComponentInParent<Engine.Vehicles.VehicleController>();
        if (vehicle == null || !ReferenceEquals(vehicle, Engine.Vehicles.VehicleManager.ActivePlayerVehicle)) return;
        if (TutorialManager.HaveInstance) TutorialManager.Instance.CompleteTutorial();
    }
}
