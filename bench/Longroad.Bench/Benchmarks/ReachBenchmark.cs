using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Track;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// How far the game goes before it slows down: the autopilot drives headless from a fresh start (no save;
/// the tutorial marked done so traffic runs) until the checkpoint asked for. Every 100 checkpoints it
/// reports the main thread's CPU time per frame (which other processes on the machine do not inflate),
/// live scene objects, managed heap (live, after a full collection), resident memory, the save file's size, and the largest position step:
/// the spacing of single-precision numbers at the vehicle and the camera, the smallest move either can
/// make in a frame. At the end: the spread of each figure from checkpoint 100 to the last, as a percentage
/// of its smallest value, and the frames that decide whether a drive hitches: the 99th and 99.9th
/// percentile and the worst frame from checkpoint 100 on, and apart the frames that lay a new piece, that
/// hand far pieces their colliders and that move the world's origin; and the most physics bodies found at
/// once lying over 5 m from their objects (checked every 600 frames).
/// Arguments: <c>--checkpoints N</c> (default 1000), <c>--frames N</c> the most frames to run (default
/// 1500 per checkpoint), <c>--every N</c> checkpoints between reports (default 100), <c>--from N</c> start
/// from a save at checkpoint N (every coin before it taken) instead of a fresh start.
/// </summary>
public sealed class ReachBenchmark : IBenchmark
{
    public string Name => "reach";

    private const int StrayCheckFrames = 600;
    private const float StrayMetres = 5f;

    public string Description => "autopilot from a fresh start to checkpoint N: cost, objects, memory, save size, precision every 100";

    private sealed record Sample(int Checkpoint, long Frame, double CpuMs, double WallMs, int Objects, double HeapMb, double RssMb, double SaveKb, double StepMm, double DistanceKm, int Proxies, double TreeCost);

    public void Run(BenchOutput output, string[] args)
    {
        var target = 1000;
        long? maxFrames = null;
        var every = 100;
        var from = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--checkpoints" && i + 1 < args.Length) target = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames" && i + 1 < args.Length) maxFrames = long.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--every" && i + 1 < args.Length) every = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--from" && i + 1 < args.Length) from = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var frames = maxFrames ?? 1500L * Math.Max(1, target - from);

        var dataDir = DrivingBenchmark.Prepare("reach");
        if (from > 0) WriteSaveAt(from);
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DrivingScene.BuildIndex);
        var savePath = ExtraDataManager.Instance.SavePath;

        var samples = new List<Sample>();
        var nextReport = (from / every + 1) * every;
        long frame = 0;
        long intervalFrames = 0;
        double intervalCpu = 0, intervalWall = 0, intervalStep = 0;
        var distance = 0.0;
        long unsettledSince = -1;
        var shiftFrames = new List<double>();
        // Every frame from checkpoint 100 on goes into a histogram (a run to checkpoint 10,000 has millions
        // of frames, and a list of them would itself grow the heap being measured).
        var histogram = new FrameHistogram();
        var pieceFrames = new List<double>();
        var colliderFrames = new List<double>();
        var worstOther = 0.0;
        var worstOtherAt = 0;
        var longestUnsettled = 0.0;
        Vector3? last = null;
        var mostStrays = 0;
        var firstStray = "";
        var wall = Stopwatch.StartNew();
        while (frame < frames)
        {
            var stage = StageManager.Instance;
            var held = stage != null && stage.HasHeldColliders;
            var before = GameManager.Instance.currentCheckPointIndex;
            var cpu = ThreadCpuClock.NowMs();
            var start = Stopwatch.GetTimestamp();
            var shifts = WorldOrigin.ShiftCount;
            host.Step();
            intervalWall += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var frameCpu = ThreadCpuClock.NowMs() - cpu;
            intervalCpu += frameCpu;
            var shifted = WorldOrigin.ShiftCount != shifts;
            if (shifted) shiftFrames.Add(frameCpu);
            if (before >= Math.Max(100, from))
            {
                histogram.Add(frameCpu);
                var moved = GameManager.Instance.currentCheckPointIndex != before;
                if (moved) pieceFrames.Add(frameCpu);
                else if (held) colliderFrames.Add(frameCpu);
                else if (!shifted && frameCpu > worstOther)
                {
                    worstOther = frameCpu;
                    worstOtherAt = before;
                }
            }
            frame++;
            intervalFrames++;
            // Now and then: bodies lying away from their objects (a body the player would meet where nothing is drawn).
            if (frame % StrayCheckFrames == 0)
            {
                var strays = PhysicsWorld.FindStrayBodies(StrayMetres);
                if (strays.Count > mostStrays)
                {
                    mostStrays = strays.Count;
                    firstStray = $"{strays[0].Path} {strays[0].Offset.Length():0} m off at checkpoint {GameManager.Instance.currentCheckPointIndex}";
                }
            }

            var vehicle = VehicleManager.ActivePlayerVehicle;
            if (vehicle != null)
            {
                var p = vehicle.Transform.Position;
                intervalStep = Math.Max(intervalStep, Spacing(p));
                // Distance as driven; jumps (respawns, origin moves) of more than 10 m a frame are not driving.
                if (last is { } l && Vector3.Distance(l, p) < 10f) distance += Vector3.Distance(l, p);
                last = p;
            }
            if (Camera.Main is { } cam) intervalStep = Math.Max(intervalStep, Spacing(cam.Transform.Position));

            // How long a saved change waits to reach the disk (the writer works beside the frames), in real
            // time: headless frames run far faster than 60 a second.
            if (ExtraDataManager.Instance.SaveWritesInFlight > 0)
            {
                if (unsettledSince < 0) unsettledSince = Stopwatch.GetTimestamp();
                longestUnsettled = Math.Max(longestUnsettled, Stopwatch.GetElapsedTime(unsettledSince).TotalMilliseconds);
            }
            else
            {
                unsettledSince = -1;
            }

            var checkpoint = GameManager.Instance.currentCheckPointIndex;
            if (checkpoint < nextReport) continue;
            samples.Add(new Sample(checkpoint, frame, intervalCpu / intervalFrames, intervalWall / intervalFrames, Objects.LiveObjectCount(),
                GC.GetTotalMemory(true) / 1048576.0, Rss(), File.Exists(savePath) ? new FileInfo(savePath).Length / 1024.0 : 0,
                intervalStep * 1000.0, distance / 1000.0, PhysicsWorld.BroadPhaseProxies.Total, PhysicsWorld.BroadPhaseTreeCost));
            Print(output, samples[^1]);
            intervalFrames = 0;
            intervalCpu = intervalWall = intervalStep = 0;
            while (nextReport <= checkpoint) nextReport += every;
            if (checkpoint >= target) break;
        }
        ExtraDataManager.Instance.SaveGame();

        output.Figure("checkpoint reached", GameManager.Instance.currentCheckPointIndex, "");
        output.Figure("saved checkpoint", ExtraDataManager.Instance.GetCheckpoint(), "");
        output.Figure("frames run", frame, "frames");
        output.Figure("distance driven", distance / 1000.0, "km");
        output.Figure("wall time", wall.Elapsed.TotalSeconds, "s");
        // The first interval holds start-up and the JIT's warm-up; flatness is judged from checkpoint 100 on.
        var flat = samples.FindAll(s => s.Checkpoint >= Math.Max(100, from) + every);
        if (flat.Count >= 2)
        {
            output.Figure("frame cpu spread from checkpoint 100", Spread(flat, s => s.CpuMs), "%");
            output.Figure("live objects spread from checkpoint 100", Spread(flat, s => s.Objects), "%");
            output.Figure("managed heap spread from checkpoint 100", Spread(flat, s => s.HeapMb), "%");
            output.Figure("resident memory spread from checkpoint 100", Spread(flat, s => s.RssMb), "%");
        }
        var worstStep = 0.0;
        foreach (var s in samples) worstStep = Math.Max(worstStep, s.StepMm);
        output.Figure("largest position step anywhere", worstStep, "mm");
        output.Figure("longest wait for a save to reach the disk", longestUnsettled, "ms");
        output.Figure("origin moves", WorldOrigin.ShiftCount, "");
        output.Figure($"bodies over {StrayMetres:0} m from their objects, most at once (every {StrayCheckFrames} frames)", mostStrays, "");
        if (mostStrays > 0) output.Figure("first of them", firstStray);
        if (histogram.Count > 0)
        {
            output.Figure("frame from checkpoint 100, p99", histogram.Percentile(99), "ms cpu");
            output.Figure("frame from checkpoint 100, p99.9", histogram.Percentile(99.9), "ms cpu");
            output.Figure("frame from checkpoint 100, worst", histogram.Max, "ms cpu");
            output.Figure("frames over 16.7 ms from checkpoint 100", histogram.CountOver(16.7), "frames");
        }
        if (pieceFrames.Count > 0)
        {
            // A checkpoint passed: the window moves, a piece is laid ahead and one behind is taken away.
            output.Figure("frame with a new piece, median", Measure.Median(pieceFrames.ToArray()), "ms cpu");
            output.Figure("frame with a new piece, p99", Measure.Percentile(pieceFrames.ToArray(), 99), "ms cpu");
            output.Figure("frame with a new piece, worst", Measure.Percentile(pieceFrames.ToArray(), 100), "ms cpu");
        }
        if (colliderFrames.Count > 0)
        {
            output.Figure("frame handing far pieces their colliders, median", Measure.Median(colliderFrames.ToArray()), "ms cpu");
            output.Figure("frame handing far pieces their colliders, worst", Measure.Percentile(colliderFrames.ToArray(), 100), "ms cpu");
        }
        output.Figure("worst other frame", worstOther, $"ms cpu (before checkpoint {worstOtherAt})");
        if (shiftFrames.Count > 0)
        {
            // The first move also compiles its code; the median is what a player meets every few kilometres.
            output.Figure("frame with an origin move, median", Measure.Median(shiftFrames.ToArray()), "ms cpu");
            output.Figure("frame with an origin move, worst", Measure.Percentile(shiftFrames.ToArray(), 100), "ms cpu");
        }
        output.Figure("errors logged", Log.ErrorCount, $"lines (see {Path.Combine(dataDir, "bench.log")})");
        Log.DetachFile();
        EngineRuntime.Reset();
    }

    /// <summary>A save as a drive to <paramref name="checkpoint"/> leaves it: every coin up to there taken.</summary>
    private static void WriteSaveAt(int checkpoint)
    {
        var save = new TruckSaveData { currentIndex = checkpoint };
        for (var i = 0; i < checkpoint; i++) save.trackData.Add(new TruckSaveData.TrackInfo { coinStatus = [false, false, false, false, false] });
        SaveFile.Save(Path.Combine(DataPaths.DataDirectory, ExtraDataManager.SaveFolder, SaveFile.FileName), save);
    }

    private static void Print(BenchOutput output, Sample s) =>
        output.Figure(string.Create(CultureInfo.InvariantCulture, $"checkpoint {s.Checkpoint,5}"),
            string.Create(CultureInfo.InvariantCulture,
                $"frame {s.CpuMs:0.000} ms cpu ({s.WallMs:0.000} wall), {s.Objects} objects, heap {s.HeapMb:0.0} MB, rss {s.RssMb:0} MB, save {s.SaveKb:0.0} KB, step {s.StepMm:0.000} mm, {s.DistanceKm:0.0} km, frame {s.Frame}, {s.Proxies} proxies, tree cost {s.TreeCost:0}"));

    /// <summary>(largest - smallest) / smallest, in percent.</summary>
    private static double Spread(List<Sample> samples, Func<Sample, double> figure)
    {
        double lo = double.MaxValue, hi = double.MinValue;
        foreach (var s in samples)
        {
            var v = figure(s);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        return lo > 0 ? (hi - lo) / lo * 100.0 : 0;
    }

    /// <summary>The gap to the next single-precision number at the largest coordinate: the finest step a position can take.</summary>
    private static double Spacing(Vector3 p)
    {
        var m = MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)));
        return (double)MathF.BitIncrement(m) - m;
    }

    private static double Rss()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }
}

/// <summary>Frame times in 10-microsecond bins up to 100 ms (longer ones in the last bin, the worst kept exactly).</summary>
internal sealed class FrameHistogram
{
    private const double BinMs = 0.01;
    private readonly long[] _bins = new long[10001];

    public long Count { get; private set; }

    public double Max { get; private set; }

    public void Add(double ms)
    {
        var bin = (int)Math.Clamp(ms / BinMs, 0, _bins.Length - 1);
        _bins[bin]++;
        Count++;
        Max = Math.Max(Max, ms);
    }

    /// <summary>The upper edge of the bin holding the p-th percentile.</summary>
    public double Percentile(double p)
    {
        var rank = (long)Math.Ceiling(p / 100.0 * Count);
        long seen = 0;
        for (var i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return Math.Min((i + 1) * BinMs, Max);
        }
        return Max;
    }

    public long CountOver(double ms)
    {
        long n = 0;
        for (var i = (int)Math.Ceiling(ms / BinMs); i < _bins.Length; i++) n += _bins[i];
        return n;
    }
}
