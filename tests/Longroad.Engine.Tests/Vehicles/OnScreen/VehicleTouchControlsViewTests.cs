/*
 * Follows the on-screen driving controls from finger to car: a simulated touch or mouse reaches
 * the view, the view writes to the static VehicleTouchControls models, and the car shows the
 * result in AppliedInputs as the host steps. xUnit builds the class anew for each case, so ground,
 * car and view are fresh each time. Tests aim at screen positions read from the live layout, so a
 * test that needs another input mode sets it before taking positions.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Tests.Physics;
using Longroad.Engine.Tests.UI;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Engine.Vehicles.OnScreen;

namespace Longroad.Engine.Tests.Vehicles.OnScreen;

public sealed class VehicleTouchControlsViewTests : UiTestBase
{
    private readonly VehicleController _car;
    private readonly VehicleTouchControlsView _view;

    public VehicleTouchControlsViewTests()
    {
        // One host frame is made as long as one fixed physics step, so Host.Step(n) in these tests
        // also counts physics steps.
        Host.FrameSeconds = Time.FixedDeltaTime;
        PhysicsTestScene.FlatGround();
        _car = VehicleTestScene.Spawn(VehicleTestScene.Sample("TestHatch"), new Vector3(0f, 0.6f, 0f));
        _view = VehicleTouchControlsView.Create(NewCanvas());
        Host.Step(5);
    }

    /// <summary>
    /// The rectangle is read at the moment of the call, so a test that changes the layout has to
    /// ask again. A null button ends the test here with a NullReferenceException.
    /// </summary>
    private static Vector2 Centre(UiButton? b) => b!.Rect.ScreenCenter;

    /// <summary>
    /// Runs the whole path for one button: touch, model, car, and back again on release. The
    /// release is checked twice, as one event carrying the button's kind and as a car input that
    /// returns to exactly zero.
    /// </summary>
    [Theory]
    [InlineData(VehicleButton.Gas)]
    [InlineData(VehicleButton.Brake)]
    [InlineData(VehicleButton.Handbrake)]
    [InlineData(VehicleButton.Left)]
    [InlineData(VehicleButton.Right)]
    public void HoldingAButtonPressesItsModelAndDrivesTheVehicleUntilLetGo(VehicleButton id)
    {
        var released = new List<VehicleButtonKind>();
        VehicleTouchControls.ButtonReleased += released.Add;
        var model = VehicleTouchControls.Get(id);

        Down(3, Centre(_view.ButtonFor(id)));
        Host.Step(20);
        Assert.True(model.Pressed);
        Assert.True(_view.ButtonFor(id)!.IsPressed);
        var value = Applied(id);
        Assert.True(value > 0.5f, $"{id} gave {value}");

        Up(3);
        Assert.False(model.Pressed);
        Assert.Equal([model.Kind], released);
        Host.Step(30);
        Assert.Equal(0f, Applied(id));
        Assert.False(VehicleTouchControls.AnyActive);
    }

    /// <summary>
    /// Turns the car's input into a number that is positive when the given button works. Steering
    /// is one signed value with left negative, so a Steer of -0.8 reads as 0.8 for Left; the last
    /// arm serves Right.
    /// </summary>
    private float Applied(VehicleButton id)
    {
        var applied = _car.AppliedInputs;
        return id switch
        {
            VehicleButton.Gas => applied.Throttle,
            VehicleButton.Brake => applied.Brake,
            VehicleButton.Handbrake => applied.Handbrake,
            VehicleButton.Left => -applied.Steer,
            _ => applied.Steer,
        };
    }

    [Fact]
    public void TheMouseAsTouchZeroHoldsTheGasPedal()
    {
        Host.Input.MoveMouse(Centre(_view.Gas));
        Host.Input.PressMouseButton();
        Host.Step(60);
        Assert.True(VehicleTouchControls.Gas.Pressed);
        Assert.True(_car.Speed > 3f, $"speed {_car.Speed}");
        Host.Input.ReleaseMouseButton();
        // The release is made on the simulated mouse, so a frame has to run before the model is
        // read.
        Host.Step();
        Assert.False(VehicleTouchControls.Gas.Pressed);
    }

    [Fact]
    public void GasAndLeftHeldByTwoFingersAtOnceBothAct()
    {
        Down(1, Centre(_view.Gas));
        // A different touch id makes this a second finger. Each id holds its own button, which is
        // why Up(1) below frees the gas and leaves the arrow held.
        Down(2, Centre(_view.Left));
        Host.Step(40);
        Assert.True(VehicleTouchControls.Gas.Pressed);
        Assert.True(VehicleTouchControls.Left.Pressed);
        Assert.Equal(1f, _car.AppliedInputs.Throttle);
        Assert.True(_car.AppliedInputs.Steer < -0.9f, $"steer {_car.AppliedInputs.Steer}");

        Up(1);
        Assert.False(VehicleTouchControls.Gas.Pressed);
        Assert.True(VehicleTouchControls.Left.Pressed);
        Up(2);
        Assert.False(VehicleTouchControls.Left.Pressed);
    }

    [Fact]
    public void AHiddenButtonIsNotDrawnAndTakesNoTouchUntilShownAgain()
    {
        // Taken while the button is showing, because the same point is touched both while it is
        // hidden and once it is back.
        var at = Centre(_view.Brake);
        VehicleTouchControls.Brake.Hide();
        Host.Step();
        Assert.False(_view.Brake!.SceneObject.ActiveInHierarchy);
        Assert.True(_view.Gas!.SceneObject.ActiveInHierarchy);
        Down(1, at);
        Host.Step(10);
        Assert.False(VehicleTouchControls.Brake.Pressed);
        Assert.False(UiEvents.IsTouchTakenByUi(1));
        Assert.Equal(0f, _car.AppliedInputs.Brake);
        Up(1);

        VehicleTouchControls.Brake.Show();
        Host.Step();
        Down(1, at);
        Assert.True(VehicleTouchControls.Brake.Pressed);
        // Hiding a held button lets go of it.
        VehicleTouchControls.Brake.Hide();
        Host.Step();
        Assert.False(VehicleTouchControls.Brake.Pressed);
        Assert.False(_view.Brake.IsPressed);
        Up(1);
    }

    [Fact]
    public void ChangingTheInputModeSwapsTheControlsAtOnce()
    {
        (VehicleInputMode Mode, bool Arrows, bool Wheel, bool Stick)[] table =
        [
            (VehicleInputMode.SteeringWheel, false, true, false),
            (VehicleInputMode.Joystick, false, false, true),
            (VehicleInputMode.Gyro, false, false, false),
            (VehicleInputMode.TouchScreen, true, false, false),
        ];
        Assert.True(_view.Left!.SceneObject.ActiveInHierarchy);
        Down(2, Centre(_view.Left));
        Assert.True(VehicleTouchControls.Left.Pressed);
        // No Host.Step runs in this loop, so the view has to swap its controls during SetInputMode
        // itself. Finger 2 stays down throughout, and the last row brings the arrows back under
        // it: a finger already down must not press a button that reappears.
        foreach (var (mode, arrows, wheel, stick) in table)
        {
            VehicleSettings.SetInputMode(mode);
            Assert.Equal(mode, _view.Mode);
            Assert.Equal(arrows, _view.Left!.SceneObject.ActiveInHierarchy);
            Assert.Equal(arrows, _view.Right!.SceneObject.ActiveInHierarchy);
            Assert.Equal(wheel, _view.SteeringWheel!.SceneObject.ActiveInHierarchy);
            Assert.Equal(stick, _view.Joystick!.SceneObject.ActiveInHierarchy);
            Assert.True(_view.Gas!.SceneObject.ActiveInHierarchy);
            Assert.True(_view.Brake!.SceneObject.ActiveInHierarchy);
            Assert.True(_view.Handbrake!.SceneObject.ActiveInHierarchy);
            // The held arrow went away with its layout, and let go.
            Assert.False(VehicleTouchControls.Left.Pressed);
        }
        Up(2);

        // Turning this setting off hides the pedals too, which none of the input modes does.
        VehicleSettings.MobileControllerEnabled = false;
        Host.Step();
        Assert.False(_view.Gas!.SceneObject.ActiveInHierarchy);
        Assert.False(_view.Left!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void InGyroModeTheMouseAcrossTheScreenTiltsAndThePedalsStillWork()
    {
        VehicleSettings.SetInputMode(VehicleInputMode.Gyro);
        // Tilt is measured from the middle of the screen: 960 of 1280 pixels gives 960 / 1280 * 2
        // - 1 = 0.5. The mouse is only moved, not pressed, and the finger on the gas is a separate
        // touch that leaves the tilt alone.
        Host.Input.MoveMouse(new Vector2(1280f * 0.75f, 100f));
        Down(1, Centre(_view.Gas));
        Host.Step(20);
        Assert.Equal(0.5f, VehicleTouchControls.Tilt, 3);
        Assert.Equal(0.5f, _car.AppliedInputs.Steer, 3);
        Assert.Equal(1f, _car.AppliedInputs.Throttle);
        Up(1);
    }

    [Fact]
    public void TurningTheWheelSteersInProportionAndItReturnsToTheCentreWhenLetGo()
    {
        VehicleSettings.SetInputMode(VehicleInputMode.SteeringWheel);
        Host.Step();
        var wheel = _view.SteeringWheel!;
        var c = wheel.Rect.ScreenCenter;
        var r = wheel.Rect.ScreenRect.Width * 0.4f;
        // Screen y grows downwards, hence the minus before the cosine: At(0) is r above the centre
        // and At(90) is r to its right.
        Vector2 At(float clockwiseFromTop) => c + r * new Vector2(MathF.Sin(clockwiseFromTop * MathX.Deg2Rad), -MathF.Cos(clockwiseFromTop * MathX.Deg2Rad));

        Down(1, At(0f));
        // The finger takes hold at the top, so its position and its travel are the same number: at
        // 60 degrees the wheel reads 60, and the control value is that share of MaxAngle.
        Move(1, At(30f));
        Move(1, At(60f));
        Assert.Equal(60f, wheel.Angle, 1);
        Assert.Equal(60f / wheel.MaxAngle, VehicleTouchControls.SteeringWheel, 3);
        Host.Step(2);
        Assert.Equal(60f / wheel.MaxAngle, _car.AppliedInputs.Steer, 3);
        Move(1, At(30f));
        Move(1, At(-10f));
        Move(1, At(-30f));
        Assert.Equal(-30f / wheel.MaxAngle, VehicleTouchControls.SteeringWheel, 3);
        // Past full lock it stops at full lock.
        for (var a = -60f; a >= -200f; a -= 30f) Move(1, At(a));
        // The loop's last move is to -180, since -210 would pass its limit, so the exact -1 also
        // needs a MaxAngle of no more than 180.
        Assert.Equal(-1f, VehicleTouchControls.SteeringWheel);
        Assert.Equal(-1f, _car.AppliedInputs.Steer);
        // A held wheel stays where it was left.
        Host.Step(20);
        Assert.Equal(-1f, VehicleTouchControls.SteeringWheel);
        // The rim drawn turns with it (anticlockwise on screen: positive Z in y-up layout space).
        Assert.Equal(wheel.MaxAngle, wheel.Rim!.Transform.LocalEulerAngles.Z, 1);

        Up(1);
        Host.Step(30);
        Assert.Equal(0f, wheel.Angle);
        Assert.Equal(0f, VehicleTouchControls.SteeringWheel);
        Assert.Equal(0f, _car.AppliedInputs.Steer);
    }

    [Fact]
    public void TheMouseTurnsTheWheelToo()
    {
        VehicleSettings.SetInputMode(VehicleInputMode.SteeringWheel);
        Host.Step();
        var wheel = _view.SteeringWheel!;
        var c = wheel.Rect.ScreenCenter;
        var r = wheel.Rect.ScreenRect.Width * 0.4f;
        // The pointer goes from the top to the upper right corner and then to the right: 0, 45 and
        // 90 degrees. The corner is 1.41 * r from the centre, about 0.57 of the width, so the drag
        // has to go on by angle even when the pointer is outside the circle.
        Host.Input.MoveMouse(c - new Vector2(0f, r));
        Host.Step();
        Host.Input.PressMouseButton();
        Host.Step();
        Host.Input.MoveMouse(c + new Vector2(r, -r));
        Host.Step();
        Host.Input.MoveMouse(c + new Vector2(r, 0f));
        Host.Step();
        Assert.Equal(90f, wheel.Angle, 1);
        Host.Input.ReleaseMouseButton();
        Host.Step(30);
        Assert.Equal(0f, VehicleTouchControls.SteeringWheel);
    }

    [Fact]
    public void TheStickSteersAndPedalsInProportionAndSpringsBackWhenLetGo()
    {
        VehicleSettings.SetInputMode(VehicleInputMode.Joystick);
        Host.Step();
        var stick = _view.Joystick!;
        var c = stick.Rect.ScreenCenter;
        var r = stick.Rect.ScreenRect.Width * 0.5f;
        // With a dead zone of 0.1 on each axis, 0.55 of the radius gives half.
        (Vector2 Offset, Vector2 Expected)[] table =
        [
            (new Vector2(0.55f, 0f), new Vector2(0.5f, 0f)),
            (new Vector2(-0.55f, 0f), new Vector2(-0.5f, 0f)),
            (new Vector2(0.05f, -0.55f), new Vector2(0f, 0.5f)),
            (new Vector2(0f, 3f), new Vector2(0f, -1f)),
        ];
        Down(1, c);
        Assert.Equal(Vector2.Zero, VehicleTouchControls.Joystick);
        // The first row works out as (0.55 - 0.1) / (1 - 0.1) = 0.5, while 0.05 lies within the
        // dead zone and gives 0. Offsets have y downwards and the stick's Y is up, so -0.55
        // becomes 0.5, and 3 radii down is cut to -1.
        foreach (var (offset, expected) in table)
        {
            Move(1, c + offset * r);
            Assert.Equal(expected.X, VehicleTouchControls.Joystick.X, 3);
            Assert.Equal(expected.Y, VehicleTouchControls.Joystick.Y, 3);
        }
        // Right and up together: the offset is 0.78 radii long, still inside the circle, so
        // neither axis is cut. X feeds the steering and positive Y the throttle.
        Move(1, c + new Vector2(0.55f, -0.55f) * r);
        Host.Step(2);
        Assert.Equal(0.5f, _car.AppliedInputs.Steer, 3);
        Assert.Equal(0.5f, _car.AppliedInputs.Throttle, 3);
        // The knob is placed in layout units with y up, so its y sign is the opposite of the touch
        // offset's. It follows the raw 0.55 without the dead zone, as a share of the layout radius
        // scaled by KnobTravel.
        var knob = new Vector2(0.55f, 0.55f) * VehicleTouchControlsView.JoystickDiameter * 0.5f * stick.KnobTravel;
        Assert.True(Vector2.Distance(knob, stick.Knob!.AnchoredPosition) < 1f, $"knob at {stick.Knob.AnchoredPosition}");

        Up(1);
        Assert.Equal(Vector2.Zero, VehicleTouchControls.Joystick);
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
        Host.Step(2);
        Assert.Equal(0f, _car.AppliedInputs.Steer);
        Assert.Equal(0f, _car.AppliedInputs.Throttle);
    }

    [Fact]
    public void AViewBuiltIntoATemplateWorksInEachCopy()
    {
        var template = UiBuilder.Canvas("HUD template", 5, template: true);
        VehicleTouchControlsView.Create(template);
        var copy = Objects.Instantiate(template.SceneObject).GetComponentInChildren<VehicleTouchControlsView>()!;
        Host.Step();
        Assert.NotSame(_view.Gas, copy.Gas);
        Assert.True(copy.Gas!.Transform.IsChildOf(copy.Transform));
        // The template's copy sorts above the first canvas: its gas pedal takes the touch.
        Down(1, Centre(copy.Gas));
        Assert.True(copy.Gas.IsPressed);
        // The pressed state is not kept per view: a press on the copy's pedal lands in the same
        // static Gas model.
        Assert.True(VehicleTouchControls.Gas.Pressed);
        Up(1);
        Assert.False(VehicleTouchControls.Gas.Pressed);
        VehicleSettings.SetInputMode(VehicleInputMode.Joystick);
        Assert.True(copy.Joystick!.SceneObject.ActiveInHierarchy);
        Assert.True(copy.Joystick.Knob!.Transform.IsChildOf(copy.Joystick.Transform));
        Assert.False(copy.Left!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryLayoutFitsTheScreenWithoutControlsOverlapping(int width, int height)
    {
        SetScreen(width, height);
        foreach (var mode in Enum.GetValues<VehicleInputMode>())
        {
            VehicleSettings.SetInputMode(mode);
            Host.Step();
            var rects = new List<(string Name, Rect Rect)>();
            foreach (var b in new[] { _view.Gas, _view.Brake, _view.Handbrake, _view.Left, _view.Right })
                if (b!.SceneObject.ActiveInHierarchy) rects.Add((b.Name, b.Rect.ScreenRect));
            if (_view.SteeringWheel!.SceneObject.ActiveInHierarchy) rects.Add(("wheel", _view.SteeringWheel.Rect.ScreenRect));
            if (_view.Joystick!.SceneObject.ActiveInHierarchy) rects.Add(("stick", _view.Joystick.Rect.ScreenRect));
            // Gas, brake and handbrake show in every mode; the arrows add two, and the wheel or
            // the stick adds one.
            Assert.Equal(mode == VehicleInputMode.Gyro ? 3 : mode == VehicleInputMode.TouchScreen ? 5 : 4, rects.Count);
            foreach (var (name, r) in rects)
            {
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{mode}: {name} at {r} leaves the screen");
                // Big enough to hit with a thumb: at least 80 pixels across at 720 lines.
                Assert.True(MathF.Min(r.Width, r.Height) >= 80f * height / 720f, $"{mode}: {name} is only {r.Width}x{r.Height}");
                // Down in the bottom half, out of the way of the view ahead.
                Assert.True(r.Y > height * 0.4f, $"{mode}: {name} reaches up to {r.Y}");
            }
            // Starting j after i compares each pair once and never a control with itself; five
            // controls make ten pairs.
            for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{mode}: {rects[i].Name} overlaps {rects[j].Name}");
        }
    }

    /// <summary>
    /// Strict comparisons let edges touch: a control ending at x = 100 does not overlap one that
    /// starts at 100.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
