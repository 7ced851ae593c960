using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Track.Progress;
using Longroad.Game.UI.Shop;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The level bar and the garage while the autopilot drives: the bar's per-frame step (one projection onto the
/// piece's spline) in microseconds and bytes; opening the garage the first time (nine showroom copies made)
/// and again; a frame with the garage up. Arguments: <c>--runs N</c> bar steps measured (default 20000).
/// </summary>
public sealed class ShopBenchmark : IBenchmark
{
    public string Name => "shop";

    public string Description => "level bar step (µs, bytes), garage first and later opening, frame cost with the garage up";

    public void Run(BenchOutput output, string[] args)
    {
        var runs = 20000;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        DrivingBenchmark.Prepare("shop");
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DrivingScene.BuildIndex);
        host.StepUntil(() => GameManager.Instance.isDriving, 60 * 30);
        host.Step(600);

        var bar = ProgressBar.Find()!;
        Step(bar);
        var steps = Measure.Frames(runs, () => Step(bar));
        output.Figure("bar step median", Measure.Median(steps) * 1000.0, "µs");
        output.Figure("bar step p99", Measure.Percentile(steps, 99) * 1000.0, "µs");
        output.Figure("bar step allocated", Measure.AllocatedPerRun(1000, () => Step(bar)), "bytes");

        var pilot = Objects.FindFirst<Game.Autopilot.AutopilotDriver>();
        if (pilot != null) pilot.shopVisit.enabled = false;
        var first = Measure.Frames(1, () => GameManager.Instance.DisplayCarGargage())[0];
        host.Step(30);
        var frames = Measure.Frames(300, () => host.Step());
        VehicleGarageUI.Instance!.BackButton();
        host.Step(30);
        var again = Measure.Frames(1, () => GameManager.Instance.DisplayCarGargage())[0];
        VehicleGarageUI.Instance!.BackButton();
        output.Figure("garage first opening", first, "ms");
        output.Figure("garage later opening", again, "ms");
        output.Figure("frame with garage up median", Measure.Median(frames), "ms");
        output.Figure("showroom copies", VehicleGarageUI.Instance.showroomVehicles.Count, "vehicles");
        output.Figure("player vehicle", VehicleManager.ActivePlayerVehicle?.SceneObject.Name ?? "none");
    }

    // The bar's own per-frame step, outside the frame so that only it is timed.
    private static void Step(ProgressBar bar) => bar.Track(1f / 60f);
}
