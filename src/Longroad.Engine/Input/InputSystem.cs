using System.Numerics;
using Longroad.Engine.Hosting;

namespace Longroad.Engine.Input;

/// <summary>The engine's input service. <see cref="Update"/> runs first thing each frame (once
/// <see cref="Initialize"/> has been called it is hooked into the frame loop's input phase); after it, the devices,
/// touches, control values and enabled actions all describe this frame.</summary>
public static class InputSystem
{
    private static readonly Action<float> FrameHook = Update;
    private static bool _hooked;

    private static readonly InputSnapshot Snapshot = new();
    private static readonly List<ActionMap> EnabledMaps = new();
    private static ActionMap[] _mapScratch = new ActionMap[8];
    private static IInputBackend? _backend;

    private static readonly int ControlCount = ControlRegistry.Count;
    private static readonly Vector2[] Values = new Vector2[ControlCount];
    private static readonly Vector2[] Virtual = new Vector2[ControlCount];
    private static readonly bool[] VirtualHeld = new bool[ControlCount];
    // Largest on-screen button value since the last update, so a press and release inside one frame still counts.
    private static readonly float[] VirtualPeak = new float[ControlCount];
    private static readonly bool[] VirtualDeviceUsed = new bool[DeviceInfo.DeviceKindCount];

    public static Keyboard Keyboard { get; } = new();
    public static Mouse Mouse { get; } = new();
    public static Gamepad Gamepad { get; } = new();
    public static Touchscreen Touchscreen { get; } = new();

    /// <summary>Seconds of real time summed over updates (what interactions measure against).</summary>
    public static double Time { get; private set; }

    /// <summary>Number of updates so far; "this frame" in the WasPressedThisFrame family means this update.</summary>
    public static int UpdateCount { get; private set; }

    public static bool IsInitialized => _backend is not null;

    /// <summary>The mouse's left button acts as touch 0. On by default.</summary>
    public static bool MouseEmulatesTouch { get; set; } = true;

    /// <summary>Track every finger. When off, a finger that comes down while another is on the screen is ignored.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Longest press that still counts as a tap on "&lt;Touchscreen&gt;/primaryTouch/tap", seconds.</summary>
    public static float TapTime { get; set; } = 0.2f;

    /// <summary>Farthest a finger may travel and still tap, pixels.</summary>
    public static float TapRadius { get; set; } = 10f;

    /// <summary>Actuation at which a button-like action counts as pressed; it releases below 75% of this.</summary>
    public static float DefaultButtonPressPoint { get; set; } = 0.5f;

    /// <summary>Set by the UI toolkit: is the given pointer (touch id; 0 is also the mouse) over a UI element that
    /// takes input. A touch that begins over UI is marked consumed.</summary>
    public static Func<int, bool>? PointerOverUi { get; set; }

    /// <summary>Read devices from <paramref name="backend"/> from the next update on, and make sure the frame loop
    /// runs <see cref="Update"/> in its input phase (so the loop must not call it as well). Device state starts
    /// afresh; enabled action maps, on-screen control values and settings are kept.</summary>
    public static void Initialize(IInputBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ResetDevices();
        _backend = backend;
        if (!_hooked)
        {
            FrameHooks.Add(FramePhase.Input, 0, FrameHook);
            _hooked = true;
        }
    }

    /// <summary>Drop the backend and every bit of state, disabling enabled maps (tests and shutdown).</summary>
    [ResetOnStart]
    public static void Reset()
    {
        DisableAllMaps();
        ResetDevices();
        _backend = null;
        if (_hooked)
        {
            FrameHooks.Remove(FramePhase.Input, FrameHook);
            _hooked = false;
        }
        Array.Clear(Values);
        Array.Clear(Virtual);
        Array.Clear(VirtualHeld);
        Array.Clear(VirtualPeak);
        Array.Clear(VirtualDeviceUsed);
        Time = 0;
        UpdateCount = 0;
        MouseEmulatesTouch = true;
        MultiTouchEnabled = true;
        TapTime = 0.2f;
        TapRadius = 10f;
        DefaultButtonPressPoint = 0.5f;
        PointerOverUi = null;
        PointerInUse = true;
        PointerInUseChanged = null;
    }

    private static void ResetDevices()
    {
        if (Gamepad.IsConnected) Gamepad.SetRumble(0f, 0f);
        Keyboard.Reset();
        Mouse.Reset();
        Gamepad.Reset();
        Touchscreen.Reset();
    }

    /// <summary>Turn on multi-finger tracking (kept for callers that ask for it before reading touches).</summary>
    public static void EnableMultiTouch() => MultiTouchEnabled = true;

    public static void Update(float unscaledDeltaTime)
    {
        if (unscaledDeltaTime > 0f && float.IsFinite(unscaledDeltaTime)) Time += unscaledDeltaTime;
        UpdateCount++;

        Snapshot.Clear();
        _backend?.Poll(Snapshot);

        Keyboard.Update(Snapshot);
        Mouse.Update(Snapshot);
        if (_backend is not null) Gamepad.Update(Snapshot, _backend);
        var touchSettings = new TouchSettings(MouseEmulatesTouch, MultiTouchEnabled, TapTime, TapRadius, PointerOverUi);
        Touchscreen.Update(Snapshot, Mouse, Time, in touchSettings);

        TrackPointerUse();
        ComputeControls();
        UpdateActions();
    }

    /// <summary>The player last drove with a pointer (a mouse button or a touch) rather than the keyboard or a
    /// gamepad. On-screen controls show while it holds. True until a key or pad says otherwise.</summary>
    public static bool PointerInUse { get; private set; } = true;

    /// <summary>Raised when <see cref="PointerInUse"/> changes.</summary>
    public static event Action<bool>? PointerInUseChanged;

    private static void TrackPointerUse()
    {
        bool pointer = PointerInUse;
        if (AnyPointerPressed()) pointer = true;
        else if (Keyboard.AnyKeyPressedThisFrame || Gamepad.AnyButtonPressedThisFrame || Gamepad.IsDeflected()) pointer = false;
        if (pointer == PointerInUse) return;
        PointerInUse = pointer;
        PointerInUseChanged?.Invoke(pointer);
    }

    private static bool AnyPointerPressed()
    {
        for (int b = 0; b < DeviceInfo.MouseButtonCount; b++)
            if (Mouse.WasPressedThisFrame((MouseButton)b)) return true;
        for (int i = 0; i < Touchscreen.TouchCount; i++)
            if (Touchscreen.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    public static bool IsDevicePresent(DeviceKind device) => device switch
    {
        DeviceKind.Keyboard => Keyboard.IsPresent,
        DeviceKind.Mouse => Mouse.IsPresent,
        DeviceKind.Gamepad => Gamepad.IsConnected,
        DeviceKind.Touchscreen => Touchscreen.IsPresent,
        _ => VirtualDeviceUsed[(int)device],
    };

    // ---- Touches ----

    public static int TouchCount => Touchscreen.TouchCount;

    public static Touch GetTouch(int index) => Touchscreen.GetTouch(index);

    public static bool TryGetTouch(int id, out Touch touch) => Touchscreen.TryGetTouch(id, out touch);

    public static bool IsPointerOverUi(int touchId) => PointerOverUi is not null && PointerOverUi(touchId);

    /// <summary>The UI takes this touch: world code sees <see cref="Touch.IsConsumedByUi"/> for the rest of its life.
    /// Returns false when no such touch is active.</summary>
    public static bool ConsumeTouch(int touchId) => Touchscreen.Consume(touchId);

    public static bool IsTouchConsumed(int touchId) => Touchscreen.IsConsumed(touchId);

    // ---- Controls and on-screen controls ----

    public static bool TryResolveControl(string path, out ControlHandle control)
    {
        bool found = ControlRegistry.TryResolve(path, out int id);
        control = found ? new ControlHandle(id) : default;
        return found;
    }

    public static ControlHandle ResolveControl(string path)
    {
        if (!TryResolveControl(path, out ControlHandle control))
            throw new ArgumentException("Unknown control path '" + path + "'.", nameof(path));
        return control;
    }

    /// <summary>This frame's value of a control (real device and on-screen writes combined). Buttons and axes
    /// read in X.</summary>
    public static Vector2 ReadControl(ControlHandle control) => Values[Require(control)];

    public static Vector2 ReadControl(string path) => ReadControl(ResolveControl(path));

    /// <summary>An on-screen control sets a button or axis. The value holds until written again or released,
    /// and reaches actions from the next update on. Beside a real device, the larger value wins.</summary>
    public static void WriteControl(ControlHandle control, float value)
    {
        int id = RequireWritable(control);
        if (ControlRegistry.Get(id).Type == ControlType.Vector2)
            throw new ArgumentException("Control '" + control.Path + "' is a Vector2; write a Vector2 to it.");
        StoreVirtual(id, new Vector2(value, 0f));
    }

    public static void WriteControl(ControlHandle control, Vector2 value)
    {
        int id = RequireWritable(control);
        if (ControlRegistry.Get(id).Type != ControlType.Vector2)
            throw new ArgumentException("Control '" + control.Path + "' is a " + ControlRegistry.Get(id).Type
                + "; write a float to it.");
        StoreVirtual(id, value);
    }

    public static void WriteControl(string path, float value) => WriteControl(ResolveControl(path), value);

    public static void WriteControl(string path, Vector2 value) => WriteControl(ResolveControl(path), value);

    /// <summary>The on-screen control lets go: the control goes back to what the real device says.</summary>
    public static void ReleaseControl(ControlHandle control)
    {
        int id = RequireWritable(control);
        VirtualHeld[id] = false;
        Virtual[id] = Vector2.Zero;
    }

    public static void ReleaseControl(string path) => ReleaseControl(ResolveControl(path));

    internal static Vector2 ControlValue(int id) => Values[id];

    // ---- Action maps ----

    internal static void OnMapEnabled(ActionMap map)
    {
        if (!EnabledMaps.Contains(map)) EnabledMaps.Add(map);
    }

    internal static void OnMapDisabled(ActionMap map) => EnabledMaps.Remove(map);

    private static void DisableAllMaps()
    {
        while (EnabledMaps.Count > 0) EnabledMaps[^1].Disable();
    }

    private static void UpdateActions()
    {
        int count = EnabledMaps.Count;
        if (count == 0) return;
        // Callbacks may enable or disable maps; walk a copy so the list can change under us.
        if (_mapScratch.Length < count) _mapScratch = new ActionMap[Math.Max(count, _mapScratch.Length * 2)];
        EnabledMaps.CopyTo(_mapScratch);
        for (int i = 0; i < count; i++)
        {
            ActionMap map = _mapScratch[i];
            _mapScratch[i] = null!;
            if (map.Enabled) map.Update(Time, UpdateCount);
        }
    }

    private static void StoreVirtual(int id, Vector2 value)
    {
        ControlInfo info = ControlRegistry.Get(id);
        Virtual[id] = value;
        VirtualHeld[id] = true;
        VirtualDeviceUsed[(int)info.Device] = true;
        if (info.Type == ControlType.Button && value.X > VirtualPeak[id]) VirtualPeak[id] = value.X;
    }

    private static void ComputeControls()
    {
        // Parents are registered before their derived parts, so one pass in id order is enough.
        for (int id = 0; id < ControlCount; id++)
        {
            ControlInfo info = ControlRegistry.Get(id);
            if (info.Source == ControlSource.Derived)
            {
                Values[id] = DerivedValue(info.Part, Values[info.Parent]);
                continue;
            }
            Vector2 real = ReadReal(info);
            Values[id] = Combine(id, info, real);
        }
    }

    private static Vector2 Combine(int id, ControlInfo info, Vector2 real)
    {
        bool held = VirtualHeld[id];
        float peak = VirtualPeak[id];
        if (!held && peak <= 0f) return real;

        Vector2 v = held ? Virtual[id] : Vector2.Zero;
        if (info.Type == ControlType.Button)
        {
            v.X = MathF.Max(v.X, peak);
            VirtualPeak[id] = 0f;
        }
        if (info.IsAbsolute) return v;
        float realSize = info.Type == ControlType.Vector2 ? real.LengthSquared() : real.X * real.X;
        float virtualSize = info.Type == ControlType.Vector2 ? v.LengthSquared() : v.X * v.X;
        return virtualSize >= realSize ? v : real;
    }

    private static Vector2 DerivedValue(ControlPart part, Vector2 p) => part switch
    {
        ControlPart.X => new Vector2(p.X, 0f),
        ControlPart.Y => new Vector2(p.Y, 0f),
        ControlPart.Up => new Vector2(MathF.Max(0f, p.Y), 0f),
        ControlPart.Down => new Vector2(MathF.Max(0f, -p.Y), 0f),
        ControlPart.Left => new Vector2(MathF.Max(0f, -p.X), 0f),
        ControlPart.Right => new Vector2(MathF.Max(0f, p.X), 0f),
        _ => Vector2.Zero,
    };

    private static Vector2 ReadReal(ControlInfo info)
    {
        switch (info.Source)
        {
            case ControlSource.Key:
                return Flag(Keyboard.IsDown((Key)info.SourceIndex));
            case ControlSource.MouseButton:
                return Flag(Mouse.IsDown((MouseButton)info.SourceIndex));
            case ControlSource.MousePosition:
                return Mouse.Position;
            case ControlSource.MouseDelta:
                return Mouse.Delta;
            case ControlSource.MouseScroll:
                return Mouse.Scroll;
            case ControlSource.GamepadButton:
                return Flag(Gamepad.IsDown((GamepadButton)info.SourceIndex));
            case ControlSource.GamepadLeftStick:
                return Gamepad.LeftStick;
            case ControlSource.GamepadRightStick:
                return Gamepad.RightStick;
            case ControlSource.GamepadDpad:
                return Gamepad.Dpad;
            case ControlSource.GamepadLeftTrigger:
                return new Vector2(Gamepad.LeftTrigger, 0f);
            case ControlSource.GamepadRightTrigger:
                return new Vector2(Gamepad.RightTrigger, 0f);
            case ControlSource.TouchPosition:
                return Touchscreen.TryGetPrimaryTouch(out Touch t) ? t.Position : Vector2.Zero;
            case ControlSource.TouchDelta:
                return Touchscreen.TryGetPrimaryTouch(out Touch d) ? d.Delta : Vector2.Zero;
            case ControlSource.TouchPress:
                return Flag(Touchscreen.TryGetPrimaryTouch(out Touch p) && p.IsInProgress);
            case ControlSource.TouchTap:
                return Flag(Touchscreen.PrimaryTappedThisFrame);
            default:
                return Vector2.Zero;
        }
    }

    private static Vector2 Flag(bool on) => new(on ? 1f : 0f, 0f);

    private static int Require(ControlHandle control)
    {
        if (!control.IsValid) throw new ArgumentException("The control handle is empty.", nameof(control));
        return control.Id;
    }

    private static int RequireWritable(ControlHandle control)
    {
        int id = Require(control);
        if (ControlRegistry.Get(id).Source == ControlSource.Derived)
            throw new ArgumentException("Control '" + control.Path
                + "' is part of another control; write the whole control instead.", nameof(control));
        return id;
    }
}
