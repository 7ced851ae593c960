using System.Diagnostics;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Track;
using Longroad.Game.World.Characters;
using Longroad.Game.World.Weather;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The world's living parts while the autopilot drives: bots of five stations around the player, ten
/// traffic cars and rain. Headless: median, 99th percentile and worst simulation cost per frame and bytes
/// allocated per frame once warm. With <c>--window</c>: frames per second at 1280×720 in clear weather, rain,
/// snow and a sand storm, each beside an empty scene's in the same run (the sun held at noon).
/// Arguments: <c>--frames N</c> measured frames (default 3600; per weather with <c>--window</c>, default 600, timed
/// in slices of 120 frames taken in turn),
/// <c>--window</c>, <c>--screenshots DIR</c> (with <c>--window</c>: one picture of each weather).
/// </summary>
public sealed class WeatherBenchmark : IBenchmark
{
    private const int Stations = 5;
    private const int BotsPerStation = 5;
    private const int WarmupFrames = 1200;
    private const int Block = 300;
    private const int EmptyScene = 911;

    public string Name => "weather";

    public string Description => "bots of five stations, traffic and rain while driving: frame cost, allocations (--window: fps per weather)";

    public void Run(BenchOutput output, string[] args)
    {
        int? frames = null;
        var window = false;
        string? shots = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--window") window = true;
            else if (args[i] == "--screenshots" && i + 1 < args.Length) shots = args[++i];
        }
        if (window) RunWindow(output, frames ?? 600, shots);
        else RunHeadless(output, frames ?? 3600);
    }

    /// <summary>Five stations' worth of bots on the live pieces around the player, as stations place them.</summary>
    private static void PlaceBots()
    {
        var stage = StageManager.Instance;
        var bots = CharacterBotManager.Instance;
        if (stage == null) return;
        bots.CollectAllBot();
        var at = GameManager.Instance.currentCheckPointIndex;
        for (var s = 0; s < Stations; s++)
        {
            var piece = at - 1 + s % 3;
            if (!stage.IsLive(piece)) piece = at;
            var sample = stage.GetSplineComputer(piece).Evaluate(0.15 + 0.17 * s);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, sample.Forward)) * (s % 2 == 0 ? 10f : -10f);
            for (var b = 0; b < BotsPerStation; b++)
            {
                var offset = new Vector2(GameRandom.Range(-1f, 1f), GameRandom.Range(0f, 1f));
                bots.SpawnBot(sample.Position + side + Vector3.UnitY * 0.2f, sample.Rotation, offset, piece);
            }
        }
    }

    private static void RunHeadless(BenchOutput output, int frames)
    {
        var dataDir = DrivingBenchmark.Prepare("weather");
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DrivingScene.BuildIndex);
        host.Step(2);
        WeatherManager.Instance.ChangeWeather(WeatherType.Rainy);
        for (var i = 0; i < WarmupFrames; i += Block)
        {
            DrivingBenchmark.TopUpTraffic();
            PlaceBots();
            host.Step(Block);
        }

        var times = new double[frames];
        var bytes = new double[frames];
        var botsSeen = 0;
        for (var done = 0; done < frames; done += Block)
        {
            DrivingBenchmark.TopUpTraffic();
            PlaceBots();
            // A station gate may have cleared the sky: rain again, and let it fade in fully.
            var rainAgain = WeatherManager.Instance.currentWeather != WeatherType.Rainy;
            if (rainAgain) WeatherManager.Instance.ChangeWeather(WeatherType.Rainy);
            // Let the bots settle on the ground after being placed.
            host.Step(rainAgain ? 200 : 30);
            botsSeen = Math.Max(botsSeen, CharacterBotManager.Instance.Actives.Count);
            var n = Math.Min(Block, frames - done);
            for (var i = 0; i < n; i++)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                host.Step();
                times[done + i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes[done + i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
        }
        var allocating = 0;
        foreach (var b in bytes)
            if (b > 0) allocating++;
        var weather = WeatherManager.Instance;

        output.Figure("frames measured", frames, "frames");
        output.Figure("weather at the end", weather.currentWeather.ToString());
        output.Figure("rain intensity", weather.rainController?.Intensity ?? 0f, "");
        output.Figure("rain particles live", weather.rainController?.fallingParticles?.ParticleCount ?? 0, "particles");
        output.Figure("bots live (most)", botsSeen, "bots");
        output.Figure("traffic cars live at the end", Objects.Count<Longroad.Game.World.Traffic.AICar>(), "cars");
        output.Figure("saved checkpoint reached", ExtraDataManager.Instance.GetCheckpoint(), "");
        output.Figure("live scene objects", Objects.LiveObjectCount(), "objects");
        output.Figure("median frame", Measure.Median(times), "ms");
        output.Figure("p99 frame", Measure.Percentile(times, 99), "ms");
        output.Figure("worst frame", Measure.Percentile(times, 100), "ms");
        output.Figure("allocated per frame, median (warm)", Measure.Median(bytes), "bytes");
        output.Figure("allocated per frame, mean (warm)", bytes.Average(), "bytes");
        output.Figure("frames that allocated (coin saves, new pieces, traffic changes)", allocating, "frames");
        output.Figure("errors logged", Log.ErrorCount, $"lines (see {Path.Combine(dataDir, "bench.log")})");
        Log.DetachFile();
        EngineRuntime.Reset();
    }

    private static void RunWindow(BenchOutput output, int frames, string? shots)
    {
        DrivingBenchmark.Prepare("weather-window");
        Scenes.Register(EmptyScene, "Empty", _ => { });
        // Many short rounds, so that each stretch of road and each busy moment on the machine weighs on every
        // weather alike; each slice lets its weather build up before it is timed.
        var kinds = new[] { WeatherType.Sunny, WeatherType.Rainy, WeatherType.Snowing, WeatherType.SandStorm };
        var rounds = Math.Max(1, frames / 120);
        var weathers = Enumerable.Repeat(kinds, rounds).SelectMany(k => k).ToArray();
        var slice = Math.Min(frames, 120);
        var results = new List<(string Label, double Fps)>();
        var phase = -1;
        var frame = 0;
        var clock = new Stopwatch();
        var renderer = "none";
        const int warmup = 240;
        const int settle = 180;
        var inDriving = true;
        FrameHooks.Add(FramePhase.AfterLateFrame, 1000, _ =>
        {
            frame++;
            if (inDriving)
            {
                if (frame % Block == 1) DrivingBenchmark.TopUpTraffic();
                if (phase < 0)
                {
                    if (frame < warmup) return;
                    // Noon for every weather, so that only the weather differs.
                    var day = Objects.FindFirst<DayAndNightController>();
                    if (day != null)
                    {
                        day.currentTimeOfDay = 0.5f;
                        day.timeMultiplier = 0f;
                    }
                    phase = 0;
                    frame = 0;
                    SetWeather(weathers[0]);
                    return;
                }
                if (frame == settle) clock.Restart();
                if (shots != null && phase < kinds.Length && frame == settle + slice / 2)
                    FrameCapture.Request(Path.Combine(shots, $"weather-{weathers[phase]}.png"));
                if (frame < settle + slice) return;
                results.Add((weathers[phase].ToString(), slice / clock.Elapsed.TotalSeconds));
                phase++;
                frame = 0;
                if (phase < weathers.Length)
                {
                    SetWeather(weathers[phase]);
                    return;
                }
                renderer = DesktopHost.Stats.Renderer;
                inDriving = false;
                Scenes.Load(EmptyScene);
                return;
            }
            if (frame == warmup) clock.Restart();
            if (frame < warmup + frames) return;
            results.Add(("empty scene", frames / clock.Elapsed.TotalSeconds));
            App.RequestQuit();
        });
        var options = new LaunchOptions { Uncapped = true, Width = 1280, Height = 720 };
        DesktopHost.Run(options, () => Scenes.Load(DrivingScene.BuildIndex));
        Log.DetachFile();
        output.Figure("renderer", renderer);
        output.Figure("resolution", "1280x720");
        // Frames per second over every round: total frames over total time.
        double Fps(string label)
        {
            var seconds = 0.0;
            var n = 0;
            var perSlice = label == "empty scene" ? frames : slice;
            foreach (var r in results)
            {
                if (r.Label != label) continue;
                seconds += perSlice / r.Fps;
                n += perSlice;
            }
            return n == 0 ? 0 : n / seconds;
        }
        var clear = Fps(nameof(WeatherType.Sunny));
        foreach (var kind in kinds)
        {
            var fps = Fps(kind.ToString());
            output.Figure($"{kind} fps", fps, "frames/s");
            if (kind != WeatherType.Sunny && clear > 0) output.Figure($"{kind} cost against clear weather", (1 - fps / clear) * 100, "%");
        }
        output.Figure("empty scene fps", Fps("empty scene"), "frames/s");
    }

    private static void SetWeather(WeatherType type)
    {
        var weather = WeatherManager.Instance;
        weather.DisableWeather();
        weather.TurnOffEffect();
        weather.ChangeWeather(type);
    }
}
