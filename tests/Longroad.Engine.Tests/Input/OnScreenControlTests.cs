/*
 * Checks controls written by code, as an on-screen stick or button would do, and how they reach
 * actions bound to the same control paths. A test writes a value by path or by resolved
 * ControlHandle, calls Frame(), then reads the action, because a write takes effect at the next
 * update. The value then holds until it is written again or released. Other tests cover how
 * written values combine with a real pad, which writes are rejected, and what a reset clears.
 */
using System.Numerics;
using Longroad.Engine.Input;

namespace Longroad.Engine.Tests.Input;

public sealed class OnScreenControlTests : InputTestBase
{
    private static ActionSet PadSet()
    {
        ActionSet set = ActionSet.FromJson(ActionSetFixtures.OneMap(
            """
            { "name": "Move", "type": "Value", "controlType": "Vector2" },
            { "name": "Jump", "type": "Button" }
            """,
            """
            { "action": "Move", "path": "<Gamepad>/leftStick", "groups": "Gamepad" },
            { "action": "Jump", "path": "<Gamepad>/buttonSouth", "groups": "Gamepad" }
            """));
        // The set is returned enabled, so a test can write and step at once; the caller owns it
        // and disposes it.
        set.Enable();
        return set;
    }

    [Fact]
    public void AnOnScreenStickReachesActionsFromTheNextUpdateUntilReleased()
    {
        using ActionSet set = PadSet();
        InputAction move = set.FindAction("Move")!;
        InputSystem.WriteControl("<Gamepad>/leftStick", new Vector2(0.5f, -0.5f));
        // No update has run since the write, so the action still reads its old value.
        Assert.Equal(Vector2.Zero, move.ReadVector2());
        Frame();
        Assert.Equal(new Vector2(0.5f, -0.5f), move.ReadVector2());
        Assert.Equal(0.5f, InputSystem.ReadControl("<Gamepad>/leftStick/x").X);
        // A direction reads as a positive amount: y is -0.5, so "down" gives 0.5.
        Assert.Equal(0.5f, InputSystem.ReadControl("<Gamepad>/leftStick/down").X);
        Frame();
        Assert.Equal(new Vector2(0.5f, -0.5f), move.ReadVector2()); // holds until written again

        InputSystem.ReleaseControl("<Gamepad>/leftStick");
        Frame();
        Assert.Equal(Vector2.Zero, move.ReadVector2());
        Assert.Equal(ActionPhase.Waiting, move.Phase);
    }

    [Fact]
    public void AnOnScreenButtonPressesAndReleasesAButtonAction()
    {
        using ActionSet set = PadSet();
        set.SetActiveControlScheme("Gamepad"); // on-screen writes need no real pad
        InputAction jump = set.FindAction("Jump")!;
        ControlHandle south = InputSystem.ResolveControl("<Gamepad>/buttonSouth");
        Assert.Equal(ControlType.Button, south.Type);

        InputSystem.WriteControl(south, 1f);
        Frame();
        Assert.True(jump.WasPressedThisFrame());
        Frame();
        Assert.True(jump.IsPressed());
        // Writing 0 releases the button just as well as ReleaseControl would.
        InputSystem.WriteControl(south, 0f);
        Frame();
        Assert.True(jump.WasReleasedThisFrame());
    }

    [Fact]
    public void APressAndReleaseInsideOneFrameStillShowsOnePressedFrame()
    {
        using ActionSet set = PadSet();
        InputAction jump = set.FindAction("Jump")!;
        // This frame settles the button as up, so the press that follows is a clear edge.
        Frame();
        InputSystem.WriteControl("<Gamepad>/buttonSouth", 1f);
        // The release comes before any update has seen the press. The press must still get its own
        // frame, with the release put off to the next.
        InputSystem.ReleaseControl("<Gamepad>/buttonSouth");
        Frame();
        Assert.True(jump.WasPressedThisFrame());
        Frame();
        Assert.True(jump.WasReleasedThisFrame());
    }

    [Fact]
    public void BesideARealPadTheLargerValueWins()
    {
        using ActionSet set = PadSet();
        InputAction move = set.FindAction("Move")!;
        Backend.ConnectGamepad();
        Backend.LeftStick = new Vector2(0f, 0.8f);
        InputSystem.WriteControl("<Gamepad>/leftStick", new Vector2(0.2f, 0f));
        Frame();
        // The longer vector wins whole, 0.8 against 0.2; merging per axis would have given (0.2,
        // 0.8).
        Assert.Equal(new Vector2(0f, 0.8f), move.ReadVector2());

        InputSystem.WriteControl("<Gamepad>/leftStick", new Vector2(-1f, 0f));
        Frame();
        Assert.Equal(new Vector2(-1f, 0f), move.ReadVector2());

        InputSystem.ReleaseControl("<Gamepad>/leftStick");
        Frame();
        // The pad's stick never moved, so its value shows again as soon as the written one is
        // released.
        Assert.Equal(new Vector2(0f, 0.8f), move.ReadVector2());
    }

    [Fact]
    public void ATouchPadWritingTheVirtualMouseDrivesCameraMovementInTheTouchScheme()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        set.SetActiveControlScheme("Mobile");
        set.Enable();
        InputAction look = set.FindAction("CameraMovement")!;
        Backend.MoveMouse(new Vector2(10, 10));
        Frame();
        // This movement of 50 is longer than the (-3, 7) written below, so it would win if the
        // scheme let it through.
        Backend.MoveMouseBy(new Vector2(50, 0)); // the real mouse is not part of the touch scheme

        ControlHandle pad = InputSystem.ResolveControl("<VirtualMouse>/delta");
        InputSystem.WriteControl(pad, new Vector2(-3, 7));
        Frame();
        Assert.Equal(new Vector2(-3, 7), look.ReadVector2());
        InputSystem.WriteControl(pad, Vector2.Zero);
        Frame();
        Assert.Equal(Vector2.Zero, look.ReadVector2());
    }

    [Fact]
    public void VirtualOnlyDevicesAppearOnceWritten()
    {
        Frame();
        Assert.False(InputSystem.IsDevicePresent(DeviceKind.Joystick));
        InputSystem.WriteControl("<Joystick>/stick", Vector2.UnitX);
        // The device counts as present straight after the write, without waiting for a Frame().
        Assert.True(InputSystem.IsDevicePresent(DeviceKind.Joystick));
        Assert.False(InputSystem.IsDevicePresent(DeviceKind.VirtualMouse));
    }

    [Fact]
    public void WritesAreCheckedAgainstTheControl()
    {
        Assert.Throws<ArgumentException>(() => InputSystem.WriteControl("<Gamepad>/leftStick", 1f));
        Assert.Throws<ArgumentException>(() => InputSystem.WriteControl("<Gamepad>/buttonSouth", Vector2.One));
        // The stick's x can be read by this path, but a write has to go to the whole stick.
        Assert.Throws<ArgumentException>(() => InputSystem.WriteControl("<Gamepad>/leftStick/x", 1f));
        var unknown = Assert.Throws<ArgumentException>(() => InputSystem.WriteControl("<Gamepad>/bigRedButton", 1f));
        Assert.Contains("<Gamepad>/bigRedButton", unknown.Message);
        Assert.Throws<ArgumentException>(() => InputSystem.WriteControl(default(ControlHandle), 1f));
        // The Try form answers false for a bad path where the writes above throw.
        Assert.False(InputSystem.TryResolveControl("nonsense", out _));
    }

    [Fact]
    public void ResetForgetsOnScreenValues()
    {
        InputSystem.WriteControl("<Gamepad>/rightTrigger", 1f);
        Frame();
        Assert.Equal(1f, InputSystem.ReadControl("<Gamepad>/rightTrigger").X);
        InputSystem.Reset();
        // The same backend is used again, so a zero afterwards shows that the written value lived
        // in InputSystem and went with the reset.
        InputSystem.Initialize(Backend);
        Frame();
        Assert.Equal(0f, InputSystem.ReadControl("<Gamepad>/rightTrigger").X);
    }
}
