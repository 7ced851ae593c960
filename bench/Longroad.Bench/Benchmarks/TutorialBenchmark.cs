using System.Diagnostics;
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Navigation;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Guidance;
using Longroad.Game.Scenes;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The first-run lesson in the driving scene, headless: the cost of one walking-path query of the pointer
/// line (median, 99th percentile, worst, bytes allocated per query once warm) from points round the station
/// to the parked vehicle, and the frame cost while the autopilot plays the lesson through to getting in.
/// Arguments: <c>--queries N</c> (default 2000).
/// </summary>
public sealed class TutorialBenchmark : IBenchmark
{
    public string Name => "tutorial";

    public string Description => "first-run lesson: pointer-line path query cost and allocations, frame cost until the player gets in";

    public void Run(BenchOutput output, string[] args)
    {
        var queries = 2000;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--queries" && i + 1 < args.Length) queries = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        DrivingBenchmark.Prepare("tutorial");
        Preferences.SetInt(PrefKeys.FinishTutorial, 0);
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DrivingScene.BuildIndex);
        var frames = new List<double>();
        var watch = new Stopwatch();
        var manager = TutorialManager.Instance;
        var game = Objects.FindFirst<GameManager>()!;
        while (!game.isDriving && frames.Count < 60 * 60)
        {
            watch.Restart();
            host.Step();
            frames.Add(watch.Elapsed.TotalMilliseconds);
        }
        output.Figure("lesson frames until in the vehicle", frames.Count, "frames");
        output.Figure("lesson frame median", Percentile(frames, 0.5), "ms");
        output.Figure("lesson frame p99", Percentile(frames, 0.99), "ms");

        var target = manager.targetVehicle!.Position;
        var origin = game.playerPackage!.Transform.Position;
        var path = new NavPath();
        var times = new List<double>(queries);
        var corners = 0;
        for (var i = 0; i < 50; i++) NavQuery.CalculatePath(Around(origin, i), target, path);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < queries; i++)
        {
            watch.Restart();
            NavQuery.CalculatePath(Around(origin, i), target, path);
            times.Add(watch.Elapsed.TotalMilliseconds * 1000.0);
            corners += path.Corners.Count;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.Figure("path query median", Percentile(times, 0.5), "us");
        output.Figure("path query p99", Percentile(times, 0.99), "us");
        output.Figure("path query worst", times.Max(), "us");
        output.Figure("path allocations", (double)bytes / queries, "bytes/query");
        output.Figure("path corners", (double)corners / queries, "corners/query");
    }

    // Points on rings of 2 to 20 metres round the station's spawn.
    private static Vector3 Around(Vector3 origin, int i)
    {
        var angle = i * 0.61803398f * MathF.Tau;
        var radius = 2f + i % 10 * 2f;
        return origin + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
