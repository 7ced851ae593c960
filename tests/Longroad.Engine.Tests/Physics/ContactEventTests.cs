/*
 * Checks which trigger and collision events reach components, and how layers, masks and trigger
 * flags filter contacts and rays. Each test builds a small scene from PhysicsTestScene, attaches a
 * logging component to one or both parties, steps the host and reads the log. The last test goes
 * the other way and checks that contacts and objects are let go once bodies, colliders or a scene
 * are gone.
 */
using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Physics;

public sealed class ContactEventTests : EngineTestBase
{
    /// <summary>
    /// Records trigger callbacks in the order they arrive. Events and Seen grow together, so the
    /// same index in both describes the same callback.
    /// </summary>
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        public readonly List<(string OtherTag, string OtherObject, RigidBody? OtherBody)> Seen = new();

        protected internal override void OnTriggerEnter(Collider other) => Add("enter", other);
        protected internal override void OnTriggerStay(Collider other) => Add("stay", other);
        protected internal override void OnTriggerExit(Collider other) => Add("exit", other);

        private void Add(string what, Collider other)
        {
            Events.Add(what);
            Seen.Add((other.Tag, other.SceneObject.Name, other.AttachedRigidBody));
        }
    }

    /// <summary>
    /// Keeps collision callbacks in order. The contacts are copied with ToArray, so the log does
    /// not depend on the Collision object after the callback returns.
    /// </summary>
    private sealed class CollisionLog : Component
    {
        public readonly List<(string What, Collider? Other, Vector3 RelativeVelocity, ContactPoint[] Contacts)> Events = new();

        protected internal override void OnCollisionBegin(Collision c) => Events.Add(("begin", c.Collider, c.RelativeVelocity, c.Contacts.ToArray()));
        protected internal override void OnCollisionEnd(Collision c) => Events.Add(("end", c.Collider, c.RelativeVelocity, c.Contacts.ToArray()));
    }

    /// <summary>
    /// One frame lasts one fixed step, so the step counts in these tests can be read as physics
    /// steps.
    /// </summary>
    public ContactEventTests() => Host.FrameSeconds = Time.FixedDeltaTime;

    [Fact]
    public void BodyPassingThroughTriggerReportsEnterOnceStayBetweenAndExitOnce()
    {
        var zone = PhysicsTestScene.StaticBox("Zone", new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 1f));
        zone.IsTrigger = true;
        zone.SceneObject.Tag = "Checkpoint";
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        var rb = PhysicsTestScene.DynamicBox("Car", new Vector3(0f, 0f, -5f), Vector3.One);
        rb.SceneObject.Tag = "Player";
        // Without gravity and damping the speed stays at 5 m/s, which the step count and the final
        // velocity check rely on.
        rb.UseGravity = false;
        rb.LinearDamping = 0f;
        rb.Velocity = new Vector3(0f, 0f, 5f);
        var carLog = rb.SceneObject.AddComponent<TriggerLog>();

        // The box travels 12.5 m, from z = -5 to about 7.5. It overlaps the zone while its centre
        // is between z = -1 and 1, so both enter and exit fall within the run.
        Host.StepSeconds(2.5f);

        Assert.Equal("enter", zoneLog.Events[0]);
        Assert.Equal("exit", zoneLog.Events[^1]);
        Assert.Equal(1, zoneLog.Events.Count(e => e == "enter"));
        Assert.Equal(1, zoneLog.Events.Count(e => e == "exit"));
        // 2 m of overlap (1 m zone + 1 m box) at 5 m/s is 0.4 s, 20 steps; stays fill the steps between.
        var stays = zoneLog.Events.Count(e => e == "stay");
        Assert.InRange(stays, 15, 22);
        // Skipping the enter, the next entries must be the stays in one unbroken run, with no exit
        // among them.
        Assert.All(zoneLog.Events.Skip(1).Take(stays), e => Assert.Equal("stay", e));
        Assert.Equal(("Player", "Car", rb), zoneLog.Seen[0]);

        // The body's side hears the same, with the zone as the other party (no rigid body).
        Assert.Equal(zoneLog.Events, carLog.Events);
        Assert.Equal(("Checkpoint", "Zone", (RigidBody?)null), carLog.Seen[0]);
        // Triggers never push.
        Assert.Equal(5f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void KinematicBodyTriggersStaticZone()
    {
        var zone = PhysicsTestScene.StaticBox("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var rb = PhysicsTestScene.DynamicBox("Walker", new Vector3(0f, 0f, -4f), Vector3.One);
        rb.IsKinematic = true;
        // 80 moves of 0.1 m carry the body from z = -4 to 4, through the overlap between -1.5 and
        // 1.5. Stepping after each move lets the next one start from the updated position.
        for (var i = 0; i < 80; i++)
        {
            rb.MovePosition(rb.Position + new Vector3(0f, 0f, 0.1f));
            Host.Step(1);
        }
        Assert.Equal(1, log.Events.Count(e => e == "enter"));
        Assert.Equal(1, log.Events.Count(e => e == "exit"));
    }

    [Fact]
    public void CollisionReportsRelativeVelocityContactPointsAndEnd()
    {
        var ground = PhysicsTestScene.FlatGround();
        var groundLog = ground.SceneObject.AddComponent<CollisionLog>();
        var rb = PhysicsTestScene.DynamicBox("Crate", new Vector3(0f, 5.5f, 0f), new Vector3(2f, 1f, 2f));
        var log = rb.SceneObject.AddComponent<CollisionLog>();

        Log.Console = true;
        // Stops at the first event, so both logs can be checked before anything else is added. The
        // fall takes about 1 s, well under the 200 steps allowed.
        Host.StepUntil(() => log.Events.Count > 0, 200);
        Log.Console = false;

        var (what, other, rel, contacts) = log.Events[0];
        Assert.Equal("begin", what);
        Assert.Same(ground, other);
        // Falling 5 m: about 9.9 m/s downwards relative to the ground.
        Assert.InRange(rel.Y, -10.5f, -9f);
        Assert.NotEmpty(contacts);
        foreach (var c in contacts)
        {
            Assert.InRange(c.Point.Y, -0.1f, 0.1f);
            Assert.InRange(c.Point.X, -1.05f, 1.05f);
            Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal} should push the crate up");
            Assert.Same(ground, c.OtherCollider);
            Assert.Same(rb.SceneObject.GetComponent<BoxCollider>(), c.ThisCollider);
        }
        // The ground hears the same contact from its own side: relative velocity and normal have
        // the opposite sign to the crate's.
        var g = Assert.Single(groundLog.Events);
        Assert.Equal("begin", g.What);
        Assert.InRange(g.RelativeVelocity.Y, 9f, 10.5f);
        Assert.True(g.Contacts[0].Normal.Y < -0.9f);

        Host.StepSeconds(1f);
        // Resting for a second adds neither an end nor a second begin.
        Assert.Single(log.Events);
        // Lifts the crate clear of the ground. Falling back from there takes over a second, so
        // after three steps the last event cannot be a new begin.
        rb.Transform.Position = new Vector3(0f, 10f, 0f);
        Host.Step(3);
        Assert.Equal("end", log.Events[^1].What);
        Assert.Equal("end", groundLog.Events[^1].What);
    }

    [Fact]
    public void CollisionWithManyTrianglesIsOneBeginPerColliderPair()
    {
        PhysicsTestScene.MeshGround(PhysicsTestScene.FlatMesh(10f, 20));
        // The mesh has 1 m cells and the crate covers -1.45 to 1.55 on both axes, so it lies over
        // 16 cells yet must report a single begin.
        var rb = PhysicsTestScene.DynamicBox("Crate", new Vector3(0.05f, 2f, 0.05f), new Vector3(3f, 1f, 3f));
        var log = rb.SceneObject.AddComponent<CollisionLog>();
        Host.StepSeconds(2f);
        Assert.Single(log.Events);
        Assert.True(log.Events[0].Contacts.Length >= 3);
    }

    [Fact]
    public void LayerMatrixAndRayMasksFilterByLayerNumber()
    {
        // Set as (8, 9) and read back below as (9, 8): the order of the pair does not matter.
        PhysicsWorld.SetLayerCollision(8, 9, false);
        PhysicsTestScene.StaticBox("Floor8", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 8);
        var low = PhysicsTestScene.DynamicBox("Low", new Vector3(0f, 2f, 0f), Vector3.One);
        low.SceneObject.Layer = 9;
        var other = PhysicsTestScene.DynamicBox("Other", new Vector3(3f, 2f, 0f), Vector3.One);
        Host.StepSeconds(1.5f);
        // With nothing to stop it, Low falls about 11 m in 1.5 s, while Other, left on layer 0,
        // rests with its centre near 0.5.
        Assert.True(low.Position.Y < -1f, "layer 9 ignores layer 8");
        Assert.InRange(other.Position.Y, 0.4f, 0.6f);
        Assert.False(PhysicsWorld.GetLayerCollision(9, 8));
        Assert.True(PhysicsWorld.GetLayerCollision(0, 8));

        // The near face is at z = 9.5, which gives the hit distance below and puts the wall out of
        // reach of a 9 m ray.
        PhysicsTestScene.StaticBox("Wall30", new Vector3(0f, 5f, 10f), new Vector3(10f, 10f, 1f), layer: 30);
        var origin = new Vector3(0f, 5f, 0f);
        Assert.True(PhysicsWorld.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall30", hit.Collider.Name);
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);
        Assert.False(PhysicsWorld.Raycast(origin, Vector3.UnitZ, out _, layerMask: PhysicsWorld.MaskOf(0, 22)));
        Assert.False(PhysicsWorld.Raycast(origin, Vector3.UnitZ, out _, maxDistance: 9f));
        Assert.True(PhysicsWorld.Raycast(origin, -Vector3.UnitY, out var down, layerMask: PhysicsWorld.MaskOf(8)));
        Assert.Equal("Floor8", down.Collider.Name);
    }

    [Fact]
    public void RaysSkipTriggersUnlessAsked()
    {
        // The zone stands in front of the wall, so the nearest hit changes with hitTriggers.
        var zone = PhysicsTestScene.StaticBox("Zone", new Vector3(0f, 0f, 5f), Vector3.One);
        zone.IsTrigger = true;
        PhysicsTestScene.StaticBox("Wall", new Vector3(0f, 0f, 10f), Vector3.One);
        Host.Step(1);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, hitTriggers: true));
        Assert.Equal("Zone", hit.Collider.Name);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndOthersStillHear()
    {
        var zone = PhysicsTestScene.StaticBox("Zone", Vector3.Zero, new Vector3(3f, 3f, 3f));
        zone.IsTrigger = true;
        // Sits on the same object as the log, so its exception must not stop the log from getting
        // its enter.
        zone.SceneObject.AddComponent<Thrower>();
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        // Starts inside the zone, so the enter comes without any movement.
        var rb = PhysicsTestScene.DynamicBox("Box", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        Host.Step(2);
        Assert.Contains("enter", log.Events);
        Assert.True(Log.ErrorCount > 0);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ContactsOfBodiesAndCollidersThatLeaveTheWorldAreForgotten()
    {
        // Each way a touching pair can leave: the body destroyed, the ground switched off, a stack taken
        // away at once, a whole scene unloaded. None may keep a contact (and with it the objects) alive.
        Scenes.Register(0, "Stack", _ =>
        {
            // The boxes start 0.1 m above what they land on. Once settled there are four touching
            // pairs: three boxes on the ground and Top on Box0.
            PhysicsTestScene.FlatGround(40f);
            for (var i = 0; i < 3; i++) PhysicsTestScene.DynamicBox("Box" + i, new Vector3(i * 3f, 0.6f, 0f), Vector3.One);
            PhysicsTestScene.DynamicBox("Top", new Vector3(0f, 1.7f, 0f), Vector3.One);
        });
        Scenes.Register(1, "Empty", _ => { });
        var gone = TouchAndPart();
        Host.LoadScene(1);
        Host.Step(2);
        Assert.Equal(0, PhysicsWorld.TrackedContactCount);
        // The second collection takes objects that the first one left waiting for their
        // finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive, "a body of the unloaded scene is still held"));
    }

    // Its own method, so that no local of the test keeps the first scene's objects alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private List<WeakReference> TouchAndPart()
    {
        Host.LoadScene(0);
        Host.Step(60);
        // Shows that contacts really were tracked; otherwise the zero counts later would mean
        // nothing.
        Assert.True(PhysicsWorld.TrackedContactCount >= 4);

        var top = Objects.FindAll<RigidBody>().Find(b => b.Name == "Top")!;
        // Takes away one pair; switching off the ground then ends the other three, so the count
        // must reach 0.
        Objects.Destroy(top.SceneObject);
        Host.Step(2);
        var ground = Objects.FindAll<BoxCollider>().Find(c => c.Name == "Ground")!;
        ground.SceneObject.SetActive(false);
        Host.Step(2);
        Assert.Equal(0, PhysicsWorld.TrackedContactCount);
        ground.SceneObject.SetActive(true);
        Host.Step(30);
        // With the ground back, the three remaining boxes touch it again, so the scene is unloaded
        // while contacts are live.
        Assert.True(PhysicsWorld.TrackedContactCount >= 3);
        // Weak references let the caller see whether the objects were collected without keeping
        // them alive itself.
        return Objects.FindAll<RigidBody>().ConvertAll(b => new WeakReference(b.SceneObject));
    }
}
