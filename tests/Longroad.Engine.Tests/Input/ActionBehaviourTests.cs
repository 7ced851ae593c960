/*
 * Checks how input actions turn device state into values, phases and events: buttons, composites,
 * control schemes, tap and hold, enabling and disabling. A test sets keys, sticks or triggers on
 * Backend, and the actions take notice only when Frame advances the input by one update. Record
 * writes an action's events to a list, so their order and number can be compared as a whole. Where
 * a test gives Frame a time, that time drives the tap and hold clocks.
 */
using System.Numerics;
using Longroad.Engine.Input;

namespace Longroad.Engine.Tests.Input;

public sealed class ActionBehaviourTests : InputTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Call it before the input under test happens, since earlier events are not replayed. Repeated
    /// events appear as repeated entries, which lets the tests prove that nothing fired twice.
    /// </summary>
    private void Record(InputAction action)
    {
        action.Started += a => _events.Add("started");
        action.Performed += a => _events.Add("performed");
        action.Canceled += a => _events.Add("canceled");
    }

    /// <summary>
    /// Wraps the JSON fragments in a set with one map and enables it, so the actions listen from
    /// the next Frame on. The caller owns the set and disposes it.
    /// </summary>
    private static ActionSet Build(string actions, string bindings)
    {
        ActionSet set = ActionSet.FromJson(ActionSetFixtures.OneMap(actions, bindings));
        set.Enable();
        return set;
    }

    [Fact]
    public void ButtonActionEdgesAndEvents()
    {
        using ActionSet set = Build("""{ "name": "Jump", "type": "Button" }""",
            """{ "action": "Jump", "path": "<Keyboard>/space" }""");
        InputAction jump = set.FindAction("Jump")!;
        Record(jump);
        Frame();
        Assert.False(jump.IsPressed());

        Backend.PressKey(Key.Space);
        Frame();
        Assert.True(jump.WasPressedThisFrame());
        Assert.True(jump.IsPressed());
        Assert.Equal(1f, jump.ReadValue<float>());
        Assert.True(jump.ReadValue<bool>());
        Assert.Equal(ActionPhase.Performed, jump.Phase);
        // A plain button starts and performs in the same frame, with no wait between the two.
        Assert.Equal(new[] { "started", "performed" }, _events);

        Frame();
        // The edge lasts one frame, while IsPressed stays true for as long as the key is down.
        Assert.False(jump.WasPressedThisFrame());
        Assert.True(jump.IsPressed());

        Backend.ReleaseKey(Key.Space);
        Frame();
        Assert.True(jump.WasReleasedThisFrame());
        Assert.False(jump.IsPressed());
        Assert.Equal(ActionPhase.Waiting, jump.Phase);
        Assert.Equal(new[] { "started", "performed", "canceled" }, _events);
    }

    [Fact]
    public void KeyboardCompositeGivesAVectorWithinTheUnitCircle()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        set.Enable();
        InputAction move = set.FindAction("CharacterMovement")!;
        Record(move);

        Backend.PressKey(Key.W);
        Frame();
        Assert.Equal(new Vector2(0, 1), move.ReadVector2());
        Assert.Equal(new[] { "started", "performed" }, _events);

        Backend.PressKey(Key.D);
        Frame();
        Vector2 diagonal = move.ReadVector2();
        // Up and right together would be (1, 1) with a length of 1.41; scaled to length 1 they
        // give about 0.707 on both axes.
        Assert.Equal(1f, diagonal.Length(), 4);
        Assert.True(diagonal.X > 0.7f && diagonal.Y > 0.7f);
        // A changed value during a press adds one more "performed" but no second "started".
        Assert.Equal(3, _events.Count);

        Frame();
        Assert.Equal(3, _events.Count); // no change, no event

        Backend.PressKey(Key.S);
        Frame();
        // W and S are both down and cancel each other, which leaves only D.
        Assert.Equal(new Vector2(1, 0), move.ReadVector2());

        Backend.ReleaseAllKeys();
        Frame();
        Assert.Equal(Vector2.Zero, move.ReadVector2());
        Assert.Equal("canceled", _events[^1]);
        // The read type has to fit the action: a two-axis value cannot be read as one float.
        Assert.Throws<InvalidOperationException>(() => move.ReadValue<float>());
    }

    [Fact]
    public void ActiveSchemeReadsOnlyItsBindings()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        set.Enable();
        InputAction move = set.FindAction("CharacterMovement")!;
        InputAction jump = set.FindAction("Jump")!;

        Backend.PressKey(Key.A);
        // The key gives a vector of length 1 and the stick one of 0.5, so the scheme alone decides
        // when the stick's value is read below.
        InputSystem.WriteControl("<Joystick>/stick", new Vector2(0, 0.5f));
        Frame();
        Assert.Equal(new Vector2(-1, 0), move.ReadVector2()); // no scheme: strongest binding wins

        set.SetActiveControlScheme("Mobile");
        Frame();
        Assert.Equal(new Vector2(0, 0.5f), move.ReadVector2());

        set.SetActiveControlScheme("MKB");
        Backend.PressKey(Key.Space);
        Frame();
        Assert.Equal(new Vector2(-1, 0), move.ReadVector2());
        Assert.True(jump.WasPressedThisFrame()); // space belongs to both schemes

        Assert.Throws<KeyNotFoundException>(() => set.SetActiveControlScheme("Console"));
    }

    [Fact]
    public void SchemeSupportFollowsTheDevicesPresent()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.OneMap("""{ "name": "A", "type": "Button" }""", ""));
        Frame();
        Assert.True(set.ControlSchemes[0].IsSupported);  // keyboard & mouse
        Assert.False(set.ControlSchemes[1].IsSupported); // gamepad
        Assert.True(set.ControlSchemes[2].IsSupported);  // touch, through the mouse
        // Two schemes are supported at this point, keyboard with mouse and touch; the earlier one
        // in the list is returned.
        Assert.Equal("Keyboard&Mouse", set.FindSupportedControlScheme()!.Name);

        Backend.KeyboardPresent = false;
        // The mouse has to go as well, because it also keeps the touch scheme supported.
        Backend.MousePresent = false;
        Backend.ConnectGamepad();
        Frame();
        Assert.Equal("Gamepad", set.FindSupportedControlScheme()!.Name);
    }

    /// <summary>
    /// The limit lies between 12 frames (0.2 s), which still performs, and 13 frames (about 0.217
    /// s), which does not.
    /// </summary>
    [Theory]
    // frames held at 60 Hz (release comes on the frame after the last held one)
    [InlineData(6, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    [InlineData(40, false)]
    public void TapPerformsOnlyWhenReleasedWithinItsDuration(int heldFrames, bool performs)
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        set.Enable();
        InputAction interact = set.FindAction("VehicleInteract")!;
        Record(interact);

        Backend.PressKey(Key.X);
        Frame();
        Assert.True(interact.WasPressedThisFrame());
        Assert.Equal(ActionPhase.Started, interact.Phase);
        // The frame that saw the press counts as the first one held. The release is then seen
        // heldFrames frames after the press, so 12 means 12/60 s on the clock.
        Frames(heldFrames - 1);
        Backend.ReleaseKey(Key.X);
        Frame();

        Assert.Equal(performs, interact.WasPerformedThisFrame());
        // The release edge follows the key and not the tap, so it appears even when the tap ran
        // out long before.
        Assert.True(interact.WasReleasedThisFrame());
        Assert.Equal(performs ? new[] { "started", "performed" } : new[] { "started", "canceled" }, _events);
        Assert.Equal(ActionPhase.Waiting, interact.Phase);
    }

    [Fact]
    public void TapHeldTooLongCancelsAtTheMomentItRunsOut()
    {
        using ActionSet set = Build("""{ "name": "Tap", "type": "Button", "interactions": "Tap(duration=0.1)" }""",
            """{ "action": "Tap", "path": "<Keyboard>/t" }""");
        InputAction tap = set.FindAction("Tap")!;
        Record(tap);
        Backend.PressKey(Key.T);
        Frame(0.05f);  // the press is seen here: the tap's clock starts
        Frame(0.09f);
        Assert.Equal(new[] { "started" }, _events);
        // The clock goes from 0.09 to 0.11 s and passes the 0.1 s limit, so the cancel comes while
        // the key is still down.
        Frame(0.02f);
        Assert.Equal(new[] { "started", "canceled" }, _events);
        Frames(3);
        Backend.ReleaseKey(Key.T);
        Frame();
        // The tap was already canceled, so letting go adds no second event.
        Assert.Equal(new[] { "started", "canceled" }, _events);

        // The next quick press taps again.
        Backend.PressKey(Key.T);
        Frame(0.05f);
        Backend.ReleaseKey(Key.T);
        Frame(0.05f);
        Assert.Equal("performed", _events[^1]);
    }

    /// <summary>
    /// Here the interaction is attached to the binding, while the tap test above attaches it to the
    /// action.
    /// </summary>
    [Fact]
    public void HoldPerformsAfterItsDurationAndCancelsOnRelease()
    {
        using ActionSet set = Build("""{ "name": "Charge", "type": "Button" }""",
            """{ "action": "Charge", "path": "<Gamepad>/buttonSouth", "interactions": "Hold(duration=0.5)" }""");
        InputAction charge = set.FindAction("Charge")!;
        Record(charge);
        Backend.ConnectGamepad();
        Backend.PressGamepadButton(GamepadButton.South);
        Frame(0.1f);  // the press is seen here: the hold's clock starts
        Frame(0.45f);
        Assert.Equal(new[] { "started" }, _events);
        // 0.45 s was too short; this frame brings the clock to 0.5 s, and reaching the duration is
        // enough to perform.
        Frame(0.05f);
        Assert.Equal(new[] { "started", "performed" }, _events);
        Assert.True(charge.WasPerformedThisFrame());
        Frame(1f);
        // A hold performs once, however long the button stays down afterwards.
        Assert.Equal(2, _events.Count);
        Backend.ReleaseGamepadButton(GamepadButton.South);
        Frame();
        Assert.Equal(new[] { "started", "performed", "canceled" }, _events);

        _events.Clear();
        Backend.PressGamepadButton(GamepadButton.South);
        Frame(0.1f);
        Backend.ReleaseGamepadButton(GamepadButton.South);
        Frame(0.1f);
        // Letting go after 0.1 s ends the hold early: it started, so it is canceled, but it never
        // performed.
        Assert.Equal(new[] { "started", "canceled" }, _events);
    }

    [Fact]
    public void InitialStateCheckDecidesWhetherAControlHeldAtEnableCounts()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        Backend.PressKey(Key.W);
        Backend.PressKey(Key.Space);
        // This frame lets the input see both keys down while the set is still disabled, so neither
        // counts as a fresh press after Enable.
        Frame();
        set.Enable();
        Frame();
        // Movement checks its controls when enabled; Jump waits for a fresh press.
        Assert.Equal(new Vector2(0, 1), set.FindAction("CharacterMovement")!.ReadVector2());
        InputAction jump = set.FindAction("Jump")!;
        Assert.False(jump.IsPressed());
        Assert.False(jump.WasPressedThisFrame());

        Backend.ReleaseKey(Key.Space);
        Frame();
        // The press was never counted, so its release gives no edge either; it only makes the
        // action ready for the next press.
        Assert.False(jump.WasReleasedThisFrame());
        Backend.PressKey(Key.Space);
        Frame();
        Assert.True(jump.WasPressedThisFrame());
    }

    [Fact]
    public void DisablingCancelsAnActionInProgressAndStopsUpdates()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        set.Enable();
        InputAction move = set.FindAction("CharacterMovement")!;
        Record(move);
        Backend.PressKey(Key.W);
        Frame();
        set.Maps[0].Disable();
        // The cancel arrives during Disable itself, without waiting for another Frame.
        Assert.Equal(new[] { "started", "performed", "canceled" }, _events);
        Assert.Equal(ActionPhase.Disabled, move.Phase);
        Assert.False(move.Enabled);
        Assert.Equal(Vector2.Zero, move.ReadVector2());

        Backend.PressKey(Key.D);
        Frame();
        Assert.Equal(3, _events.Count);

        // The using statement disposes the set again at the end of the test, so a second Dispose
        // has to be harmless.
        set.Dispose();
        Assert.Throws<ObjectDisposedException>(() => set.Maps[0].Enable());
    }

    [Fact]
    public void TheMostActuatedBindingDrivesTheAction()
    {
        using ActionSet set = Build(
            """{ "name": "Move", "type": "Value", "controlType": "Vector2" }""",
            """
            { "action": "Move", "path": "<Gamepad>/leftStick" },
            { "action": "Move", "composite": "2DVector", "parts": { "up": "<Keyboard>/w", "down": "<Keyboard>/s", "left": "<Keyboard>/a", "right": "<Keyboard>/d" } }
            """);
        InputAction move = set.FindAction("Move")!;
        Backend.ConnectGamepad();
        Backend.LeftStick = new Vector2(0.3f, 0f);
        Frame();
        Assert.Equal(new Vector2(0.3f, 0f), move.ReadVector2());
        Assert.Equal("<Gamepad>/leftStick", move.ActiveBinding!.Path);

        Backend.PressKey(Key.S);
        Frame();
        // The key's length of 1 beats the stick's 0.3, and the winner supplies the whole vector.
        // Adding the two would have given (0.3, -1).
        Assert.Equal(new Vector2(0f, -1f), move.ReadVector2());
        Assert.Equal("2DVector", move.ActiveBinding!.Path);
    }

    [Fact]
    public void AxisActionKeepsTheSignAndTriggerPressesUseThePressPoint()
    {
        using ActionSet set = Build(
            """
            { "name": "Steer", "type": "Value", "controlType": "Axis" },
            { "name": "Brake", "type": "Button" }
            """,
            """
            { "action": "Steer", "composite": "1DAxis", "parts": { "negative": "<Keyboard>/leftArrow", "positive": "<Keyboard>/rightArrow" } },
            { "action": "Steer", "path": "<Gamepad>/leftStick/x" },
            { "action": "Brake", "path": "<Gamepad>/leftTrigger" }
            """);
        InputAction steer = set.FindAction("Steer")!;
        InputAction brake = set.FindAction("Brake")!;
        Backend.ConnectGamepad();
        Backend.PressKey(Key.LeftArrow);
        Backend.LeftTrigger = 0.4f;
        Frame();
        // Bindings compete by strength without regard to sign, so -1 wins over the resting stick
        // and keeps its sign.
        Assert.Equal(-1f, steer.ReadValue<float>());
        Assert.False(brake.IsPressed());
        // The raw value can be read below the press point too; only the pressed state depends on
        // the threshold.
        Assert.Equal(0.4f, brake.ReadValue<float>());

        Backend.ReleaseKey(Key.LeftArrow);
        // The path ends in /x, so the stick's Y of 0.2 must not affect the steering.
        Backend.LeftStick = new Vector2(-0.6f, 0.2f);
        Backend.LeftTrigger = 0.6f;
        Frame();
        Assert.Equal(-0.6f, steer.ReadValue<float>(), 5);
        Assert.True(brake.WasPressedThisFrame());

        // Falling to 0.45 stays pressed (release below 75% of the press point), 0.3 releases.
        Backend.LeftTrigger = 0.45f;
        Frame();
        Assert.True(brake.IsPressed());
        Backend.LeftTrigger = 0.3f;
        Frame();
        Assert.True(brake.WasReleasedThisFrame());
    }

    [Fact]
    public void PassThroughPerformsOnEveryChangeWithoutStartOrCancel()
    {
        using ActionSet set = Build("""{ "name": "Look", "type": "PassThrough", "controlType": "Vector2" }""",
            """{ "action": "Look", "path": "<Mouse>/delta" }""");
        InputAction look = set.FindAction("Look")!;
        Record(look);
        Frame();
        // A mouse delta lasts one frame. Its fall back to zero in the next frame is a change as
        // well, hence the two "performed" entries; the last frame stays at zero and adds none.
        Backend.MoveMouseBy(new Vector2(4, 0));
        Frame();
        Assert.Equal(new Vector2(4, 0), look.ReadVector2());
        Frame();
        Assert.Equal(Vector2.Zero, look.ReadVector2());
        Frame();
        Assert.Equal(new[] { "performed", "performed" }, _events);
    }

    [Fact]
    public void ACallbackMayDisableTheMapItBelongsTo()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        set.Enable();
        InputAction jump = set.FindAction("Jump")!;
        // The handler disables the map while that map is still being updated, so the update has to
        // cope with its actions being switched off midway.
        jump.Performed += a => a.Map.Disable();
        Backend.PressKey(Key.Space);
        // W goes down in the same frame as Space, so the movement action also has input pending
        // when the map is disabled. It must still end up Disabled.
        Backend.PressKey(Key.W);
        Frame();
        Assert.False(set.Maps[0].Enabled);
        Frame();
        Assert.Equal(ActionPhase.Disabled, set.FindAction("CharacterMovement")!.Phase);
    }
}
