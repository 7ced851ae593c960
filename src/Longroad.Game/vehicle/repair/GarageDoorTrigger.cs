using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.Vehicle.Repair;

/// <summary>
/// The trigger volume across a garage's entrance: anything that leaves it on the garage side closes the
/// doors of every garage (the event is game-wide). Leaving back out the way it came does nothing.
/// </summary>
public sealed class GarageDoorTrigger : Component
{
    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || other.SceneObject == null) return;
        // "The garage side" is ahead of the trigger along its own forward axis, so a garage may face any way.
        var local = Transform.InverseTransformPoint(other.SceneObject.Transform.Position);
        if (local.Z > 0f) EventManager.CallOnControlGarageDoor(VehicleGarage.ClosedScale);
    }
}
