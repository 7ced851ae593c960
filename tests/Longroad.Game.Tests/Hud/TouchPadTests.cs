/*
 * Checks how touches, the mouse wheel and the gamepad stick turn into camera look and camera
 * distance. The first class puts a pad alone on half the window, so that touches can start on or
 * off it; the second uses the HUD's own pad to check how it shares the screen with other controls.
 * Tests place or move a touch and step the host after each change, because the pad compares
 * positions from frame to frame. What it writes to the virtual mouse can be read one step later
 * still.
 */
using System.Numerics;
using Longroad.Engine.Input;
using Longroad.Engine.UI;
using Longroad.Game.Vehicle.Input;

namespace Longroad.Game.Tests.Hud;

public sealed class TouchPadTests : HudTestBase
{
    private readonly OnScreenTouchPad _pad;

    /// <summary>
    /// With the window 1280 wide, the pad covers x from 640 up: a touch at 900 starts on it, one at
    /// 100 does not.
    /// </summary>
    public TouchPadTests()
    {
        Host.Input.TouchscreenPresent = true;
        var canvas = UiBuilder.Canvas("Pad Canvas");
        // The right half of the 1280×720 window.
        var node = UiBuilder.Node(canvas, "Pad").Stretch(new Vector2(0.5f, 0f), Vector2.One);
        _pad = node.SceneObject.AddComponent<OnScreenTouchPad>();
        Host.Step();
    }

    // What the pad wrote last frame: written values reach the control with the next input update.
    private Vector2 Delta
    {
        // Reading this property advances the host by one frame, so a second read describes a later
        // frame, not the same movement.
        get
        {
            Host.Step();
            return InputSystem.ReadControl("<VirtualMouse>/delta");
        }
    }

    /// <summary>
    /// Sets two fingers level with each other around the window's centre. The step between placing
    /// and moving them lets the pad record the first spacing; without it there would be no change
    /// to measure. The fingers stay down afterwards, and callers build on that.
    /// </summary>
    private void Pinch(float fromDistance, float toDistance, int idA = 1, int idB = 2)
    {
        var c = new Vector2(640f, 360f);
        Host.Input.BeginTouch(idA, c - new Vector2(fromDistance / 2f, 0f));
        Host.Input.BeginTouch(idB, c + new Vector2(fromDistance / 2f, 0f));
        Host.Step();
        Host.Input.MoveTouch(idA, c - new Vector2(toDistance / 2f, 0f));
        Host.Input.MoveTouch(idB, c + new Vector2(toDistance / 2f, 0f));
        Host.Step();
    }

    /// <summary>
    /// The distance starts at 15 and changes by 0.01 per pixel against the spread, held between 5
    /// and 20. From 200 to 700 gives 15 - 5 = 10; from 200 to 1700 would give 0 and stops at 5;
    /// from 600 to 300 gives 18.
    /// </summary>
    [Theory]
    [InlineData(200f, 700f, 10f)]
    [InlineData(200f, 1700f, 5f)]
    [InlineData(700f, 200f, 20f)]
    [InlineData(600f, 300f, 18f)]
    public void PinchingSetsTheChaseCameraDistanceWithinItsLimits(float from, float to, float distance)
    {
        Game.IsDriving = true;
        Pinch(from, to);
        Assert.Equal(distance, Game.CameraDistance!.Value, 3);
        Assert.Equal(distance, _pad.distance, 3);
    }

    [Fact]
    public void AThirdFingerOrWalkingStopsTheZoom()
    {
        Game.IsDriving = true;
        Pinch(200f, 300f);
        Assert.Equal(14f, _pad.distance, 3);
        Host.Input.BeginTouch(3, new Vector2(100f, 100f));
        Host.Step();
        // Finger 1 moves far enough to change the distance by several units, but with three
        // fingers down nothing may happen.
        Host.Input.MoveTouch(1, new Vector2(100f, 360f));
        Host.Step();
        Assert.Equal(14f, _pad.distance, 3);

        Host.Input.EndTouch(3);
        Host.Step();
        Host.Step();
        // With the third finger lifted, two are left and could pinch again, so it is walking alone
        // that must stop the zoom now.
        Game.IsDriving = false;
        Host.Input.MoveTouch(1, new Vector2(0f, 360f));
        Host.Step();
        Assert.Equal(14f, _pad.distance, 3);
    }

    [Fact]
    public void AFingerThatStartsOnThePadDragsTheLookControlWhereverItGoes()
    {
        using var input = new PlayerInput();
        // The camera's virtual mouse binding belongs to the Mobile scheme, so the action would not
        // hear the pad under the keyboard scheme.
        input.asset.SetActiveControlScheme(PlayerInput.MobileScheme);
        input.Enable();

        Host.Input.BeginTouch(1, new Vector2(900f, 300f));
        Host.Step();
        Assert.True(_pad.haveTouch);
        Assert.Equal(1, _pad.currentTouch);
        Host.Input.MoveTouch(1, new Vector2(880f, 310f));
        Host.Step();
        // The delta is the movement since the previous frame in pixels: 880 - 900 = -20 and 310 -
        // 300 = 10.
        Assert.Equal(new Vector2(-20f, 10f), Delta);
        // Off the pad it still drives it.
        Host.Input.MoveTouch(1, new Vector2(200f, 310f));
        Host.Step();
        Assert.Equal(new Vector2(-680f, 0f), Delta);
        // Delta has already stepped the host, so the action is read in the same frame as the
        // control.
        Assert.Equal(new Vector2(-680f, 0f), input.CameraMovement.ReadVector2());

        Host.Input.EndTouch(1);
        Host.Step();
        Host.Step();
        Assert.False(_pad.haveTouch);
        Assert.Equal(Vector2.Zero, Delta);
    }

    [Fact]
    public void OnlyTheTrackedFingerDrivesThePad()
    {
        // A finger that starts off the pad never drives it, even on it.
        Host.Input.BeginTouch(1, new Vector2(100f, 300f));
        Host.Step();
        Host.Input.MoveTouch(1, new Vector2(900f, 300f));
        Host.Step();
        // This move lies wholly on the pad, so a finger adopted on entering it would now give a
        // delta of 50.
        Host.Input.MoveTouch(1, new Vector2(950f, 300f));
        Host.Step();
        Assert.False(_pad.haveTouch);
        Assert.Equal(Vector2.Zero, Delta);

        // Finger 1 is still down, but being untracked it does not keep finger 2 from taking the
        // pad.
        Host.Input.BeginTouch(2, new Vector2(1000f, 400f));
        Host.Step();
        Assert.Equal(2, _pad.currentTouch);
        Host.Input.BeginTouch(3, new Vector2(1100f, 400f));
        Host.Step();
        // Finger 3 also started on the pad; its 50 pixels must neither take over from finger 2 nor
        // add to its delta.
        Host.Input.MoveTouch(3, new Vector2(1150f, 400f));
        Host.Step();
        Assert.Equal(2, _pad.currentTouch);
        Assert.Equal(Vector2.Zero, Delta);
        Host.Input.MoveTouch(2, new Vector2(1010f, 400f));
        Host.Step();
        Assert.Equal(new Vector2(10f, 0f), Delta);
    }

    [Fact]
    public void TheMouseWheelZoomsWhileDriving()
    {
        // On foot the wheel is ignored and the distance stays at its starting 15.
        Host.Input.Scroll(2f);
        Host.Step();
        Assert.Equal(15f, _pad.distance);
        Game.IsDriving = true;
        Host.Input.Scroll(2f);
        Host.Step();
        Assert.Equal(13f, _pad.distance, 3);
        Assert.Equal(13f, Game.CameraDistance!.Value, 3);
        // One unit of scroll is one unit of distance: 13 + 30 would be 43 and is held at 20.
        Host.Input.Scroll(-30f);
        Host.Step();
        Assert.Equal(20f, _pad.distance, 3);

        // The pad's right stick does the same at a steady rate.
        Host.Input.ConnectGamepad();
        Host.Input.RightStick = new Vector2(0f, 1f);
        Host.StepSeconds(1f);
        Host.Input.RightStick = Vector2.Zero;
        // A second of full stick brings the camera from 20 to about 12, some 8 units; the range
        // allows for the length of the frames.
        Assert.InRange(_pad.distance, 11.5f, 12.5f);
        Assert.Equal(_pad.distance, Game.CameraDistance!.Value, 3);
    }
}

/// <summary>The look pad as the HUD lays it out: the whole window, at any size, minus what the UI takes.</summary>
public sealed class HudLookAreaTests : HudTestBase
{
    /// <summary>
    /// Steps once before reading, since the control shows the pad's value only after the next input
    /// update.
    /// </summary>
    private Vector2 LookDelta()
    {
        Host.Step();
        return InputSystem.ReadControl("<VirtualMouse>/delta");
    }

    [Fact]
    public void DraggingAnOptionsSliderLeavesTheCameraStill()
    {
        var hud = OpenHud();
        var pad = Engine.Scene.Objects.FindFirst<OnScreenTouchPad>()!;
        hud.OptionPanelInit();
        // Waits for the opening animation, so that the slider's centre is measured where it comes
        // to rest.
        Host.StepSeconds(0.5f);
        var slider = hud.soundSettingSlider!;
        var start = slider.Rect.ScreenCenter;
        var before = slider.Value;

        Host.Input.BeginTouch(1, start);
        Host.Step();
        Host.Input.MoveTouch(1, start - new Vector2(150f, 0f));
        Host.Step();
        Assert.False(pad.haveTouch);
        Assert.Equal(Vector2.Zero, LookDelta());
        // Proves that the drag did reach the slider; otherwise a touch that hit nothing would also
        // leave the camera still.
        Assert.NotEqual(before, slider.Value);
        Host.Input.EndTouch(1);
        Host.Step(2);
    }

    /// <summary>
    /// At 1920×1080 the point at x = 1500 lies outside the first window's 1280, so it works only if
    /// the pad grew with the window. The points at 150 and 200 show that the left side counts too.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 150f, 360f)]
    [InlineData(1920, 1080, 1500f, 650f)]
    [InlineData(1920, 1080, 200f, 400f)]
    public void LookingWorksAnywhereOnTheWorldAfterAResize(int width, int height, float x, float y)
    {
        OpenHud();
        var pad = Engine.Scene.Objects.FindFirst<OnScreenTouchPad>()!;
        Engine.Hosting.App.ScreenWidth = width;
        Engine.Hosting.App.ScreenHeight = height;
        // The size changes after the HUD was built, and the layout gets a frame to follow before
        // the touch begins.
        Host.Step();
        var at = new Vector2(x, y);
        // Guards the test's own data: a control under the point would take the touch and make the
        // pad look broken.
        Assert.False(UiEvents.IsPointerOverUi(at), "the test point lies on a HUD control");

        Host.Input.BeginTouch(1, at);
        Host.Step();
        Assert.True(pad.haveTouch);
        Host.Input.MoveTouch(1, at + new Vector2(-30f, 12f));
        Host.Step();
        // The delta is in window pixels and is not scaled by the resize: the same movement gives
        // the same value at both sizes.
        Assert.Equal(new Vector2(-30f, 12f), LookDelta());
        Host.Input.EndTouch(1);
        Host.Step(2);
    }
}
