using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Game.Track.Content;

namespace Longroad.Game.Tests.Track;

public sealed class DrivableRoadTests : TrackTestBase
{
    [Fact]
    public void WheelRaysFindRoadAndGroundUnderEveryLivePieceWhereverTheRoadHasMovedIt()
    {
        var stage = Stage(Themes([2, 3, 3], 3));
        // Into the replayed themes (pieces far from their templates), then a step back.
        foreach (var target in new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 9 })
        {
            stage.Evaluate(target);
            Host.Step(2);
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
