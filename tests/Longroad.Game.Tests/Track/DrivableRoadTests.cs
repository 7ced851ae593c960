using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Game.Track;
using Longroad.Game.Track.Content;

namespace Longroad.Game.Tests.Track;

public sealed class DrivableRoadTests : TrackTestBase
{
    [Fact]
    public void PiecesNearTheTargetCollideAtOnceAndFarOnesWithinAFewFrames()
    {
        var stage = Stage(Themes([2, 3, 3], 3));
        foreach (var target in new[] { 0, 1, 2, 3, 4, 5, 6, 5 })
        {
            stage.Evaluate(target);
            // In the same frame: the target piece and both its neighbours are solid under the wheels.
            for (var index = Math.Max(0, target - StageManager.NearPieces); index <= target + StageManager.NearPieces; index++)
                Assert.True(HasRoadUnder(stage, index), $"no road under piece {index} right after evaluating {target}");

            var far = target + 2;
            var frames = 0;
            while (stage.HasHeldColliders && frames < 10)
            {
                Host.Step();
                frames++;
            }
            Assert.False(stage.HasHeldColliders, $"far pieces still wait for colliders {frames} frames after evaluating {target}");
            Assert.True(HasRoadUnder(stage, far), $"no road under far piece {far} once its colliders are in");
            Assert.True(frames >= 1, "a far piece's colliders were not spread over the following frames");
        }
    }

    private static bool HasRoadUnder(StageManager stage, int index)
    {
        var piece = stage.GetTrack(index)!;
        var s = piece.computer!.Evaluate(piece.startValue + (piece.endValue - piece.startValue) * 0.031);
        return PhysicsWorld.Raycast(s.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f) && hit.Collider.SceneObject.Transform.Parent == piece.Transform;
    }

    [Fact]
    public void WheelRaysFindRoadAndGroundUnderEveryLivePieceWhereverTheRoadHasMovedIt()
    {
        var stage = Stage(Themes([2, 3, 3], 3));
        // Into the replayed themes (pieces far from their templates), then a step back.
        foreach (var target in new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 9 })
        {
            stage.Evaluate(target);
            // Far pieces take their colliders over the next few frames.
            Host.Step(6);
        }
        var live = Live(stage);
        Assert.Equal([7, 8, 9, 10, 11], live);
        foreach (var index in live)
        {
            var piece = stage.GetTrack(index)!;
            var spline = piece.computer!;
            // Odd steps keep the rays off the cross-sections of the meshes: rays exactly along a shared
            // triangle edge can slip through the physics engine's triangle test.
            for (var f = 0.031; f < 1.0; f += 0.1537)
            {
                var s = spline.Evaluate(piece.startValue + (piece.endValue - piece.startValue) * f);
                Assert.True(PhysicsWorld.Raycast(s.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f), $"nothing under piece {index} at {f:0.00}");
                Assert.Contains(hit.Collider.Name, new[] { "Road", "RoadAfter", "Forecourt" });
                Assert.InRange(hit.Point.Y - s.Position.Y, -0.06f, 0.06f);

                foreach (var side in new[] { -31.3f, 23.7f, 61.1f })
                {
                    var at = s.Position + PieceLayout.FlatRight(s.Forward) * side;
                    Assert.True(PhysicsWorld.Raycast(at + Vector3.UnitY * 5f, -Vector3.UnitY, out var ground, 20f), $"no ground {side} m beside piece {index} at {f:0.00}");
                    Assert.Equal("Ground", ground.Collider.Name);
                    Assert.InRange(ground.Point.Y - s.Position.Y - SceneryBuilder.GroundLift, -0.3f, 0.3f);
                }
            }
        }
    }
}
