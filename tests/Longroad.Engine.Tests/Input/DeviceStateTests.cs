/*
 * Drives the static InputSystem from a scripted backend and checks what the keyboard, mouse,
 * gamepad and touch state reads after each poll. Most tests follow one rhythm: change Backend,
 * call Frame() so that InputSystem.Update polls it, then read the device, so each assertion
 * describes the state as of the last poll. One test works a level lower and passes a
 * PointerEventLog through a FingerTracker into an InputSnapshot by hand. The base class resets the
 * engine before and after each test, so no test can build on another's input.
 */
using System.Numerics;
using Longroad.Engine.Input;

namespace Longroad.Engine.Tests.Input;

public sealed class DeviceStateTests : InputTestBase
{
    [Fact]
    public void KeyEdgesLastExactlyOneFrame()
    {
        // (held before, held now) -> (down, pressed this frame, released this frame)
        Backend.PressKey(Key.W);
        Frame();
        Assert.True(InputSystem.Keyboard.IsDown(Key.W));
        Assert.True(InputSystem.Keyboard.WasPressedThisFrame(Key.W));
        Assert.False(InputSystem.Keyboard.WasReleasedThisFrame(Key.W));

        // Nothing changed in the backend, so the key still reads down and just the press edge
        // expires.
        Frame();
        Assert.True(InputSystem.Keyboard.IsDown(Key.W));
        Assert.False(InputSystem.Keyboard.WasPressedThisFrame(Key.W));

        Backend.ReleaseKey(Key.W);
        Frame();
        Assert.False(InputSystem.Keyboard.IsDown(Key.W));
        Assert.True(InputSystem.Keyboard.WasReleasedThisFrame(Key.W));
        Assert.False(InputSystem.Keyboard.WasPressedThisFrame(Key.W));

        Frame();
        Assert.False(InputSystem.Keyboard.WasReleasedThisFrame(Key.W));
        Assert.False(InputSystem.Keyboard.AnyKeyDown);
    }

    [Fact]
    public void KeysAreIndependent()
    {
        Backend.PressKey(Key.A);
        Frame();
        // A stays held while Space goes down a frame later; edges have to be worked out per key,
        // or A would look newly pressed too.
        Backend.PressKey(Key.Space);
        Frame();
        Assert.False(InputSystem.Keyboard.WasPressedThisFrame(Key.A));
        Assert.True(InputSystem.Keyboard.WasPressedThisFrame(Key.Space));
        Assert.True(InputSystem.Keyboard.IsDown(Key.A));
        Assert.True(InputSystem.Keyboard.AnyKeyDown);
    }

    /// <summary>
    /// A comma in the script ends a poll and a space separates events inside one. In "hold, release
    /// press" the second poll starts and ends with the button down, yet U must show for a frame
    /// before D returns, giving DUD.
    /// </summary>
    [Theory]
    // What happened between polls, oldest first, and the button's state over the following frames.
    [InlineData("click", "DU")]
    [InlineData("click click", "DU")]
    [InlineData("hold, release press", "DUD")]
    [InlineData("hold, release press release", "DUDU")]
    [InlineData("hold, release", "DU")]
    public void MouseButtonsKeepEveryPressShorterThanAFrame(string script, string expected)
    {
        var seen = new System.Text.StringBuilder();
        foreach (string poll in script.Split(", "))
        {
            foreach (string what in poll.Split(' '))
            {
                // Any word other than click, hold or press falls through to a release, so a
                // misspelt script word would not be caught here.
                if (what == "click") Backend.ClickMouseButton();
                else if (what == "hold" || what == "press") Backend.PressMouseButton();
                else Backend.ReleaseMouseButton();
            }
            Frame();
            seen.Append(InputSystem.Mouse.IsDown(MouseButton.Left) ? 'D' : 'U');
        }
        // Events squeezed into one poll can need more frames to play out, so idle frames run until
        // there is one letter per expected frame. "click" gives D from its only poll and U from
        // one extra frame.
        while (seen.Length < expected.Length)
        {
            Frame();
            seen.Append(InputSystem.Mouse.IsDown(MouseButton.Left) ? 'D' : 'U');
        }
        Assert.Equal(expected, seen.ToString());
    }

    [Fact]
    public void FingersFromWindowEventsBeginAndEndEvenWithinOnePoll()
    {
        var events = new PointerEventLog();
        var fingers = new FingerTracker();
        var snapshot = new InputSnapshot();
        var window = new Vector2(1000f, 500f);

        // A tap that came and went, and a finger that stays down and moves.
        events.Finger(7, RawTouchState.Down, new Vector2(0.5f, 0.5f));
        // Down and Up arrive before the same Report, which must still list the finger, with its
        // last state.
        events.Finger(7, RawTouchState.Up, new Vector2(0.5f, 0.5f));
        events.Finger(9, RawTouchState.Down, new Vector2(0.1f, 0.2f));
        // A null state is a move without a change of contact: finger 9 stays Down and just its
        // position changes.
        events.Finger(9, null, new Vector2(0.2f, 0.2f));
        fingers.Report(events, window, snapshot);
        Assert.Equal(2, snapshot.TouchCount);
        Assert.Equal(RawTouchState.Up, snapshot.GetTouchState(0));
        // Event positions are fractions of the window and Report scales them: 0.5 * 1000 = 500 and
        // 0.5 * 500 = 250.
        Assert.Equal(new Vector2(500f, 250f), snapshot.GetTouchPosition(0));
        Assert.Equal(RawTouchState.Down, snapshot.GetTouchState(1));
        Assert.Equal(new Vector2(200f, 100f), snapshot.GetTouchPosition(1));
        Assert.NotEqual(snapshot.GetTouchId(0), snapshot.GetTouchId(1));
        // Both fingers were reported, but 7 has already lifted, so 9 is the one still tracked.
        Assert.Equal(1, fingers.Count);

        // The same raw id coming down again later is a new touch; losing focus cancels what is held.
        events.Clear();
        snapshot.Clear();
        int held = 0;
        events.Finger(7, RawTouchState.Down, new Vector2(0.9f, 0.9f));
        fingers.Report(events, window, snapshot);
        for (int i = 0; i < snapshot.TouchCount; i++) held = Math.Max(held, snapshot.GetTouchId(i));
        // Raw ids would give at least 7 here. A highest id of 3 fits touches numbered as they
        // appear: two before, and this one.
        Assert.Equal(3, held);
        snapshot.Clear();
        // Finger 9 and the new touch on raw id 7 are both still held, hence two entries, after
        // which nothing is tracked.
        fingers.CancelAll(window, snapshot);
        Assert.Equal(2, snapshot.TouchCount);
        Assert.Equal(RawTouchState.Canceled, snapshot.GetTouchState(0));
        Assert.Equal(0, fingers.Count);
    }

    [Fact]
    public void MouseReportsPositionDeltaButtonsAndWheel()
    {
        Backend.MoveMouse(new Vector2(100, 50));
        Frame();
        // The first frame has nothing to measure movement from.
        Assert.Equal(new Vector2(100, 50), InputSystem.Mouse.Position);
        Assert.Equal(Vector2.Zero, InputSystem.Mouse.Delta);

        Backend.MoveMouseBy(new Vector2(5, -3));
        Backend.PressMouseButton(MouseButton.Right);
        Backend.Scroll(2);
        Frame();
        Assert.Equal(new Vector2(5, -3), InputSystem.Mouse.Delta);
        Assert.True(InputSystem.Mouse.WasPressedThisFrame(MouseButton.Right));
        Assert.False(InputSystem.Mouse.IsDown(MouseButton.Left));
        Assert.Equal(2f, InputSystem.Mouse.Scroll.Y);

        Backend.ReleaseMouseButton(MouseButton.Right);
        Frame();
        // Delta and Scroll cover a single frame, so a poll without movement or scrolling brings
        // them back to zero.
        Assert.Equal(Vector2.Zero, InputSystem.Mouse.Delta);
        Assert.Equal(0f, InputSystem.Mouse.Scroll.Y);
        Assert.True(InputSystem.Mouse.WasReleasedThisFrame(MouseButton.Right));
    }

    [Fact]
    public void GamepadReadsZeroUntilConnectedAndClampsSticks()
    {
        // Stick and button are set before the pad connects, to show that the values are masked
        // until then.
        Backend.LeftStick = new Vector2(0.5f, 1f);
        Backend.PressGamepadButton(GamepadButton.South);
        Frame();
        Assert.False(InputSystem.Gamepad.IsConnected);
        Assert.Equal(Vector2.Zero, InputSystem.Gamepad.LeftStick);
        Assert.False(InputSystem.Gamepad.IsDown(GamepadButton.South));

        Backend.ConnectGamepad();
        Backend.RightStick = new Vector2(3f, -2f);
        Backend.LeftTrigger = 0.25f;
        Backend.PressGamepadButton(GamepadButton.DpadLeft);
        Frame();
        Assert.True(InputSystem.Gamepad.IsConnected);
        Assert.Equal(new Vector2(0.5f, 1f), InputSystem.Gamepad.LeftStick);
        // Each axis is clamped on its own, so (3, -2) becomes (1, -1). The left stick's (0.5, 1)
        // is longer than 1 and still passes unchanged, so there is no clamp to the unit circle.
        Assert.Equal(new Vector2(1f, -1f), InputSystem.Gamepad.RightStick);
        Assert.Equal(0.25f, InputSystem.Gamepad.LeftTrigger);
        Assert.Equal(new Vector2(-1f, 0f), InputSystem.Gamepad.Dpad);
        // South went down while the pad was absent and read as up, so the first connected poll
        // counts it as a new press.
        Assert.True(InputSystem.Gamepad.WasPressedThisFrame(GamepadButton.South));

        Backend.DisconnectGamepad();
        Frame();
        Assert.Equal(Vector2.Zero, InputSystem.Gamepad.LeftStick);
        // The script never releases South; losing the pad is what produces the release edge.
        Assert.True(InputSystem.Gamepad.WasReleasedThisFrame(GamepadButton.South));
    }

    [Fact]
    public void RumbleDoesNothingWithoutAPadAndResetsWhenThePadGoes()
    {
        Frame();
        InputSystem.Gamepad.SetRumble(0.5f, 0.5f);
        Assert.Equal(0, Backend.RumbleCalls);
        Assert.Equal(0f, InputSystem.Gamepad.RumbleLow);

        Backend.ConnectGamepad();
        Frame();
        InputSystem.Gamepad.SetRumble(0.3f, 2f);
        Assert.Equal(1, Backend.RumbleCalls);
        Assert.Equal(0.3f, Backend.RumbleLow);
        // High was asked for as 2 and reaches the backend clamped to 1.
        Assert.Equal(1f, Backend.RumbleHigh);

        Backend.DisconnectGamepad();
        Frame();
        Assert.Equal(0f, InputSystem.Gamepad.RumbleHigh);
        InputSystem.Gamepad.SetRumble(1f, 1f);
        // The count is still 1: the call made without a pad was dropped before the backend.
        Assert.Equal(1, Backend.RumbleCalls);
    }

    [Fact]
    public void AbsentDevicesAreReportedAbsent()
    {
        Backend.KeyboardPresent = false;
        Backend.MousePresent = false;
        Backend.PressKey(Key.A);
        Frame();
        Assert.False(InputSystem.IsDevicePresent(DeviceKind.Keyboard));
        Assert.False(InputSystem.IsDevicePresent(DeviceKind.Mouse));
        // The touchscreen is absent as well, since there is neither touch hardware nor a mouse to
        // stand in for it.
        Assert.False(InputSystem.IsDevicePresent(DeviceKind.Touchscreen));
        Assert.False(InputSystem.IsDevicePresent(DeviceKind.Gamepad));
        Assert.False(InputSystem.Keyboard.IsDown(Key.A));
    }

    [Fact]
    public void UpdateWithoutABackendLeavesEverythingIdle()
    {
        InputSystem.Reset();
        InputSystem.Update(Dt);
        Assert.False(InputSystem.IsInitialized);
        Assert.False(InputSystem.Keyboard.IsPresent);
        Assert.Equal(0, InputSystem.TouchCount);
        // There is no assertion after this call; the test passes if it returns without throwing.
        InputSystem.Gamepad.SetRumble(1f, 1f);
    }

    [Fact]
    public void SwitchingBackendsStartsDevicesAfreshButKeepsEnabledActions()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        set.Enable();
        Backend.PressKey(Key.Space);
        Frame();
        Assert.True(set.FindAction("Jump")!.IsPressed());

        var second = new ScriptedInputBackend();
        InputSystem.Initialize(second);
        // Read before any Frame(): Initialize itself has to drop the key state left by the first
        // backend.
        Assert.False(InputSystem.Keyboard.IsDown(Key.Space));
        Frame();
        Assert.True(set.Maps[0].Enabled);
        // Jump was pressed through the old backend, so the first poll of the new one, with Space
        // up, ends that press.
        Assert.True(set.FindAction("Jump")!.WasReleasedThisFrame());
        second.PressKey(Key.Space);
        Frame();
        Assert.True(set.FindAction("Jump")!.WasPressedThisFrame());
    }
}
