/*
 * Measures the ghost feature twice, alone and inside the running game. Parts drives a
 * GhostRecorder along a made-up straight road, keeps a copy of a finished trail, and uses that
 * trail for the playback, file and GhostBook timings. InGame then steps the real driving scene
 * under the autopilot and sorts each frame by whether a ghost car was showing after it. Parts has
 * to follow its order, since the later timings need the kept trail and the book test alters its
 * run time.
 */
using System.Diagnostics;
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Game.Autopilot;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Vehicle.Ghost;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// What the ghost of the best run costs. First on its own: a physics step of the timer, a frame's pose of the
/// ghost, the file of a half-minute stretch (size, write, read) and the bytes allocated per step and per frame
/// once warm. Then in the game, headless: the autopilot drives, goes back once and drives the stretches again
/// beside their ghosts; reported are the frames with a ghost on show, the frame cost with and without one,
/// the bytes allocated per frame on each side, and the best runs in memory and on disk.
/// </summary>
public sealed class GhostBenchmark : IBenchmark
{
    public string Name => "ghost";

    public string Description => "ghost timer and playback cost, file size, frame cost with and without a ghost on the road";

    private sealed class Road : IGateSource
    {
        /// <summary>
        /// Gates stand 400 m apart along Z, so index 2 is at z 800. The pose is filled in even for
        /// a negative index, and only the return value says that there is no such gate.
        /// </summary>
        public bool TryGetGate(int index, out GatePose gate)
        {
            gate = new GatePose(new Vector3(0f, 0f, index * 400f), Quaternion.Identity, 6f);
            return index >= 0;
        }
    }

    public void Run(BenchOutput output, string[] args)
    {
        // Game seconds, not real time: 600 means 36,000 frames at 60 a second.
        var seconds = 600f;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        Parts(output);
        InGame(output, seconds);
    }

    private static void Parts(BenchOutput output)
    {
        const float dt = 1f / 50f;
        var recorder = new GhostRecorder(new Road());
        GhostTrail? kept = null;
        // Copies each finished trail into one object that is created on the first finish and
        // reused afterwards, so kept ends up as the latest finished run.
        recorder.RunFinished += (_, trail) =>
        {
            kept ??= new GhostTrail(trail.SampleSeconds);
            kept.CopyFrom(trail);
        };
        var step = 0;
        void Drive()
        {
            step++;
            // Each step covers 13.3 / 50 = 0.266 m, so a 400 m stretch takes about 1,504 steps, or
            // 30 seconds. The start at z -5 lets the car cross the gate at zero while moving. The
            // cast on the next line truncates towards zero, so the index is already 0 before that
            // gate and becomes 1 at z 400.
            var z = -5f + step * dt * 13.3f;
            recorder.Step(step * (double)dt, new Vector3(MathF.Sin(step * 0.01f), 0.5f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f), 3f, 13.3f, (int)(z / 400f));
        }
        // Warm: a few stretches, so the trails have grown to a stretch's length.
        for (var i = 0; i < 50 * 120; i++) Drive();
        // Drive carries on from where the warm-up stopped, because the step counter is shared;
        // time and position never jump back between the passes.
        var times = Measure.Frames(200_000, Drive);
        output.Figure("timer step, median", Measure.Median(times) * 1000.0, "µs");
        output.Figure("timer step, p99", Measure.Percentile(times, 99) * 1000.0, "µs");
        output.Figure("timer bytes allocated per step (warm)", Measure.AllocatedPerRun(50_000, Drive), "B");

        // Relies on at least one stretch having finished; the warm-up alone covers nearly 1,600 m
        // and so passes several gates.
        var trail = kept!;
        var t = 0f;
        var sink = Vector3.Zero;
        void Pose()
        {
            // Advances by one 60 Hz frame and wraps at the end of the run, so the samples sweep
            // the whole trail again and again.
            t = (t + 1f / 60f) % (float)trail.RunSeconds;
            trail.Sample(t, out var p, out _, out _);
            // Summing the positions gives the sampled result a use; the sum is kept alive at the
            // end of the method.
            sink += p;
        }
        var poses = Measure.Frames(200_000, Pose);
        output.Figure("ghost pose per frame, median", Measure.Median(poses) * 1000.0, "µs");
        output.Figure("ghost pose bytes allocated per frame", Measure.AllocatedPerRun(50_000, Pose), "B");
        output.Figure("stretch run", trail.RunSeconds, "s");
        output.Figure("poses in it", trail.Count, "");

        var key = new StretchKey(12, "OldSedan");
        // These bytes serve both the size figures and the decode timing below.
        var bytes = GhostFile.Write(key, trail);
        output.Figure("file size", bytes.Length / 1024.0, "KiB");
        output.Figure("file bytes per second of run", bytes.Length / trail.RunSeconds, "B/s");
        var write = Measure.Frames(200, () => GhostFile.Write(key, trail));
        output.Figure("encode, median", Measure.Median(write), "ms");
        var read = Measure.Frames(200, () => GhostFile.Read(bytes));
        output.Figure("decode, median", Measure.Median(read), "ms");
        // The process id keeps two benchmarks running at once out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), $"longroad-bench-ghostbook-{Environment.ProcessId}");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var book = new GhostBook(dir);
        var n = 0;
        // Overwrites the real run time, so this must come after the playback and size figures that
        // read it. Offers cycle through 20 keys while the time drops by one second each: the first
        // key gets 499, then 479 on its next turn.
        trail.RunSeconds = 500;
        var offer = Measure.Frames(100, () =>
        {
            // Each a little faster than the last: every offer is a new best, written to disk.
            trail.RunSeconds -= 1;
            book.Offer(new StretchKey(n++ % 20, "OldSedan"), trail);
        });
        output.Figure("new best at a checkpoint (copy and encode; written off the frame), median", Measure.Median(offer), "ms");
        output.Figure("new best at a checkpoint, p99", Measure.Percentile(offer, 99), "ms");
        output.Figure("best runs in memory (of 20 stretches)", book.InMemory, "");
        var drain = Stopwatch.StartNew();
        // Must come before the folder is deleted, as the writer thread may still be putting files
        // there. The wait is limited to 30 seconds.
        book.WaitForWrites(TimeSpan.FromSeconds(30));
        output.Figure("writes still to do after the last new best (on the writer thread)", drain.Elapsed.TotalMilliseconds, "ms");
        Directory.Delete(dir, true);
        GC.KeepAlive(sink);
    }

    private static void InGame(BenchOutput output, float seconds)
    {
        var dataDir = DrivingBenchmark.Prepare("ghost");
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DrivingScene.BuildIndex);
        // Allows 3,600 frames, one minute of game time, for the autopilot to start driving.
        if (!host.StepUntil(() => GameManager.Instance.isDriving, 60 * 60))
        {
            output.Figure("error", "the autopilot never got on the vehicle");
            return;
        }
        var shownFrames = new List<double>();
        var plainFrames = new List<double>();
        long shownBytes = 0, plainBytes = 0;
        var sw = new Stopwatch();
        var frames = (int)(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            // Looked up each frame, so a driver created later gets the same settings. Once the
            // delay is down to 20 the condition fails and the block is skipped.
            if (Objects.FindFirst<AutopilotDriver>() is { } pilot && pilot.ghostVisit.afterSeconds > 20f)
            {
                // Go back early and often enough to see ghosts in a short run; stay clear of the other visits.
                pilot.ghostVisit.afterSeconds = 20f;
                pilot.ghostVisit.afterRuns = 4;
                // An infinite delay is never reached, which keeps this visit from happening.
                pilot.levelMenuVisit.afterSeconds = float.PositiveInfinity;
                pilot.replayVisit.afterSeconds = float.PositiveInfinity;
            }
            // Counts this thread only, so what the ghost writer thread allocates is left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            var ms = sw.Elapsed.TotalMilliseconds;
            // Read before the lists below are appended to, so their growth is not charged to the
            // frame.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Judged after the step, so the frame in which a ghost appears already counts as a
            // ghost frame.
            var shown = GhostRuns.HaveInstance && GhostRuns.Instance.Car is { IsShown: true };
            if (shown)
            {
                shownFrames.Add(ms);
                shownBytes += bytes;
            }
            else
            {
                plainFrames.Add(ms);
                plainBytes += bytes;
            }
        }
        output.Figure("frames driven", frames, "");
        output.Figure("frames with a ghost on the road", shownFrames.Count, "");
        // With no such frames there is no median to take and the average would divide by zero; the
        // plain side has the same guard.
        if (shownFrames.Count > 0)
        {
            output.Figure("frame, ghost on the road, median", Measure.Median([.. shownFrames]), "ms");
            output.Figure("bytes allocated per frame, ghost on the road", shownBytes / (double)shownFrames.Count, "B");
        }
        if (plainFrames.Count > 0)
        {
            output.Figure("frame, no ghost, median", Measure.Median([.. plainFrames]), "ms");
            output.Figure("bytes allocated per frame, no ghost", plainBytes / (double)plainFrames.Count, "B");
        }
        if (GhostRuns.HaveInstance)
        {
            var runs = GhostRuns.Instance;
            output.Figure("stretches timed (this scene)", runs.RunsFinished, "");
            output.Figure("ghosts shown (this scene)", runs.GhostsShown, "");
            output.Figure("best runs in memory", runs.Book?.InMemory ?? 0, "");
        }
        var folder = Path.Combine(dataDir, GhostBook.FolderName);
        // A missing folder counts as no files, so the two figures below come out as zero.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.ghost") : [];
        output.Figure("best runs on disk", files.Length, "");
        output.Figure("on disk in all", files.Sum(f => new FileInfo(f).Length) / 1024.0, "KiB");
        output.Figure("error lines", Longroad.Engine.Log.ErrorCount, "");
    }
}
