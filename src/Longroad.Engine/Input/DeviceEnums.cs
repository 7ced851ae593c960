namespace Longroad.Engine.Input;

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Back = 3,
    Forward = 4,
}

/// <summary>Gamepad buttons by position, so that layouts of different makers read the same.</summary>
public enum GamepadButton
{
    South = 0,
    East = 1,
    West = 2,
    North = 3,
    LeftShoulder = 4,
    RightShoulder = 5,
    LeftStickPress = 6,
    RightStickPress = 7,
    Start = 8,
    Select = 9,
    DpadUp = 10,
    DpadDown = 11,
    DpadLeft = 12,
    DpadRight = 13,
}

/// <summary>The kinds of device a control path or a control scheme can name.
/// <see cref="Joystick"/> and <see cref="VirtualMouse"/> have no hardware behind them: only on-screen
/// controls write to them.</summary>
public enum DeviceKind
{
    Keyboard = 0,
    Mouse = 1,
    Gamepad = 2,
    Touchscreen = 3,
    Joystick = 4,
    VirtualMouse = 5,
}

internal static class DeviceInfo
{
    public const int MouseButtonCount = 5;
    public const int GamepadButtonCount = 14;
    public const int DeviceKindCount = 6;

    public static string PathName(DeviceKind kind) => kind switch
    {
        DeviceKind.Keyboard => "<Keyboard>",
        DeviceKind.Mouse => "<Mouse>",
        DeviceKind.Gamepad => "<Gamepad>",
        DeviceKind.Touchscreen => "<Touchscreen>",
        DeviceKind.Joystick => "<Joystick>",
        _ => "<VirtualMouse>",
    };

    public static bool TryParse(string devicePath, out DeviceKind kind)
    {
        for (int i = 0; i < DeviceKindCount; i++)
        {
            if (string.Equals(PathName((DeviceKind)i), devicePath.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                kind = (DeviceKind)i;
                return true;
            }
        }
        kind = default;
        return false;
    }
}
