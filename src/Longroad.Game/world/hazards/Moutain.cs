using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.World.Hazards;

/// <summary>A mountain body: a traffic car that runs into it is taken off the road at once.</summary>
public sealed class Moutain : Component
{
    public const string MountainTag = "Moutain";

    protected override void OnCollisionBegin(Collision collision)
    {
        var car = collision.RigidBody?.GetComponent<AICar>() ?? collision.SceneObject?.GetComponentInParent<AICar>();
        var vehicle = car?.carController ?? car?.GetComponent<VehicleController>();
        if (vehicle == null) return;
        AutoCarManager.Find()?.CarDespawn(vehicle);
    }
}
