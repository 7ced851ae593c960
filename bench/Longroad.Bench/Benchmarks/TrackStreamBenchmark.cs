/*
 * Times a headless run of the track stage as its checkpoint index climbs. Run resets the engine,
 * loads the themes and creates a stage, evaluates index 0 untimed, then goes through three
 * measured phases: evaluate plus frames, evaluate alone, and frames alone. The phases share one
 * host, one stage and one rising index, so their order matters: each starts from the state the
 * last one left. The engine is reset again at the end, after the error count has been read.
 */
using System.Diagnostics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Game.Track;
using Longroad.Game.Track.Content;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The shipped road: building the piece templates from the theme files, the cost of moving the streaming
/// window one checkpoint on (joining, road and ground meshes, collider bakes, the frame after), and the
/// frame cost and allocations with a window of live pieces (spinning coins, stations).
/// </summary>
public sealed class TrackStreamBenchmark : IBenchmark
{
    public string Name => "track-stream";

    public string Description => "theme templates build, one checkpoint of streaming, frames with live pieces (ms, bytes)";

    /// <summary>
    /// Sets both how many frames are sampled per checkpoint and how far apart the evaluates fall:
    /// with 5, each evaluate is followed by six host steps.
    /// </summary>
    private const int FramesBetween = 5;

    /// <summary>
    /// Strictly greater, so a value equal to the limit is not counted; an empty array gives 0.
    /// </summary>
    private static int CountOver(double[] values, double limit)
    {
        var n = 0;
        foreach (var v in values)
        {
            if (v > limit) n++;
        }
        return n;
    }

    public void Run(BenchOutput output, string[] args)
    {
        // Only the first argument is read, as a bare number; a missing, unparsable, zero or
        // negative one falls back to 60, so the sample arrays are never empty.
        var checkpoints = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 60;
        EngineRuntime.Reset();
        Log.Console = false;
        DataPaths.DataDirectory = Path.Combine(Path.GetTempPath(), "longroad-bench-track");
        var host = new HeadlessHost(1f / 60f);

        var start = Stopwatch.GetTimestamp();
        var themes = TrackContent.LoadThemes();
        output.Figure("templates build", Stopwatch.GetElapsedTime(start).TotalMilliseconds, "ms");

        var stage = TrackContent.CreateStage(themes, null);
        host.Step();
        stage.Evaluate(0);
        host.Step(5);
        var index = 0;
        var times = new double[checkpoints];
        var evaluates = new double[checkpoints];
        var nextFrames = new double[checkpoints];
        var laterFrames = new List<double>();
        var laterFrame = 0.0;
        for (var i = 0; i < checkpoints; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            // Pre-increment, because index 0 was evaluated before the loop: the first timed call
            // asks for 1.
            stage.Evaluate(++index);
            // t1 ends the evaluate and starts the next frame, so the two spans meet without a gap
            // and their sum is the checkpoint's cost.
            var t1 = Stopwatch.GetTimestamp();
            host.Step();
            var t2 = Stopwatch.GetTimestamp();
            // The frames that follow, as long as a car takes to reach the next checkpoint at the least:
            // far pieces take their colliders over these.
            for (var f = 0; f < FramesBetween; f++)
            {
                var f0 = Stopwatch.GetTimestamp();
                host.Step();
                laterFrame = Math.Max(laterFrame, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
                laterFrames.Add(Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
            }
            evaluates[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            nextFrames[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            times[i] = evaluates[i] + nextFrames[i];
        }
        output.Figure("checkpoints passed", checkpoints, "checkpoints");
        output.Figure("sequence length", stage.loadedTrackData.Count, "pieces");
        output.Figure("median checkpoint (evaluate + next frame)", Measure.Median(times), "ms");
        output.Figure("p95 checkpoint", Measure.Percentile(times, 95), "ms");
        output.Figure("worst checkpoint", Measure.Percentile(times, 100), "ms");
        // Figure takes one number, so the worst value travels in the unit text.
        output.Figure("median / worst evaluate in a checkpoint", Measure.Median(evaluates), $"ms / {Measure.Percentile(evaluates, 100):0.###} ms");
        output.Figure("median / worst frame after it", Measure.Median(nextFrames), $"ms / {Measure.Percentile(nextFrames, 100):0.###} ms");
        var later = laterFrames.ToArray();
        output.Figure($"median / p99 / worst of the {FramesBetween} frames after that", Measure.Median(later), $"ms / {Measure.Percentile(later, 99):0.###} ms / {laterFrame:0.###} ms");
        // An evaluate and its next frame count as one sample here: 60 checkpoints give 60 + 300 =
        // 360.
        output.Figure("frames over 16 ms while streaming", CountOver(times, 16) + CountOver(later, 16), $"of {times.Length + later.Length}");
        // The index carries on from the loop, from 61 after 60 checkpoints, so no earlier index is
        // evaluated again.
        var evaluate = Measure.Frames(checkpoints, () => stage.Evaluate(++index));
        output.Figure("median evaluate alone (window moved, no frame)", Measure.Median(evaluate), "ms");
        host.Step();

        // These steps stay untimed, keeping the work left by the evaluates just made out of the
        // frame figures.
        host.Step(120);
        var frames = Measure.Frames(600, () => host.Step());
        var bytes = Measure.AllocatedPerRun(600, () => host.Step());
        output.Figure("live pieces", stage.activeTrackIndexes.Count, "pieces");
        output.Figure("median frame with live pieces", Measure.Median(frames), "ms");
        output.Figure("allocated per frame", bytes, "bytes");
        output.Figure("errors logged", Log.ErrorCount, "lines");
        EngineRuntime.Reset();
    }
}
