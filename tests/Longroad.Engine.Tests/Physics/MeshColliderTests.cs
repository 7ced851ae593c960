using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Physics;

public sealed class MeshColliderTests : EngineTestBase
{
    public MeshColliderTests() => Host.FrameSeconds = Time.FixedDeltaTime;

    // Grid points on purpose: rays straight down a shared vertex or edge must still hit.
    private static float GroundHeightAt(float x, float z) =>
        PhysicsWorld.Raycast(new Vector3(x, 50f, z), -Vector3.UnitY, out var hit) ? hit.Point.Y : float.NaN;

    private static void Raise(Mesh mesh, float height)
    {
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++) v[i].Y = height;
        mesh.MarkChanged();
    }

    private bool WaitForBake(MeshCollider mc) => Host.StepUntil(() => !mc.IsBaking, 500);

    [Fact]
    public void BackgroundRebakeKeepsOldShapesUntilHandedOverOnTheMainThread()
    {
        var mesh = PhysicsTestScene.FlatMesh(20f, 40);
        var mc = PhysicsTestScene.MeshGround(mesh);
        var mainThread = Environment.CurrentManagedThreadId;
        var bakedOn = -1;
        mc.Baked += _ => bakedOn = Environment.CurrentManagedThreadId;
        Host.Step(1);
        Assert.Equal(0f, GroundHeightAt(1f, 1f), 3);

        Raise(mesh, 3f);
        mc.RebakeInBackground();
        Assert.True(mc.IsBaking);
        Assert.Equal(0f, GroundHeightAt(1f, 1f), 3); // the old geometry stays until handover
        Assert.True(WaitForBake(mc));
        Assert.Equal(3f, GroundHeightAt(1f, 1f), 3);
        Assert.Equal(mainThread, bakedOn);
        Assert.Equal(mesh.Version, mc.BakedVersion);
        Assert.Equal(40 * 40 * 2, mc.TriangleCount);
    }

    [Fact]
    public void ANewerRequestCancelsTheOlderOne()
    {
        var mesh = PhysicsTestScene.FlatMesh(20f, 60);
        var mc = PhysicsTestScene.MeshGround(mesh);
        var bakes = 0;
        mc.Baked += _ => bakes++;
        Raise(mesh, 2f);
        mc.RebakeInBackground();
        Raise(mesh, 5f);
        mc.RebakeInBackground();
        Assert.True(WaitForBake(mc));
        Host.Step(3);
        Assert.Equal(1, bakes);
        Assert.Equal(5f, GroundHeightAt(-3f, 4f), 3);

        mc.RebakeInBackground();
        mc.CancelRebake();
        Host.Step(5);
        Assert.Equal(1, bakes);
        Assert.False(mc.IsBaking);
    }

    [Fact]
    public void AutoRebakeFollowsMeshChangesAndConvexHullsMoveWithBodies()
    {
        var mesh = PhysicsTestScene.FlatMesh(10f, 10);
        var mc = PhysicsTestScene.MeshGround(mesh);
        mc.AutoRebake = true;
        mc.Enabled = false;
        mc.Enabled = true;
        Raise(mesh, 1.5f);
        Host.StepUntil(() => mc.BakedVersion == mesh.Version, 500);
        Assert.Equal(1.5f, GroundHeightAt(0.5f, 0.5f), 3);

        // A convex mesh (a cube's corners) falls with its rigid body and lands on the ground.
        var cube = new Mesh("Cube")
        {
            Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
                        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f)],
            Triangles = [0, 1, 2],
        };
        var obj = new Longroad.Engine.Scene.SceneObject("Rock");
        obj.Transform.Position = new Vector3(0.3f, 5f, 0.2f);
        obj.AddComponent<RigidBody>();
        var hull = obj.AddComponent<MeshCollider>();
        hull.Convex = true;
        hull.Mesh = cube;
        Host.StepSeconds(2.5f);
        Assert.InRange(obj.Transform.Position.Y, 1.9f, 2.1f);
    }

    [Fact]
    public void BrokenMeshIsReportedAndLeavesNoShapes()
    {
        var mesh = new Mesh("Broken") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ] };
        mesh.Triangles = [0, 1, 7];
        var mc = PhysicsTestScene.MeshGround(mesh);
        Assert.Equal(0, mc.ShapeCount);
        Assert.True(Log.ErrorCount > 0);
    }
}
