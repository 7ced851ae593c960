/*
 * Checks that the road a StageManager lays can be driven on: colliders arrive in time, the coarse
 * drawn ground matches a finer one, and downward rays hit the right surfaces. Evaluate moves the
 * window of live pieces to a target; near pieces are solid at once, while far ones need further
 * Host steps, so tests that look at the whole window step a few frames first. HasRoadUnder probes
 * the physics world, and HeightAt measures heights on mesh data without it.
 */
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
        // The last target steps back, so the window is also tested moving in reverse.
        foreach (var target in new[] { 0, 1, 2, 3, 4, 5, 6, 5 })
        {
            stage.Evaluate(target);
            // In the same frame: the target piece and both its neighbours are solid under the wheels.
            for (var index = Math.Max(0, target - StageManager.NearPieces); index <= target + StageManager.NearPieces; index++)
                Assert.True(HasRoadUnder(stage, index), $"no road under piece {index} right after evaluating {target}");

            // The first piece ahead that is not next to the target, so its colliders may be late.
            var far = target + 2;
            var frames = 0;
            // The limit of ten frames makes colliders that never arrive fail the check below
            // instead of hanging the test.
            while (stage.HasHeldColliders && frames < 10)
            {
                Host.Step();
                frames++;
            }
            Assert.False(stage.HasHeldColliders, $"far pieces still wait for colliders {frames} frames after evaluating {target}");
            Assert.True(HasRoadUnder(stage, far), $"no road under far piece {far} once its colliders are in");
            // Zero frames would mean that all the colliders were built inside Evaluate, which is
            // the cost that spreading them avoids.
            Assert.True(frames >= 1, "a far piece's colliders were not spread over the following frames");
        }
    }

    [Fact]
    public void TheDrawnGroundLiesWhereAFinelySplitOneWouldAndStaysBelowTheRoad()
    {
        var stage = Stage(Themes([4]));
        stage.Evaluate(1);
        Host.Step(6);
        var checkedPoints = 0;
        foreach (var index in Live(stage))
        {
            var piece = stage.GetTrack(index)!;
            var ground = piece.groundRenderers[0];
            var drawn = ground.Mesh!;
            Assert.Equal(PieceBuilder.DrawnGroundCells, ground.WidthSegments);
            // The same strip split as finely as the collider's cells once were.
            var settings = ground.Settings;
            // 17 segments give 18 vertices across each cross-section, which is where the step of
            // 18 below comes from.
            settings.WidthSegments = 17;
            var fine = new Longroad.Engine.Splines.RoadMeshBuilder();
            // Built from the same curve, clip range and matrix as the drawn ground, so both meshes
            // share one local space and their heights compare directly.
            fine.Build(ground.Spline!.Curve, ground.ClipFrom, ground.ClipTo, ground.Transform.WorldToLocalMatrix, settings);
            // Keeps the saving real: the drawn ground must have less than a third of the fine
            // one's triangles.
            Assert.True(drawn.Triangles.Length * 3 < fine.SurfaceTriangles.Length);
            var road = piece.meshRenderer!.Mesh!;
            // Vectors are multiplied from the left, so this goes from the road's local space to
            // the world and then into the ground's.
            var toGround = piece.meshRenderer.Transform.LocalToWorldMatrix * ground.Transform.WorldToLocalMatrix;
            // Between the cross-sections, where the two splits differ, across the whole width.
            var v = fine.Vertices;
            for (var i = 0; i + 18 < v.Length; i += 3)
            {
                // The same column in two successive cross-sections, so p lies halfway between
                // them.
                var p = (v[i] + v[i + 18]) * 0.5f;
                var want = HeightAt(fine.Vertices, fine.SurfaceTriangles, p);
                var got = HeightAt(drawn.Vertices, drawn.GetTriangles(0), p);
                // A point that either mesh does not cover is skipped; the count at the end makes
                // sure enough points were really compared.
                if (want is not { } w || got is not { } g) continue;
                Assert.True(MathF.Abs(g - w) < 0.03f, $"piece {index}: the ground is {g - w:0.000} m off at {p}");
                checkedPoints++;
            }
            // Under the road the drawn ground never comes up through it.
            foreach (var corner in road.GetTriangles(0))
            {
                var p = Vector3.Transform(road.Vertices[corner], toGround);
                if (HeightAt(drawn.Vertices, drawn.GetTriangles(0), p) is { } g) Assert.True(p.Y - g > 0.06f, $"piece {index}: ground {p.Y - g:0.000} m under the road at {p}");
            }
        }
        Assert.True(checkedPoints > 200, $"only {checkedPoints} points compared");
    }

    /// <summary>The highest surface height over (x, z) among the triangles, or null where none is.</summary>
    private static float? HeightAt(Vector3[] v, int[] triangles, Vector3 p)
    {
        float? best = null;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            Vector3 a = v[triangles[t]], b = v[triangles[t + 1]], c = v[triangles[t + 2]];
            // Twice the signed area of the triangle seen from above. The weights wa, wb and wc say
            // how near p is to each corner: with a (0, 0), b (1, 0), c (0, 1) and p (0.25, 0.25),
            // d is 1 and the weights are 0.5, 0.25 and 0.25.
            var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            // A triangle that is upright or has no area covers nothing from above and would divide
            // by zero.
            if (MathF.Abs(d) < 1e-9f) continue;
            var wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Z - c.Z)) / d;
            var wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Z - c.Z)) / d;
            var wc = 1f - wa - wb;
            // A negative weight means p is outside; the small allowance keeps points on a shared
            // edge from being lost to rounding.
            if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
            var y = wa * a.Y + wb * b.Y + wc * c.Y;
            if (best == null || y > best) best = y;
        }
        return best;
    }

    private static bool HasRoadUnder(StageManager stage, int index)
    {
        var piece = stage.GetTrack(index)!;
        // Just inside the start of the piece, 3.1 percent along its own stretch of the spline.
        var s = piece.computer!.Evaluate(piece.startValue + (piece.endValue - piece.startValue) * 0.031);
        // The ray starts 5 m above the road and reaches 15 m below it. The parent check rejects a
        // hit on a neighbouring piece's collider.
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
        // Two pieces on each side of the target, 9; the list also shows that the step back from 10
        // dropped piece 12 and brought back 7.
        Assert.Equal([7, 8, 9, 10, 11], live);
        foreach (var index in live)
        {
            var piece = stage.GetTrack(index)!;
            var spline = piece.computer!;
            // Odd steps keep the rays off the cross-sections of the meshes: rays exactly along a shared
            // triangle edge can slip through the physics engine's triangle test.
            for (var f = 0.031; f < 1.0; f += 0.1537)
            {
                // f runs over 0.031, 0.1847 and so on to 0.9532, seven places along each piece.
                var s = spline.Evaluate(piece.startValue + (piece.endValue - piece.startValue) * f);
                Assert.True(PhysicsWorld.Raycast(s.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f), $"nothing under piece {index} at {f:0.00}");
                Assert.Contains(hit.Collider.Name, new[] { "Road", "RoadAfter", "Forecourt" });
                // The road surface may differ from the spline by 6 cm at most.
                Assert.InRange(hit.Point.Y - s.Position.Y, -0.06f, 0.06f);

                // Metres to the side, negative to the left, uneven for the same reason as the
                // steps along the road.
                foreach (var side in new[] { -31.3f, 23.7f, 61.1f })
                {
                    var at = s.Position + PieceLayout.FlatRight(s.Forward) * side;
                    Assert.True(PhysicsWorld.Raycast(at + Vector3.UnitY * 5f, -Vector3.UnitY, out var ground, 20f), $"no ground {side} m beside piece {index} at {f:0.00}");
                    Assert.Equal("Ground", ground.Collider.Name);
                    // The ground is expected at road height plus GroundLift, within 0.3 m either
                    // way.
                    Assert.InRange(ground.Point.Y - s.Position.Y - SceneryBuilder.GroundLift, -0.3f, 0.3f);
                }
            }
        }
    }
}
