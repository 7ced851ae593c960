using System.Diagnostics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.Stretch;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The stretching game played by its autopilot, car or animal, level after level (each win reloads the scene
/// with the next course; past the designed ones random courses). Headless: median, 99th percentile and worst
/// frame cost, bytes allocated per frame while running, the levels won and the wrecks. Arguments:
/// <c>--frames N</c> measured frames (default 7200), <c>--animal</c> for the animal variant.
/// </summary>
public sealed class StretchBenchmark : IBenchmark
{
    private const int WarmupFrames = 300;

    public string Name => "stretch";

    public string Description => "stretching vehicle (car, or --animal) played by the autopilot: frame cost, allocations, levels won, wrecks";

    public void Run(BenchOutput output, string[] args)
    {
        var frames = 7200;
        var animal = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--animal") animal = true;
        }

        var dataDir = DrivingBenchmark.Prepare("stretch");
        var variant = StretchVariant.Of(animal);
        var wrecks = 0;
        Action<string, bool> onLine = (line, _) =>
        {
            if (line.Contains(variant.Name + ": wrecked", StringComparison.Ordinal)) wrecks++;
        };
        Log.Written += onLine;
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(animal ? StretchScene.AnimalBuildIndex : StretchScene.CarBuildIndex);
        host.Step(WarmupFrames);
        var startLevel = Preferences.GetInt(variant.LevelKey, 0);
        var times = new double[frames];
        var bytes = new List<double>(frames);
        for (var i = 0; i < frames; i++)
        {
            var running = ElasticManager.Ins is { State: StretchState.Running };
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Frames of a running course only: the result screens and scene loads allocate by design.
            if (running && ElasticManager.Ins is { State: StretchState.Running }) bytes.Add(GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
        Log.Written -= onLine;
        output.Figure("variant", animal ? 1 : 0, animal ? "animal" : "car");
        output.Figure("levels won", Preferences.GetInt(variant.LevelKey, 0) - startLevel, "levels");
        output.Figure("wrecks", wrecks, "walls hit");
        output.Figure("median frame", Measure.Median(times), "ms");
        output.Figure("p99 frame", Measure.Percentile(times, 99), "ms");
        output.Figure("worst frame (a level's scene load among them)", Measure.Percentile(times, 100), "ms");
        var runningBytes = bytes.ToArray();
        output.Figure("allocated per running frame, median", runningBytes.Length > 0 ? Measure.Median(runningBytes) : 0, "bytes");
        output.Figure("allocated per running frame, mean", runningBytes.Length > 0 ? runningBytes.Average() : 0, "bytes");
        output.Figure("errors logged", Log.ErrorCount, $"lines (see {Path.Combine(dataDir, "bench.log")})");
        Log.DetachFile();
    }
}
