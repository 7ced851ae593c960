/*
 * Runs CharacterMotor and OrbitCamera in a headless engine over box-shaped static ground and
 * checks where they end up. A test lays the ground first, creates the character with Walker,
 * writes to the motor's Input or binds actions, and then steps the host. Nothing moves between
 * steps, so positions, modes and event counts are read only after stepping. The distances asserted
 * are lower limits or narrow ranges, which leaves room for acceleration and contact offsets.
 */
using System.Numerics;
using Longroad.Engine.Characters;
using Longroad.Engine.Input;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Tests.Physics;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Characters;

public sealed class CharacterMotorTests : EngineTestBase
{
    /// <summary>
    /// A frame lasts exactly one fixed step, so Host.Step(1) advances the physics once and the
    /// loops that sample after each step see the motor's states one by one.
    /// </summary>
    public CharacterMotorTests() => Host.FrameSeconds = Time.FixedDeltaTime;

    /// <summary>
    /// The position is set before the motor is added, so the component starts at that place instead
    /// of being moved there later.
    /// </summary>
    private static CharacterMotor Walker(Vector3 at)
    {
        var obj = new SceneObject("Player") { Tag = "Player" };
        obj.Transform.Position = at;
        return obj.AddComponent<CharacterMotor>();
    }

    [Fact]
    public void WalksJumpsAndLands()
    {
        PhysicsTestScene.FlatGround();
        var m = Walker(new Vector3(0f, 0.05f, 0f));
        var jumps = 0;
        var landings = 0;
        var reads = 0;
        var jumpInputs = 0;
        // The handlers are attached before the first step, so the settling from 0.05 m is counted
        // too: the single landing expected below means that this small drop must not raise Landed.
        m.JumpInput += () => jumpInputs++;
        m.Jumped += () => jumps++;
        m.Landed += () => landings++;
        m.MovementRead += _ => reads++;
        Host.StepSeconds(0.5f);
        Assert.True(m.IsGrounded);

        m.Input.Move = new Vector2(0f, 1f);
        Host.StepSeconds(2f);
        Assert.True(m.Transform.Position.Z > 7f, $"walked to {m.Transform.Position}");
        Assert.Equal(m.WalkSpeed, m.Rigidbody!.Velocity.Z, 1);
        Assert.InRange(m.Transform.Position.Y, -0.05f, 0.1f);
        // 2.5 s have run by now, so 120 reads means the movement was read at least 48 times a
        // second.
        Assert.True(reads >= 120);

        m.Input.Jump = true;
        var peak = 0f;
        var airborne = false;
        for (var i = 0; i < 100; i++)
        {
            Host.Step(1);
            peak = MathF.Max(peak, m.Transform.Position.Y);
            airborne |= !m.IsGrounded;
            // Leaving the ground has to be seen first; without that test the loop could stop on a
            // step where the character has not yet taken off. If it never lands, the loop ends
            // after 100 steps and the grounded check fails.
            if (airborne && m.IsGrounded) break;
        }
        Assert.Equal(1, jumps);
        Assert.True(airborne);
        Assert.True(m.IsGrounded, "landed again");
        Assert.Equal(1, landings);
        // v²/2g with 5.5 m/s: about 1.5 m.
        Assert.InRange(peak, 1.2f, 1.8f);

        // A jump asked for in the air is not taken.
        m.Input.Jump = true;
        // The character has just landed, so this request is granted and becomes the second jump.
        // The ten further steps lift it clear of the ground before the third request.
        Host.Step(1);
        Host.Step(10);
        Assert.Equal(2, jumps);
        m.Input.Jump = true;
        Host.Step(1);
        Assert.Equal(2, jumps);
        // JumpInput counts requests, including the one refused in the air, while Jumped counts
        // take-offs: 3 against 2. It also shows that setting Input.Jump once gives one request,
        // not one per step.
        Assert.Equal(3, jumpInputs);
    }

    [Fact]
    public void WalksRelativeToTheCameraAndTurnsToFaceTheWay()
    {
        PhysicsTestScene.FlatGround();
        var m = Walker(new Vector3(0f, 0.05f, 0f));
        var cam = new SceneObject("Cam");
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // looking along +X
        m.CameraTransform = cam.Transform;
        m.Input.Move = new Vector2(0f, 1f);
        Host.StepSeconds(1.5f);
        Assert.True(m.Transform.Position.X > 4f);
        Assert.InRange(m.Transform.Position.Z, -0.2f, 0.2f);
        // A dot product above 0.98 puts the facing within about 11 degrees of +X.
        Assert.True(Vector3.Dot(m.Transform.Forward, Vector3.UnitX) > 0.98f);
        m.Input.Move = new Vector2(-1f, 0f); // camera's left is +Z
        Host.StepSeconds(1f);
        Assert.True(m.Transform.Position.Z > 2f);
    }

    [Fact]
    public void StandsOnSlopesWithoutSlidingAndClimbsSteps()
    {
        // A 25-degree ramp, a low step and a wall too tall to step.
        var ramp = PhysicsTestScene.StaticBox("Ramp", new Vector3(0f, 0f, 0f), new Vector3(6f, 1f, 20f));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -25f * MathX.Deg2Rad);
        // The ramp is turned after its body was made, so the new pose is handed to the physics
        // before the character drops onto it. The negative angle makes +Z the uphill direction.
        ramp.SyncStaticPose();
        var m = Walker(new Vector3(0f, 1.5f, 0f));
        Host.StepSeconds(1f);
        Assert.True(m.IsGrounded);
        var rest = m.Transform.Position;
        Host.StepSeconds(2f);
        Assert.True(Vector3.Distance(rest, m.Transform.Position) < 0.05f, $"slid from {rest} to {m.Transform.Position}");
        m.Input.Move = new Vector2(0f, 1f);
        Host.StepSeconds(1f);
        // On 25 degrees a rise of 1 m takes about 2.4 m along the slope (1 / sin 25°).
        Assert.True(m.Transform.Position.Y > rest.Y + 1f, "walks up the slope");

        // A second course far from the ramp at X = 50. The floor's top is at 0, the step's top at
        // 0.33 with its edge at Z = 3, and the wall's near face at Z = -3.5.
        PhysicsTestScene.StaticBox("Floor", new Vector3(50f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        PhysicsTestScene.StaticBox("Step", new Vector3(50f, 0.165f, 6f), new Vector3(4f, 0.33f, 6f));
        PhysicsTestScene.StaticBox("Wall", new Vector3(50f, 1f, -4f), new Vector3(4f, 2f, 1f));
        // Input is cleared before the teleport so that the character settles on the floor without
        // walking off.
        m.Input.Move = Vector2.Zero;
        m.Teleport(new Vector3(50f, 0.05f, 1f));
        Host.StepSeconds(0.3f);
        m.Input.Move = new Vector2(0f, 1f);
        Host.StepSeconds(1.2f);
        // The height matches the step's top of 0.33, and Z beyond 3.5 proves that it passed the
        // edge at 3.
        Assert.InRange(m.Transform.Position.Y, 0.3f, 0.4f);
        Assert.True(m.Transform.Position.Z > 3.5f);

        m.Teleport(new Vector3(50f, 0.05f, -1f));
        m.Input.Move = new Vector2(0f, -1f);
        Host.StepSeconds(1.5f);
        // The wall's face is at -3.5, so the character's centre must stay at least 0.3 m away; the
        // height check then rules out climbing it.
        Assert.True(m.Transform.Position.Z > -3.2f, $"stopped at the wall: {m.Transform.Position}");
        Assert.True(m.Transform.Position.Y < 0.2f);
    }

    [Fact]
    public void AHitKnocksTheCharacterFlyingThenItWalksOn()
    {
        PhysicsTestScene.FlatGround();
        var m = Walker(new Vector3(0f, 0.05f, 0f));
        m.Input.Move = new Vector2(0f, 1f);
        Host.StepSeconds(1f);
        var start = m.Transform.Position;
        // What a car hitting a bystander does: a strong impulse away and a little up.
        m.Rigidbody!.AddForce(new Vector3(8f, 3f, 0f) * m.Rigidbody.Mass, ForceMode.Impulse);
        var peak = 0f;
        var wasKnocked = false;
        for (var i = 0; i < 25; i++)
        {
            Host.Step(1);
            peak = MathF.Max(peak, m.Transform.Position.Y);
            wasKnocked |= m.IsKnocked;
        }
        Assert.True(wasKnocked);
        Assert.True(m.Transform.Position.X - start.X > 2.5f, $"flew to {m.Transform.Position}");
        // 3 m/s upwards gives about 0.46 m (9 / 19.6), so 0.3 m leaves a margin.
        Assert.True(peak > 0.3f);
        Host.StepSeconds(2f);
        Assert.True(m.IsGrounded);
        Assert.False(m.IsKnocked);
        // Move was never cleared, so the character takes up its walk again once the knock is over.
        Assert.Equal(m.WalkSpeed, m.Rigidbody.Velocity.Z, 1);

        // Walking into a wall slows the character but is no knock.
        PhysicsTestScene.StaticBox("Wall", m.Transform.Position + new Vector3(0f, 1f, 2f), new Vector3(6f, 2f, 0.5f));
        var knocked = false;
        for (var i = 0; i < 50; i++)
        {
            Host.Step(1);
            knocked |= m.IsKnocked;
        }
        Assert.False(knocked);
    }

    [Fact]
    public void TheMotorGoesFromGroundToAirToKnockedBackAndBackAsItsModes()
    {
        PhysicsTestScene.FlatGround();
        var m = Walker(new Vector3(0f, 0.05f, 0f));
        var seen = new List<CharacterMotorState>();
        // Adds a state only when it differs from the last one, so the list holds the transitions
        // and not one entry per step.
        void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                Host.Step(1);
                if (seen.Count == 0 || seen[^1] != m.State) seen.Add(m.State);
            }
        }
        Run(30);
        m.Input.Jump = true;
        Run(90);
        m.Rigidbody!.AddForce(new Vector3(8f, 3f, 0f) * m.Rigidbody.Mass, ForceMode.Impulse);
        Run(10);
        Assert.Equal(CharacterMotorState.KnockedBack, m.State);
        Run(150);

        // Only the first four states and the last are fixed, because the way back from the knock
        // may pass through others.
        Assert.Equal([CharacterMotorState.Grounded, CharacterMotorState.Airborne, CharacterMotorState.Grounded, CharacterMotorState.KnockedBack], seen.Take(4));
        Assert.Equal(CharacterMotorState.Grounded, seen[^1]);
        Assert.True(m.IsGrounded);
        Assert.False(m.IsKnocked);
    }

    [Fact]
    public void KinematicToggleAndTeleportMoveTheBody()
    {
        PhysicsTestScene.FlatGround();
        var m = Walker(new Vector3(0f, 0.05f, 0f));
        Host.Step(5);
        m.IsKinematic = true;
        m.Teleport(new Vector3(10f, 5f, 10f), Quaternion.Identity);
        Host.StepSeconds(1f);
        // A kinematic body ignores gravity, so after a second in the air it is still exactly where
        // it was put.
        Assert.Equal(new Vector3(10f, 5f, 10f), m.Transform.Position);
        m.IsKinematic = false;
        // Falling 5 m takes about 1 s, so 2 s is enough to land.
        Host.StepSeconds(2f);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, -0.05f, 0.1f);
        Assert.Equal(10f, m.Transform.Position.X, 1);
    }

    [Fact]
    public void ReadsTheMovementAndJumpActions()
    {
        PhysicsTestScene.FlatGround();
        var set = ActionSet.FromJson("""
            { "name": "Test", "maps": [ { "name": "Player", "actions": [
                { "name": "Move", "type": "Value", "controlType": "Vector2" },
                { "name": "Jump", "type": "Button" } ],
              "bindings": [
                { "path": "<Gamepad>/leftStick", "action": "Move" },
                { "path": "<Keyboard>/space", "action": "Jump" } ] } ] }
            """, "test actions");
        set.Enable();
        var m = Walker(new Vector3(0f, 0.05f, 0f));
        m.MoveAction = set.FindAction("Player/Move", true);
        m.JumpAction = set.FindAction("Player/Jump", true);
        var jumps = 0;
        m.Jumped += () => jumps++;
        Host.Step(10);
        Host.Input.GamepadConnected = true;
        Host.Input.LeftStick = new Vector2(1f, 0f);
        Host.StepSeconds(1f);
        Assert.True(m.Transform.Position.X > 2f);
        Host.Input.PressKey(Key.Space);
        Host.Step(3);
        // The key stays down for all three steps, yet gives one jump.
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void OrbitCameraCirclesTheTargetAndPullsInFrontOfWalls()
    {
        PhysicsTestScene.FlatGround();
        var m = Walker(new Vector3(0f, 0.05f, 0f));
        var cam = new SceneObject("OrbitCam").AddComponent<OrbitCamera>();
        cam.Target = m.Transform;
        cam.Distance = 4f;
        cam.Pitch = 0f;
        Host.Step(2);
        var pivot = m.Transform.Position + Vector3.UnitY * cam.PivotHeight;
        Assert.Equal(4f, Vector3.Distance(cam.Transform.Position, pivot), 2);
        Assert.True(cam.Transform.Position.Z < -3.9f, "starts behind, looking along +Z");

        // Dividing by the sensitivity makes the turn 90 degrees whatever its setting. The camera
        // must use the look input up, or the next step would turn it again.
        m.Input.Look = new Vector2(90f / cam.LookSensitivity, 0f);
        Host.Step(1);
        Assert.InRange(cam.Yaw, 89f, 91f);
        Assert.True(cam.Transform.Position.X < -3.5f);
        Assert.Equal(Vector2.Zero, m.Input.Look);

        PhysicsTestScene.StaticBox("Wall", new Vector3(-2f, 1.5f, 0f), new Vector3(0.5f, 3f, 6f));
        Host.Step(2);
        // The wall's near face is 1.75 m from the pivot, so a camera in front of it is closer than
        // 2 m.
        Assert.True(cam.CurrentDistance < 2f, $"pulled in to {cam.CurrentDistance}");
        cam.Distance = 100f;
        Assert.Equal(OrbitCamera.MaxDistance, cam.Distance);
        cam.Pitch = 200f;
        Assert.Equal(cam.MaxPitch, cam.Pitch);
    }
}
