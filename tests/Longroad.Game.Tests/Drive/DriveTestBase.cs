/*
 * Gives driving tests their common ground: the constructor registers the shipped vehicle
 * templates, which the spawn helpers then load by path, and StepPhysics advances the host by
 * physics steps instead of frames.
 */
using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Tests.Core;
using Longroad.Game.Vehicle.Models;

namespace Longroad.Game.Tests.Drive;

/// <summary>A flat test ground and the shipped vehicle templates.</summary>
public abstract class DriveTestBase : CoreTestBase
{
    protected DriveTestBase()
    {
        VehicleTemplates.RegisterAll(VehicleKinds.Shipped);
    }

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have been taken.</summary>
    protected void StepPhysics(int steps)
    {
        // Physics steps and frames don't run one to one, so the goal is set on the step counter.
        // The second argument below limits the frames: 8 for one step, 204 for 50.
        var target = PhysicsWorld.StepCount + steps;
        Host.StepUntil(() => PhysicsWorld.StepCount >= target, steps * 4 + 4);
    }

    protected static SceneObject Ground(float size = 400f, float y = 0f, int layer = 0)
    {
        var ground = new SceneObject("Ground") { Layer = layer };
        // The box is 1 thick, so lowering its centre by half puts the top surface exactly at y.
        ground.Transform.Position = new Vector3(0, y - 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return ground;
    }

    protected static VehicleController SpawnPlayerKind(CarType type, Vector3 position, bool asPlayer = true)
    {
        var template = Templates.Load(VehicleTemplates.PathOf(type))!;
        // One flag fills all three switches of Spawn, so a car is either fully the player's or not
        // at all.
        return VehicleManager.Spawn(template, position, Quaternion.Identity, asPlayer, asPlayer, asPlayer);
    }

    protected static VehicleController SpawnTrafficKind(PoolType type, Vector3 position, Quaternion rotation)
    {
        var template = Templates.Load(VehicleTemplates.PathOf(type))!;
        // Traffic is copied straight from its template and does not pass through
        // VehicleManager.Spawn.
        return Objects.Instantiate(template, position, rotation).GetComponent<VehicleController>()!;
    }
}
