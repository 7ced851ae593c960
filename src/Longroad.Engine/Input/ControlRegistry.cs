/*
 * Builds one table of controls when the registry is first used and answers lookups from it. The
 * static constructor sends each control through Add, which gives it the next list index as its id
 * and enters its path in a dictionary; Alias enters further paths for an id that exists already.
 * TryResolve turns a path into an id and Get turns the id back into its description. Nothing is
 * added after the constructor, so ids stay fixed for the run, but they follow registration order:
 * inserting a control shifts the ids of those behind it.
 */
namespace Longroad.Engine.Input;

/// <summary>What a control reports. Buttons and axes carry their value in X.</summary>
public enum ControlType
{
    Button = 0,
    Axis = 1,
    Vector2 = 2,
}

internal enum ControlSource
{
    /// <summary>
    /// Nothing on the hardware side feeds the control, as with the joystick and the virtual mouse.
    /// </summary>
    None,
    Key,
    MouseButton,
    MousePosition,
    MouseDelta,
    MouseScroll,
    GamepadButton,
    GamepadLeftStick,
    GamepadRightStick,
    GamepadDpad,
    GamepadLeftTrigger,
    GamepadRightTrigger,
    TouchPosition,
    TouchDelta,
    TouchPress,
    TouchTap,
    /// <summary>
    /// Read from the parent vector through Part, not from a device field of its own.
    /// </summary>
    Derived,
}

/// <summary>Which part of a vector parent a derived control reads.</summary>
internal enum ControlPart
{
    None,
    X,
    Y,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Immutable description of one control. Its Id equals its position in the registry's list.
/// </summary>
internal sealed class ControlInfo
{
    public ControlInfo(int id, string path, DeviceKind device, ControlType type, ControlSource source,
        int sourceIndex, int parent, ControlPart part, bool isAbsolute)
    {
        Id = id;
        Path = path;
        Device = device;
        Type = type;
        Source = source;
        SourceIndex = sourceIndex;
        Parent = parent;
        Part = part;
        IsAbsolute = isAbsolute;
    }

    public int Id { get; }
    public string Path { get; }
    public DeviceKind Device { get; }
    public ControlType Type { get; }
    public ControlSource Source { get; }
    /// <summary>
    /// Key number for Key, button number for the two button sources, otherwise 0.
    /// </summary>
    public int SourceIndex { get; }
    /// <summary>
    /// Id of the vector a derived control belongs to, or -1 for a control that stands alone. A
    /// parent is registered before its parts, so its id is the smaller one.
    /// </summary>
    public int Parent { get; }
    public ControlPart Part { get; }
    /// <summary>A position rather than an amount: an on-screen control's value replaces the real one instead of
    /// competing with it by size.</summary>
    public bool IsAbsolute { get; }
}

/// <summary>Every control path the input system knows, resolved once to a dense id so that per-frame code
/// indexes arrays instead of looking up strings. Paths are matched ignoring case.</summary>
internal static class ControlRegistry
{
    /// <summary>
    /// Indexed by id. Entries must not be removed or reordered, because Get uses the id directly as
    /// the index.
    /// </summary>
    private static readonly List<ControlInfo> Controls = new();
    private static readonly Dictionary<string, int> ByPath = new(StringComparer.OrdinalIgnoreCase);

    static ControlRegistry()
    {
        // Starts at 1, so key value 0 gets no path.
        for (int k = 1; k < KeyInfo.Count; k++)
        {
            string name = ((Key)k).ToString();
            // Only the first letter is lowered: Digit3 becomes "<Keyboard>/digit3", and the alias
            // below also makes it "<Keyboard>/3".
            string path = "<Keyboard>/" + char.ToLowerInvariant(name[0]) + name.Substring(1);
            int id = Add(path, DeviceKind.Keyboard, ControlType.Button, ControlSource.Key, k);
            if ((Key)k is >= Key.Digit0 and <= Key.Digit9)
                Alias("<Keyboard>/" + (char)('0' + (k - (int)Key.Digit0)), id);
        }

        AddMouseLayout(DeviceKind.Mouse, real: true);
        AddMouseLayout(DeviceKind.VirtualMouse, real: false);

        AddVector("<Gamepad>/leftStick", DeviceKind.Gamepad, ControlSource.GamepadLeftStick, false);
        AddVector("<Gamepad>/rightStick", DeviceKind.Gamepad, ControlSource.GamepadRightStick, false);
        AddVector("<Gamepad>/dpad", DeviceKind.Gamepad, ControlSource.GamepadDpad, false);
        Add("<Gamepad>/leftTrigger", DeviceKind.Gamepad, ControlType.Axis, ControlSource.GamepadLeftTrigger, 0);
        Add("<Gamepad>/rightTrigger", DeviceKind.Gamepad, ControlType.Axis, ControlSource.GamepadRightTrigger, 0);
        // The order must match GamepadButton 0 to 9, since the array index is stored as
        // SourceIndex. The d-pad buttons, 10 to 13, are covered by the direction halves of the
        // dpad vector above.
        string[] padButtons =
        {
            "buttonSouth", "buttonEast", "buttonWest", "buttonNorth", "leftShoulder", "rightShoulder",
            "leftStickPress", "rightStickPress", "start", "select",
        };
        for (int b = 0; b < padButtons.Length; b++)
            Add("<Gamepad>/" + padButtons[b], DeviceKind.Gamepad, ControlType.Button, ControlSource.GamepadButton, b);

        int touchPosition = AddVector("<Touchscreen>/primaryTouch/position", DeviceKind.Touchscreen,
            ControlSource.TouchPosition, true);
        AliasVector("<Touchscreen>/position", touchPosition);
        int touchDelta = AddVector("<Touchscreen>/primaryTouch/delta", DeviceKind.Touchscreen,
            ControlSource.TouchDelta, false);
        AliasVector("<Touchscreen>/delta", touchDelta);
        Alias("<Touchscreen>/press",
            Add("<Touchscreen>/primaryTouch/press", DeviceKind.Touchscreen, ControlType.Button, ControlSource.TouchPress, 0));
        Alias("<Touchscreen>/tap",
            Add("<Touchscreen>/primaryTouch/tap", DeviceKind.Touchscreen, ControlType.Button, ControlSource.TouchTap, 0));

        AddVector("<Joystick>/stick", DeviceKind.Joystick, ControlSource.None, false);
        Add("<Joystick>/trigger", DeviceKind.Joystick, ControlType.Button, ControlSource.None, 0);
    }

    public static int Count => Controls.Count;

    public static ControlInfo Get(int id) => Controls[id];

    /// <summary>
    /// Ignores surrounding blanks and returns false for null or an unknown path. Go by the return
    /// value; the id has a meaning only when it is true.
    /// </summary>
    public static bool TryResolve(string path, out int id)
    {
        id = -1;
        return path is not null && ByPath.TryGetValue(path.Trim(), out id);
    }

    /// <summary>
    /// Gives both mice the same paths below their prefix, so a layout change reaches both. Without
    /// real, the controls exist and resolve but have no source.
    /// </summary>
    private static void AddMouseLayout(DeviceKind device, bool real)
    {
        string prefix = DeviceInfo.PathName(device) + "/";
        AddVector(prefix + "position", device, real ? ControlSource.MousePosition : ControlSource.None, true);
        AddVector(prefix + "delta", device, real ? ControlSource.MouseDelta : ControlSource.None, false);
        AddVector(prefix + "scroll", device, real ? ControlSource.MouseScroll : ControlSource.None, false);
        // Same order as MouseButton, because the index becomes SourceIndex.
        string[] buttons = { "leftButton", "rightButton", "middleButton", "backButton", "forwardButton" };
        for (int b = 0; b < buttons.Length; b++)
        {
            int id = Add(prefix + buttons[b], device, ControlType.Button,
                real ? ControlSource.MouseButton : ControlSource.None, b);
            if (b == 0) Alias(prefix + "press", id);
        }
    }

    /// <summary>
    /// Takes the id before appending, which keeps id and index equal. A path already present, even
    /// in other casing, makes the dictionary throw, and inside the static constructor that leaves
    /// the whole registry unusable.
    /// </summary>
    private static int Add(string path, DeviceKind device, ControlType type, ControlSource source, int index,
        int parent = -1, ControlPart part = ControlPart.None, bool isAbsolute = false)
    {
        int id = Controls.Count;
        Controls.Add(new ControlInfo(id, path, device, type, source, index, parent, part, isAbsolute));
        ByPath.Add(path, id);
        return id;
    }

    /// <summary>
    /// Returns the id of the vector itself; its parts take the ids right behind it. With id 100, x
    /// is 101, y is 102 and up to right are 103 to 106. An absolute vector stops after y, as a
    /// position has no direction to press.
    /// </summary>
    private static int AddVector(string path, DeviceKind device, ControlSource source, bool isAbsolute)
    {
        int id = Add(path, device, ControlType.Vector2, source, 0, isAbsolute: isAbsolute);
        Add(path + "/x", device, ControlType.Axis, ControlSource.Derived, 0, id, ControlPart.X);
        Add(path + "/y", device, ControlType.Axis, ControlSource.Derived, 0, id, ControlPart.Y);
        if (!isAbsolute)
        {
            // Direction halves let a button action listen to one side of a stick or the d-pad.
            Add(path + "/up", device, ControlType.Button, ControlSource.Derived, 0, id, ControlPart.Up);
            Add(path + "/down", device, ControlType.Button, ControlSource.Derived, 0, id, ControlPart.Down);
            Add(path + "/left", device, ControlType.Button, ControlSource.Derived, 0, id, ControlPart.Left);
            Add(path + "/right", device, ControlType.Button, ControlSource.Derived, 0, id, ControlPart.Right);
        }
        return id;
    }

    private static void Alias(string path, int id) => ByPath.Add(path, id);

    /// <summary>
    /// Call it after AddVector, since it finds the parts by the canonical path.
    /// </summary>
    private static void AliasVector(string path, int id)
    {
        Alias(path, id);
        string canonical = Controls[id].Path;
        foreach (string part in new[] { "/x", "/y", "/up", "/down", "/left", "/right" })
        {
            // An absolute vector has no direction halves, so those four lookups miss and are
            // skipped.
            if (ByPath.TryGetValue(canonical + part, out int derived)) Alias(path + part, derived);
        }
    }
}
