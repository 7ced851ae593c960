using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Input;

/// <summary>One row of the controls screen: a key the player may change, and a pad button where one applies.</summary>
public sealed class BindableControl
{
    internal BindableControl(string id, string label, Key defaultKey, GamepadButton? defaultButton, string padText, ControlUse use)
    {
        Use = use;
        Id = id;
        Label = label;
        DefaultKey = defaultKey;
        DefaultButton = defaultButton;
        PadText = padText;
    }

    public string Id { get; }
    public string Label { get; }
    public Key DefaultKey { get; }
    /// <summary>Null where the pad uses a stick or trigger (shown as <see cref="PadText"/>).</summary>
    public GamepadButton? DefaultButton { get; }
    public string PadText { get; }

    /// <summary>When the control acts: two controls that act at the same time cannot share a key or button.</summary>
    public ControlUse Use { get; }

    public string KeyPref => "Controls." + Id + ".Key";
    public string ButtonPref => "Controls." + Id + ".Pad";
}

/// <summary>Whether a control acts on foot, while driving, or both.</summary>
[Flags]
public enum ControlUse
{
    OnFoot = 1,
    Driving = 2,
    Both = OnFoot | Driving,
}

/// <summary>
/// The keys and pad buttons the player chose on the controls screen, kept in the preferences store
/// ("Controls.&lt;id&gt;.Key" / ".Pad", by name) and applied to the driving input and to every on-foot action
/// set. An unreadable stored value falls back to the default with one log line.
/// </summary>
public static class ControlBindings
{
    public static readonly BindableControl Forward = new("Forward", "Walk forward / throttle", Key.W, null, "Left stick / right trigger", ControlUse.Both);
    public static readonly BindableControl Back = new("Back", "Walk back / brake, reverse", Key.S, null, "Left stick / left trigger", ControlUse.Both);
    public static readonly BindableControl Left = new("Left", "Walk / steer left", Key.A, null, "Left stick", ControlUse.Both);
    public static readonly BindableControl Right = new("Right", "Walk / steer right", Key.D, null, "Left stick", ControlUse.Both);
    public static readonly BindableControl Jump = new("Jump", "Jump", Key.Space, GamepadButton.South, "", ControlUse.OnFoot);
    public static readonly BindableControl Handbrake = new("Handbrake", "Handbrake", Key.Space, GamepadButton.South, "", ControlUse.Driving);
    public static readonly BindableControl GetIn = new("GetIn", "Get in", Key.X, GamepadButton.West, "", ControlUse.OnFoot);
    public static readonly BindableControl GetOut = new("GetOut", "Get out", Key.G, GamepadButton.North, "", ControlUse.Driving);
    public static readonly BindableControl Record = new("Record", "Record a drive / stop", Key.R, GamepadButton.RightStickPress, "", ControlUse.Driving);

    public static readonly IReadOnlyList<BindableControl> All = [Forward, Back, Left, Right, Jump, Handbrake, GetIn, GetOut, Record];

    /// <summary>Controls that cannot be changed, shown under the others: what, key or mouse, pad.</summary>
    public static readonly IReadOnlyList<(string Label, string Keys, string Pad)> Fixed =
    [
        ("Look around", "Drag on the world", "Right stick"),
        ("Camera distance", "Mouse wheel", "-"),
        ("Pause menu / back", "Escape", "Start / B"),
        ("Menus", "Arrows, Tab, Enter", "Stick, A, B"),
        ("Full screen", "F11", "-"),
    ];

    /// <summary>Raised after a binding changed (on-foot action sets rebind themselves).</summary>
    public static event Action? Changed;

    /// <summary>Keys that the game keeps for itself.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.F11 or Key.Tab or Key.Enter;

    /// <summary>Buttons that the game keeps for itself (the pause menu and the d-pad's menu moves).</summary>
    public static bool IsReserved(GamepadButton button) =>
        button is GamepadButton.Start or GamepadButton.Select || (int)button >= PadButtonPaths.Length;

    public static Key KeyOf(BindableControl c)
    {
        var stored = Preferences.GetString(c.KeyPref, "");
        if (stored.Length == 0) return c.DefaultKey;
        if (Enum.TryParse(stored, out Key key) && Enum.IsDefined(key) && !IsReserved(key)) return key;
        Log.Info($"Controls: '{stored}' in {c.KeyPref} is no key this game can use; {c.DefaultKey} is used");
        return c.DefaultKey;
    }

    public static GamepadButton? ButtonOf(BindableControl c)
    {
        if (c.DefaultButton is not { } fallback) return null;
        var stored = Preferences.GetString(c.ButtonPref, "");
        if (stored.Length == 0) return fallback;
        if (Enum.TryParse(stored, out GamepadButton b) && Enum.IsDefined(b) && !IsReserved(b)) return b;
        Log.Info($"Controls: '{stored}' in {c.ButtonPref} is no pad button this game can use; {fallback} is used");
        return fallback;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="c"/>. A control that acts at the same time and had that key
    /// takes <paramref name="c"/>'s old one, so one press never does two things.
    /// </summary>
    public static void SetKey(BindableControl c, Key key)
    {
        if (IsReserved(key)) throw new ArgumentException(key + " is kept for the game's own use.", nameof(key));
        var old = KeyOf(c);
        foreach (var other in All)
        {
            if (other != c && (other.Use & c.Use) != 0 && KeyOf(other) == key)
            {
                Preferences.SetString(other.KeyPref, old.ToString());
                Log.Info($"Controls: {other.Label} moves to {old}, which {c.Label} had");
            }
        }
        Preferences.SetString(c.KeyPref, key.ToString());
        Apply();
    }

    /// <summary>As <see cref="SetKey"/>, for a pad button.</summary>
    public static void SetButton(BindableControl c, GamepadButton button)
    {
        if (c.DefaultButton == null) throw new ArgumentException(c.Label + " has no pad button.", nameof(c));
        if (IsReserved(button)) throw new ArgumentException(button + " is kept for the game's own use.", nameof(button));
        var old = ButtonOf(c)!.Value;
        foreach (var other in All)
        {
            if (other != c && (other.Use & c.Use) != 0 && ButtonOf(other) == button)
            {
                Preferences.SetString(other.ButtonPref, old.ToString());
                Log.Info($"Controls: {other.Label} moves to {old} on the pad, which {c.Label} had");
            }
        }
        Preferences.SetString(c.ButtonPref, button.ToString());
        Apply();
    }

    public static void ResetToDefaults()
    {
        foreach (var c in All)
        {
            Preferences.DeleteKey(c.KeyPref);
            Preferences.DeleteKey(c.ButtonPref);
        }
        Apply();
    }

    /// <summary>Pushes the stored choices to the driving input and every on-foot action set.</summary>
    public static void Apply()
    {
        VehicleDeviceInput.ThrottleKey = KeyOf(Forward);
        VehicleDeviceInput.BrakeKey = KeyOf(Back);
        VehicleDeviceInput.LeftKey = KeyOf(Left);
        VehicleDeviceInput.RightKey = KeyOf(Right);
        VehicleDeviceInput.HandbrakeKey = KeyOf(Handbrake);
        VehicleDeviceInput.HandbrakeButton = ButtonOf(Handbrake) ?? GamepadButton.South;
        Changed?.Invoke();
    }

    /// <summary>Control path of a key, as action sets name it ("&lt;Keyboard&gt;/space").</summary>
    public static string PathOf(Key key)
    {
        var name = key.ToString();
        return "<Keyboard>/" + char.ToLowerInvariant(name[0]) + name.Substring(1);
    }

    public static string PathOf(GamepadButton button) => "<Gamepad>/" + PadButtonPaths[(int)button];

    /// <summary>How the controls screen names a key or button.</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.Space => "Space",
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        _ => key.ToString(),
    };

    public static string NameOf(GamepadButton button) => button switch
    {
        GamepadButton.South => "A (south)",
        GamepadButton.East => "B (east)",
        GamepadButton.West => "X (west)",
        GamepadButton.North => "Y (north)",
        GamepadButton.LeftShoulder => "Left shoulder",
        GamepadButton.RightShoulder => "Right shoulder",
        GamepadButton.LeftStickPress => "Left stick press",
        GamepadButton.RightStickPress => "Right stick press",
        _ => button.ToString(),
    };

    private static readonly string[] PadButtonPaths =
    [
        "buttonSouth", "buttonEast", "buttonWest", "buttonNorth", "leftShoulder", "rightShoulder",
        "leftStickPress", "rightStickPress", "start", "select",
    ];

    [ResetOnStart]
    private static void ResetEvents() => Changed = null;
}
