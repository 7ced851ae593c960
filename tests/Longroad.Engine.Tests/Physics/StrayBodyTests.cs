using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Physics;

/// <summary>The listing of bodies that lie away from their objects, which long drives are checked with.</summary>
public sealed class StrayBodyTests : EngineTestBase
{
    [Fact]
    public void ListsStaticGeometryLeftBehindAndBodiesOffTheirObjectsButNotATeleportStillToCome()
    {
        var wall = PhysicsTestScene.StaticBox("Wall", new Vector3(5f, 1f, 0f), Vector3.One);
        var box = PhysicsTestScene.DynamicBox("Box", new Vector3(0f, 5f, 0f), Vector3.One);
        box.UseGravity = false;
        Host.Step();
        Assert.Empty(PhysicsWorld.FindStrayBodies(1f));

        // Static geometry does not follow its object by itself: moved without being re-placed, it is left behind.
        wall.Transform.Position += new Vector3(0f, 0f, 40f);
        // Game code moved the box since the last step: the next step takes its body there, so it is not a stray.
        box.Transform.Position += new Vector3(100f, 0f, 0f);
        var strays = PhysicsWorld.FindStrayBodies(1f);
        var (path, offset) = Assert.Single(strays);
        Assert.Equal("Wall", path);
        Assert.Equal(-40f, offset.Z, 3);

        Host.Step();
        wall.SyncStaticPose();
        Assert.Empty(PhysicsWorld.FindStrayBodies(1f));
        Assert.Equal(100f, box.Position.X, 3);

        Assert.Empty(PhysicsWorld.FindStrayBodies(1f));

        // A destroyed body leaves the world with its object: nothing of it is listed.
        Objects.DestroyImmediate(wall.SceneObject);
        Assert.Empty(PhysicsWorld.FindStrayBodies(0.001f));
    }
}
