using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Physics;

public sealed class CellColliderTests : EngineTestBase
{
    public CellColliderTests() => Host.FrameSeconds = Time.FixedDeltaTime;

    // A strip of slabs along +Z, each 4 m long, 10 m wide and 0.4 m deep, its top at y = 0, tilting
    // gently up the way a road climbs.
    private static CellCollider Strip(string name, Vector3 position, int slabs, float slope = 0.05f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var points = new Vector3[slabs * 8];
        for (var s = 0; s < slabs; s++)
        {
            float z0 = s * 4f, z1 = z0 + 4f;
            Vector3[] top = [new(-5f, z0 * slope, z0), new(5f, z0 * slope, z0), new(-5f, z1 * slope, z1), new(5f, z1 * slope, z1)];
            for (var k = 0; k < 4; k++)
            {
                points[s * 8 + k] = top[k];
                points[s * 8 + 4 + k] = top[k] - new Vector3(0f, 0.4f, 0f);
            }
        }
        var cells = obj.AddComponent<CellCollider>();
        cells.SetCells(points, 8, slabs);
        return cells;
    }

    [Fact]
    public void RaysMeetTheTopOfEverySlabEvenOnTheSeamsAndABoxComesToRestOnThem()
    {
        var strip = Strip("Strip", new Vector3(100f, 2f, -50f), 20);
        Host.Step(1);
        Assert.Equal(20, strip.ShapeCount);
        // Odd steps and the seams themselves (every 4 m) and the long edges.
        var zs = new List<float>();
        for (var z = 0.37f; z < 80f; z += 1.13f) zs.Add(z);
        for (var s = 1; s < 20; s++) zs.Add(s * 4f);
        foreach (var z in zs)
        foreach (var x in new[] { -4.999f, -2.5f, 0f, 0.01f, 3.3f, 4.999f })
        {
            var at = new Vector3(100f + x, 30f, -50f + z);
            Assert.True(PhysicsWorld.Raycast(at, -Vector3.UnitY, out var hit), $"nothing under {x}, {z}");
            Assert.Same(strip, hit.Collider);
            Assert.InRange(hit.Point.Y, 2f + z * 0.05f - 0.002f, 2f + z * 0.05f + 0.002f);
            Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal} at {x}, {z}");
        }
        // Beside the strip, nothing.
        Assert.False(PhysicsWorld.Raycast(new Vector3(106f, 30f, -30f), -Vector3.UnitY, out _));

        // A box set down across a seam settles on the top without sinking, sliding off or being kicked.
        var box = PhysicsTestScene.DynamicBox("Box", new Vector3(100f, 2f + 40f * 0.05f + 0.6f, -50f + 40f), new Vector3(1f, 1f, 2f));
        Host.Step(180);
        Assert.InRange(box.Position.Y, 2f + 40f * 0.05f + 0.45f, 2f + 40f * 0.05f + 0.56f);
        Assert.InRange(box.Position.X, 99.9f, 100.1f);
        Assert.True(box.Velocity.Length() < 0.05f, $"box still moving at {box.Velocity}");
    }

    [Fact]
    public void FlatCellsGetDepthAndNewCellsReplaceTheOldOnes()
    {
        var obj = new SceneObject("Plate");
        var cells = obj.AddComponent<CellCollider>();
        Vector3[] plate = [new(-2f, 0f, -2f), new(2f, 0f, -2f), new(-2f, 0f, 2f), new(2f, 0f, 2f)];
        cells.SetCells(plate, 4, 1);
        Host.Step(1);
        Assert.True(PhysicsWorld.Raycast(new Vector3(0.3f, 10f, 0.2f), -Vector3.UnitY, out var hit));
        Assert.InRange(hit.Point.Y, -0.002f, 0.002f);

        // Two cells side by side replace the plate: a ray where the plate was finds nothing now.
        Vector3[] two = [new(10f, 0f, 0f), new(12f, 0f, 0f), new(10f, 0f, 2f), new(12f, 1f, 2f), new(20f, 0f, 0f), new(22f, 0f, 0f), new(20f, 0f, 2f), new(22f, 1f, 2f)];
        cells.SetCells(two, 4, 2);
        Host.Step(1);
        Assert.Equal(2, cells.ShapeCount);
        Assert.False(PhysicsWorld.Raycast(new Vector3(0.3f, 10f, 0.2f), -Vector3.UnitY, out _));
        Assert.True(PhysicsWorld.Raycast(new Vector3(21f, 10f, 0.5f), -Vector3.UnitY, out hit));
        Assert.Same(cells, hit.Collider);
        Assert.Throws<ArgumentOutOfRangeException>(() => cells.SetCells(two, 4, 3));
    }
}
