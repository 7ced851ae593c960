/*
 * Measures what denting costs the main thread by hitting one vehicle body again and again in a
 * headless world. The whole sequence runs twice, first with a box collider and then with a convex
 * mesh collider whose re-bake is timed as well. Each hit is followed frame by frame until the
 * deformer has no work pending, then until a new collider is in use where there is one, and last
 * until background chunk set-up is idle, so one hit's work does not run into the next. Samples
 * from all hits gather in lists that become the figures at the end.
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
using Longroad.Game.Vehicle.Deform;
using Longroad.Game.Vehicle.Models;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// Crash deformation of the largest vehicle body: one hit at 30 units a second with two contact points,
/// then ten hits in a row at different places. Main-thread deformation time per frame (median and
/// worst, against the 1/120 s budget), frames each hit's work takes, bytes allocated per frame while
/// denting after the first hit, and the time until the re-baked collision mesh is in use. The body
/// carries a convex mesh collider here so the bake is measured (the game's vehicles collide with their
/// tuned box). Arguments: <c>--hits N</c> (default 10).
/// </summary>
public sealed class DeformBenchmark : IBenchmark
{
    public string Name => "deform";

    public string Description => "largest body hit at 30 u/s (two contacts), then N more: per-frame deform time, frames, bytes, collider hand-over";

    public void Run(BenchOutput output, string[] args)
    {
        var hits = 10;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--hits" && i + 1 < args.Length) hits = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        RunOnce(output, hits, withCollider: false);
        RunOnce(output, hits, withCollider: true);
    }

    private static void RunOnce(BenchOutput output, int hits, bool withCollider)
    {
        EngineRuntime.Reset();
        var dataDir = Path.Combine(Path.GetTempPath(), $"longroad-bench-deform-{Environment.ProcessId}");
        // Both runs use the same directory name, as it comes from the process id, so what the
        // first run left is cleared before the second.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        DataPaths.DataDirectory = dataDir;
        Log.Console = false;
        var host = new HeadlessHost(1f / 60f);
        var label = withCollider ? "with a convex collision mesh" : "as in the game (no collision mesh)";

        var kinds = VehicleKinds.Shipped.Player.Concat(VehicleKinds.Shipped.Traffic).ToList();
        // Builds each shipped body once just to compare vertex counts; the biggest one is kept
        // together with its kind.
        var largest = kinds.Select(k => (Kind: k, Mesh: VehicleModelBuilder.BuildBody(k))).OrderByDescending(p => p.Mesh.VertexCount).First();
        var obj = new SceneObject("Body " + largest.Kind.Name);
        obj.AddComponent<MeshRenderer>().Mesh = largest.Mesh;
        // Kinematic, so the body stays where it is and the contact points, taken from the mesh
        // bounds, keep fitting it.
        obj.AddComponent<RigidBody>().IsKinematic = true;
        if (withCollider) obj.AddComponent<MeshCollider>().Convex = true;
        else obj.AddComponent<BoxCollider>().Size = largest.Mesh.Bounds.Size;
        var deformer = obj.AddComponent<MeshDeformer>();
        var other = new SceneObject("Wall") { Layer = WorldLayers.Walls };
        host.Step(2);
        // Set-up goes on in real time, not in simulated frames, so this waits up to 5 s for the
        // first result. A timeout is not reported; the run just goes on.
        SpinWait.SpinUntil(() => deformer.ChunkSetUpsPublished >= 1, 5000);
        host.Step(2);

        var mainThread = Environment.CurrentManagedThreadId;
        var b = largest.Mesh.Bounds;
        var perFrame = new List<double>();
        var frameCounts = new List<int>();
        var bytesPerFrame = new List<double>();
        var handovers = new List<double>();
        var handoverFrameMs = new List<double>();
        var chunkOffMain = true;
        var rng = new Random(7);
        // A hand-over is noticed by this count changing, so the value before the first hit is the
        // baseline.
        var bakes = deformer.BakesInUse;

        // Runs hits + 1 times, because hit 0 is the extra opening blow: --hits 10 gives 11 hits.
        for (var hit = 0; hit <= hits; hit++)
        {
            // The first hit: head-on into the front at two corners; then blows anywhere on the sides.
            Vector3 velocity;
            MeshDeformer.ImpactContact[] contacts;
            if (hit == 0)
            {
                velocity = new Vector3(0, 0, -30f);
                var front = b.Max.Z;
                // Both points lie on the front face at mid height, 0.3 in from the left and right
                // edges.
                contacts = [new(new Vector3(b.Min.X + 0.3f, b.Center.Y, front), other), new(new Vector3(b.Max.X - 0.3f, b.Center.Y, front), other)];
            }
            else
            {
                var side = rng.Next(2) == 0 ? -1f : 1f;
                var z = b.Min.Z + (float)rng.NextDouble() * b.Size.Z;
                var y = b.Min.Y + (float)rng.NextDouble() * b.Size.Y;
                // Points inwards from the side that is hit: for side = 1 the contact is on the
                // Max.X face and the velocity is -30 along X. The Z part, from -3 to 3, makes the
                // blow slightly slanted.
                velocity = new Vector3(-side * 30f, 0, (float)rng.NextDouble() * 6f - 3f);
                contacts = [new(new Vector3(side > 0 ? b.Max.X : b.Min.X, y, z), other)];
            }
            deformer.isContact = false;
            // The result is dropped on purpose: it holds work done before this hit, which would
            // otherwise count in its first frame.
            deformer.TakeWorkSeconds();
            // The collision callback runs inside a frame: its work and bytes count towards that frame.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            deformer.Impact(other, velocity, contacts);
            var frames = 0;
            // The body runs before the test, so each hit gives at least one frame and one time
            // sample, even if its work is done at once.
            do
            {
                host.Step();
                frames++;
                perFrame.Add(deformer.TakeWorkSeconds() * 1000.0);
                var now = GC.GetAllocatedBytesForCurrentThread();
                // The first hit is left out, so one-time allocations do not blur the figure for
                // repeated denting.
                if (hit > 0) bytesPerFrame.Add(now - allocated);
                // Read again after the sample is stored, so growth of bytesPerFrame is not charged
                // to the next frame.
                allocated = GC.GetAllocatedBytesForCurrentThread();
            } while (deformer.PendingDeformations > 0);
            frameCounts.Add(frames);
            if (withCollider)
            {
                // The re-baked collider is handed over at a physics step on the main thread.
                var waited = 0;
                // Skipped if the new collider already came into use during the loop above.
                // Otherwise it steps until the count changes, giving up after 100000 steps, and
                // keeps only the time of the frame in which the change happened.
                while (deformer.BakesInUse == bakes && waited++ < 100000)
                {
                    var start = Stopwatch.GetTimestamp();
                    host.Step();
                    if (deformer.BakesInUse != bakes) handoverFrameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                bakes = deformer.BakesInUse;
                handovers.Add(deformer.LastBakeSeconds * 1000.0);
            }
            SpinWait.SpinUntil(() => !deformer.IsChunkSetUpRunning, 5000);
            // One set-up on the main thread turns the answer to "no" for the whole run; it is not
            // set back.
            if (deformer.LastChunkSetUpThread == mainThread) chunkOffMain = false;
            host.Step();
        }

        var frameTimes = perFrame.ToArray();
        output.Figure($"[{label}] body", $"{largest.Kind.Name} ({largest.Mesh.VertexCount} vertices, {deformer.deformChunks.Count} chunks)");
        var counts = kinds.Select(k => VehicleModelBuilder.BuildBody(k).VertexCount).ToList();
        output.Figure($"[{label}] vertices of the 18 bodies, fewest / most", $"{counts.Min()} / {counts.Max()}");
        output.Figure($"[{label}] hits", hits + 1, "hits (the first with two contact points)");
        output.Figure($"[{label}] deformation per frame, median", Measure.Median(frameTimes), "ms");
        output.Figure($"[{label}] deformation per frame, worst", Measure.Percentile(frameTimes, 100), "ms");
        output.Figure($"[{label}] budget per frame", MeshDeformer.FrameBudgetSeconds * 1000.0, "ms");
        output.Figure($"[{label}] frames a hit's work takes, first hit", frameCounts[0], "frames");
        // With --hits 0 there is no later hit, and DefaultIfEmpty makes the figure 0 where Max
        // would throw.
        output.Figure($"[{label}] frames a hit's work takes, worst of the rest", frameCounts.Skip(1).DefaultIfEmpty(0).Max(), "frames");
        output.Figure($"[{label}] allocated per frame while denting after the first hit, median", bytesPerFrame.Count == 0 ? 0 : Measure.Median(bytesPerFrame.ToArray()), "bytes");
        output.Figure($"[{label}] allocated per frame while denting after the first hit, worst", bytesPerFrame.Count == 0 ? 0 : bytesPerFrame.Max(), "bytes");
        if (withCollider)
        {
            output.Figure($"[{label}] request to new collider in use, median", Measure.Median(handovers.ToArray()), "ms");
            output.Figure($"[{label}] request to new collider in use, worst", handovers.Max(), "ms");
            // Can be empty when the hand-overs all fell inside the denting frames, and then shows
            // 0.
            output.Figure($"[{label}] frame that takes the new collider in (main thread), worst", handoverFrameMs.DefaultIfEmpty(0).Max(), "ms");
        }
        output.Figure($"[{label}] chunk set-up always off the main thread", chunkOffMain ? "yes" : "no");
        output.Figure($"[{label}] damage level at the end", deformer.CalculateDeformationLevel(), "units");
        EngineRuntime.Reset();
    }
}
