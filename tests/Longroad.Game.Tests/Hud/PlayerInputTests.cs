/*
 * Checks the player's input actions from their JSON description through to the callbacks they
 * raise. Some tests inspect a freshly built PlayerInput: its actions, bindings, control schemes
 * and its refusal of incomplete descriptions. Others choose a scheme, enable the set, press keys
 * on the host's simulated input and step frames, because actions react only when the host
 * advances. Each PlayerInput owns an action set that must be disposed, hence the using
 * declarations.
 */
using System.Numerics;
using System.Text.Json;
using Longroad.Engine.Input;
using Longroad.Game.Tests.Core;
using Longroad.Game.Vehicle.Input;

namespace Longroad.Game.Tests.Hud;

public sealed class PlayerInputTests : CoreTestBase
{
    [Fact]
    public void TheMapHasItsFiveActionsOfTheRightKinds()
    {
        using var input = new PlayerInput();
        Assert.Equal("PlayerInput", input.asset.Name);
        // Enumerating the input yields its actions, and the comparison covers their order as well
        // as their names.
        Assert.Equal(["CharacterMovement", "CameraMovement", "Jump", "VehicleInteract", "GetOutOfCar"], input.Select(a => a.Name));
        Assert.All(input, a => Assert.Same(input.PlayerControl, a.Map));
        foreach (var a in new[] { input.CharacterMovement, input.CameraMovement })
        {
            Assert.Equal(ActionType.Value, a.Type);
            Assert.Equal(ControlType.Vector2, a.ExpectedControlType);
            Assert.True(a.InitialStateCheck);
        }
        foreach (var a in new[] { input.Jump, input.VehicleInteract, input.GetOutOfCar })
        {
            Assert.Equal(ActionType.Button, a.Type);
            Assert.False(a.InitialStateCheck);
        }
    }

    [Fact]
    public void BindingsAndSchemesAreThoseOfTheDescription()
    {
        using var input = new PlayerInput();
        // Flattens a binding to "path | groups | interaction" so that whole lists compare as text.
        // A composite lists its parts as name=path[groups] in place of a path, and a binding
        // without groups leaves two spaces between the bars.
        string Describe(InputBinding b) =>
            (b.IsComposite ? string.Join(",", b.Parts.Select(p => p.Name + "=" + p.Path + "[" + string.Join(";", p.Groups) + "]")) : b.Path)
            + " | " + string.Join(";", b.Groups) + " | " + b.Interaction.Kind;

        // The pad's bindings belong to no scheme, so they work beside the keyboard and the touch screen.
        Assert.Equal(["<Keyboard>/space | MKB;Mobile | None", "<Gamepad>/buttonSouth |  | None"], input.Jump.Bindings.Select(Describe));
        // The four keys form one composite, so movement has three bindings rather than six.
        Assert.Equal(
        [
            "up=<Keyboard>/w[MKB],down=<Keyboard>/s[MKB],left=<Keyboard>/a[MKB],right=<Keyboard>/d[MKB] | MKB | None",
            "<Joystick>/stick | Mobile | None",
            "<Gamepad>/leftStick |  | None",
        ], input.CharacterMovement.Bindings.Select(Describe));
        Assert.Equal(["<Mouse>/delta | MKB | None", "<VirtualMouse>/delta | Mobile | None"], input.CameraMovement.Bindings.Select(Describe));
        Assert.Equal(["<Keyboard>/x | MKB;Mobile | Tap", "<Gamepad>/buttonWest |  | Tap"], input.VehicleInteract.Bindings.Select(Describe));
        // The order of the groups is compared too: here Mobile comes before MKB, unlike in the two
        // actions above that have both.
        Assert.Equal(["<Keyboard>/g | Mobile;MKB | Tap", "<Gamepad>/buttonNorth |  | Tap"], input.GetOutOfCar.Bindings.Select(Describe));

        Assert.Equal(["MKB", "Mobile"], input.asset.ControlSchemes.Select(s => s.Name));
        Assert.Equal([DeviceKind.Mouse], input.MKBSchemeScheme.RequiredDevices);
        Assert.Equal([DeviceKind.Touchscreen], input.MobileSchemeScheme.RequiredDevices);

        // The order of the bindings across the map, as written in the shipped file.
        using var doc = JsonDocument.Parse(File.ReadAllText(PlayerInput.DefaultPath));
        // Reads the file itself, because the lists per action cannot show how bindings of
        // different actions are interleaved. A composite counts once: the first two
        // CharacterMovement entries are the key composite and the joystick.
        var order = doc.RootElement.GetProperty("maps")[0].GetProperty("bindings").EnumerateArray()
            .Select(b => b.GetProperty("action").GetString()!).ToArray();
        // The pad's follow the original seven.
        Assert.Equal(["Jump", "CharacterMovement", "CharacterMovement", "CameraMovement", "CameraMovement", "VehicleInteract", "GetOutOfCar",
            "Jump", "CharacterMovement", "VehicleInteract", "GetOutOfCar"], order);
    }

    [Fact]
    public void KeysDriveTheActionsUnderTheKeyboardScheme()
    {
        using var input = new PlayerInput();
        // Selects the scheme before enabling, so that the key bindings, which belong to MKB, are
        // the ones in use.
        input.asset.SetActiveControlScheme(PlayerInput.MKBScheme);
        input.Enable();
        Host.Input.PressKey(Key.W);
        Host.Input.PressKey(Key.D);
        Host.Step();
        var move = input.CharacterMovement.ReadVector2();
        // W gives (0, 1) and D gives (1, 0); their sum (1, 1) is scaled to length 1, so that each
        // part is √0.5, about 0.707, and diagonal movement is no faster.
        Assert.Equal(new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), move);

        var performed = 0;
        input.VehicleInteract.Performed += _ => performed++;
        // The action carries a Tap interaction, so press and release each get a frame of their
        // own; the pair must count as exactly one performance.
        Host.Input.PressKey(Key.X);
        Host.Step();
        Host.Input.ReleaseKey(Key.X);
        Host.Step();
        Assert.Equal(1, performed);
    }

    [Fact]
    public void CallbackReceiversHearTheActionsUntilRemoved()
    {
        using var input = new PlayerInput();
        input.asset.SetActiveControlScheme(PlayerInput.MKBScheme);
        input.Enable();
        var receiver = new Receiver();
        input.AddCallbacks(receiver);
        input.AddCallbacks(receiver);
        Host.Input.PressKey(Key.Space);
        Host.Step();
        // One press may call the receiver more than once for the same action, so the names are
        // compared without repeats and the count is only remembered.
        Assert.Equal(["Jump"], receiver.Heard.Distinct());
        var heard = receiver.Heard.Count;
        Assert.Equal(heard, receiver.Heard.Count(h => h == "Jump"));

        // One removal has to undo both additions: after it, the release of Space must leave the
        // count unchanged.
        input.RemoveCallbacks(receiver);
        Host.Input.ReleaseKey(Key.Space);
        Host.Step();
        Assert.Equal(heard, receiver.Heard.Count);
    }

    /// <summary>
    /// The first description lacks the map; the second has the map but only Jump, so
    /// CharacterMovement is the missing action reported. The message must also name the source
    /// passed as the second argument.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "PlayerInput", "maps": [ { "name": "Other", "actions": [] } ] }""", "no action map 'PlayerControl'")]
    [InlineData("""{ "name": "PlayerInput", "maps": [ { "name": "PlayerControl", "actions": [ { "name": "Jump", "type": "Button" } ] } ] }""", "no action 'CharacterMovement'")]
    public void ADescriptionWithoutTheMapOrAnActionIsRefused(string json, string message)
    {
        var e = Assert.Throws<ActionSetFormatException>(() => new PlayerInput(json, "broken.json"));
        Assert.Contains("broken.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void DisposingDestroysTheSet()
    {
        // Disposed by hand instead of with using, because the state after disposal is what is
        // checked.
        var input = new PlayerInput();
        input.Enable();
        input.Dispose();
        Assert.True(input.asset.IsDisposed);
        Assert.False(input.Jump.Enabled);
    }

    /// <summary>
    /// Notes the action's name for every callback in order of arrival, without telling the phases
    /// of a press apart.
    /// </summary>
    private sealed class Receiver : PlayerInput.IPlayerControlActions
    {
        public readonly List<string> Heard = new();
        public void OnCharacterMovement(InputAction action) => Heard.Add(action.Name);
        public void OnCameraMovement(InputAction action) => Heard.Add(action.Name);
        public void OnJump(InputAction action) => Heard.Add(action.Name);
        public void OnVehicleInteract(InputAction action) => Heard.Add(action.Name);
        public void OnGetOutOfCar(InputAction action) => Heard.Add(action.Name);
    }
}
