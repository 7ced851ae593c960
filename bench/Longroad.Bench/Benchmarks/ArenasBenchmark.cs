using System.Diagnostics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Game.Autopilot;
using Longroad.Game.MiniGames;
using Longroad.Game.Scenes;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The in-world games of the driving scene, played by the autopilot's pilot: the pushing contest (five
/// bots chasing and shoving on the platform) and the foot race (five runners and the progress bar), each
/// started again whenever it ends. Headless: median, 99th percentile and worst frame cost and bytes
/// allocated per frame, per game. Arguments: <c>--frames N</c> measured frames per game (default 3600).
/// </summary>
public sealed class ArenasBenchmark : IBenchmark
{
    private const int WarmupFrames = 600;

    public string Name => "arenas";

    public string Description => "pushing contest and foot race played by the pilot: frame cost and allocations per game";

    public void Run(BenchOutput output, string[] args)
    {
        var frames = 3600;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        var dataDir = DrivingBenchmark.Prepare("arenas");
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DrivingScene.BuildIndex);
        // The pilot alone plays: the driving autopilot would board the vehicle.
        if (Objects.FindFirst<AutopilotDriver>() is { } driver) Objects.Destroy(driver.SceneObject);
        host.Step(60);
        var games = InWorldGames.Find() ?? throw new InvalidOperationException("the driving scene has no in-world games");
        var ring = new SceneObject("Bench Ring").Transform;
        ring.Position = games.player!.Transform.Position;
        foreach (var game in new[] { InWorldGame.Pushing, InWorldGame.Racing })
        {
            var pilot = new InWorldGamePilot();
            var started = 0;
            void Play()
            {
                if (games.Current == InWorldGame.None && games.CanEnter && games.Enter(game, ring)) started++;
                pilot.Step(games);
                host.Step();
            }
            for (var i = 0; i < WarmupFrames; i++) Play();
            var times = new double[frames];
            var bytes = new double[frames];
            for (var i = 0; i < frames; i++)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                Play();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
            if (games.Current != InWorldGame.None) games.Leave();
            host.Step(Mathf(InWorldGames.ReentryPause));
            output.Figure($"{game}: games started", started, "games");
            output.Figure($"{game}: median frame", Measure.Median(times), "ms");
            output.Figure($"{game}: p99 frame", Measure.Percentile(times, 99), "ms");
            output.Figure($"{game}: worst frame", Measure.Percentile(times, 100), "ms");
            output.Figure($"{game}: allocated per frame, median", Measure.Median(bytes), "bytes");
            output.Figure($"{game}: allocated per frame, mean", bytes.Average(), "bytes");
        }
        output.Figure("games played to the end", games.Finished, "games");
        output.Figure("errors logged", Log.ErrorCount, $"lines (see {Path.Combine(dataDir, "bench.log")})");
        Log.DetachFile();
    }

    private static int Mathf(float seconds) => (int)(seconds * 60f) + 2;
}
