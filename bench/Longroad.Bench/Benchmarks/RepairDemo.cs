using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Autopilot;
using Longroad.Game.Scenes;
using Longroad.Game.Vehicle.Deform;
using Time = Longroad.Engine.Timing.Time;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The crash-and-repair loop in a real window, driven by the autopilot with a crash drill a few seconds
/// in: it scrapes a garage wall, smokes, drives through the next repair garage and carries on. Writes
/// pictures of the same vehicle before the crash, dented and smoking, at the closed garage doors, and
/// repaired. Arguments: <c>--shots DIR</c> (default out/repair), <c>--seconds S</c> (most real time, default 240),
/// <c>--width W --height H</c>.
/// </summary>
public sealed class RepairDemo : IBenchmark
{
    public string Name => "repair-demo";

    public string Description => "window: the autopilot crashes, smokes and is mended at a repair garage; pictures of each stage";

    public void Run(BenchOutput output, string[] args)
    {
        var shots = Path.Combine("out", "repair");
        var seconds = 240f;
        var width = 1280;
        var height = 720;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--width" && i + 1 < args.Length) width = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--height" && i + 1 < args.Length) height = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        Directory.CreateDirectory(shots);
        var dataDir = DrivingBenchmark.Prepare("repair-demo");
        var written = new List<string>();
        var stage = 0;
        var mark = 0f;
        var started = System.Diagnostics.Stopwatch.StartNew();

        void Shot(string name)
        {
            var path = Path.Combine(shots, name + ".png");
            FrameCapture.Request(path);
            written.Add(path);
            Log.Info($"repair-demo: {name} at {Time.GameTime:0.0} s");
        }

        FrameHooks.Add(FramePhase.AfterLateFrame, 1000, _ =>
        {
            if (started.Elapsed.TotalSeconds > seconds)
            {
                App.RequestQuit();
                return;
            }
            var pilot = Objects.FindFirst<AutopilotDriver>();
            var vehicle = VehicleManager.ActivePlayerVehicle;
            if (pilot == null || vehicle == null) return;
            var body = vehicle.GetComponent<MeshDeformer>();
            if (body == null) return;
            var visit = pilot.garageVisit;
            switch (stage)
            {
                case 0:
                    pilot.crashDrillSeconds = 12f;
                    mark = Time.GameTime;
                    stage = 1;
                    break;
                case 1 when Time.GameTime - mark > 6f:
                    Shot("1-before");
                    stage = 2;
                    break;
                case 2 when body.CalculateDeformationLevel() > 0f:
                    mark = Time.GameTime;
                    pilot.crashDrillSeconds = 0f;
                    stage = 3;
                    break;
                case 3 when Time.GameTime - mark > 1.5f:
                    Shot("2-dented");
                    stage = 4;
                    break;
                case 4 when visit.Current == GarageVisit.Phase.Inside && visit.Target != null && visit.Target.FrontDoorScale > 60f:
                    Shot("3-doors-closing");
                    stage = 5;
                    break;
                case 5 when visit.Target != null && visit.Target.FrontDoorScale >= 100f:
                    Shot("4-doors-closed");
                    stage = 6;
                    break;
                case 6 when visit.Current == GarageVisit.Phase.Leaving:
                    mark = Time.GameTime;
                    stage = 7;
                    break;
                case 7 when Time.GameTime - mark > 2.5f:
                    Shot("5-repaired");
                    stage = 8;
                    mark = Time.GameTime;
                    break;
                case 8 when Time.GameTime - mark > 1f:
                    App.RequestQuit();
                    break;
            }
        });
        var options = new LaunchOptions { Width = width, Height = height };
        options.Extra["autopilot"] = "true";
        DesktopHost.Run(options, () => Scenes.Load(DrivingScene.BuildIndex));
        Log.DetachFile();
        output.Figure("stages reached", stage, "of 8");
        foreach (var w in written) output.Figure("picture", w);
        output.Figure("log", Path.Combine(dataDir, "bench.log"));
    }
}
