using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Tests.Drive;

/// <summary>The driving world is built again after every mini-game: what outlives it must not pile up.</summary>
public sealed class SceneReloadMemoryTests : DriveTestBase
{
    [Fact]
    public void DrivingAgainAfterAMiniGameKeepsOnePoolOfEachAndNoCarHoldsTheRoadItLeft()
    {
        GameBoot.Register(new LaunchOptions());
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        var counts = new List<(int Controllers, int Effects, int Emitters)>();
        for (var load = 0; load < 3; load++)
        {
            Host.LoadScene(DrivingScene.BuildIndex);
            Host.Step(120);
            // A car out on the road, then back in the pool as a scene change leaves it.
            var stage = Longroad.Game.Track.StageManager.Instance!;
            var spot = stage.GetCheckpointSpawnTransform(GameManager.Instance.currentCheckPointIndex + 1)!;
            var car = AutoCarManager.Instance.SpawnCar(spot.Position + new System.Numerics.Vector3(0f, 0.5f, 0f), spot.Rotation)!;
            var ai = car.GetComponent<AICar>()!;
            ai.SetSplineComputer(Longroad.Game.Track.StageManager.Instance!.GetSplineComputer(GameManager.Instance.currentCheckPointIndex), GameManager.Instance.currentCheckPointIndex);
            Host.Step(60);
            Assert.Contains(car.Wheels, w => w.GroundCollider != null);
            AutoCarManager.Instance.CarDespawn(car);
            Assert.Null(ai.splineComputer);
            Assert.All(car.Wheels, w => Assert.Null(w.GroundCollider));
            // And one left driving when the drive ends.
            AutoCarManager.Instance.SpawnCar(GameManager.Instance.player!.Transform.Position + new System.Numerics.Vector3(0f, 20f, 60f), System.Numerics.Quaternion.Identity)!
                .GetComponent<AICar>()!.SetSplineComputer(Longroad.Game.Track.StageManager.Instance!.GetSplineComputer(GameManager.Instance.currentCheckPointIndex), GameManager.Instance.currentCheckPointIndex);
            Host.Step(2);
            counts.Add((Objects.FindAll<PoolController>(true).Count, Objects.FindAll<EmitterEffect>(true).Count, Objects.FindAll<ParticleEmitter>(true).Count));
        }
        Assert.Equal(1, counts[^1].Controllers);
        // The new drive's traffic is its own: nothing still out on the road holds a piece of the last one.
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(2);
        Assert.All(Objects.FindAll<AICar>(), c => Assert.True(c.splineComputer == null || Component.Exists(c.splineComputer)));
        Assert.Equal(counts[0], counts[^1]);
        Assert.Empty(Errors);
    }
}
