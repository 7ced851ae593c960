/*
 * Measures how fast the engine draws three scenes in a real window, and can also check the picture
 * itself. Run parses the arguments and may hand the whole job to a copy of itself under xvfb-run;
 * otherwise it registers the scenes and installs a late-frame hook before starting DesktopHost.
 * That hook drives the run: it counts warm-up and measured frames, stores a result, loads the next
 * scene and finally asks the app to quit, after which Run prints the results. RenderDemo builds
 * the busy scene from plain meshes, and the small Demo components at the end move its flag, walker
 * and car. OrientationCheck and PngCheck are separate pass-or-fail checks whose failure becomes
 * exit code 1.
 */
using System.Diagnostics;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Rendering.Gpu;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Game;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// Frames per second in a real window (under Xvfb with software GL when there is no display): the
/// game's start-up scene, an empty scene and a busy demo scene, one after another in one run.
/// Arguments: <c>--frames N</c> measured frames per scene (default 300), <c>--screenshots DIR</c>
/// writes the last frame of each scene as a PNG, <c>--check-not-blank FILE</c> only checks a PNG.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    /// <summary>
    /// Frames skipped after a scene load before the clock starts, so that loading and first-use
    /// costs stay out of the figures.
    /// </summary>
    private const int WarmupFrames = 40;
    private const int EmptyScene = 900;
    private const int DemoScene = 901;
    private const int OrientationScene = 902;

    public string Name => "render";
    public string Description => "fps of the start-up, an empty and a demo scene in a window (Xvfb, software GL)";

    public void Run(BenchOutput output, string[] args)
    {
        var frames = 300;
        string? shots = null;
        var verify = false;
        // An option that takes a value counts only when another argument follows it, so a trailing
        // "--frames" is ignored, as are unknown words. A value that is not a whole number makes
        // int.Parse throw.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--screenshots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--verify-orientation")
            {
                verify = true;
            }
            else if (args[i] == "--check-not-blank" && i + 1 < args.Length)
            {
                // Acts at once, in the middle of parsing: no window is opened and later arguments
                // are not looked at. Success returns normally, failure ends the process with code
                // 1.
                if (!PngCheck.Run(output, args[++i])) Environment.Exit(1);
                return;
            }
        }
        // The child started here gets a DISPLAY from xvfb-run, so it falls through this test and
        // does the real work instead of starting another child. Without xvfb-run on the PATH the
        // run goes on in this process.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !string.IsNullOrEmpty(WhichXvfbRun()))
        {
            var code = RerunUnderXvfb(args);
            if (code != 0) Environment.Exit(code);
            return;
        }

        // The process id in the name keeps the data and log of two simultaneous runs apart.
        var dataDir = Path.Combine(Path.GetTempPath(), "longroad-bench-render-" + Environment.ProcessId);
        DataPaths.DataDirectory = dataDir;
        Log.Console = false;
        Log.AttachFile(Path.Combine(dataDir, "bench.log"));
        GameBoot.Register(new LaunchOptions());
        // Builds nothing, so its figures show the cost of a frame that has no scene content.
        Scenes.Register(EmptyScene, "Empty", _ => { });
        Scenes.Register(DemoScene, "Render demo", RenderDemo.Build);
        Scenes.Register(OrientationScene, "Orientation check", OrientationCheck.Build);
        if (verify)
        {
            var ok = OrientationCheck.Run(output, shots);
            Log.DetachFile();
            // The bench command returns 0 itself; a failed check must fail the script that ran it.
            if (!ok) Environment.Exit(1);
            return;
        }

        // The order here is the order of measuring. The hook walks this array with step, and the
        // labels also become the screenshot names, with spaces turned into dashes.
        var plan = new[] { (Index: 0, Label: "start-up scene"), (Index: EmptyScene, Label: "empty scene"), (Index: DemoScene, Label: "demo scene") };
        var results = new List<(string Label, double Fps, int DrawCalls, double Bytes)>();
        var step = 0;
        var frame = 0;
        // Stays at -1 while scenes are measured. Setting it to 0 starts the close-up, and from
        // then on it counts that phase's frames.
        var closeUp = -1;
        long allocated = 0;
        var clock = new Stopwatch();
        var renderer = "none";
        FrameHooks.Add(FramePhase.AfterLateFrame, 1000, _ =>
        {
            // Comes before the frame counter so that close-up frames are never measured. The phase
            // begins only when shots is set, which is why shots! holds below. The picture is
            // requested on the 90th call, giving the rain time to fill the view, and the quit
            // follows on the 93rd.
            if (closeUp >= 0)
            {
                // After measuring: switch to the close-up camera with rain falling around it.
                if (closeUp == 0) RenderDemo.StartCloseUp();
                if (++closeUp == 90) FrameCapture.Request(Path.Combine(shots!, "render-demo-closeup.png"));
                if (closeUp > 92) App.RequestQuit();
                return;
            }
            frame++;
            if (frame == WarmupFrames)
            {
                // Clock and allocation counter start together on frame 40 and are read on frame
                // 340 by default, which spans exactly 300 frame intervals. The counter covers this
                // thread alone; allocations made on other threads do not show up.
                clock.Restart();
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }
            // Requested one frame before the measurement ends, because the next call already loads
            // another scene. With the defaults that is frame 339 of 340.
            if (frame == WarmupFrames + frames - 1 && shots != null)
                FrameCapture.Request(Path.Combine(shots, $"render-{plan[step].Label.Replace(' ', '-')}.png"));
            if (frame < WarmupFrames + frames) return;
            // The rate is an average over the measured span: 300 frames in 2.5 s give 120. Draw
            // calls are not averaged but taken as they stand at this moment.
            results.Add((plan[step].Label, frames / clock.Elapsed.TotalSeconds, WorldPass.DrawCalls,
                (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames));
            // Read while the host is still running; the text "none" remains if no scene gets this
            // far.
            renderer = DesktopHost.Stats.Renderer;
            step++;
            // Restarting the count gives the next scene a warm-up of its own.
            frame = 0;
            if (step < plan.Length) Scenes.Load(plan[step].Index);
            else if (shots != null) closeUp = 0;
            else App.RequestQuit();
        });

        // This size also appears in the Xvfb screen setting and in the printed resolution figure,
        // so the three have to be changed together.
        var options = new LaunchOptions { Uncapped = true, Width = 1280, Height = 720 };
        DesktopHost.Run(options, () => Scenes.Load(plan[0].Index));
        Log.DetachFile();

        output.Figure("renderer", renderer);
        output.Figure("resolution", "1280x720");
        // Holds only scenes that finished measuring, so closing the window early prints fewer
        // figures.
        foreach (var (label, fps, draws, bytes) in results)
        {
            output.Figure($"{label} fps", fps, "frames/s");
            output.Figure($"{label} draw calls", draws, "calls/frame");
            output.Figure($"{label} allocated", bytes, "bytes/frame");
        }
        if (Log.ErrorCount > 0) output.Figure("log errors", Log.ErrorCount, $"(see {Path.Combine(dataDir, "bench.log")})");
    }

    /// <summary>
    /// Looks through the PATH folders for xvfb-run and returns the first hit, or null. The caller
    /// uses the result just as a yes or no; the child is later started by name.
    /// </summary>
    private static string? WhichXvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Starts this same executable again inside a virtual display, waits for it and returns its
    /// exit code so that Run can pass a failure on. With no shell in between, the child writes to
    /// the same console.
    /// </summary>
    private static int RerunUnderXvfb(string[] args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find the bench executable");
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        // Each entry arrives as one argument, so the -screen setting stays whole as the value of
        // -s. The -a switch picks a free display number, and "render" must match Name for the
        // child to run this benchmark again.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", self, "render" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start xvfb-run");
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>
/// Draws a known scene and reads the frame back: a red box at +X must appear on the right, a blue one
/// at -X on the left, and a sphere lit from +X must be brighter on its right. Catches a mirrored view,
/// flipped culling (boxes would vanish) or lighting in the wrong space.
/// </summary>
internal static class OrientationCheck
{
    /// <summary>
    /// Filled by the readback callback in Run, four bytes to a pixel. An empty array means no frame
    /// ever came back.
    /// </summary>
    private static byte[] _pixels = [];
    private static int _w, _h;

    /// <summary>
    /// The camera sits at negative Z looking along +Z, which should put +X on the right. Fog is off
    /// and ambient light low, so that box colours stay pure and the ball's shaded side stays dark.
    /// The grey background has equal red and blue, so a vanished box cannot pass the colour tests
    /// in Run.
    /// </summary>
    internal static void Build(Scene scene)
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 1.5f, -6f);
        cam.Transform.LookAt(new Vector3(0f, 1.5f, 0f));
        var c = cam.AddComponent<Camera>();
        c.ClearMode = CameraClear.SolidColor;
        c.BackgroundColor = new Color(0.5f, 0.5f, 0.5f);
        Lighting.FogEnabled = false;
        Lighting.SunRotation = MathX.LookRotation(new Vector3(-1f, 0f, 0.2f));
        Lighting.AmbientIntensity = 0.15f;
        Box("Right", new Vector3(2.2f, 1.5f, 0f), Color.Red);
        Box("Left", new Vector3(-2.2f, 1.5f, 0f), Color.Blue);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 1.5f, 0f);
        ball.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateSphere(1f, 16, 12);
    }

    private static void Box(string name, Vector3 at, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateBox(Vector3.One, color);
    }

    /// <summary>
    /// Needs the orientation scene to be registered beforehand. The hook projects known world
    /// points to the screen and requests one readback; once the window has closed, the pixels at
    /// those points are judged.
    /// </summary>
    internal static bool Run(BenchOutput output, string? shots)
    {
        var frames = 0;
        var done = false;
        Vector3 right = default, left = default, ballL = default, ballR = default;
        FrameHooks.Add(FramePhase.AfterLateFrame, 1000, _ =>
        {
            var cam = Camera.Current;
            if (cam != null)
            {
                // The sample points lie on the surfaces facing the camera. The boxes are one unit
                // deep around z = 0, so their fronts are at -0.5; the ball points satisfy 0.6² +
                // 0.8² = 1, which places them on the unit sphere.
                right = cam.WorldToScreenPoint(new Vector3(2.2f, 1.5f, -0.5f));
                left = cam.WorldToScreenPoint(new Vector3(-2.2f, 1.5f, -0.5f));
                ballR = cam.WorldToScreenPoint(new Vector3(0.6f, 1.5f, -0.8f));
                ballL = cam.WorldToScreenPoint(new Vector3(-0.6f, 1.5f, -0.8f));
            }
            frames++;
            // Waits a few frames before asking for the picture. The copy arrives through the
            // callback, which sets done.
            if (frames == 5)
            {
                FrameReadback.Request((rgba, w, h) => { _pixels = rgba; _w = w; _h = h; done = true; });
                if (shots != null) FrameCapture.Request(Path.Combine(shots, "render-orientation.png"));
            }
            // The limit of 60 frames ends the run even if the readback never answers; the empty
            // pixel array then reports the failure.
            if (done || frames > 60) App.RequestQuit();
        });
        // 902 has to equal OrientationScene in RenderBenchmark, which is private there.
        DesktopHost.Run(new LaunchOptions { Uncapped = true, Width = 1280, Height = 720 }, () => Scenes.Load(902));
        if (_pixels.Length == 0)
        {
            output.Figure("orientation", "no frame was read back");
            return false;
        }
        var r = At(right);
        var l = At(left);
        var br = At(ballR);
        var bl = At(ballL);
        output.Figure("pixel at +X box", $"{r} (screen x {right.X:0})");
        output.Figure("pixel at -X box", $"{l} (screen x {left.X:0})");
        output.Figure("ball lit side / shaded side", $"{br} / {bl}");
        // A box passes when its own colour is above 50 and more than three times the opposite one:
        // (200, 10, 10) passes as red since 200 > 33, while grey (128, 128, 128) fails since 128 <
        // 387. The ball's lit side must beat its shaded side by more than 40 steps of red.
        var ok = right.X > left.X && r.R > 50 && r.R > 3 * (r.B + 1) && l.B > 50 && l.B > 3 * (l.R + 1) && br.R > bl.R + 40;
        output.Figure("orientation", ok ? "ok: +X on the right, faces outward, lit from the sun's side" : "WRONG");
        return ok;
    }

    /// <summary>
    /// Reads one pixel from the row-by-row RGBA buffer. In a 1280-wide frame, x = 10 and y = 2 give
    /// index (2 * 1280 + 10) * 4 = 10280. Clamping keeps points outside the window within the
    /// array, but the buffer must not be empty.
    /// </summary>
    private static (int R, int G, int B) At(Vector3 screen)
    {
        var x = Math.Clamp((int)screen.X, 0, _w - 1);
        var y = Math.Clamp((int)screen.Y, 0, _h - 1);
        var i = (y * _w + x) * 4;
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
    }
}

/// <summary>Checks that a PNG screenshot is not blank (more than one colour in a fair share of its pixels).</summary>
internal static class PngCheck
{
    /// <summary>
    /// Decides from the file's first four bytes and its size, without decoding any pixels. A
    /// missing file counts as a failure.
    /// </summary>
    internal static bool Run(BenchOutput output, string path)
    {
        if (!File.Exists(path))
        {
            output.Figure("screenshot", $"missing: {path}");
            return false;
        }
        var bytes = File.ReadAllBytes(path);
        // The length test comes first so that a very short file is rejected before its bytes are
        // indexed.
        var png = bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';
        output.Figure("screenshot bytes", bytes.Length, "bytes");
        // A blank frame compresses to almost nothing; a drawn scene does not.
        var ok = png && bytes.Length > 20_000;
        output.Figure("screenshot", ok ? "not blank" : "blank or not a PNG");
        return ok;
    }
}

/// <summary>
/// A small world that exercises every renderer feature: ground, a textured road, scenery in the
/// hundreds of draw calls, a car of boxes on cylinder wheels, animated figures, particles, a line,
/// a label and the sky.
/// </summary>
internal static class RenderDemo
{
    internal static void Build(Scene scene)
    {
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(-7f, 5.5f, -11f);
        camObj.Transform.LookAt(new Vector3(0f, 1f, 4f));
        camObj.AddComponent<Camera>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.95f;

        var grass = new SceneObject("Ground");
        grass.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreatePlane(new Vector2(600, 600), 12, 12, new Color(0.45f, 0.78f, 0.33f));

        // A gently curving road with a striped texture tiled along it.
        var path = new List<Vector3>();
        // Makes 61 points from z = -40 to z = 200. The curve x = 8 * sin(0.02 * z) is repeated for
        // the trees below and in DemoDriver, so all three must change together. The height of 0.03
        // lifts the road off the ground plane, where the two surfaces would otherwise flicker.
        for (var i = 0; i <= 60; i++)
        {
            var z = -40f + i * 4f;
            path.Add(new Vector3(8f * MathF.Sin(z * 0.02f), 0.03f, z));
        }
        var road = new SceneObject("Road");
        var roadRenderer = road.AddComponent<MeshRenderer>();
        roadRenderer.Mesh = MeshBuilder.CreateExtrusion(path, [new Vector2(-3.5f, 0f), new Vector2(3.5f, 0f)], closedProfile: false);
        roadRenderer.Material = new Material("Road") { Texture = RoadTexture(), TextureScale = new Vector2(1f, 0.125f) };

        var crateMesh = MeshBuilder.CreateBox(Vector3.One);
        var crateMaterial = new Material(Color.White, "Crate");
        Color[] cheerful = [new(1f, 0.45f, 0.35f), new(1f, 0.8f, 0.25f), new(0.35f, 0.65f, 1f), new(0.7f, 0.45f, 0.95f), new(0.35f, 0.85f, 0.6f)];
        // The crates share a mesh and a material and differ only by Tint. The last one is stacked:
        // for i = 4 the height is 1.5 and z is 2 + 5.2 - 2.6 = 4.6, the same z as crate 2, so it
        // rests on that one.
        for (var i = 0; i < 5; i++)
        {
            var crate = new SceneObject("Crate" + i);
            crate.Transform.Position = new Vector3(-6.5f + i * 0.2f, 0.5f + (i == 4 ? 1f : 0f), 2f + i * 1.3f - (i == 4 ? 2.6f : 0f));
            crate.Transform.Rotation = MathX.Euler(0f, i * 17f, 0f);
            var r = crate.AddComponent<MeshRenderer>();
            r.Mesh = crateMesh;
            r.Material = crateMaterial;
            r.Tint = cheerful[i];
        }

        var treeMesh = TreeMesh();
        // The fixed seed repeats the same forest, which keeps draw calls comparable between runs.
        // Adding or reordering NextDouble calls in the loop moves the trees.
        var rng = new Random(3);
        for (var i = 0; i < 240; i++)
        {
            var z = -30f + i * 0.9f;
            var side = i % 2 == 0 ? -1f : 1f;
            // Trees alternate sides and stand 9 to 34 units from the road's centre line, well
            // clear of its half width of 3.5.
            var x = 8f * MathF.Sin(z * 0.02f) + side * (9f + (float)rng.NextDouble() * 25f);
            var tree = new SceneObject("Tree" + i);
            tree.Transform.Position = new Vector3(x, 0f, z + (float)rng.NextDouble() * 3f);
            tree.Transform.Rotation = MathX.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
            var s = 0.8f + (float)rng.NextDouble() * 0.6f;
            tree.Transform.LocalScale = new Vector3(s, s, s);
            tree.AddComponent<MeshRenderer>().Mesh = treeMesh;
        }

        var car = CarBuilder("Car", new Color(0.95f, 0.25f, 0.3f));
        car.Transform.Position = new Vector3(0f, 0f, 3f);
        car.AddComponent<DemoDriver>();

        var walker = FigureBuilder.Create("Walker", FigureColors.Default);
        walker.Transform.Position = new Vector3(-3f, 0f, 0f);
        var walkAnim = walker.GetComponent<Animator>()!;
        walkAnim.AddBoolState("Walking", "Walk");
        walkAnim.SetBool("Walking", true);
        // The starting position has to be set before this component starts, because DemoCircle
        // derives its centre from it.
        walker.AddComponent<DemoCircle>();
        var label = walker.AddComponent<WorldLabel>();
        label.Text = "Hello!";
        label.Offset = new Vector3(0f, 2.2f, 0f);
        label.WorldHeight = 0.45f;
        label.Color = new Color(1f, 0.95f, 0.4f);

        var dancer = FigureBuilder.Create("Dancer", new FigureColors(new Color(0.85f, 0.6f, 0.45f), new Color(0.3f, 0.8f, 0.95f), new Color(0.95f, 0.85f, 0.3f), Color.White));
        dancer.Transform.Position = new Vector3(-4.5f, 0f, 5.5f);
        dancer.Transform.Rotation = MathX.Euler(0f, 200f, 0f);
        dancer.GetComponent<Animator>()!.SetTrigger("Dance1");

        var fountain = new SceneObject("Fountain");
        fountain.Transform.Position = new Vector3(-9f, 0.5f, 6f);
        var basin = fountain.AddComponent<MeshRenderer>();
        basin.Mesh = MeshBuilder.CreateCylinder(1.2f, 1f, 14, new Color(0.8f, 0.8f, 0.85f));
        var spray = SceneObject.CreateChild("Spray", fountain);
        spray.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var e = spray.AddComponent<ParticleEmitter>();
        e.Rate = 90f;
        e.Speed = 5f;
        e.SpreadAngle = 14f;
        e.GravityScale = 1f;
        e.Lifetime = 1.1f;
        e.StartSize = 0.25f;
        e.EndSize = 0.12f;
        e.StartColor = new Color(0.7f, 0.9f, 1f, 0.9f);
        e.EndColor = new Color(0.4f, 0.7f, 1f, 0f);

        // A see-through pane and a waving flag (a dynamic mesh re-uploaded every frame).
        var pane = new SceneObject("Glass");
        pane.Transform.Position = new Vector3(-8.2f, 1.2f, 1.5f);
        pane.Transform.Rotation = MathX.Euler(0f, 60f, 0f);
        var glass = pane.AddComponent<MeshRenderer>();
        glass.Mesh = MeshBuilder.CreateBox(new Vector3(2.4f, 2.4f, 0.08f));
        glass.Material = new Material(new Color(0.6f, 0.85f, 1f, 0.4f), "Glass") { Transparent = true };
        var pole = new SceneObject("FlagPole");
        pole.Transform.Position = new Vector3(-11f, 0f, 9f);
        pole.AddComponent<MeshRenderer>().Mesh = MeshBuilder.CreateCylinder(0.06f, 5f, 8, new Color(0.9f, 0.9f, 0.9f));
        // Cylinders are centred on their origin, so raising this 5-unit pole by half its height
        // puts its foot on the ground.
        pole.Transform.Position += new Vector3(0f, 2.5f, 0f);
        var flag = SceneObject.CreateChild("Flag", pole);
        // The cloth is 2 wide, so an offset of 1.1 leaves its inner edge 0.1 from the pole's axis,
        // just outside the radius of 0.06. The turn below stands the flat plane upright, which
        // makes DemoFlag's local Y ripple go sideways.
        flag.Transform.LocalPosition = new Vector3(1.1f, 1.7f, 0f);
        flag.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        var cloth = flag.AddComponent<MeshRenderer>();
        cloth.Mesh = MeshBuilder.CreatePlane(new Vector2(2f, 1.2f), 10, 4, new Color(1f, 0.3f, 0.45f));
        cloth.Mesh.IsDynamic = true;
        cloth.Material = new Material(Color.White, "Cloth") { DoubleSided = true };
        flag.AddComponent<DemoFlag>();

        // Starts disabled, like the rain with its zero intensity, so that neither takes part in
        // the measured frames. StartCloseUp finds both by the names "CloseUp" and "Rain", so a
        // rename has to be made there too.
        var close = new SceneObject("CloseUp");
        close.Transform.Position = new Vector3(-6.5f, 2.2f, 0.5f);
        close.Transform.LookAt(new Vector3(-7.5f, 1.2f, 5.5f));
        var closeCam = close.AddComponent<Camera>();
        closeCam.FieldOfView = 55f;
        closeCam.Enabled = false;
        var rain = new SceneObject("Rain");
        var drops = rain.AddComponent<ParticleEmitter>();
        drops.Rate = 900f;
        // Rate times lifetime gives about 900 * 1.1 = 990 drops in the air, which fits under this
        // cap.
        drops.MaxParticles = 1500;
        drops.Intensity = 0f;
        drops.Direction = -Vector3.UnitY;
        drops.SpreadAngle = 3f;
        drops.Speed = 14f;
        drops.Lifetime = 1.1f;
        drops.ShapeSize = new Vector3(16f, 0.5f, 16f);
        drops.FollowCamera = closeCam;
        drops.FollowOffset = new Vector3(0f, 6f, 5f);
        drops.Stretch = true;
        drops.StartSize = 0.04f;
        drops.EndSize = 0.04f;
        drops.StartColor = new Color(0.75f, 0.82f, 0.95f, 0.7f);
        drops.EndColor = new Color(0.75f, 0.82f, 0.95f, 0.5f);

        var guide = new SceneObject("Guide");
        var line = guide.AddComponent<LineRenderer>();
        line.Positions = [new(-2f, 0.1f, -1f), new(-1f, 0.1f, 1.5f), new(-1.6f, 0.1f, 4f), new(-3.2f, 0.1f, 5.5f)];
        line.Width = 0.25f;
        line.EndWidth = 0.05f;
        line.Color = new Color(1f, 0.85f, 0.1f);
        line.EndColor = new Color(1f, 0.4f, 0.1f);
    }

    /// <summary>The close-up: a second camera takes over (camera switching) and it rains around it.</summary>
    internal static void StartCloseUp()
    {
        // Inactive ones have to be included, since the camera being looked for is still disabled.
        foreach (var cam in Objects.FindAll<Camera>(includeInactive: true))
            if (cam.Name == "CloseUp") cam.Enabled = true;
        foreach (var e in Objects.FindAll<ParticleEmitter>())
            if (e.Name == "Rain") e.Intensity = 1f;
        Lighting.AmbientColor = new Color(0.75f, 0.75f, 0.8f);
        Lighting.Sky.Exposure = 0.75f;
    }

    /// <summary>
    /// Builds the body as one mesh with two submeshes, matched by position to the two entries in
    /// Materials. The wheels are child objects, and DemoDriver treats every child as a wheel, so
    /// other parts belong in the body mesh.
    /// </summary>
    internal static SceneObject CarBuilder(string name, Color paint)
    {
        var car = new SceneObject(name);
        var b = new MeshBuilder { Color = Color.White };
        b.AddBox(new Vector3(1.8f, 0.55f, 4f), new Vector3(0f, 0.65f, 0f));
        b.AddBox(new Vector3(1.6f, 0.5f, 2f), new Vector3(0f, 1.17f, -0.3f));
        b.SubMesh = 1;
        b.Color = new Color(0.6f, 0.85f, 1f);
        // The glass box is 0.02 wider than the cabin but shorter and lower, so it shows only as
        // side windows. The lamps below likewise stick out slightly past the nose at z = 2.
        b.AddBox(new Vector3(1.62f, 0.38f, 1.6f), new Vector3(0f, 1.2f, -0.3f));
        b.Color = new Color(1f, 0.95f, 0.6f);
        b.AddBox(new Vector3(0.35f, 0.15f, 0.05f), new Vector3(-0.6f, 0.75f, 2.01f));
        b.AddBox(new Vector3(0.35f, 0.15f, 0.05f), new Vector3(0.6f, 0.75f, 2.01f));
        var body = car.AddComponent<MeshRenderer>();
        body.Mesh = b.ToMesh("CarBody");
        body.Materials = [new Material(Color.White, "Paint"), new Material(Color.White, "Trim")];
        body.Tint = paint;
        // The quarter turn lays the cylinder's axis along X. It is baked into the mesh because
        // DemoDriver overwrites the wheels' local rotation. The radius of 0.38 equals the height
        // of the wheel centres and the divisor used there for the spin.
        var wheelMesh = new MeshBuilder { Color = new Color(0.15f, 0.15f, 0.17f), Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) }
            .AddCylinder(0.38f, 0.3f, 12).ToMesh("Wheel");
        foreach (var (x, z) in new[] { (-0.9f, 1.3f), (0.9f, 1.3f), (-0.9f, -1.3f), (0.9f, -1.3f) })
        {
            var w = SceneObject.CreateChild("Wheel", car);
            w.Transform.LocalPosition = new Vector3(x, 0.38f, z);
            w.AddComponent<MeshRenderer>().Mesh = wheelMesh;
        }
        return car;
    }

    /// <summary>
    /// Colour and Transform apply to shapes added after they are set. The trunk spans 0 to 1.2, the
    /// lower cone 1.0 to 2.7 and the upper one 2.1 to 3.5; the overlaps leave no gaps between them.
    /// </summary>
    private static Mesh TreeMesh()
    {
        var b = new MeshBuilder { Color = new Color(0.55f, 0.36f, 0.2f) };
        b.Transform = Matrix4x4.CreateTranslation(0f, 0.6f, 0f);
        b.AddCylinder(0.18f, 1.2f, 6);
        b.Color = new Color(0.2f, 0.62f, 0.28f);
        b.Transform = Matrix4x4.CreateTranslation(0f, 1.0f, 0f);
        b.AddLathe([new Vector2(0f, 1.7f), new Vector2(1.2f, 0f)], 7);
        b.Color = new Color(0.25f, 0.7f, 0.3f);
        b.Transform = Matrix4x4.CreateTranslation(0f, 2.1f, 0f);
        b.AddLathe([new Vector2(0f, 1.4f), new Vector2(0.85f, 0f)], 7);
        b.Transform = Matrix4x4.Identity;
        return b.ToMesh("Tree");
    }

    private static Texture RoadTexture()
    {
        var t = new Texture(32, 64, "Road") { Filter = TextureFilter.Point };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var c = new Color(0.36f, 0.37f, 0.4f);
                if (x < 2 || x >= 30) c = new Color(0.95f, 0.95f, 0.95f);
                else if (x is 15 or 16 && y < 32) c = new Color(1f, 0.85f, 0.2f);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }
}

/// <summary>Ripples a cloth mesh in place every frame.</summary>
internal sealed class DemoFlag : Component
{
    private Vector3[] _rest = [];

    /// <summary>
    /// Vertices are overwritten in place, so the first frame keeps a copy of the flat shape and
    /// later frames compute from it; building on the previous frame would distort the cloth more
    /// and more.
    /// </summary>
    protected internal override void OnFrame()
    {
        var mesh = GetComponent<MeshRenderer>()!.Mesh!;
        if (_rest.Length == 0) _rest = (Vector3[])mesh.Vertices.Clone();
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            var r = _rest[i];
            // Runs from 0 at the pole edge to 2 at the free edge, as the cloth spans x = -1 to 1.
            // The ripple grows with it, from nothing at the pole to 0.36 at the far end.
            var along = r.X + 1f;
            v[i] = new Vector3(r.X, 0.18f * along * MathF.Sin(along * 3f - Time.GameTime * 5f), r.Z);
        }
        mesh.MarkChanged();
        mesh.RecalculateNormals();
    }
}

/// <summary>Walks its figure round a circle.</summary>
internal sealed class DemoCircle : Component
{
    private Vector3 _centre;

    /// <summary>
    /// At angle zero the path in OnFrame lies 2 units behind the centre, which is exactly the
    /// starting position, so the figure does not jump when time begins near zero.
    /// </summary>
    protected internal override void Start() => _centre = Transform.Position + new Vector3(0f, 0f, 2f);

    protected internal override void OnFrame()
    {
        var a = Time.GameTime * 0.6f;
        Transform.Position = _centre + new Vector3(MathF.Sin(a) * 2f, 0f, -MathF.Cos(a) * 2f);
        Transform.Rotation = MathX.Euler(0f, a * MathX.Rad2Deg + 90f, 0f);
    }
}

/// <summary>Drives its car back and forth along the road and spins the wheels.</summary>
internal sealed class DemoDriver : Component
{
    private readonly List<Transform> _wheels = new();

    protected internal override void Start()
    {
        // Gathered once at start, so the wheels must already be attached by then.
        for (var i = 0; i < Transform.ChildCount; i++) _wheels.Add(Transform.GetChild(i));
    }

    protected internal override void OnFrame()
    {
        // Swings z between -9 and 15 in about 25 s. The extra 1.6 in x keeps the car to one side
        // of the centre line.
        var z = 3f + 12f * MathF.Sin(Time.GameTime * 0.25f);
        Transform.Position = new Vector3(8f * MathF.Sin(z * 0.02f) + 1.6f, 0f, z);
        // Distance over wheel radius is the angle in radians: 0.38 units of travel turn the wheel
        // by 57.3 degrees. Being computed from position, it runs backwards when the car does.
        var spin = MathX.Euler(z / 0.38f * MathX.Rad2Deg, 0f, 0f);
        for (var i = 0; i < _wheels.Count; i++) _wheels[i].LocalRotation = spin;
    }
}
