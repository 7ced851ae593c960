using System.Diagnostics;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Rendering.Gpu;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Track;
using Longroad.Game.World.Traffic;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The driving world under the autopilot with the full window of pieces and ten traffic cars. Headless:
/// median, 99th percentile and worst simulation cost per frame, the worst frame in which the streaming
/// window moved, bytes allocated per frame once the pools are warm, and the cost of one window evaluation
/// at a checkpoint. With <c>--window</c>: frames per second in a real window (Xvfb, software GL) while
/// driving, beside an empty scene's in the same run.
/// Arguments: <c>--frames N</c> measured frames (default 3600), <c>--crashes</c> (headless: an oncoming car
/// in the player's lane every 300 frames), <c>--window</c>, <c>--width W</c> and
/// <c>--height H</c> (the window's size, default 1280×720), <c>--screenshots DIR</c> (with <c>--window</c>:
/// a picture of the drive every 120 frames and one of the empty scene). The window run prints, for the
/// empty scene and the drive: fps, median, p99 and worst frame, draw calls and triangles per frame, and
/// the ratio of the two frame rates, and the live GPU buffers and textures over the drive
/// (<c>--gpu-trace</c> prints the buffer count every 300 frames; <c>--capped</c> holds 60 fps, for long
/// drives that should not load the machine). For profiling: <c>--render-scale S</c> draws the world of both
/// scenes at that scale (0.5–1), and <c>--skip PASS,PASS</c> leaves those draw passes out of the drive
/// (<c>world</c>, <c>world-labels</c>, <c>ui</c>), the empty scene keeping them all.
/// </summary>
public sealed class DrivingBenchmark : IBenchmark
{
    private const int TrafficCars = 10;
    private const int WarmupFrames = 1200;
    private const int Block = 300;
    private const int EmptyScene = 910;
    private const int EmptyFrames = 3600;

    public string Name => "driving";

    public string Description => "autopilot drive with ten traffic cars: frame cost, allocations, window evaluation (--window: fps)";

    public void Run(BenchOutput output, string[] args)
    {
        var frames = 3600;
        var window = false;
        var crashes = false;
        string? shots = null;
        var trace = false;
        var capped = false;
        var width = 1280;
        var height = 720;
        var scale = 1f;
        var skip = Array.Empty<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--window") window = true;
            else if (args[i] == "--crashes") crashes = true;
            else if (args[i] == "--screenshots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--gpu-trace") trace = true;
            else if (args[i] == "--capped") capped = true;
            else if (args[i] == "--width" && i + 1 < args.Length) width = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--height" && i + 1 < args.Length) height = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--render-scale" && i + 1 < args.Length) scale = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--skip" && i + 1 < args.Length) skip = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        if (window) RunWindow(output, frames, shots, width, height, trace, capped, scale, skip);
        else RunHeadless(output, frames, crashes);
    }

    /// <summary>A fresh engine and data directory with the autopilot on and the tutorial behind the player; returns the directory.</summary>
    internal static string Prepare(string label, Action<LaunchOptions>? configure = null)
    {
        EngineRuntime.Reset();
        var dataDir = Path.Combine(Path.GetTempPath(), $"longroad-bench-{label}-{Environment.ProcessId}");
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        DataPaths.DataDirectory = dataDir;
        Log.Console = false;
        Log.ResetCounters();
        Log.AttachFile(Path.Combine(dataDir, "bench.log"));
        var options = new LaunchOptions();
        options.Extra["autopilot"] = "true";
        configure?.Invoke(options);
        GameBoot.Register(options);
        // Traffic runs once the first-run tutorial is behind the player.
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        return dataDir;
    }

    private static void RunHeadless(BenchOutput output, int frames, bool crashes = false)
    {
        var dataDir = Prepare("driving");
        var crashCount = 0;
        Action<VehicleController, Longroad.Engine.Physics.Collision> onCrash = (_, _) => crashCount++;
        if (crashes) VehicleManager.PlayerVehicleCollided += onCrash;
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DrivingScene.BuildIndex);
        for (var i = 0; i < WarmupFrames; i += Block)
        {
            TopUpTraffic();
            host.Step(Block);
        }

        var times = new double[frames];
        var bytes = new double[frames];
        var moved = new List<double>();
        var traffic = 0;
        for (var done = 0; done < frames; done += Block)
        {
            traffic += TopUpTraffic();
            if (crashes) SendOncoming();
            var n = Math.Min(Block, frames - done);
            for (var i = 0; i < n; i++)
            {
                var before = GameManager.Instance.currentCheckPointIndex;
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Step();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes[done + i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
                times[done + i] = ms;
                if (GameManager.Instance.currentCheckPointIndex != before) moved.Add(ms);
            }
        }
        TopUpTraffic();
        var liveCars = Objects.Count<AICar>();
        var allocating = 0;
        foreach (var b in bytes)
            if (b > 0) allocating++;
        var (same, move, worstMove, after) = MeasureEvaluate(host);

        if (crashes)
        {
            VehicleManager.PlayerVehicleCollided -= onCrash;
            var body = VehicleManager.ActivePlayerVehicle?.GetComponent<Longroad.Game.Vehicle.Deform.MeshDeformer>();
            output.Figure("player crashes (oncoming car every 300 frames)", crashCount, "crashes");
            output.Figure("player body damage at the end", body?.CalculateDeformationLevel() ?? 0, "units");
        }
        output.Figure("frames measured", frames, "frames");
        output.Figure("saved checkpoint reached", ExtraDataManager.Instance.GetCheckpoint(), "");
        output.Figure("traffic cars live at the end", liveCars, "cars");
        output.Figure("traffic cars topped up while measuring", traffic, "cars");
        output.Figure("live scene objects", Objects.LiveObjectCount(), "objects");
        var (proxies, activeProxies) = Longroad.Engine.Physics.PhysicsWorld.BroadPhaseProxies;
        output.Figure("broad-phase proxies", proxies, "proxies");
        output.Figure("broad-phase proxies active", activeProxies, "proxies");
        output.Figure("median frame", Measure.Median(times), "ms");
        output.Figure("p99 frame", Measure.Percentile(times, 99), "ms");
        output.Figure("worst frame", Measure.Percentile(times, 100), "ms");
        output.Figure("window moves measured", moved.Count, "moves");
        output.Figure("worst frame with a window move", moved.Count == 0 ? 0 : moved.Max(), "ms");
        output.Figure("allocated per frame, median (warm)", Measure.Median(bytes), "bytes");
        output.Figure("allocated per frame, mean (warm)", bytes.Average(), "bytes");
        output.Figure("frames that allocated (coin saves, new pieces, traffic changes)", allocating, "frames");
        output.Figure("one Evaluate at the same checkpoint", same, "ms");
        output.Figure("one Evaluate one checkpoint on (mean of 5)", move, "ms");
        output.Figure("one Evaluate one checkpoint on (worst of 5)", worstMove, "ms");
        output.Figure("the frame after such an Evaluate (worst of 5)", after, "ms");
        output.Figure("errors logged", Log.ErrorCount, $"lines (see {Path.Combine(dataDir, "bench.log")})");
        Log.DetachFile();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Evaluating the window at a checkpoint: again at the current one (passing it twice), and one further
    /// on, as entering the next checkpoint does (one piece made, one dropped).
    /// </summary>
    private static (double Same, double Move, double WorstMove, double After) MeasureEvaluate(HeadlessHost host)
    {
        var stage = StageManager.Instance!;
        var index = GameManager.Instance.currentCheckPointIndex;
        stage.Evaluate(index);
        const int runs = 10;
        var same = 0.0;
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            stage.Evaluate(index);
            same += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var move = 0.0;
        var worst = 0.0;
        var after = 0.0;
        for (var i = 1; i <= 5; i++)
        {
            var start = Stopwatch.GetTimestamp();
            stage.Evaluate(index + i);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            move += ms;
            worst = Math.Max(worst, ms);
            start = Stopwatch.GetTimestamp();
            host.Step();
            after = Math.Max(after, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (same / runs, move / 5, worst, after);
    }

    /// <summary>
    /// With <c>--crashes</c>: one traffic car is put in the player's lane 14 m ahead, coming the other way at
    /// 12 m/s, so the player hits it head-on and both bodies dent.
    /// </summary>
    private static void SendOncoming()
    {
        var player = VehicleManager.ActivePlayerVehicle;
        if (player == null) return;
        AICar? car = null;
        foreach (var c in Objects.FindAll<AICar>())
            if (c.SceneObject.ActiveInHierarchy) car = c;
        if (car == null) return;
        var t = player.Transform;
        var fwd = t.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var rb = car.GetComponent<Longroad.Engine.Physics.RigidBody>()!;
        var pose = MathX.Euler(0f, MathF.Atan2(-fwd.X, -fwd.Z) * MathX.Rad2Deg, 0f);
        rb.SetPose(t.Position + fwd * 14f + Vector3.UnitY * 0.3f, pose);
        rb.Velocity = -fwd * 12f;
    }

    /// <summary>Keeps ten cars on the live pieces ahead, spread along their splines, placed as the game controller places them.</summary>
    internal static int TopUpTraffic()
    {
        var stage = StageManager.Instance;
        var game = GameManager.Instance;
        if (stage == null) return 0;
        var added = 0;
        var cars = Objects.Count<AICar>();
        var slot = 0;
        while (cars < TrafficCars && slot < 40)
        {
            var piece = game.currentCheckPointIndex + 1 + slot % 2;
            var percent = 0.1 + 0.2 * (slot / 2 % 5);
            slot++;
            if (!stage.IsLive(piece)) continue;
            var spline = stage.GetSplineComputer(piece);
            var s = spline.Evaluate(percent);
            var vehicle = AutoCarManager.Instance.SpawnCar(s.Position + Vector3.UnitY * 0.8f, s.Rotation);
            if (vehicle == null) continue;
            vehicle.canControl = false;
            var ai = vehicle.GetComponent<AICar>()!;
            ai.SetSplineComputer(spline, piece);
            ai.OnInit();
            cars++;
            added++;
        }
        return added;
    }

    private static void RunWindow(BenchOutput output, int frames, string? shots, int width, int height, bool trace, bool capped, float scale, string[] skip)
    {
        Prepare("driving-window");
        DisplaySettings.SetRenderScale(scale);
        Scenes.Register(EmptyScene, "Empty", BuildEmpty);
        // The empty scene goes first, while nothing of the game exists yet, so it measures the window's own
        // cost (a camera's clear and the present); then the driving scene, loaded as the game loads it.
        var plan = new[] { (Index: EmptyScene, Label: "empty scene"), (Index: DrivingScene.BuildIndex, Label: "driving") };
        var results = new List<WindowResult>();
        var step = 0;
        var frame = 0;
        var clock = new Stopwatch();
        var renderer = "none";
        const int warmup = 240;
        var times = new double[frames];
        var draws = new double[frames];
        var triangles = new double[frames];
        var threadCpu = new double[frames];
        var lastCpu = 0.0;
        var liveObjects = 0;
        var gpuBuffers = new List<(int Frame, int Buffers, int Textures)>();
        long lastTick = 0;
        var cpuAtStart = TimeSpan.Zero;
        long glyphsAtStart = 0;
        long glyphsWhileDriving = 0;
        FrameHooks.Add(FramePhase.AfterLateFrame, 1000, _ =>
        {
            var now = Stopwatch.GetTimestamp();
            var cpuNow = ThreadCpuClock.NowMs();
            frame++;
            var driving = plan[step].Index == DrivingScene.BuildIndex;
            // The empty scene needs no long run to be measured well; a long drive stays long.
            var measured = driving ? frames : Math.Min(frames, EmptyFrames);
            if (driving && frame % Block == 1) TopUpTraffic();
            if (driving && frame == 1)
                foreach (var pass in skip) DrawHooks.Remove(pass);
            if (driving && frame >= warmup && frame % Block == 0) gpuBuffers.Add((frame, GpuStats.LiveBuffers, GpuStats.LiveTextures));
            if (shots != null && driving && frame % 120 == 0)
                FrameCapture.Request(Path.Combine(shots, $"driving-{width}x{height}-{frame:00000}.png"));
            if (shots != null && !driving && frame == warmup + measured - 1)
                FrameCapture.Request(Path.Combine(shots, $"empty-{width}x{height}.png"));
            if (frame == warmup)
            {
                clock.Restart();
                cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                glyphsAtStart = Longroad.Engine.UI.OutlineGlyphs.Rasterised;
            }
            if (frame > warmup && frame <= warmup + measured)
            {
                // This hook runs once per frame, so the time since the last call is one whole frame:
                // update, draw and present.
                var k = frame - warmup - 1;
                times[k] = Stopwatch.GetElapsedTime(lastTick, now).TotalMilliseconds;
                threadCpu[k] = cpuNow - lastCpu;
                var (calls, tris) = DesktopHost.LastFrame;
                draws[k] = calls;
                triangles[k] = tris;
            }
            lastTick = now;
            lastCpu = cpuNow;
            if (frame < warmup + measured) return;
            if (!driving) liveObjects = Objects.LiveObjectCount();
            else glyphsWhileDriving = Longroad.Engine.UI.OutlineGlyphs.Rasterised - glyphsAtStart;
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / measured;
            var sample = times.AsSpan(0, measured).ToArray();
            var mainCpu = threadCpu.AsSpan(0, measured).ToArray();
            results.Add(new WindowResult(plan[step].Label, measured / clock.Elapsed.TotalSeconds, cpu, Measure.Median(mainCpu), Measure.Median(sample),
                Measure.Percentile(sample, 99), Measure.Percentile(sample, 100), draws.AsSpan(0, measured).ToArray().Average(),
                triangles.AsSpan(0, measured).ToArray().Average()));
            renderer = DesktopHost.Stats.Renderer;
            step++;
            frame = 0;
            if (step < plan.Length) Scenes.Load(plan[step].Index);
            else App.RequestQuit();
        });
        var options = new LaunchOptions { Uncapped = !capped, Width = width, Height = height };
        DesktopHost.Run(options, () => Scenes.Load(plan[0].Index));
        Log.DetachFile();
        output.Figure("renderer", renderer);
        output.Figure("resolution", $"{width}x{height}");
        output.Figure("render scale", DisplaySettings.RenderScale, "");
        if (skip.Length > 0) output.Figure("draw passes left out of the drive", string.Join(", ", skip));
        output.Figure("live objects in the empty scene", liveObjects, "objects");
        foreach (var r in results)
        {
            output.Figure($"{r.Label} fps", r.Fps, "frames/s");
            output.Figure($"{r.Label} median frame", r.Median, "ms");
            output.Figure($"{r.Label} process CPU per frame (all threads, the GL rasteriser's too)", r.ProcessCpu, "ms");
            output.Figure($"{r.Label} main-thread CPU per frame, median", r.MainThreadCpu, "ms");
            output.Figure($"{r.Label} p99 frame", r.P99, "ms");
            output.Figure($"{r.Label} worst frame", r.Worst, "ms");
            output.Figure($"{r.Label} draw calls per frame", r.DrawCalls, "calls");
            output.Figure($"{r.Label} triangles per frame", r.Triangles, "triangles");
        }
        output.Figure("glyphs rasterised into the atlas while driving (after the warm-up)", glyphsWhileDriving, "glyphs");
        if (gpuBuffers.Count > 0)
        {
            output.Figure("live GPU buffers while driving (first, highest, last)",
                $"{gpuBuffers[0].Buffers}, {gpuBuffers.Max(g => g.Buffers)}, {gpuBuffers[^1].Buffers}");
            output.Figure("live GPU textures while driving (first, highest, last)",
                $"{gpuBuffers[0].Textures}, {gpuBuffers.Max(g => g.Textures)}, {gpuBuffers[^1].Textures}");
            if (trace) foreach (var g in gpuBuffers) output.Figure($"live GPU buffers at frame {g.Frame}", g.Buffers, "buffers");
        }
        if (results.Count == 2 && results[0].Fps > 0)
        {
            output.Figure("driving fps / empty scene fps", results[1].Fps / results[0].Fps, "");
            output.Figure("empty scene CPU / driving CPU per frame", results[0].ProcessCpu / results[1].ProcessCpu, "");
            output.Figure("empty scene / driving main-thread CPU per frame (with LP_NUM_THREADS=0 the whole frame's cost)",
                results[0].MainThreadCpu / results[1].MainThreadCpu, "");
        }
        output.Figure("saved checkpoint reached", ExtraDataManager.Instance.GetCheckpoint(), "");
    }

    /// <summary>A camera over nothing, cleared to a colour: what a frame costs before the game draws anything.</summary>
    private static void BuildEmpty(Scene scene)
    {
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>().ClearMode = CameraClear.SolidColor;
    }

    private sealed record WindowResult(string Label, double Fps, double ProcessCpu, double MainThreadCpu, double Median, double P99, double Worst, double DrawCalls, double Triangles);
}
