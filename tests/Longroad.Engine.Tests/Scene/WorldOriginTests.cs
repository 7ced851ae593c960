/*
 * Checks that moving the world origin shifts objects, physics bodies, particles and listeners by
 * the same amount, without disturbing motion or contacts. A shift subtracts its delta from world
 * positions and adds it to WorldOrigin.Offset. It is started either by WorldOrigin.Shift or,
 * during a frame, by a camera going beyond WorldOrigin.ShiftBeyond. Objects under a FixedToOrigin
 * component are left out, and so is a canvas. The tests record poses before the shift, compare
 * them right after it, then step on to see that physics agrees.
 */
using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Tests.Physics;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;

namespace Longroad.Engine.Tests.Scene;

public sealed class WorldOriginTests : EngineTestBase
{
    /// <summary>
    /// One frame lasts exactly one physics step, so Host.Step(n) also means n steps of simulation.
    /// </summary>
    public WorldOriginTests() => Host.FrameSeconds = Time.FixedDeltaTime;

    private sealed class Remembers : Component, IWorldOriginListener
    {
        public Vector3 Spot;
        public int Calls;

        public void OnWorldOriginShifted(Vector3 delta)
        {
            // A stored world position has to be moved by its owner, by subtracting the delta just
            // as the shift does for transforms.
            Spot -= delta;
            Calls++;
        }
    }

    [Fact]
    public void AShiftMovesTheWholeWorldTogetherAndMotionCarriesOnAsIfNothingHappened()
    {
        const float far = 9000f;
        var ground = PhysicsTestScene.MeshGround(PhysicsTestScene.FlatMesh(60f, 12, 0f));
        ground.Transform.Position = new Vector3(far, 0f, -far);
        // The ground was moved after it was created, so its collider is brought to the new pose
        // before anything lands on it.
        ground.SyncStaticPose();
        var wall = PhysicsTestScene.StaticBox("Wall", new Vector3(far + 40f, 1f, -far), new Vector3(1f, 2f, 20f));
        var resting = PhysicsTestScene.DynamicBox("Resting", new Vector3(far - 10f, 2f, -far), Vector3.One);
        var sliding = PhysicsTestScene.DynamicBox("Sliding", new Vector3(far, 0.6f, -far + 10f), Vector3.One);
        var child = new SceneObject("Marker");
        child.Transform.SetParent(resting.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var memory = new SceneObject("Memory").AddComponent<Remembers>();
        memory.Spot = new Vector3(far, 0f, -far);
        var canvas = new SceneObject("Screen");
        canvas.AddComponent<Canvas>();
        var canvasPos = canvas.Transform.Position;
        var emitter = new SceneObject("Dust").AddComponent<ParticleEmitter>();
        emitter.Transform.Position = new Vector3(far, 1f, -far);
        Host.Step(90);
        // Emitted after the settling time so that the particle at index 0 is fresh and still there
        // after the next step.
        emitter.Emit(20);

        // A 1 m box at rest on ground at height 0 has its centre at 0.5.
        Assert.InRange(resting.Transform.Position.Y, 0.4f, 0.6f);
        sliding.Velocity = new Vector3(0f, 0f, 3f);
        Host.Step(1);
        var before = (Resting: resting.Transform.Position, Slide: sliding.Transform.Position, Marker: child.Transform.Position);
        var velocity = sliding.Velocity;
        var particle = emitter.Particles[0].Position;

        var delta = new Vector3(far, 0f, -far);
        WorldOrigin.Shift(delta);

        // Exact equality is possible because no step runs between the reading and the shift, so
        // subtracting the delta is the only change.
        Assert.Equal(before.Resting - delta, resting.Transform.Position);
        Assert.Equal(before.Slide - delta, sliding.Transform.Position);
        // A child's world position is worked out through its parent's rotation: exact to the float spacing out there.
        Assert.InRange(Vector3.Distance(before.Marker - delta, child.Transform.Position), 0f, 0.002f);
        Assert.Equal(new Vector3(0f, 0f, 0f), memory.Spot);
        Assert.Equal(1, memory.Calls);
        Assert.Equal(canvasPos, canvas.Transform.Position);
        Assert.Equal(particle - delta, emitter.Particles[0].Position);
        Assert.Equal((9000.0, 0.0, -9000.0), WorldOrigin.Offset);

        // The ground, the wall and the bodies moved as one: nothing fell, nothing jumped, velocities held.
        Assert.Equal(0f, PhysicsWorld.Raycast(new Vector3(5.3f, 20f, 4.1f), -Vector3.UnitY, out var hit) ? hit.Point.Y : float.NaN, 3);
        Assert.True(PhysicsWorld.Raycast(new Vector3(30f, 1f, 0f), Vector3.UnitX, out hit) && hit.Collider == wall);
        Host.Step(1);
        // The 0.2 m leaves room for one step of travel at 3 m/s. The velocity may lose a little to
        // friction but must not gain.
        Assert.InRange(Vector3.Distance(sliding.Transform.Position, before.Slide - delta), 0f, 0.2f);
        Assert.InRange(sliding.Velocity.Z, velocity.Z - 0.3f, velocity.Z + 0.01f);
        Host.Step(120);
        Assert.InRange(resting.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(resting.Transform.Position.X, -10.1f, -9.9f);
        // The two active proxies match the two dynamic boxes. A shift that added bodies again
        // without removing the old entries would raise the number.
        Assert.Equal(2, PhysicsWorld.BroadPhaseProxies.Active);
    }

    [Fact]
    public void TheCameraGoingTooFarMovesTheOriginByWholeMetresAndOnlyThen()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var thing = new SceneObject("Thing");
        thing.Transform.Position = new Vector3(100.25f, 2f, 0f);
        cam.Transform.Position = new Vector3(3999.5f, 10f, -20f);
        Host.Step(5);
        Assert.Equal(0, WorldOrigin.ShiftCount);

        // The camera is about 3999.55 m out along the ground, still under the limit, so nothing
        // may move yet.
        WorldOrigin.ShiftBeyond = 4000f;
        Host.Step(5);
        Assert.Equal(0, WorldOrigin.ShiftCount);

        // The shift is rounded to whole metres: 4000.75 becomes 4001 and -20.25 becomes -20, which
        // leaves the camera at -0.25 on both axes.
        cam.Transform.Position = new Vector3(4000.75f, 10f, -20.25f);
        Host.Step(1);
        Assert.Equal(1, WorldOrigin.ShiftCount);
        // Along the ground only: the height was not far out.
        Assert.Equal(new Vector3(-0.25f, 10f, -0.25f), cam.Transform.Position);
        Assert.Equal(new Vector3(100.25f - 4001f, 2f, 20f), thing.Transform.Position);
        Assert.Equal((4001.0, 0.0, -20.0), WorldOrigin.Offset);
        // The camera is now near the origin, so further frames must not shift again.
        Host.Step(5);
        Assert.Equal(1, WorldOrigin.ShiftCount);
    }

    [Fact]
    public void APlaceFixedToTheOriginStaysPutWithItsBodiesAndItsCameraNeverMovesTheWorld()
    {
        // A showroom under the world: a floor, a box resting on it, a particle listener and a camera.
        var room = new SceneObject("Room");
        room.AddComponent<FixedToOrigin>();
        // At z = 6000 the room lies beyond the 4000 m limit set below, so its camera would trigger
        // a shift if it counted.
        room.Transform.Position = new Vector3(0f, -500f, 6000f);
        var floor = PhysicsTestScene.StaticBox("Floor", Vector3.Zero, new Vector3(10f, 1f, 10f));
        floor.Transform.SetParent(room.Transform, false);
        // Half the floor's 1 m thickness below the room's origin, so its top is at y = -500 and
        // the box comes to rest with its centre at -499.5.
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.SyncStaticPose();
        var box = PhysicsTestScene.DynamicBox("Shown", new Vector3(0f, -499f, 6000f), Vector3.One);
        box.Transform.SetParent(room.Transform, true);
        var memory = SceneObject.CreateChild("Memory", room).AddComponent<Remembers>();
        var outside = PhysicsTestScene.DynamicBox("Outside", new Vector3(5000f, 2f, 0f), Vector3.One);
        PhysicsTestScene.StaticBox("Road", new Vector3(5000f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var cam = SceneObject.CreateChild("RoomCamera", room).AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0f, 3f, 10f);
        WorldOrigin.ShiftBeyond = 4000f;
        Host.Step(60);
        // The room's camera is far from the origin, but the room is not part of the world: nothing moves.
        Assert.Equal(0, WorldOrigin.ShiftCount);

        WorldOrigin.Shift(new Vector3(5000f, 0f, 0f));
        Assert.Equal(new Vector3(0f, -500f, 6000f), room.Transform.Position);
        // A listener inside the fixed room gets no call, since the positions it remembers there
        // have not changed.
        Assert.Equal(0, memory.Calls);
        Assert.InRange(outside.Transform.Position.X, -0.01f, 0.01f);
        Host.Step(60);
        // Both boxes still rest where they were, each on its own floor.
        Assert.InRange(box.Transform.Position.Y, -499.55f, -499.45f);
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
        Assert.InRange(box.Transform.Position.Z, 5999.99f, 6000.01f);
        Assert.InRange(outside.Transform.Position.Y, 0.45f, 0.55f);
        // The ray starts 1 m to the side on X and Z, which clears the box and reaches the floor's
        // collider.
        Assert.True(PhysicsWorld.Raycast(new Vector3(1f, -490f, 6001f), -Vector3.UnitY, out var hit) && hit.Collider == floor);
    }

    [Fact]
    public void AnObjectMovedJustBeforeTheShiftKeepsItsNewPlace()
    {
        // A piece laid after a physics step and moved onto the chain before the next one: its bodies have
        // not followed yet when the origin moves at the start of the next frame.
        PhysicsTestScene.StaticBox("Floor", new Vector3(5000f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var box = PhysicsTestScene.DynamicBox("Dancer", new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.IsKinematic = true;
        Host.Step(2);
        // Only the transform is moved here; no step follows to carry the body along. The shift has
        // to start from this new position, 5000 - 5000 = 0, because starting from the body's old
        // pose would send the box to -5000.
        box.Transform.Position = new Vector3(5000f, 0.5f, 0f);
        WorldOrigin.Shift(new Vector3(5000f, 0f, 0f));
        Host.Step(2);
        Assert.InRange(Vector3.Distance(box.Transform.Position, new Vector3(0f, 0.5f, 0f)), 0f, 0.01f);
        // The floor has also moved under the origin, so the ray meets the box first only if its
        // body followed the transform.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit) && hit.Collider.Name == "Dancer", "the body stayed behind its object");
    }
}
