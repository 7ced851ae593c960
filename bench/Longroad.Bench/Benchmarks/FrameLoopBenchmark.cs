/*
 * Steps a headless engine at 60 frames a second over a fixed scene of components, coroutines and
 * endless tweens, and prints what one frame costs. Run resets the engine, lets Build fill the
 * scene and warms it up before any figure is taken. It then times one batch of frames and counts
 * allocations over a second batch. The static counter in Busy links the scene to the report by
 * showing how many frame steps really ran. TweenChurn goes last because it adds an object of its
 * own.
 */
using System.Collections;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// The bare frame loop under a busy scene: 2,000 components with a frame step, 200 routines waiting a
/// frame or a cached wait, 100 endless tweens. Reports the median frame cost and the bytes allocated per
/// frame once warm (the goal is well under half a millisecond and nothing at all).
/// </summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    private const int Components = 2000;
    private const int RoutineCount = 200;
    private const int TweenCount = 100;

    public string Name => "frame-loop";

    public string Description => "headless frame: 2,000 frame steps, 200 routines, 100 tweens (ms, bytes per frame)";

    public void Run(BenchOutput output, string[] args)
    {
        // A first argument that is missing, not a number, zero or negative falls back to 2000
        // frames.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
        EngineRuntime.Reset();
        Log.Console = false;
        var host = new HeadlessHost(1f / 60f);
        Build();

        host.Step(600); // warm up: starts run, pools fill, the JIT settles
        // Zeroed after the warm-up so that only the timed frames are counted.
        Busy.Steps = 0;
        var times = Measure.Frames(frames, () => host.Step());
        // Taken before the allocation pass, which steps the same host and would raise the count
        // further.
        var stepsPerFrame = Busy.Steps / (double)frames;
        var bytes = Measure.AllocatedPerRun(frames, () => host.Step());

        output.Figure("frames measured", frames, "frames");
        output.Figure("frame steps per frame", stepsPerFrame, "calls");
        output.Figure("live tweens", Tweens.ActiveCount, "tweens");
        output.Figure("live routines", RoutineRunner.Count, "routines");
        output.Figure("median frame", Measure.Median(times), "ms");
        output.Figure("p95 frame", Measure.Percentile(times, 95), "ms");
        output.Figure("allocated per frame", bytes, "bytes");
        output.Figure("allocated per transform tween made and killed", TweenChurn(), "bytes");
        output.Figure("errors logged", Log.ErrorCount, "lines");
        EngineRuntime.Reset();
    }

    private static void Build()
    {
        // All the waiting routines share this one object, so their loops create no new wait.
        var wait = Wait.Seconds(0.05f);
        for (var i = 0; i < Components; i++)
        {
            var obj = new SceneObject("busy " + i);
            // Spreads the objects on a grid 50 wide and 40 deep; integer division picks the row,
            // so object 1234 lands at x 34, z 24.
            obj.Transform.Position = new Vector3(i % 50, 0, i / 50);
            var busy = obj.AddComponent<Busy>();
            if (i < RoutineCount) busy.StartRoutine(i % 2 == 0 ? EveryFrame() : Waiting(wait));
            if (i < TweenCount) StartTween(obj.Transform, i);
        }
    }

    /// <summary>With the pool warm, a transform tween (no caller delegates) costs no garbage to make.</summary>
    private static double TweenChurn()
    {
        var t = new SceneObject("churn").Transform;
        for (var i = 0; i < 100; i++) t.MoveTo(Vector3.One, 1f).SetEase(Ease.OutBack).Kill();
        return Measure.AllocatedPerRun(1000, () => t.MoveTo(Vector3.One, 1f).SetEase(Ease.OutBack).SetLoops(2).Kill());
    }

    private static void StartTween(Transform t, int i)
    {
        // The remainder splits the tweens evenly, 25 of each kind for 100 tweens.
        switch (i % 4)
        {
            case 0:
                t.MoveTo(t.Position + new Vector3(0, 2, 0), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                break;
            case 1:
                t.ScaleTo(1.3f, 0.4f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                break;
            case 2:
                t.LocalRotateTo(new Vector3(360, 0, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1);
                break;
            default:
                // Build adds Busy before it calls this method, so the lookup finds one.
                var busy = t.SceneObject.GetComponent<Busy>()!;
                Tweens.To(busy.GetLevel, busy.SetLevel, 1f, 0.3f).SetTarget(busy).SetLoops(-1, LoopType.Yoyo);
                break;
        }
    }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator Waiting(WaitSeconds wait)
    {
        while (true)
        {
            yield return wait;
            yield return null;
        }
    }

    private sealed class Busy : Component
    {
        /// <summary>
        /// Static, so all the instances add to one total.
        /// </summary>
        public static long Steps;
        private float _elapsed;
        private float _level;

        public float GetLevel() => _level;

        public void SetLevel(float value) => _level = value;

        protected internal override void OnFrame()
        {
            _elapsed += Time.DeltaTime;
            Steps++;
        }
    }
}
