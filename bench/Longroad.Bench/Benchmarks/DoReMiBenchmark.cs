using System.Diagnostics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.DoReMi;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The Do-Re-Mi climb played by its autopilot in tap-and-hold mode, level after level (each win reloads the
/// scene with the next map). Headless: median, 99th percentile and worst frame cost and bytes allocated per
/// frame, and the levels climbed. Arguments: <c>--frames N</c> measured frames (default 7200).
/// </summary>
public sealed class DoReMiBenchmark : IBenchmark
{
    private const int WarmupFrames = 300;

    public string Name => "doremi";

    public string Description => "Do-Re-Mi tap-and-hold levels played by the autopilot: frame cost, allocations, levels climbed";

    public void Run(BenchOutput output, string[] args)
    {
        var frames = 7200;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        var dataDir = DrivingBenchmark.Prepare("doremi");
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeTap);
        Preferences.SetInt(DoReMiKeys.Tutorial, 1);
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DoReMiScene.BuildIndex);
        host.Step(WarmupFrames);
        var startLevel = DoReMiManager.GetLevelNormal();
        var times = new double[frames];
        var bytes = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        output.Figure("levels climbed", DoReMiManager.GetLevelNormal() - startLevel, "levels");
        output.Figure("median frame", Measure.Median(times), "ms");
        output.Figure("p99 frame", Measure.Percentile(times, 99), "ms");
        output.Figure("worst frame (a level's scene load among them)", Measure.Percentile(times, 100), "ms");
        output.Figure("allocated per frame, median", Measure.Median(bytes), "bytes");
        output.Figure("allocated per frame, mean", bytes.Average(), "bytes");
        output.Figure("errors logged", Log.ErrorCount, $"lines (see {Path.Combine(dataDir, "bench.log")})");
        Log.DetachFile();
    }
}
