/*
 * Times two calls in one headless world and reports the average cost of each. Marked objects are
 * built and the see-through pass is timed over them; then a ground and a grid of bodies join the
 * same world, and the free-place search is timed there. Steps of the host come between building
 * and timing, so new objects are taken in before they are measured. Engine state is reset at both
 * ends, so nothing carries over to another benchmark.
 */
using System.Diagnostics;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// What keeping the view clear and bodies apart costs: one follow camera's see-through pass over the
/// marked gates and vehicles of a busy stretch (arguments <c>--occluders N</c>, default 60, about five
/// live pieces' gates and every traffic car with a few parts each), and one search for a free place to
/// put a vehicle down among <c>--bodies N</c> (default 30) moving bodies with the spot itself taken.
/// </summary>
public sealed class CameraViewBenchmark : IBenchmark
{
    public string Name => "camera-view";

    public string Description => "follow camera see-through pass over N marked objects; free-place search among N bodies (µs per call)";

    public void Run(BenchOutput output, string[] args)
    {
        var occluders = 60;
        var bodies = 30;
        for (var i = 0; i < args.Length; i++)
        {
            // A flag that comes last, with no value after it, is passed over and the default
            // stays. Otherwise ++i consumes the value, so it is not read as a flag.
            if (args[i] == "--occluders" && i + 1 < args.Length) occluders = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--bodies" && i + 1 < args.Length) bodies = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        }
        EngineRuntime.Reset();
        DataPaths.DataDirectory = Path.Combine(Path.GetTempPath(), $"longroad-bench-camera-{Environment.ProcessId}");
        Log.Console = false;
        var host = new HeadlessHost(1f / 60f);

        var box = MeshBuilder.CreateBox(new Vector3(2f, 1.5f, 4f), Color.White);
        // The fixed seed places the objects alike on each run, so figures can be compared.
        var rng = new Random(3);
        for (var i = 0; i < occluders; i++)
        {
            var obj = new SceneObject("Occluder " + i);
            obj.Transform.Position = new Vector3((float)rng.NextDouble() * 60f - 30f, 0.8f, (float)rng.NextDouble() * 300f);
            for (var p = 0; p < 4; p++)
            {
                var part = SceneObject.CreateChild("Part " + p, obj);
                part.Transform.LocalPosition = new Vector3(0f, p * 0.3f, 0f);
                part.AddComponent<MeshRenderer>().Mesh = box;
            }
            obj.AddComponent<CameraOccluder>();
        }
        host.Step(2);

        const int calls = 20000;
        var eye = new Vector3(0f, 4f, 140f);
        var focus = new Vector3(0f, 1f, 150f);
        // One call outside the clock keeps first-call costs out of the average.
        CameraOccluder.UpdateAll(eye, focus, null, 1f / 60f);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++) CameraOccluder.UpdateAll(eye, focus, null, 1f / 60f);
        // Milliseconds times 1000, shared among the calls: 50 ms over 20000 calls is 2.5 µs each.
        output.Figure($"see-through pass, {occluders} marked objects", sw.Elapsed.TotalMilliseconds * 1000.0 / calls, "µs");

        PhysicsTestGround();
        for (var i = 0; i < bodies; i++)
        {
            var obj = new SceneObject("Body " + i);
            // Rows of six, 3 apart across and 5 apart along. Body 14 gets (14 % 6) * 3 = 6 and (14
            // / 6) * 5 = 10, which is the spot searched for below, so the spot is occupied only
            // with 15 bodies or more.
            obj.Transform.Position = new Vector3((i % 6) * 3f, 1f, (i / 6) * 5f);
            obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
            obj.AddComponent<RigidBody>();
        }
        host.Step(2);
        const int searches = 5000;
        var spot = new Vector3(6f, 0f, 10f);
        sw.Restart();
        var found = 0;
        for (var i = 0; i < searches; i++)
        {
            SpawnClearance.FindClear(spot, Quaternion.Identity, SpawnClearance.VehicleHalfSize, null, out var ok);
            if (ok) found++;
        }
        output.Figure($"free-place search, {bodies} bodies, spot taken", sw.Elapsed.TotalMilliseconds * 1000.0 / searches, "µs");
        output.Figure("free places found", found * 100.0 / searches, "%");
        EngineRuntime.Reset();
    }

    private static void PhysicsTestGround()
    {
        var ground = new SceneObject("Ground");
        // Half the box's height below zero, which puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }
}
