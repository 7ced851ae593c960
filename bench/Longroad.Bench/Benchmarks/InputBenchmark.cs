using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Game.Scenes;
using Longroad.Game.UI;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// What the player's input costs in the driving world, headless: frames with a click and a drag on the world
/// every few frames (pointer events, the UI's pointer pass, the look pad), and frames with the pause menu and
/// the controls screen up while the pad's stick moves the focus (keyboard and gamepad navigation). Median and
/// 99th percentile milliseconds per frame, and bytes allocated per frame once warm.
/// Arguments: <c>--frames N</c> measured frames per part (default 1200).
/// </summary>
public sealed class InputBenchmark : IBenchmark
{
    private const int WarmupFrames = 300;

    public string Name => "input";

    public string Description => "clicks, drags and menu navigation by pad in the driving world: frame cost, allocations";

    public void Run(BenchOutput output, string[] args)
    {
        var frames = 1200;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        DrivingBenchmark.Prepare("input");
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DrivingScene.BuildIndex);
        host.Step(WarmupFrames);
        var input = host.Input;
        var n = 0;

        // Every 12th frame an instant click on the world, otherwise a held drag swinging the view.
        void PointerFrame()
        {
            var phase = n++ % 12;
            if (phase == 0) input.ClickMouseButton();
            else if (phase == 2) input.PressMouseButton();
            else if (phase == 10) input.ReleaseMouseButton();
            input.MoveMouse(new Vector2(700f + 60f * MathF.Sin(n * 0.1f), 300f));
            host.Step();
        }

        // The same world with no input at all, to tell the input's share from the world's.
        void IdleFrame() => host.Step();
        Report(output, "idle", Measure.Frames(frames, IdleFrame), Measure.AllocatedPerRun(frames, IdleFrame));

        for (var i = 0; i < WarmupFrames; i++) PointerFrame();
        Report(output, "pointer", Measure.Frames(frames, PointerFrame), Measure.AllocatedPerRun(frames, PointerFrame));
        input.ReleaseMouseButton();
        host.Step(2);

        input.ConnectGamepad();
        var menu = PauseMenu.EnsureCreated();
        menu.Open();
        menu.OpenControls();
        host.Step(2);
        // The stick swings up and down, each swing a fresh move of the focus through the controls screen.
        void MenuFrame()
        {
            var phase = n++ % 20;
            input.LeftStick = phase < 5 ? new Vector2(0f, -1f) : phase is >= 10 and < 15 ? new Vector2(0f, 1f) : Vector2.Zero;
            host.Step();
        }

        for (var i = 0; i < WarmupFrames; i++) MenuFrame();
        Report(output, "menu-navigation", Measure.Frames(frames, MenuFrame), Measure.AllocatedPerRun(frames, MenuFrame));
        output.Figure("menu open", menu.IsOpen && menu.controls!.IsOpen ? "yes" : "no");
    }

    private static void Report(BenchOutput output, string part, double[] times, double bytes)
    {
        output.Figure(part + " frame median", Measure.Median(times), "ms");
        output.Figure(part + " frame p99", Measure.Percentile(times, 99), "ms");
        output.Figure(part + " allocated per frame", bytes, "bytes");
    }
}
