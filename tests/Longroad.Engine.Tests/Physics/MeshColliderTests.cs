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

    private bool WaitForBake(MeshCollider mc) => StepUntilWorkerDone(() => !mc.IsBaking);

    // The bake runs on the thread pool: on a loaded machine it can take longer than any number of fast
    // headless frames, so wait on the clock and give the worker time between frames.
    private bool StepUntilWorkerDone(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (done()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void EveryTriangleOfAStaticMeshIsInTheWorldOnceAndABodyRestsOnTwoOverlappingMeshes()
    {
        // A strip lying on a wider one, like a road on its ground: the two never pair with each other,
        // and a box dropped on them still lands on the upper one.
        var ground = PhysicsTestScene.MeshGround(PhysicsTestScene.FlatMesh(30f, 17, 0f), "Lower");
        var road = PhysicsTestScene.MeshGround(PhysicsTestScene.FlatMesh(10f, 13, 0.2f), "Upper");
        Host.Step(1);
        Assert.Equal(17 * 17 * 2, ground.ShapeCount);
        Assert.Equal(13 * 13 * 2, road.ShapeCount);
        // Inside every cell of the lower mesh, away from the upper one, and on every cell of the upper one.
        for (var z = 0; z < 17; z++)
        for (var x = 0; x < 17; x++)
        {
            var at = new Vector3(-30f + 60f * (x + 0.37f) / 17f, 50f, -30f + 60f * (z + 0.61f) / 17f);
            Assert.True(PhysicsWorld.Raycast(at, -Vector3.UnitY, out var hit), $"nothing under {at}");
            var onUpper = MathF.Abs(at.X) < 10f && MathF.Abs(at.Z) < 10f;
            Assert.Equal(onUpper ? "Upper" : "Lower", hit.Collider.Name);
        }

        var box = PhysicsTestScene.DynamicBox("Box", new Vector3(0.3f, 2f, 0.4f), Vector3.One);
        Host.Step(120);
        Assert.InRange(box.Transform.Position.Y, 0.6f, 0.8f);
    }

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
        StepUntilWorkerDone(() => mc.BakedVersion == mesh.Version);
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

    [Fact]
    public void StaticShapesLeaveTheBroadPhaseActiveSetYetStillCarryBodiesAndFollowAMove()
    {
        // Every road triangle re-checked each step was most of a frame; only moving bodies need that.
        var mc = PhysicsTestScene.MeshGround(PhysicsTestScene.FlatMesh(10f, 10, 0f));
        var box = PhysicsTestScene.DynamicBox("Box", new Vector3(0.3f, 2f, 0.4f), Vector3.One);
        Host.Step(120);
        var (total, active) = PhysicsWorld.BroadPhaseProxies;
        Assert.Equal(10 * 10 * 2 + 1, total);
        Assert.Equal(1, active);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);

        // A static collider told to follow its object takes its shapes along, still inactive.
        mc.Transform.Position = new Vector3(100f, 3f, 0f);
        mc.SyncStaticPose();
        Host.Step(1);
        Assert.Equal(3f, GroundHeightAt(100.3f, 0.4f), 3);
        Assert.True(float.IsNaN(GroundHeightAt(-7f, 3f)));
        var second = PhysicsTestScene.DynamicBox("Second", new Vector3(100.3f, 5f, 0.4f), Vector3.One);
        Host.Step(120);
        Assert.InRange(second.Transform.Position.Y, 3.4f, 3.6f);
        Assert.Equal(2, PhysicsWorld.BroadPhaseProxies.Active);
    }
}
