/*
 * Drives whole cars in a stepped physics world and checks how the controller and the code around
 * it respond, from input limits, parking and the player registry to crashes, the chase camera and
 * engine sound. A test spawns a car above the road box, feeds it through its inputs, simulated
 * devices or the touch models, steps the host, then reads back state such as AppliedInputs or
 * Damage. Scripted() is called on cars whose inputs the test writes itself. VehicleManager,
 * VehicleSettings and VehicleTouchControls are static, so the order of calls within a test
 * matters.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Tests.Physics;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;

namespace Longroad.Engine.Tests.Vehicles;

public sealed class VehicleControlTests : EngineTestBase
{
    public VehicleControlTests()
    {
        Host.FrameSeconds = Time.FixedDeltaTime;
        // Centred half a unit below zero and one unit high, the road has its top face at y = 0;
        // cars are dropped onto it from 0.6.
        PhysicsTestScene.StaticBox("Road", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
    }

    private static VehicleController Spawn(bool player = true) => VehicleTestScene.Spawn(VehicleTestScene.Sample("TestHatch"), new Vector3(0f, 0.6f, 0f), player: player);

    [Fact]
    public void TrafficInputsThatGrowEachStepAreBoundedByTheController()
    {
        var car = Spawn(player: false).Scripted();
        Host.Step(20);
        for (var i = 0; i < 30; i++)
        {
            // What the traffic logic does while turning: steering grows by 50 per second, brake held.
            car.inputs.Steer += 50f * Time.FixedDeltaTime;
            car.inputs.Throttle += Time.FixedDeltaTime * 100f;
            car.inputs.Brake = 1f;
            Host.Step(1);
        }
        // The limit is written back into inputs itself. Otherwise a caller that adds to the value
        // each step would build up a large figure and need as many steps to come back from it.
        Assert.Equal(1f, car.inputs.Steer);
        Assert.Equal(1f, car.inputs.Throttle);
        Assert.Equal(1f, car.AppliedInputs.Steer);
        Assert.InRange(car.Wheels[0].SteerAngle, 0.1f, car.Tuning.MaxSteerAngle + 0.01f);
        // Wheel 0 turns with the steering and wheel 2 does not.
        Assert.Equal(0f, car.Wheels[2].SteerAngle);
        // NaN slips through an ordinary clamp, since comparisons with it are false, so the
        // controller has to replace it with 0 explicitly.
        car.inputs.Steer = float.NaN;
        Host.Step(1);
        Assert.Equal(0f, car.inputs.Steer);
    }

    [Fact]
    public void HookRunsEveryStepAfterTheGroundCheckAndBeforeInputsAreApplied()
    {
        var car = Spawn(player: false).Scripted();
        var calls = 0;
        var groundedSeen = false;
        car.BeforeInputs += v =>
        {
            calls++;
            // The car starts in the air, so |= remembers whether any call saw it standing on its
            // wheels.
            groundedSeen |= v.isGrounded && v.WheelGrounded(0) && v.WheelGrounded(3);
            v.overrideInputs = true;
            v.inputs.Throttle = 0.75f;
        };
        Host.Step(30);
        Assert.Equal(30, calls);
        Assert.True(groundedSeen);
        // Written in the hook, used in the same step.
        Assert.Equal(0.75f, car.AppliedInputs.Throttle);
        // A wheel index the car does not have answers false and does not throw.
        Assert.False(car.WheelGrounded(7));
    }

    [Fact]
    public void ParkedVehicleIsNotRegisteredNotControllableAndHoldsStill()
    {
        var template = VehicleFactory.CreateTemplate(VehicleTestScene.Sample("TestHatch"));
        var parked = VehicleManager.Spawn(template, new Vector3(0f, 0.6f, 0f), Quaternion.Identity, registerAsPlayerVehicle: false, isControllable: false, engineRunning: false);
        // Full throttle on the player's device must not move a car that was never registered.
        PlayerVehicleInput.Device.Throttle = 1f;
        Host.StepSeconds(2f);
        Assert.Null(VehicleManager.ActivePlayerVehicle);
        Assert.False(parked.canControl);
        Assert.False(parked.engineRunning);
        Assert.Equal(0f, parked.EngineRpm);
        Assert.True(parked.Park);
        Assert.InRange(parked.Transform.Position.Z, -0.05f, 0.05f);
        // Standing still means still: no creep sideways or round.
        var settled = parked.Transform.Position;
        var yaw = VehicleTestScene.Yaw(parked.Transform);
        Host.StepSeconds(5f);
        Assert.True(Vector3.Distance(settled, parked.Transform.Position) < 0.005f, $"crept from {settled} to {parked.Transform.Position}");
        Assert.Equal(yaw, VehicleTestScene.Yaw(parked.Transform), 1);

        // Pushed, it stays put on its handbrake rather than rolling away.
        parked.Rigidbody!.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        // VelocityChange ignores mass, so the push adds 3 units per second; the car must lose more
        // than 2.5 of them in two seconds.
        Host.StepSeconds(2f);
        Assert.True(parked.Speed < 0.5f);
    }

    [Fact]
    public void ParkedVehicleHoldsOnAHillOnItsHandbrake()
    {
        var hill = PhysicsTestScene.StaticBox("Hill", new Vector3(0f, 20f, 0f), new Vector3(20f, 1f, 40f));
        // A turn of -10 degrees about X lifts the +Z end, so the car faces uphill and gravity
        // pulls it backwards with about 0.17 of its weight.
        hill.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathX.Deg2Rad);
        // The box was built level and turned afterwards, so its new pose has to reach the physics
        // body before the car lands on it.
        hill.SyncStaticPose();
        var template = VehicleFactory.CreateTemplate(VehicleTestScene.Sample("TestHatch"));
        var parked = VehicleManager.Spawn(template, new Vector3(0f, 21.2f, 0f), Quaternion.Identity, false, false, false);
        Host.StepSeconds(2f);
        Assert.True(parked.isGrounded);
        // The first two seconds cover the drop and the settling; only drift after that counts as
        // rolling.
        var settled = parked.Transform.Position;
        Host.StepSeconds(5f);
        Assert.True(Vector3.Distance(settled, parked.Transform.Position) < 0.02f, $"rolled from {settled} to {parked.Transform.Position}");
    }

    [Fact]
    public void RegistryRegistersUnregistersDestroysAndAnnouncesChanges()
    {
        var a = Spawn(player: false);
        var b = Spawn(player: false);
        var announced = new List<VehicleController?>();
        VehicleManager.VehicleChanged += v => announced.Add(v);

        VehicleManager.RegisterPlayerVehicle(a);
        Assert.Same(a, VehicleManager.ActivePlayerVehicle);
        Assert.True(a.canControl && a.engineRunning);
        VehicleManager.AnnounceVehicleChange();
        // Registering a second car takes control from the first with no separate deregistration in
        // between.
        VehicleManager.RegisterPlayerVehicle(b, isControllable: true, engineRunning: false);
        Assert.False(a.canControl);
        Assert.False(b.engineRunning);
        VehicleManager.DeRegisterPlayerVehicle();
        Assert.Null(VehicleManager.ActivePlayerVehicle);
        Assert.False(b.canControl);
        Assert.True(b.SceneObject.IsAlive);
        VehicleManager.AnnounceVehicleChange();

        VehicleManager.RegisterPlayerVehicle(a);
        VehicleManager.DeRegisterPlayerVehicleAndDestroy();
        Host.Step(1);
        Assert.False(a.SceneObject.IsAlive);
        Assert.Null(VehicleManager.ActivePlayerVehicle);
        // Three registrations and two deregistrations took place, yet only the two
        // AnnounceVehicleChange calls are heard. Changing the registry is silent, and the caller
        // announces it with whichever car, or null, is active by then.
        Assert.Equal(new VehicleController?[] { a, null }, announced);
    }

    [Fact]
    public void PlayerDrivesWithTheKeyboardAndTheOnScreenButtonsInEveryMode()
    {
        var car = Spawn();
        Host.Step(10);
        Host.Input.PressKey(Key.W);
        Host.StepSeconds(2f);
        Assert.True(car.ForwardSpeed > 3f, $"keyboard throttle: {car.ForwardSpeed}");
        Host.Input.PressKey(Key.D);
        Host.StepSeconds(0.5f);
        Assert.True(car.AppliedInputs.Steer > 0.9f);
        Host.Input.ReleaseAllKeys();
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, car.AppliedInputs.Throttle);

        foreach (VehicleInputMode mode in Enum.GetValues<VehicleInputMode>())
        {
            VehicleSettings.SetInputMode(mode);
            // Gas is the same in each mode; only the source of the steering changes, and each
            // source is set to full left.
            VehicleTouchControls.Gas.Press();
            switch (mode)
            {
                case VehicleInputMode.TouchScreen: VehicleTouchControls.Left.Press(); break;
                case VehicleInputMode.Gyro: VehicleTouchControls.Tilt = -1f; break;
                case VehicleInputMode.SteeringWheel: VehicleTouchControls.SteeringWheel = -1f; break;
                case VehicleInputMode.Joystick: VehicleTouchControls.Joystick = new Vector2(-1f, 0f); break;
            }
            Host.StepSeconds(1f);
            Assert.Equal(1f, car.AppliedInputs.Throttle);
            Assert.True(car.AppliedInputs.Steer < -0.9f, $"{mode}: steer {car.AppliedInputs.Steer}");
            // Without the reset, this mode's press or steering value would carry over into the
            // next mode and into the gamepad check.
            VehicleTouchControls.Reset();
            Host.Step(1);
        }

        // Gamepad in the same way.
        Host.Input.GamepadConnected = true;
        Host.Input.RightTrigger = 0.5f;
        Host.Input.LeftStick = new Vector2(0.8f, 0f);
        Host.Step(2);
        // The trigger's 0.5 and the stick's 0.8 arrive unscaled after two steps, with no slow
        // build-up.
        Assert.Equal(0.5f, car.AppliedInputs.Throttle, 3);
        Assert.Equal(0.8f, car.AppliedInputs.Steer, 3);
    }

    [Fact]
    public void MouseStandsInForTiltInGyroMode()
    {
        Spawn();
        VehicleSettings.SetInputMode(VehicleInputMode.Gyro);
        // Three quarters across gives 0.75 * 2 - 1 = 0.5, with the middle of the screen as zero
        // tilt.
        Host.Input.MoveMouse(new Vector2(App.ScreenWidth * 0.75f, 100f));
        Host.Step(2);
        Assert.Equal(0.5f, VehicleTouchControls.Tilt, 2);
    }

    [Fact]
    public void OnScreenButtonsShowHideAndReportReleasesWithTheirKind()
    {
        var released = new List<VehicleButtonKind>();
        VehicleTouchControls.ButtonReleased += k => released.Add(k);
        Assert.False(VehicleTouchControls.UsesButton(VehicleInputMode.Joystick, VehicleButton.Left));
        Assert.True(VehicleTouchControls.UsesButton(VehicleInputMode.TouchScreen, VehicleButton.Right));
        Assert.True(VehicleTouchControls.UsesButton(VehicleInputMode.Gyro, VehicleButton.Handbrake));

        foreach (var b in new[] { VehicleButton.Gas, VehicleButton.Left, VehicleButton.Right, VehicleButton.Brake, VehicleButton.Handbrake })
        {
            var button = VehicleTouchControls.Get(b);
            button.Press();
            Assert.True(button.Pressed);
            button.Release();
            button.Release(); // a second release of an idle button is not reported
        }
        // Ten Release calls give five entries. Left and right share the Steering kind, so a
        // listener cannot tell from it which arrow was let go.
        Assert.Equal(new[] { VehicleButtonKind.Gas, VehicleButtonKind.Steering, VehicleButtonKind.Steering, VehicleButtonKind.Brake, VehicleButtonKind.Handbrake }, released);

        var gas = VehicleTouchControls.Gas;
        gas.Hide();
        Assert.False(gas.Visible);
        gas.Press();
        Assert.False(gas.Pressed);
        gas.Show();
        gas.Press();
        gas.Hide(); // hiding a held button lets go of it
        Assert.False(gas.Pressed);
        // The list ended with Handbrake before, so a last entry of Gas shows that hiding a held
        // button reports a release like any other.
        Assert.Equal(VehicleButtonKind.Gas, released[^1]);
        Assert.True(VehicleTouchControls.Brake.Visible);
    }

    [Fact]
    public void CrashFilterGatesTheCrashNotificationAndDamage()
    {
        var wall = PhysicsTestScene.StaticBox("Wall", new Vector3(0f, 1f, 30f), new Vector3(20f, 2f, 1f), layer: 8);
        var car = Spawn();
        car.Scripted();
        var crashes = new List<float>();
        var playerCrashes = 0;
        car.Crashed += (_, c) => crashes.Add(c.RelativeVelocity.Length());
        VehicleManager.PlayerVehicleCollided += (_, _) => playerCrashes++;
        // The game's rule: hard hits against layers 0, 22 and 30 only.
        VehicleController.DefaultCrashFilter = (_, c) => c.ContactCount > 0 && c.RelativeVelocity.Length() >= 5f && c.Collider!.Layer is 0 or 22 or 30;
        // The wall is on layer 8, outside the filter's list, so the first run must leave no crash
        // and no damage however hard the hit.
        car.inputs.Throttle = 1f;
        Host.StepSeconds(5f);
        Assert.Empty(crashes);
        Assert.Equal(0f, car.Damage);

        wall.SceneObject.Layer = 30;
        // Puts the car back at the start; the throttle set earlier is still 1, so once stopped it
        // makes the same run at the same wall, now on a layer that counts.
        car.Rigidbody!.SetPose(new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        car.StopMoving();
        Host.StepSeconds(5f);
        var hit = Assert.Single(crashes);
        Assert.True(hit >= 5f);
        Assert.Equal(1, playerCrashes);
        // Damage was still zero and grows by the relative speed itself, so a single hit at 8 would
        // leave 8.
        Assert.Equal(hit, car.Damage, 3);
    }

    [Fact]
    public void DeactivatingAndReactivatingResetsThePerActivationState()
    {
        var car = Spawn(player: false).Scripted();
        car.inputs.Throttle = 1f;
        // The search is limited to 1000 steps, and the test fails here if second gear is not
        // reached by then.
        Assert.True(Host.StepUntil(() => car.Gear >= 2, 50 * 20));
        car.SceneObject.SetActive(false);
        car.SceneObject.SetActive(true);
        // Read with no step in between, so the reset has to happen in the switch off and on, not
        // in the next physics step.
        Assert.Equal(0, car.Gear);
        Assert.Equal(car.Tuning.IdleRpm, car.EngineRpm);
        Assert.False(car.isGrounded);
        Assert.Equal(0f, car.Rigidbody!.Velocity.Length(), 3);
        Assert.Equal(0f, car.AppliedInputs.Throttle);
    }

    [Fact]
    public void ChaseCameraFollowsSmoothlyKeepsItsDistanceInRangeAndResets()
    {
        var car = Spawn();
        var rig = new SceneObject("Camera").AddComponent<VehicleCamera>();
        VehicleManager.ActivePlayerCamera = rig;
        // The setter limits the value at once: 50 becomes MaxDistance and 1 becomes MinDistance,
        // while 10 lies between them and is kept.
        rig.TPDistance = 50f;
        Assert.Equal(VehicleCamera.MaxDistance, rig.TPDistance);
        rig.TPDistance = 1f;
        Assert.Equal(VehicleCamera.MinDistance, rig.TPDistance);
        rig.TPDistance = 10f;
        Host.Step(1);
        var behind = car.Transform.Position - rig.Transform.Position;
        // Height is left out, as the distance is measured along the ground. The dot product above
        // 0.8 below means the camera looks within about 37 degrees of the car's heading.
        Assert.Equal(10f, new Vector2(behind.X, behind.Z).Length(), 1);
        Assert.True(Vector3.Dot(rig.Transform.Forward, car.Transform.Forward) > 0.8f);

        // A sudden jump is followed smoothly, unless the follow state is reset.
        car.Rigidbody!.SetPose(new Vector3(100f, 0.6f, 0f), Quaternion.Identity);
        Host.Step(1);
        Assert.True(Vector3.Distance(rig.Transform.Position, car.Transform.Position) > 30f);
        rig.ResetFollow();
        Host.Step(1);
        // With zero decimals the distance is compared as a whole number, so one step after the
        // reset must bring the camera back to about 10.
        Assert.Equal(10f, Vector3.Distance(rig.Transform.Position with { Y = 0f }, car.Transform.Position with { Y = 0f }), 0);
    }

    [Fact]
    public void EngineSoundPitchFollowsTheRpm()
    {
        var car = Spawn(player: false).Scripted();
        var sound = car.GetComponent<VehicleEngineSound>()!;
        Host.Step(20);
        var idle = sound.CurrentPitch;
        car.inputs.Throttle = 1f;
        Host.StepUntil(() => car.EngineRpm > car.Tuning.MaxRpm * 0.7f, 500);
        // One more frame lets the sound pick up the rpm just reached.
        Host.Step(1);
        Assert.True(sound.CurrentPitch > idle + 0.5f, $"idle {idle}, revving {sound.CurrentPitch}");
        VehicleSettings.AudioVolume = 0f;
        Host.Step(1);
        Assert.Equal(0f, sound.CurrentVolume);
    }
}
