/*
 * Checks how ActionSet.FromJson turns a JSON description into maps, actions, bindings and control
 * schemes, and how it refuses a faulty one. The tests of good input parse a text, look actions up
 * by name and compare what was built, including defaults the text leaves out. Faulty input comes
 * from a table of texts paired with message fragments, which one theory runs row by row. Names set
 * by the fixtures, such as map M and set Test, reappear in the expected messages, so the two must
 * change together. Sets that parse are disposed when their test ends.
 */
using Longroad.Engine.Input;

namespace Longroad.Engine.Tests.Input;

public sealed class ActionSetParsingTests : InputTestBase
{
    [Fact]
    public void PlayerInputBuildsItsMapActionsBindingsAndSchemes()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        Assert.Equal("PlayerInput", set.Name);
        ActionMap map = Assert.Single(set.Maps);
        Assert.Equal("PlayerControl", map.Name);
        // Enumerating the set itself yields its actions, in the order the JSON declares them.
        Assert.Equal(new[] { "CharacterMovement", "CameraMovement", "Jump", "VehicleInteract", "GetOutOfCar" },
            set.Select(a => a.Name).ToArray());

        InputAction move = map["CharacterMovement"];
        Assert.Equal(ActionType.Value, move.Type);
        Assert.Equal(ControlType.Vector2, move.ExpectedControlType);
        Assert.True(move.InitialStateCheck);
        // The four-key composite counts as one binding, with its keys held as parts; the joystick
        // stick is the second.
        Assert.Equal(2, move.Bindings.Count);
        InputBinding wasd = move.Bindings[0];
        Assert.Equal(CompositeKind.Vector2D, wasd.Composite);
        // The JSON lists the parts in this same order, so the check cannot tell kept order from a
        // fixed one.
        Assert.Equal(new[] { "up", "down", "left", "right" }, wasd.Parts.Select(p => p.Name).ToArray());
        Assert.Equal(new[] { "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d" },
            wasd.Parts.Select(p => p.Path).ToArray());
        // Groups are written on each part rather than on the composite, and are read back from the
        // parts.
        Assert.All(wasd.Parts, p => Assert.Equal(new[] { "MKB" }, p.Groups));
        Assert.Equal("<Joystick>/stick", move.Bindings[1].Path);

        // This lookup qualifies the action with its map, as map/action; the tests on one-map sets
        // use the bare action name.
        InputAction jump = set.FindAction("PlayerControl/Jump", throwIfNotFound: true)!;
        Assert.Equal(ActionType.Button, jump.Type);
        // Jump says nothing about the initial state check, and a Button then has it off.
        Assert.False(jump.InitialStateCheck);
        // The single string "MKB;Mobile" is split at the semicolon, keeping its order.
        Assert.Equal(new[] { "MKB", "Mobile" }, jump.Bindings[0].Groups);

        InputAction interact = map["VehicleInteract"];
        // A bare "Tap" takes the default duration. Interactions compare by value, so a newly built
        // one can serve as the expected result.
        Assert.Equal(new Interaction(InteractionKind.Tap, Interaction.DefaultTapDuration), interact.Bindings[0].Interaction);
        // Groups given as a JSON array keep their written order too, here with Mobile first.
        Assert.Equal(new[] { "Mobile", "MKB" }, map["GetOutOfCar"].Bindings[0].Groups);

        Assert.Equal(0, set.FindControlSchemeIndex("MKB"));
        Assert.Equal(1, set.FindControlSchemeIndex("Mobile"));
        // An unknown scheme gives -1 rather than an exception, so callers must test the index
        // before using it.
        Assert.Equal(-1, set.FindControlSchemeIndex("Console"));
        // Required devices come from the scheme's own list, not from its bindings: MKB has
        // keyboard bindings but lists only the mouse.
        Assert.Equal(new[] { DeviceKind.Mouse }, set.ControlSchemes[0].RequiredDevices);
        Assert.Equal(new[] { DeviceKind.Touchscreen }, set.ControlSchemes[1].RequiredDevices);
        Assert.Same(map, set.FindActionMap("PlayerControl"));
        // With throwIfNotFound set, a missing map or action raises KeyNotFoundException instead of
        // being reported through the return value.
        Assert.Throws<KeyNotFoundException>(() => set.FindActionMap("Driving", throwIfNotFound: true));
        Assert.Throws<KeyNotFoundException>(() => map.FindAction("Fly", throwIfNotFound: true));
    }

    /// <summary>
    /// Covers forms the player fixture lacks: interactions with a parameter, an interaction and
    /// bindings written inside an action, and composite parts given as plain path strings.
    /// </summary>
    [Fact]
    public void InteractionParametersDefaultsAndActionLevelBindings()
    {
        string json = ActionSetFixtures.OneMap(
            """
            { "name": "Fire", "type": "Button", "interactions": "Hold(duration=0.75)",
              "bindings": [ { "path": "<Gamepad>/buttonSouth", "groups": "Gamepad" } ] },
            { "name": "Steer", "type": "Value", "controlType": "Axis" },
            { "name": "Look", "type": "PassThrough", "controlType": "Vector2" }
            """,
            """
            { "action": "Fire", "path": "<Keyboard>/f", "interactions": "tap(duration=0.3)" },
            { "action": "Steer", "composite": "1DAxis", "parts": { "negative": "<Keyboard>/leftArrow", "positive": "<Keyboard>/rightArrow" } },
            { "action": "Look", "path": "<Mouse>/delta" }
            """);
        using ActionSet set = ActionSet.FromJson(json);
        InputAction fire = set.FindAction("Fire")!;
        // An interaction written on the action becomes its default and is kept apart from those of
        // its bindings.
        Assert.Equal(new Interaction(InteractionKind.Hold, 0.75f), fire.DefaultInteraction);
        // Bindings inside the action come first, then the map's.
        Assert.Equal(new[] { "<Gamepad>/buttonSouth", "<Keyboard>/f" }, fire.Bindings.Select(b => b.Path).ToArray());
        // The interaction name is matched without regard to case: "tap(duration=0.3)" gives a Tap
        // of 0.3, while the action's default stays a Hold of 0.75.
        Assert.Equal(new Interaction(InteractionKind.Tap, 0.3f), fire.Bindings[1].Interaction);
        Assert.Equal(CompositeKind.Axis1D, set.FindAction("Steer")!.Bindings[0].Composite);
        // Neither action states the check, so the type decides: on for Value, off for PassThrough.
        Assert.True(set.FindAction("Steer")!.InitialStateCheck);
        Assert.False(set.FindAction("Look")!.InitialStateCheck);
    }

    /// <summary>
    /// Each row holds a faulty text and the fragments its error must contain. The first three fail
    /// before any map is read, so they expect no map name; later rows expect the map, action, part
    /// or scheme at fault. Binding numbers count from zero, so the only binding in a list is
    /// "binding 0". The row with "Jump" and "jump" shows that action names differing only in case
    /// count as duplicates. Keep a new row to one fault, otherwise another error may be reported
    /// first.
    /// </summary>
    public static TheoryData<string, string[]> BadDescriptions => new()
    {
        { "{ \"maps\": [ { \"name\": ", new[] { "Src.json: ", "not valid JSON", "line 1" } },
        { "[]", new[] { "must be a JSON object" } },
        { "{ \"name\": \"X\" }", new[] { "'maps'" } },
        {
            ActionSetFixtures.OneMap("""{ "name": "Jump", "type": "Button" }""",
                """{ "action": "Jump", "path": "<Keyboard>/spac" }"""),
            new[] { "map 'M'", "action 'Jump'", "binding 0 ('<Keyboard>/spac')", "unknown control path" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Move", "type": "Value", "controlType": "Vector2" }""",
                """{ "action": "Move", "composite": "2DVector", "parts": { "up": "<Keyboard>/w", "down": "<Keyboard>/s", "left": "<Keyboard>/a" } }"""),
            new[] { "map 'M'", "action 'Move'", "2DVector", "missing its 'right' part" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Move", "type": "Value", "controlType": "Vector2" }""",
                """{ "action": "Move", "composite": "2DVector", "parts": { "up": "<Keyboard>/w", "down": "<Keyboard>/s", "left": "<Keyboard>/a", "right": "<Keyboard>/dd" } }"""),
            new[] { "action 'Move'", "part 'right'", "'<Keyboard>/dd'" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Jump", "type": "Button" }, { "name": "jump", "type": "Button" }""", ""),
            new[] { "map 'M'", "action 'jump' appears twice" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Jump", "type": "Button" }""",
                """{ "action": "Fly", "path": "<Keyboard>/f" }"""),
            new[] { "map 'M'", "action 'Fly'", "no such action" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Jump", "type": "Button" }""",
                """{ "action": "Jump", "path": "<Keyboard>/space", "groups": "Console" }"""),
            new[] { "action 'Jump'", "binding 0", "unknown control scheme 'Console'" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Jump", "type": "Button" }""",
                """{ "action": "Jump", "path": "<Keyboard>/space", "interactions": "DoubleTap" }"""),
            new[] { "action 'Jump'", "unknown interaction 'DoubleTap'" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Jump", "type": "Button" }""",
                """{ "action": "Jump", "path": "<Keyboard>/space", "interactions": "Tap(duration=-1)" }"""),
            new[] { "action 'Jump'", "duration '-1'" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Move", "type": "Value", "controlType": "Vector2" }""",
                """{ "action": "Move", "path": "<Keyboard>/w" }"""),
            new[] { "action 'Move'", "binding 0 ('<Keyboard>/w')", "expects a Vector2" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Jump", "type": "Button" }""",
                """{ "action": "Jump", "paht": "<Keyboard>/space" }"""),
            new[] { "action 'Jump'", "unknown field 'paht'" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Move", "type": "Value" }""", ""),
            new[] { "action 'Move'", "needs a 'controlType'" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Move", "type": "Sideways" }""", ""),
            new[] { "action 'Move'", "unknown action type 'Sideways'" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Move", "type": "Value", "controlType": "Vector2" }""",
                """{ "action": "Move", "composite": "2DVector", "parts": { "up": "<Gamepad>/leftStick", "down": "<Keyboard>/s", "left": "<Keyboard>/a", "right": "<Keyboard>/d" } }"""),
            new[] { "part 'up'", "is a Vector2" }
        },
        {
            ActionSetFixtures.OneMap("""{ "name": "Look", "type": "PassThrough", "controlType": "Vector2" }""",
                """{ "action": "Look", "path": "<Mouse>/delta", "interactions": "Tap" }"""),
            new[] { "action 'Look'", "PassThrough" }
        },
        {
            """{ "controlSchemes": [ { "name": "Wheel", "devices": ["<SteeringWheel>"] } ], "maps": [] }""",
            new[] { "control scheme 'Wheel'", "unknown device '<SteeringWheel>'" }
        },
        {
            """{ "maps": [ { "name": "M", "actions": [] }, { "name": "M", "actions": [] } ] }""",
            new[] { "map 'M' appears twice" }
        },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void BadDescriptionsFailWithAMessageNamingWhere(string json, string[] expectedParts)
    {
        // Assert.Throws accepts only this exact type, so a JSON reader's own exception escaping
        // from the first row would fail the test. The second argument is the source name that
        // opens the message.
        var e = Assert.Throws<ActionSetFormatException>(() => ActionSet.FromJson(json, "Src.json"));
        Assert.StartsWith("Src.json: ", e.Message);
        // Fragments are looked for separately and in no order, so wording between them may change,
        // but their own text and case may not.
        foreach (string part in expectedParts) Assert.Contains(part, e.Message);
    }

    /// <summary>
    /// Callers can read the place of an error from properties, without taking the message apart.
    /// </summary>
    [Fact]
    public void ErrorCarriesTheNamesAsProperties()
    {
        string json = ActionSetFixtures.OneMap("""{ "name": "Jump", "type": "Button" }""",
            """{ "action": "Jump", "path": "<Keyboard>/spac" }""");
        var e = Assert.Throws<ActionSetFormatException>(() => ActionSet.FromJson(json));
        Assert.Equal("M", e.MapName);
        Assert.Equal("Jump", e.ActionName);
        Assert.Equal("<Keyboard>/spac", e.BindingPath);
        // No source name was passed, so the message opens with the name the JSON gives the set.
        Assert.StartsWith("Action set 'Test': ", e.Message);
    }

    [Fact]
    public void ControlPathsIgnoreCaseAndDigitsHaveShortNames()
    {
        string json = ActionSetFixtures.OneMap("""{ "name": "One", "type": "Button" }""",
            """{ "action": "One", "path": "<keyboard>/1" }, { "action": "One", "path": "<KEYBOARD>/LeftShift" }""");
        using ActionSet set = ActionSet.FromJson(json);
        // Paths are stored in one standard spelling whatever the text used: "<keyboard>/1" becomes
        // "<Keyboard>/digit1". Code comparing stored paths must expect that form, not the one
        // written in the JSON.
        Assert.Equal(new[] { "<Keyboard>/digit1", "<Keyboard>/leftShift" },
            set.FindAction("One")!.Bindings.Select(b => b.Path).ToArray());
    }
}
