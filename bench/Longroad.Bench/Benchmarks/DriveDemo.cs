/*
 * Runs a drivable test scene in a window and reports figures once the window has closed. Run reads
 * the arguments, starts itself again under a virtual display if there is none, then registers a
 * scene and a frame hook and gives control to the desktop host. Loading the scene calls
 * DemoState.Build, which lays the road through DriveTrack and spawns the car; after that
 * AfterFrame does the per-frame work, from mode keys to screenshots and the decision to quit.
 * ScriptedFingers wraps the window's input backend to add touches. Report prints values that
 * AfterFrame copied while the scene was alive.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Engine.Vehicles.OnScreen;
using Time = Longroad.Engine.Timing.Time;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// Drive a car in a real window: a spline road with a right-angle bend and a hill on a grass plane, one
/// vehicle of the sample tuning behind its chase camera, keyboard (W/S/A/D, arrows, Space) and the
/// on-screen controls of the chosen input mode (keys 1–4 switch mode while driving).
/// Arguments: <c>--frames N</c> or <c>--seconds S</c> to stop by itself, <c>--screenshot FILE</c> (last
/// frame), <c>--shots DIR --shot-every S</c>, <c>--mode touch|wheel|joystick|gyro</c>, <c>--press
/// gas[,left…]</c> holds on-screen buttons with scripted touches (<c>--press-from F</c>, <c>--press-frames N</c>),
/// <c>--start F</c> starts at fraction F of the road (0.5 is before the hill), <c>--tuning FILE --vehicle NAME</c>,
/// <c>--width W --height H</c>.
/// </summary>
public sealed class DriveDemo : IBenchmark
{
    private const int DemoScene = 910;

    public string Name => "drive-demo";
    public string Description => "drive the sample car on a test road with keyboard and on-screen controls (window)";

    /// <summary>
    /// Null in the nullable fields means the argument was not given: no frame or time limit, no
    /// screenshot, the sample tuning file, the usual start.
    /// </summary>
    private sealed class Options
    {
        public int? Frames;
        public float? Seconds;
        public string? Screenshot;
        public string? ShotsDir;
        public float ShotEvery = 2f;
        public VehicleInputMode Mode = VehicleInputMode.TouchScreen;
        public readonly List<VehicleButton> Press = new();
        public int PressFrom = 30;
        /// <summary>
        /// Without --press-frames the buttons stay held to the end of the run.
        /// </summary>
        public int PressFrames = int.MaxValue;
        public string? Tuning;
        public string Vehicle = "TestHatch";
        public int Width = 1280;
        public int Height = 720;
        public float? StartAt;
    }

    public void Run(BenchOutput output, string[] args)
    {
        Options o;
        try
        {
            o = Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("drive-demo: " + ex.Message);
            Environment.Exit(2);
            // Exit does not come back, but the compiler cannot know that; without the return, o
            // would count as unassigned below.
            return;
        }
        // The child started here finds DISPLAY set by xvfb-run and so takes the path below. This
        // process opens no window and only passes on a failing exit code.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var code = RerunUnderXvfb(args, o);
            if (code != 0) Environment.Exit(code);
            return;
        }

        var tuningPath = o.Tuning ?? FindSampleTuning();
        var tunings = VehicleTuningLoader.LoadFile(tuningPath);
        if (!tunings.TryGetValue(o.Vehicle, out var tuning))
        {
            Console.Error.WriteLine($"drive-demo: no vehicle '{o.Vehicle}' in {tuningPath} (has: {string.Join(", ", tunings.Keys)})");
            Environment.Exit(2);
            return;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "longroad-bench-drive-" + Environment.ProcessId);
        DataPaths.DataDirectory = dataDir;
        Log.Console = false;
        Log.AttachFile(Path.Combine(dataDir, "bench.log"));

        var demo = new DemoState(o, output);
        // Scene and hook are registered before the host starts, because Run holds this thread
        // until the window closes.
        Scenes.Register(DemoScene, "Drive demo", scene => demo.Build(tuning));
        FrameHooks.Add(FramePhase.AfterLateFrame, 1000, demo.AfterFrame);
        var launch = new LaunchOptions { Width = o.Width, Height = o.Height };
        DesktopHost.Run(launch, () =>
        {
            // Scripted fingers join the real devices, so the widget sees them exactly as it sees a touch screen.
            if (o.Press.Count > 0)
            {
                // Done in the start callback, not earlier, because the window's backend has to be
                // in place before it can be wrapped.
                demo.Fingers = new ScriptedFingers(WindowBackend());
                InputSystem.Initialize(demo.Fingers);
            }
            // Set before the scene is loaded, so the controls are built with the chosen mode
            // already in force.
            VehicleSettings.SetInputMode(o.Mode);
            Scenes.Load(DemoScene);
        });
        Log.DetachFile();
        demo.Report();
        if (Log.ErrorCount > 0) output.Figure("log errors", Log.ErrorCount, $"(see {Path.Combine(dataDir, "bench.log")})");
    }

    /// <summary>The window's own input backend, which the input system keeps to itself.</summary>
    private static IInputBackend WindowBackend()
    {
        // The field is looked up by its name as text, so renaming it in InputSystem still compiles
        // and fails only here, at run time, and only when --press is used. A missing field, a null
        // value and another type all end in the exception below.
        var field = typeof(InputSystem).GetField("s_backend", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
        return field?.GetValue(null) as IInputBackend
               ?? throw new InvalidOperationException("cannot reach the window's input backend to add scripted touches");
    }

    private static Options Parse(string[] args)
    {
        var o = new Options();
        var ci = CultureInfo.InvariantCulture;
        for (var i = 0; i < args.Length; i++)
        {
            // Steps i on to the value, so the loop does not read it as an option. When nothing
            // follows, i has not moved, and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": o.Frames = int.Parse(Next(), ci); break;
                case "--seconds": o.Seconds = float.Parse(Next(), ci); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--shots": o.ShotsDir = Next(); break;
                case "--shot-every": o.ShotEvery = float.Parse(Next(), ci); break;
                case "--mode":
                    o.Mode = Next() switch
                    {
                        "touch" => VehicleInputMode.TouchScreen,
                        "wheel" => VehicleInputMode.SteeringWheel,
                        "joystick" => VehicleInputMode.Joystick,
                        "gyro" => VehicleInputMode.Gyro,
                        var m => throw new ArgumentException($"unknown mode '{m}' (touch, wheel, joystick, gyro)"),
                    };
                    break;
                case "--press":
                    // Empty entries are dropped, so "gas,,left" gives two buttons. A second
                    // --press adds to the list instead of replacing it.
                    foreach (var name in Next().Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!Enum.TryParse<VehicleButton>(name, true, out var b)) throw new ArgumentException($"unknown button '{name}' (gas, brake, handbrake, left, right)");
                        o.Press.Add(b);
                    }
                    break;
                case "--press-from": o.PressFrom = int.Parse(Next(), ci); break;
                case "--press-frames": o.PressFrames = int.Parse(Next(), ci); break;
                case "--tuning": o.Tuning = Next(); break;
                case "--vehicle": o.Vehicle = Next(); break;
                // Kept to 0.95 at most, so the car has some road ahead of it: 1 becomes 0.95, and
                // -0.2 becomes 0.
                case "--start": o.StartAt = Math.Clamp(float.Parse(Next(), ci), 0f, 0.95f); break;
                case "--width": o.Width = int.Parse(Next(), ci); break;
                case "--height": o.Height = int.Parse(Next(), ci); break;
                default: throw new ArgumentException($"unknown argument '{args[i]}'");
            }
        }
        return o;
    }

    private static string FindSampleTuning()
    {
        const string rel = "tests/Longroad.Engine.Tests/Vehicles/sample-vehicles.json";
        // Each start directory is searched upwards to the root of the drive and the first match
        // wins. The working directory goes first; the program's own directory also finds the file
        // when the bench is started from elsewhere but was built inside the source tree.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var p = Path.Combine(dir.FullName, rel);
                if (File.Exists(p)) return p;
            }
        }
        throw new FileNotFoundException($"cannot find {rel} above the working directory; pass --tuning FILE");
    }

    private static int RerunUnderXvfb(string[] args, Options o)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find the bench executable");
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so the screen setting keeps its spaces
        // without quoting. -a lets xvfb-run choose a free display number, and the screen is made
        // as large as the window. The benchmark's name is added by hand, as args holds only what
        // follows it.
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {o.Width}x{o.Height}x24", self, "drive-demo" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start xvfb-run");
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("drive-demo: no DISPLAY and no xvfb-run to make one");
            return 1;
        }
    }

    /// <summary>Everything the running demo keeps: the car, the view, the figures.</summary>
    private sealed class DemoState(Options o, BenchOutput output)
    {
        /// <summary>
        /// Started at the end of Build, so --seconds, the printed lines and the screenshots count
        /// real time from there and leave out the building.
        /// </summary>
        private readonly Stopwatch _clock = new();
        private VehicleController? _car;
        private VehicleTouchControlsView? _view;
        private UiText? _label;
        private int _frame;
        private int _shownSpeed = -1;
        /// <summary>
        /// No mode has this value, so the first frame sees a change and both prints the controls
        /// and fills the label.
        /// </summary>
        private VehicleInputMode _shownMode = (VehicleInputMode)(-1);
        private float _maxSpeed;
        private float _distance;
        private Vector3 _last;
        /// <summary>
        /// The first status line comes after one second; _nextShot starts at 0, so the first
        /// picture is taken on the first frame.
        /// </summary>
        private float _nextPrint = 1f;
        private float _nextShot;
        private bool _pressing;
        private readonly string _pressName = string.Join("+", o.Press).ToLowerInvariant();

        public ScriptedFingers? Fingers;

        public void Build(VehicleTuning tuning)
        {
            var spline = DriveTrack.Build();
            _startPos = DriveTrack.Start;
            if (o.StartAt is { } f)
            {
                var at = spline.Evaluate(f);
                // The height is taken out of the road's direction, so a car placed on the hill
                // starts level and only its heading follows the road.
                var flat = Vector3.Normalize(new Vector3(at.Forward.X, 0f, at.Forward.Z));
                _startPos = at.Position;
                _startRot = MathX.LookRotation(flat);
            }
            var template = VehicleFactory.CreateTemplate(tuning);
            // Spawned 0.7 above the road, so the car settles onto its wheels instead of starting
            // inside the surface. Without --start the rotation is the identity, which faces +Z,
            // the way the road runs there.
            _car = VehicleManager.Spawn(template, _startPos + new Vector3(0f, 0.7f, 0f), _startRot, true, true, true);
            // Kept only until AfterFrame has dressed the car; null afterwards means that is done.
            _tuning = tuning;
            _last = _car.Transform.Position;

            var rig = new SceneObject("Chase Camera");
            var chase = rig.AddComponent<VehicleCamera>();
            chase.TPDistance = 8f;
            chase.TPHeight = 3f;
            rig.AddComponent<Camera>().FieldOfView = 60f;
            VehicleManager.ActivePlayerCamera = chase;

            var canvas = UiBuilder.Canvas("Driving HUD", 10);
            _view = VehicleTouchControlsView.Create(canvas);
            _label = UiBuilder.Text(canvas, "", 44f, Color.White, TextAnchor.UpperCenter, "Speed");
            _label.FontStyle = UiFontStyle.Bold;
            _label.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
            _label.OutlineWidth = 3f;
            _label.Rect.Fill(0f, 0f, 0f, 30f);
            _clock.Start();
        }

        public void AfterFrame(float dt)
        {
            // Frames before the scene is built, or after the car is gone, are not counted and
            // cannot end the run.
            if (_car == null || !Component.Exists(_car) || _view == null) return;
            _frame++;
            // The controller makes its wheels when it starts, after the scene was built.
            if (_tuning != null && _car.Wheels.Count > 0)
            {
                // Needs the wheels' mounts, hence the check on the count. Clearing _tuning makes
                // this happen once; otherwise a new body would be added each frame.
                DriveTrack.DressCar(_car, _tuning);
                _tuning = null;
            }
            var kb = InputSystem.Keyboard;
            if (kb.WasPressedThisFrame(Key.Digit1)) VehicleSettings.SetInputMode(VehicleInputMode.TouchScreen);
            if (kb.WasPressedThisFrame(Key.Digit2)) VehicleSettings.SetInputMode(VehicleInputMode.SteeringWheel);
            if (kb.WasPressedThisFrame(Key.Digit3)) VehicleSettings.SetInputMode(VehicleInputMode.Joystick);
            if (kb.WasPressedThisFrame(Key.Digit4)) VehicleSettings.SetInputMode(VehicleInputMode.Gyro);
            if (kb.WasPressedThisFrame(Key.R)) Respawn();

            var pos = _car.Transform.Position;
            // Measured over the ground, with height left out: a move of (3, 2, 4) adds 5. Climbing
            // the hill therefore adds only its horizontal length.
            _distance += Vector3.Distance(new Vector3(pos.X, 0f, pos.Z), new Vector3(_last.X, 0f, _last.Z));
            _last = pos;
            _maxSpeed = MathF.Max(_maxSpeed, _car.Speed);

            // Has to come before UpdateLabel, which stores the new mode in _shownMode; the other
            // way round, a change would never be seen here.
            if (_shownMode != VehicleSettings.InputMode) PrintControls();
            ScriptPress();
            UpdateLabel();

            var t = (float)_clock.Elapsed.TotalSeconds;
            if (t >= _nextPrint)
            {
                // Moves on by a fixed second and not from the present time, so the lines do not
                // drift. After a stall the missed lines follow, one per frame. The screenshots
                // below keep time in the same way.
                _nextPrint += 1f;
                var a = _car.AppliedInputs;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"t {t,5:0.0}s  frame {_frame,5}  speed {_car.Speed,6:0.0} km/h  gear {_car.Gear + 1}  pos ({pos.X:0.0}, {pos.Y:0.0}, {pos.Z:0.0})  throttle {a.Throttle:0.00} brake {a.Brake:0.00} steer {a.Steer:+0.00;-0.00} hb {a.Handbrake:0}  on-screen {Held()}"));
            }
            if (o.ShotsDir != null && t >= _nextShot)
            {
                Directory.CreateDirectory(o.ShotsDir);
                FrameCapture.Request(Path.Combine(o.ShotsDir, string.Create(CultureInfo.InvariantCulture, $"drive-{t:000.0}s.png")));
                _nextShot += o.ShotEvery;
            }
            // Whichever limit is reached first decides, and the test on _quitAt lets it happen
            // once. With --frames 600 the capture is requested on frame 600 and the quit on frame
            // 602.
            if (_quitAt < 0 && ((o.Frames is { } n && _frame >= n) || (o.Seconds is { } s && t >= s)))
            {
                if (o.Screenshot != null) FrameCapture.Request(o.Screenshot);
                // The capture is served after the next draw; quit once it has been.
                _quitAt = _frame + 2;
            }
            // Copied each frame because Report runs after the window has closed, when the car can
            // no longer be asked.
            _stats = DesktopHost.Stats;
            _finalSpeed = _car.Speed;
            _finalPosition = pos;
            if (_quitAt >= 0 && _frame >= _quitAt) App.RequestQuit();
        }

        /// <summary>
        /// Negative means no end has been set yet; otherwise the frame number from which the demo
        /// asks to quit.
        /// </summary>
        private int _quitAt = -1;
        private Vector3 _startPos;
        private Quaternion _startRot = Quaternion.Identity;
        private VehicleTuning? _tuning;
        private (int Frames, double Fps, string Renderer) _stats;
        private float _finalSpeed;
        private Vector3 _finalPosition;

        private void ScriptPress()
        {
            if (Fingers == null || o.Press.Count == 0) return;
            // The sum is done as long: 30 + int.MaxValue would wrap to a negative int, and the
            // default press would never begin. The range is half open, so --press-from 30
            // --press-frames 10 holds frames 30 to 39.
            var wantDown = _frame >= o.PressFrom && _frame < o.PressFrom + (long)o.PressFrames;
            // Acts only when the state changes, so each finger goes down once and up once.
            if (wantDown == _pressing) return;
            _pressing = wantDown;
            for (var i = 0; i < o.Press.Count; i++)
            {
                var b = _view!.ButtonFor(o.Press[i]);
                // Each button has a finger of its own, numbered by its place in the list, so
                // several can be held together. A button that is hidden in the present mode gets
                // no finger, and lifting that id later does nothing. The finger stays at the point
                // where the button was when pressed.
                if (wantDown && b != null && b.SceneObject.ActiveInHierarchy) Fingers.Down(ScriptedFingers.FirstId + i, b.Rect.ScreenCenter);
                else if (!wantDown) Fingers.Up(ScriptedFingers.FirstId + i);
            }
            Console.WriteLine($"scripted touch: {_pressName} {(wantDown ? "down" : "up")} at frame {_frame}");
        }

        /// <summary>Where the controls are on screen, for scripts that click them.</summary>
        private void PrintControls()
        {
            var line = $"controls of {VehicleSettings.InputMode}:";
            // Only controls that are active now are listed, so the line differs from mode to mode.
            foreach (var b in Enum.GetValues<VehicleButton>())
                if (_view!.ButtonFor(b) is { } button && button.SceneObject.ActiveInHierarchy) line += At(b.ToString().ToLowerInvariant(), button.Rect);
            if (_view!.SteeringWheel is { } w && w.SceneObject.ActiveInHierarchy) line += At("wheel", w.Rect);
            if (_view.Joystick is { } j && j.SceneObject.ActiveInHierarchy) line += At("joystick", j.Rect);
            Console.WriteLine(line);
        }

        private static string At(string name, UiRect rect)
        {
            var c = rect.ScreenCenter;
            return string.Create(CultureInfo.InvariantCulture, $" {name} {c.X:0},{c.Y:0} ({rect.ScreenRect.Width:0}px)");
        }

        /// <summary>
        /// Reads what the controls report, not what the script asked for, so the status line shows
        /// whether a scripted touch really reached its button.
        /// </summary>
        private static string Held()
        {
            var s = "";
            foreach (var b in Enum.GetValues<VehicleButton>())
                if (VehicleTouchControls.Get(b).Pressed) s += b.ToString().ToLowerInvariant() + " ";
            if (VehicleTouchControls.SteeringWheel != 0f) s += string.Create(CultureInfo.InvariantCulture, $"wheel {VehicleTouchControls.SteeringWheel:0.00} ");
            if (VehicleTouchControls.Joystick != Vector2.Zero) s += string.Create(CultureInfo.InvariantCulture, $"stick ({VehicleTouchControls.Joystick.X:0.00}, {VehicleTouchControls.Joystick.Y:0.00}) ");
            if (VehicleSettings.InputMode == VehicleInputMode.Gyro) s += string.Create(CultureInfo.InvariantCulture, $"tilt {VehicleTouchControls.Tilt:0.00} ");
            return s.Length == 0 ? "-" : s.TrimEnd();
        }

        private void UpdateLabel()
        {
            // Rounded first, so the text is rebuilt only when the number shown changes: going from
            // 49.6 to 50.4 stays at 50 and leaves the label alone.
            var speed = (int)MathF.Round(_car!.Speed);
            if (speed == _shownSpeed && VehicleSettings.InputMode == _shownMode) return;
            _shownSpeed = speed;
            _shownMode = VehicleSettings.InputMode;
            _label!.Text = $"{speed} km/h   <size=70%>{_shownMode} · keys 1-4 switch · R respawn</size>";
            // Needed for the size tag in the text to work as markup.
            _label.RichText = true;
        }

        private void Respawn()
        {
            _car!.Transform.SetPositionAndRotation(_startPos + new Vector3(0f, 0.7f, 0f), _startRot);
            _car.StopMoving();
            // Set to the new place, so the jump back is not counted as distance driven.
            _last = _car.Transform.Position;
            // Makes the camera start afresh at the new place instead of carrying on from the old
            // one.
            VehicleManager.ActivePlayerCamera?.ResetFollow();
        }

        public void Report()
        {
            output.Figure("renderer", _stats.Renderer);
            output.Figure("frames", _frame, "frames");
            output.Figure("average fps", _stats.Fps, "frames/s");
            output.Figure("input mode", VehicleSettings.InputMode.ToString());
            if (o.Press.Count > 0) output.Figure("scripted on-screen press", _pressName);
            output.Figure("top speed reached", _maxSpeed, "km/h");
            output.Figure("final speed", _finalSpeed, "km/h");
            output.Figure("distance driven", _distance, "m");
            var p = _finalPosition;
            output.Figure("final position", string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})"));
            if (o.Screenshot != null) output.Figure("screenshot", o.Screenshot);
        }
    }
}

/// <summary>
/// The window's devices plus fingers put down by the script, which the input system cannot tell from
/// a real touch screen's.
/// </summary>
internal sealed class ScriptedFingers(IInputBackend real) : IInputBackend
{
    public const int FirstId = 9;
    /// <summary>
    /// Fingers the script has put down, at most one per id. An entry stays Down until Up marks it,
    /// and leaves the list after the next Poll.
    /// </summary>
    private readonly List<(int Id, Vector2 Position, RawTouchState State)> _touches = new();

    public void Down(int id, Vector2 at)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) return;
        _touches.Add((id, at, RawTouchState.Down));
    }

    public void Up(int id)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) _touches[i] = (id, _touches[i].Position, RawTouchState.Up);
    }

    public void Poll(InputSnapshot snapshot)
    {
        // The real devices fill the snapshot first and the scripted touches are added to it, so
        // both work at once.
        real.Poll(snapshot);
        for (var i = 0; i < _touches.Count; i++) snapshot.AddTouch(_touches[i].Id, _touches[i].Position, _touches[i].State);
        // Runs after reporting: a lifted finger appears as Up in exactly one poll and is then
        // forgotten, while held ones are reported again each time.
        _touches.RemoveAll(t => t.State != RawTouchState.Down);
    }

    public void SetRumble(float lowFrequency, float highFrequency) => real.SetRumble(lowFrequency, highFrequency);
}

/// <summary>The test road: straight, a right-angle bend to the right, then over a hill, on a grass plane.</summary>
internal static class DriveTrack
{
    /// <summary>
    /// The road begins at z = -50, so there are 20 m of it behind the car.
    /// </summary>
    public static readonly Vector3 Start = new(0f, 0.05f, -30f);

    public static Spline Build()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(45f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1f;
        Lighting.Sky.Clouds = true;
        Lighting.AmbientIntensity = 0.55f;

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreatePlane(new Vector2(1200f, 1200f), 24, 24, new Color(0.42f, 0.7f, 0.3f));
        var groundBox = SceneObject.CreateChild("Ground Collider", ground);
        // Puts the top of the 1 m thick box level with the visible grass at y = 0.
        groundBox.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        groundBox.AddComponent<BoxCollider>().Size = new Vector3(1200f, 1f, 1200f);

        var road = new SceneObject("Road");
        var spline = road.AddComponent<Spline>();
        spline.SetPoints(RoadPoints());
        // The order matters: the generator reads the finished spline, and the renderer and
        // collider below take the meshes it has made. The immediate rebuilds have them ready
        // before this method goes on.
        spline.RebuildImmediate();
        var generator = road.AddComponent<RoadMeshGenerator>();
        generator.Width = 10f;
        generator.Thickness = 1.5f;
        generator.UvTileLength = 10f;
        generator.Spline = spline;
        generator.RebuildImmediate();
        var renderer = road.AddComponent<MeshRenderer>();
        renderer.Mesh = generator.Mesh;
        renderer.Materials = [new Material("Asphalt") { Texture = RoadTexture() }, new Material(new Color(0.55f, 0.5f, 0.45f), "Kerb")];
        var collider = road.AddComponent<MeshCollider>();
        collider.Mesh = generator.ColliderMesh;

        // Posts along the verges, so speed is easy to judge by eye.
        var postMesh = MeshBuilder.CreateBox(new Vector3(0.25f, 1.2f, 0.25f), new Color(0.95f, 0.95f, 0.95f));
        var length = spline.Length;
        // One pair of posts every 12 m, placed by the fraction of the road's length. A road of 120
        // m would get ten pairs, at 0 to 108 m, as the end itself is left out.
        for (var d = 0.0; d < length; d += 12.0)
        {
            var s = spline.Evaluate(d / length);
            // Up crossed with forward points to the right: for a road along +Z it gives +X.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, s.Forward));
            foreach (var side in new[] { -1f, 1f })
            {
                var post = new SceneObject("Post");
                // The road is 10 m wide, so 6.5 m from its middle is 1.5 m beyond the edge.
                // Raising the post by 0.6, half its height, stands its foot at road level.
                post.Transform.Position = s.Position + right * side * 6.5f + new Vector3(0f, 0.6f, 0f);
                post.AddComponent<MeshRenderer>().Mesh = postMesh;
            }
        }
        return spline;
    }

    private static SplinePoint[] RoadPoints()
    {
        var pts = new List<SplinePoint>();
        // Seven points from z = -50 to 40, the last being where the bend begins.
        for (var z = -50f; z <= 40f; z += 15f) pts.Add(new SplinePoint(new Vector3(0f, 0.05f, z)));
        // A right-hand quarter circle of 40 m radius round (40, 40).
        var pivot = new Vector3(40f, 0.05f, 40f);
        // The angles 0 and 90 are left out because the straights already supply (0, 40) and (40,
        // 80), and the points would be doubled. At 30 degrees the point is (40 - 34.6, 40 + 20),
        // about (5.4, 60).
        for (var a = 15; a < 90; a += 15)
            pts.Add(new SplinePoint(pivot + new Vector3(-MathF.Cos(a * MathX.Deg2Rad) * 40f, 0f, MathF.Sin(a * MathX.Deg2Rad) * 40f)));
        // East along z = 80, over a hill 6 m high.
        float[] heights = [0f, 0f, 0.8f, 2.6f, 4.6f, 5.8f, 6f, 5.8f, 4.6f, 2.6f, 0.8f, 0f, 0f, 0f];
        // Points 16 m apart from x = 40 to x = 248. The first and last heights are 0, so the hill
        // has level road on both sides; its top is at x = 136.
        for (var i = 0; i < heights.Length; i++) pts.Add(new SplinePoint(new Vector3(40f + i * 16f, 0.05f + heights[i], 80f)));
        return pts.ToArray();
    }

    private static Texture RoadTexture()
    {
        var t = new Texture(64, 64, "Asphalt") { Filter = TextureFilter.Point };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // A repeating pattern and not a random one, so the texture is the same on each
                // run. The remainder of 0 to 4 brightens a pixel by at most 0.048.
                var grain = ((x * 7 + y * 13) % 5) * 0.012f;
                var c = new Color(0.3f + grain, 0.31f + grain, 0.34f + grain);
                // White lines three pixels wide at both edges. The yellow middle line fills only
                // half the rows, so it shows as dashes when the texture repeats along the road.
                if (x < 3 || x >= 61) c = new Color(0.95f, 0.95f, 0.95f);
                else if (x is 31 or 32 && y < 32) c = new Color(1f, 0.85f, 0.2f);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A body and four wheels to look at; the controller moves the wheels.</summary>
    public static void DressCar(VehicleController car, VehicleTuning tuning)
    {
        var size = tuning.BodySize;
        var centre = tuning.BodyCenter;
        var b = new MeshBuilder { Color = new Color(0.95f, 0.25f, 0.28f) };
        // The lower body reaches from 0.45 of the height below the centre to 0.05 above it. The
        // cabin added next starts at 0.04 above, so the two overlap slightly and leave no gap.
        b.AddBox(new Vector3(size.X, size.Y * 0.5f, size.Z), centre - new Vector3(0f, size.Y * 0.2f, 0f));
        b.AddBox(new Vector3(size.X * 0.88f, size.Y * 0.42f, size.Z * 0.5f), centre + new Vector3(0f, size.Y * 0.25f, -size.Z * 0.08f));
        b.Color = new Color(0.55f, 0.8f, 1f);
        // The glass is a little wider than the cabin but shorter, so it shows on the sides only
        // and is hidden inside at the front and back.
        b.AddBox(new Vector3(size.X * 0.9f, size.Y * 0.3f, size.Z * 0.46f), centre + new Vector3(0f, size.Y * 0.26f, -size.Z * 0.08f));
        b.Color = new Color(1f, 0.95f, 0.6f);
        // The lamps stand out in front of the body, because faces lying in the same plane would
        // flicker.
        b.AddBox(new Vector3(0.35f, 0.15f, 0.05f), centre + new Vector3(-size.X * 0.33f, -size.Y * 0.15f, size.Z * 0.5f + 0.01f));
        b.AddBox(new Vector3(0.35f, 0.15f, 0.05f), centre + new Vector3(size.X * 0.33f, -size.Y * 0.15f, size.Z * 0.5f + 0.01f));
        var body = SceneObject.CreateChild("Body", car.SceneObject);
        body.AddComponent<MeshRenderer>().Mesh = b.ToMesh("Car Body");

        // The quarter turn about Z lays the cylinder on its side, with its axis across the car
        // like an axle. One mesh serves all the wheels.
        var wheelMesh = new MeshBuilder { Color = new Color(0.12f, 0.12f, 0.14f), Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) }
            .AddCylinder(tuning.WheelRadius, 0.28f, 14).ToMesh("Wheel");
        for (var i = 0; i < car.Wheels.Count; i++)
        {
            var w = SceneObject.CreateChild("Wheel " + i, car.SceneObject);
            w.Transform.LocalPosition = car.Wheels[i].MountLocal;
            w.AddComponent<MeshRenderer>().Mesh = wheelMesh;
            // From here on the controller moves this object; the position set above only holds
            // until it does.
            car.Wheels[i].Visual = w.Transform;
        }
    }
}
