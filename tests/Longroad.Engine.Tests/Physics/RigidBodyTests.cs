/*
 * Runs rigid bodies through a simulated host and checks their motion, forces, kinematic pushing,
 * drawn poses, removal and inertia. Tests build bodies with the scene helper or by hand, advance
 * time through Host, then compare the body's own pose and velocity with the Transform or with
 * hand-worked numbers. The body's pose and the Transform's pose are separate values, which is why
 * some tests read both. The physics world is shared static state, so body counts and resets are
 * checked on PhysicsWorld itself.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Physics;

public sealed class RigidBodyTests : EngineTestBase
{
    /// <summary>
    /// With a frame as long as a fixed step, Host.Step(n) advances n physics steps, and the
    /// distances and speeds worked out below rely on that.
    /// </summary>
    public RigidBodyTests() => Host.FrameSeconds = Time.FixedDeltaTime;

    [Fact]
    public void BoxFallsAndRestsOnStaticGroundWithTheTransformFollowing()
    {
        PhysicsTestScene.FlatGround();
        var rb = PhysicsTestScene.DynamicBox("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        // The centre has 2.5 m to drop from 3 to 0.5, so at 0.3 s the box should still be in the
        // air; the next 2 s let it land and settle.
        Host.StepSeconds(0.3f);
        Assert.True(rb.Velocity.Y < -1f, $"falling, vy={rb.Velocity.Y}");
        Host.StepSeconds(2f);
        // A one-metre box on ground at height 0 rests with its centre at 0.5; the 0.05 either way
        // leaves room for contact settling.
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void BoxRestsOnTriangleMeshGround()
    {
        PhysicsTestScene.MeshGround(PhysicsTestScene.FlatMesh(20f, 8));
        var rb = PhysicsTestScene.DynamicBox("Box", new Vector3(1.3f, 2f, 0.7f), Vector3.One);
        Host.StepSeconds(2.5f);
        Assert.InRange(rb.Position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        var rb = PhysicsTestScene.DynamicBox("Box", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.LinearDamping = 0f;
        rb.Velocity = new Vector3(2f, 0f, 0f);
        Host.Step(5);
        rb.Transform.Position = new Vector3(100f, 5f, 0f);
        Host.Step(1);
        // The one step after the teleport also moves the body by 2 m/s x 0.02 s = 0.04 m, so X may
        // lie slightly past 100 but not before it.
        Assert.InRange(rb.Position.X, 100f, 100.1f);
        Assert.Equal(5f, rb.Position.Y, 3);
        Assert.Equal(2f, rb.Velocity.X, 2);
    }

    [Fact]
    public void ForcesImpulsesAndVelocityChangesFollowTheirUnits()
    {
        var rb = PhysicsTestScene.DynamicBox("Box", Vector3.Zero, Vector3.One, mass: 4f);
        rb.UseGravity = false;
        rb.LinearDamping = 0f;
        Host.Step(1);
        // An impulse is divided by mass: 8 N·s on 4 kg gives 2 m/s. The velocity is read back with
        // no step between, so it has to change within the call.
        rb.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.X, 3);
        // VelocityChange ignores the mass: the 3 is added as 3 m/s, although the body weighs 4 kg.
        rb.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.Z, 3);
        // 40 N on 4 kg for one 0.02 s step: +0.2 m/s.
        rb.AddForce(new Vector3(40f, 0f, 0f));
        Assert.Equal(2.2f, rb.Velocity.X, 3);

        // Off-centre force spins the body.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 100f), rb.Position + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        // An arm of 0.5 m along X and a push of 100 along Z give a turning impulse of 50 about the
        // Y axis, pointing down. Abs keeps the check free of that sign.
        Assert.True(MathF.Abs(rb.AngularVelocityRadians.Y) > 1f);
        // One metre along X, the spin adds speed in +Z, the way the body already moves, so that
        // point must not be slower than the body itself.
        Assert.True(rb.GetPointVelocity(rb.Position + Vector3.UnitX).Length() > rb.Velocity.Length() - 0.01f);
    }

    [Fact]
    public void KinematicBodyMovesThroughTheEngineAndPushesDynamicBodies()
    {
        PhysicsTestScene.FlatGround();
        var pusher = PhysicsTestScene.DynamicBox("Pusher", new Vector3(-3f, 0.5f, 0f), Vector3.One);
        pusher.IsKinematic = true;
        var box = PhysicsTestScene.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Host.Step(10);
        for (var i = 0; i < 100; i++)
        {
            // Each target is taken from the position reached in the step before, so a move that
            // was lost would not be made up later. 100 moves of 0.05 m carry the pusher from -3 to
            // 2.
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0f, 0f));
            Host.Step(1);
        }
        Assert.InRange(pusher.Position.X, 1.9f, 2.1f);
        // With the pusher's centre at 2 its front face is at 2.5, so a box in contact has its
        // centre near 3; 2.4 leaves slack and is still far from the start at 0.
        Assert.True(box.Position.X > 2.4f, $"box pushed to {box.Position.X}");

        // Turning kinematic off hands the body back to the simulation.
        pusher.IsKinematic = false;
        pusher.Position = new Vector3(-10f, 4f, 0f);
        Host.StepSeconds(0.5f);
        Assert.True(pusher.Position.Y < 3.5f);
    }

    [Fact]
    public void RenderPosesAreInterpolatedBetweenSteps()
    {
        var rb = PhysicsTestScene.DynamicBox("Box", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.LinearDamping = 0f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        // Two frames now make up one fixed step, so frames end between steps and the drawn pose
        // can differ from the simulated one.
        Host.FrameSeconds = Time.FixedDeltaTime / 2f;
        Host.Step(8);
        // Half-step frames: the drawn pose sits between the last two step poses.
        var drawn = rb.Transform.Position.X;
        var sim = rb.Position.X;
        // At 10 m/s a step covers 0.2 m, so the drawn pose may trail the simulated one by that
        // much at most; 1e-4 absorbs rounding.
        Assert.True(drawn <= sim + 1e-4f && drawn >= sim - 10f * Time.FixedDeltaTime - 1e-4f, $"drawn {drawn} sim {sim}");
        Host.Step(1);
        // Half a step later the drawn pose must have moved, whether or not a physics step fell
        // into that frame.
        Assert.NotEqual(drawn, rb.Transform.Position.X);
    }

    [Fact]
    public void DeactivatingRemovesTheBodyAndReactivatingStartsAtRest()
    {
        var rb = PhysicsTestScene.DynamicBox("Box", Vector3.Zero, Vector3.One);
        rb.Velocity = new Vector3(0f, 0f, 5f);
        Host.Step(2);
        Assert.Equal(1, PhysicsWorld.RigidBodyCount);
        rb.SceneObject.SetActive(false);
        Assert.Equal(0, PhysicsWorld.RigidBodyCount);
        rb.SceneObject.SetActive(true);
        Assert.Equal(1, PhysicsWorld.RigidBodyCount);
        Assert.Equal(0f, rb.Velocity.Z, 3);
        // Coming back must register the collider once and tie it to the same body; a shape left
        // over from before would make the count 2.
        Assert.Equal(1, rb.SceneObject.GetComponent<BoxCollider>()!.ShapeCount);
        Assert.Same(rb, rb.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void ResetLeavesNoWorldBehind()
    {
        PhysicsTestScene.DynamicBox("Box", Vector3.Zero, Vector3.One);
        Host.Step(2);
        Assert.True(PhysicsWorld.Exists);
        EngineRuntime.Reset();
        Assert.False(PhysicsWorld.Exists);
        Assert.Equal(0, PhysicsWorld.RigidBodyCount);
        // The body is created before the new host, so a world made after the reset must be stepped
        // by a host that starts later.
        var rb = PhysicsTestScene.DynamicBox("Again", new Vector3(0f, 5f, 0f), Vector3.One);
        var host = new HeadlessHost(Time.FixedDeltaTime);
        host.Step(10);
        Assert.True(rb.Position.Y < 5f);
    }

    [Fact]
    public void ATriggerVolumeRidingOnABodyLeavesItsInertiaAsTheSolidShapesGiveIt()
    {
        var plain = PhysicsTestScene.DynamicBox("Plain", new Vector3(0f, 50f, 0f), new Vector3(2f, 1f, 4f));
        var sensed = PhysicsTestScene.DynamicBox("Sensed", new Vector3(10f, 50f, 0f), new Vector3(2f, 1f, 4f));
        plain.Mass = sensed.Mass = 1200f;
        var sensor = SceneObject.CreateChild("Sensor", sensed.SceneObject);
        var volume = sensor.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // The trigger is larger than the solid box on each axis, so counting it would clearly
        // change the inertia.
        volume.Size = new Vector3(3f, 2f, 5f);
        Host.Step();
        // The same twist turns both alike, and the same push moves both alike.
        var twist = new Vector3(300f, 500f, 200f);
        plain.AddTorque(twist, ForceMode.Impulse);
        sensed.AddTorque(twist, ForceMode.Impulse);
        var wa = plain.AngularVelocityRadians;
        var wb = sensed.AngularVelocityRadians;
        // Guards the comparison below: two bodies that did not turn at all would also agree.
        Assert.True(wa.Length() > 0.1f);
        Assert.True(Vector3.Distance(wa, wb) < 1e-4f * wa.Length(), $"{wa} against {wb}");
        plain.AddForce(Vector3.UnitX * 1200f, ForceMode.Impulse);
        sensed.AddForce(Vector3.UnitX * 1200f, ForceMode.Impulse);
        Assert.Equal(plain.Velocity.X, sensed.Velocity.X, 4);
    }

    [Fact]
    public void ABodyGetsTheSameInertiaToTheLastDigitWhereverItsCollidersAreBuilt()
    {
        // A body with a turned, offset child collider (like a vehicle's dented shell), built at the origin, far
        // away and turned, and built at the origin then moved away and rebuilt (a car back from a pool).
        float[] Build(Vector3 at, Quaternion turn, Vector3? rebuildAt)
        {
            var obj = new SceneObject("Body");
            obj.Transform.SetPositionAndRotation(at, turn);
            var rb = obj.AddComponent<RigidBody>();
            rb.Mass = 1150f;
            rb.CenterOfMass = new Vector3(0f, 0.435f, 0.1f);
            var shell = new SceneObject("Shell");
            shell.Transform.Parent = obj.Transform;
            shell.Transform.SetLocalPositionAndRotation(new Vector3(0.03f, 0.7f, -0.21f), Quaternion.CreateFromYawPitchRoll(0.013f, 0.021f, -0.007f));
            var box = shell.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 1.3f, 4.2f);
            box.Center = new Vector3(0f, 0.05f, 0.12f);
            if (rebuildAt is { } again)
            {
                // The body is moved first and the collider switched off and on afterwards, so its
                // shape is built again at the new pose and not at the origin.
                rb.SetPose(again, Quaternion.CreateFromYawPitchRoll(-2.1f, 0.04f, 0.01f));
                box.Enabled = false;
                box.Enabled = true;
            }
            // The inertia is taken before the object is destroyed, and destroying it keeps one
            // build from touching the next.
            var inertia = rb.ExactInverseInertia!;
            Objects.DestroyImmediate(obj);
            return inertia;
        }

        var reference = Build(Vector3.Zero, Quaternion.Identity, null);
        // The arrays are compared element by element with no tolerance. Near 3817 neighbouring
        // floats lie about 0.00024 apart, so inertia worked out from world positions would pick up
        // rounding and differ.
        Assert.Equal(reference, Build(new Vector3(3817.3f, -41.7f, -2290.9f), Quaternion.CreateFromYawPitchRoll(1.23f, -0.05f, 0.02f), null));
        Assert.Equal(reference, Build(Vector3.Zero, Quaternion.Identity, new Vector3(-122.38f, 4.88f, 2510.71f)));
    }
}
