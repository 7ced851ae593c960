using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;

namespace Longroad.Game.World.Traffic;

/// <summary>Places traffic at the player's checkpoint and the next one every <see cref="checkTime"/> seconds.</summary>
public sealed class AutoCarManager : SceneSingleton<AutoCarManager>
{
    private const int SpawnCap = 5;

    private static readonly PoolType[] TrafficKinds = Enum.GetValues<PoolType>();

    public int carOnScreen;
    public float timeCounter;
    public float checkTime = 30f;

    // The pools outlive the scene; the traffic of this drive does not. Left out, it would drive on into the
    // next scene along a road that is gone, holding it in memory.
    protected override void OnDestroyed() => CollectAllAICar();

    protected override void OnFrame()
    {
        if (!ExtraDataManager.Instance.IsFinishTutorial()) return;
        timeCounter += Time.DeltaTime;
        if (timeCounter < checkTime || carOnScreen > SpawnCap) return;
        var game = GameManager.Instance;
        if (game != null)
        {
            var index = game.currentCheckPointIndex;
            game.SpawnCar(index);
            game.SpawnCar(index + 1);
        }
        carOnScreen++;
        timeCounter = 0f;
    }

    /// <summary>A traffic car of a random kind from the pool, placed at the pose. The last kind is kept out of traffic.</summary>
    public VehicleController? SpawnCar(Vector3 position, Quaternion rotation)
    {
        var kind = (PoolType)GameRandom.Range(0, TrafficKinds.Length - 1);
        var car = SimplePool.Spawn<AICar>(kind, position, rotation);
        // A car back from the pool comes out of the workshop, not with its last crash's dents.
        car?.GetComponent<Vehicle.Deform.MeshDeformer>()?.ClearDamage();
        // Nor with its last drive's pedals and speed: a car from the pool sets off as a new one does, so the same
        // spawn drives the same however often its car was used before.
        if (car?.carController is { } controller)
        {
            controller.inputs.Clear();
            if (car.FreshState != null) controller.RestoreState(car.FreshState);
            if (controller.Rigidbody is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocityRadians = Vector3.Zero;
            }
        }
        return car?.carController;
    }

    public void CarDespawn(VehicleController vehicle)
    {
        if (!Engine.Scene.Component.Exists(vehicle)) return;
        carOnScreen--;
        var car = vehicle.GetComponent<AICar>();
        if (car != null) SimplePool.Despawn(car);
        else vehicle.SceneObject.SetActive(false);
    }

    /// <summary>Every traffic car gone for good: the next ones are new copies (a recorded drive starts from these).</summary>
    public void PurgeAllAICar()
    {
        CollectAllAICar();
        foreach (var type in TrafficKinds)
        {
            var template = SimplePool.GetTemplateByType(type);
            if (template is AICar && SimplePool.IsHasPool(template)) SimplePool.GetPool(template).Purge();
        }
    }

    /// <summary>Every traffic car back to its pool; other pooled things (hazards) stay where they are.</summary>
    public void CollectAllAICar()
    {
        foreach (var type in TrafficKinds)
        {
            var template = SimplePool.GetTemplateByType(type);
            if (template is AICar && SimplePool.IsHasPool(template)) SimplePool.GetPool(template).Collect();
        }
    }

    /// <summary>The scene's manager if there is one; the watchdog must not make one as a side effect.</summary>
    public static AutoCarManager? Find() => HaveInstance ? Instance : Objects.FindFirst<AutoCarManager>();
}
