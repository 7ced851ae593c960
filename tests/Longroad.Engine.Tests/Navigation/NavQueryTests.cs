/*
 * Checks walking paths over flat ground with box colliders standing on it: a clear way, a detour,
 * a goal inside a body and a goal fenced in. Each test adds its colliders, runs Host.Step and then
 * queries, reusing one NavPath that CalculatePath fills. ClosestApproach measures the returned
 * corners against a box.
 */
using System.Numerics;
using Longroad.Engine.Navigation;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Tests.Physics;

namespace Longroad.Engine.Tests.Navigation;

/// <summary>Walking paths over the ground around what stands on it.</summary>
public sealed class NavQueryTests : EngineTestBase
{
    private static SceneObject Building(Vector3 centre, Vector3 size)
    {
        var obj = new SceneObject("Building");
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>
    /// Samples each leg at steps of 2% and takes the distance to the nearest point of the box in
    /// the XZ plane. Height is left out, so a leg over the roof scores 0 just like one through the
    /// walls. Fewer than two corners give float.MaxValue.
    /// </summary>
    private static float ClosestApproach(IReadOnlyList<Vector3> corners, Bounds box)
    {
        var best = float.MaxValue;
        for (var k = 0; k + 1 < corners.Count; k++)
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(corners[k], corners[k + 1], t);
                var q = Vector3.Clamp(p, box.Min, box.Max);
                best = MathF.Min(best, new Vector2(p.X - q.X, p.Z - q.Z).Length());
            }
        return best;
    }

    [Fact]
    public void APathGoesAroundABuildingInTheWayAndStraightWhereNothingIs()
    {
        PhysicsTestScene.FlatGround();
        var from = new Vector3(0f, 0f, -10f);
        var to = new Vector3(0f, 0.4f, 10f);
        var path = new NavPath();
        Host.Step();
        Assert.True(NavQuery.CalculatePath(from, to, path));
        // The goal keeps its height of 0.4; it is not dropped to the ground.
        Assert.Equal([from, to], path.Corners);

        var building = Building(new Vector3(0f, 2f, 0f), new Vector3(8f, 4f, 4f));
        Host.Step();
        Assert.True(NavQuery.CalculatePath(from, to, path));
        // The footprint spans x -4 to 4 and z -2 to 2, across the straight line, so at least one
        // corner must lie between the ends.
        Assert.True(path.Corners.Count >= 3, $"{path.Corners.Count} corners");
        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.Corners[^1]);
        var box = new Bounds(building.Transform.Position, new Vector3(8f, 4f, 4f));
        Assert.True(ClosestApproach(path.Corners, box) >= NavQuery.AgentRadius * 0.9f, "the path cuts through the building");
        // Corners lie on the ground, not on the roof.
        for (var k = 1; k < path.Corners.Count - 1; k++) Assert.InRange(path.Corners[k].Y, -0.1f, 0.6f);
    }

    [Fact]
    public void ATargetInsideABodyIsReachedFromItsNearSideAndAWalledInOneIsNotReachedAtAll()
    {
        PhysicsTestScene.FlatGround();
        Building(new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 4.5f)); // a parked car, pointed at through its middle
        var path = new NavPath();
        Host.Step();
        Assert.True(NavQuery.CalculatePath(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.5f, 10f), path));
        Assert.True(path.Corners.Count <= 3, $"{path.Corners.Count} corners: no detour round the far side");

        // A pen with no way in leaves the last path as it was.
        Building(new Vector3(30f, 1f, 0f), new Vector3(0.5f, 2f, 12f));
        Building(new Vector3(42f, 1f, 0f), new Vector3(0.5f, 2f, 12f));
        // These walls run from x = 29.75 to 42.25, the outer faces of the other two, so the pen's
        // corners are closed.
        Building(new Vector3(36f, 1f, 6f), new Vector3(12.5f, 2f, 0.5f));
        Building(new Vector3(36f, 1f, -6f), new Vector3(12.5f, 2f, 0.5f));
        Host.Step();
        // A copy, since comparing the path's list with itself would prove nothing.
        var before = path.Corners.ToArray();
        Assert.False(NavQuery.CalculatePath(new Vector3(20f, 0f, 0f), new Vector3(36f, 0f, 0f), path));
        Assert.Equal(before, path.Corners);
    }
}
