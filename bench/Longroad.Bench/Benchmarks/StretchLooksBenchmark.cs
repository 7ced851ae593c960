using System.Diagnostics;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.Stretch;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The stretching vehicles' looks, headless: eight vehicles (four cars, four animals) running through the
/// shapes flat, normal, tall and flying with their wheels spinning and legs running, and a wreck going off
/// every two seconds. Figures: median, 99th percentile and worst frame, bytes allocated per frame, and the
/// one-off costs of building every model template and drawing every chooser picture. Arguments:
/// <c>--frames N</c> measured frames (default 3600). With <c>--shots DIR</c> it opens a window instead and
/// writes pictures of the look book: every shape side by side, the cars and the animals close up, the
/// wreck, and the chooser showing its trial between two video offers.
/// </summary>
public sealed class StretchLooksBenchmark : IBenchmark
{
    private const int WarmupFrames = 240;
    private const int ExplosionEvery = 120;

    public string Name => "stretch-looks";

    public string Description => "stretching cars and animals changing shape, legs and wheels going, wrecks: frame cost, allocations, build cost";

    public void Run(BenchOutput output, string[] args)
    {
        var frames = 3600;
        string? shots = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
        }
        if (shots != null)
        {
            Shots(output, shots);
            return;
        }

        var dataDir = DrivingBenchmark.Prepare("stretch-looks");
        var host = new HeadlessHost(1f / 60f);

        var build = Stopwatch.StartNew();
        var holder = new SceneObject("Templates");
        StretchModels.BuildTemplates(false, holder.Transform);
        StretchModels.BuildTemplates(true, holder.Transform);
        var buildMs = build.Elapsed.TotalMilliseconds;
        var draw = Stopwatch.StartNew();
        StretchPictures.All(false);
        StretchPictures.All(true);
        var drawMs = draw.Elapsed.TotalMilliseconds;

        var book = StretchLookBook.Build(cycling: true);
        host.Step(WarmupFrames);
        var times = new double[frames];
        var bytes = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            if (i % ExplosionEvery == 0) book.Explosion.Play(book.Explosion.Transform.Position);
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        output.Figure("vehicles on show", book.Poses.Count, "models");
        output.Figure("median frame", Measure.Median(times), "ms");
        output.Figure("p99 frame", Measure.Percentile(times, 99), "ms");
        output.Figure("worst frame", Measure.Percentile(times, 100), "ms");
        output.Figure("allocated per frame, median", Measure.Median(bytes), "bytes");
        output.Figure("allocated per frame, mean", bytes.Average(), "bytes");
        output.Figure("build all 12 model templates", buildMs, "ms");
        output.Figure("draw all 12 chooser pictures", drawMs, "ms");
        output.Figure("errors logged", Log.ErrorCount, $"lines (see {Path.Combine(dataDir, "bench.log")})");
        Log.DetachFile();
    }

    private const int LookBookScene = 91;

    private static void Shots(BenchOutput output, string dir)
    {
        Directory.CreateDirectory(dir);
        DrivingBenchmark.Prepare("stretch-shots");
        // Every car skin taken once and two openings declined: the chooser shows two video offers and the trial.
        for (var i = 1; i < StretchModels.SkinCount(false); i++) Preferences.SetInt("Skin_" + UIChooseSkinAllBuilder.CarKeyStem + i, 1);
        Preferences.SetInt("No_Thank_" + UIChooseSkinAllBuilder.CarKeyStem, 2);
        StretchLookBook.Showroom? book = null;
        UIChooseSkinAll? chooser = null;
        Scenes.Register(LookBookScene, "Stretch look book", _ =>
        {
            book = StretchLookBook.Build();
            chooser = UIChooseSkinAllBuilder.Build(false);
        });
        var written = new List<string>();
        var frame = 0;
        FrameHooks.Add(FramePhase.AfterLateFrame, 1000, _ =>
        {
            frame++;
            if (book == null || chooser == null) return;
            // A picture is taken from the frame drawn after the request: change the view a frame later.
            switch (frame)
            {
                case 30:
                    Shot("overview.png");
                    break;
                case 32:
                    Only(book, "cars", new Vector3(0f, 2.6f, 6f), new Vector3(0f, 0.4f, -1.6f));
                    break;
                case 40:
                    Shot("cars-flat-normal-tall-fly.png");
                    break;
                case 42:
                    Only(book, "animals", new Vector3(0f, 2.2f, 8.5f), new Vector3(0f, 0.4f, 1.6f));
                    break;
                case 50:
                    Shot("animals-flat-run-tall-fly.png");
                    break;
                case 52:
                    Only(book, "none", new Vector3(-4f, 2.5f, 6f), new Vector3(-8f, 0.8f, 0f));
                    book.Explosion.Play(book.Explosion.Transform.Position);
                    break;
                case 64:
                    Shot("wreck.png");
                    break;
                case 66:
                    chooser.Show(true, true);
                    chooser.Init();
                    break;
                case 130:
                    Shot("chooser.png");
                    break;
                case 133:
                    App.RequestQuit();
                    break;
            }
        });
        DesktopHost.Run(new LaunchOptions { Width = 1280, Height = 720 }, () => Scenes.Load(LookBookScene));
        Log.DetachFile();
        foreach (var f in written) output.Figure("picture", f);

        void Shot(string name)
        {
            var path = Path.Combine(dir, name);
            FrameCapture.Request(path);
            written.Add(path);
        }
    }

    private static void Only(StretchLookBook.Showroom book, string kind, Vector3 eye, Vector3 at)
    {
        foreach (var p in book.Poses) p.SceneObject.SetActive((p.model!.isAnimal ? "animals" : "cars") == kind);
        book.Explosion.Stop();
        var cam = book.Root.Transform.Find("Camera")!;
        cam.Position = eye;
        cam.Rotation = MathX.LookRotation(at - eye);
    }
}
