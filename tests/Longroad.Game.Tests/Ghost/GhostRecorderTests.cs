/*
 * Drives a simulated vehicle along a straight road of gates and checks which stretches
 * GhostRecorder times, which it spoils and what trail it hands over. StraightRoad supplies the
 * gates, Drive feeds the recorder one pose per fixed step, and Runs collects the recorder's events
 * for the checks. Time and z are passed by reference, so several drives, with a jump or a shift of
 * the world between them, form one continuous journey.
 */
using System.Numerics;
using Longroad.Game.Vehicle.Ghost;

namespace Longroad.Game.Tests.Ghost;

/// <summary>Timing stretches from gate to gate on a straight test road, and what spoils a run.</summary>
public sealed class GhostRecorderTests
{
    private const float Step = 1f / 50f;

    /// <summary>Gates every <see cref="Spacing"/> metres along +Z, facing +Z, 12 m wide.</summary>
    private sealed class StraightRoad : IGateSource
    {
        public const float Spacing = 100f;
        /// <summary>
        /// How far the world has been moved back. It must match the offset given to Drive, or gates
        /// and vehicle would be in different coordinates.
        /// </summary>
        public Vector3 Offset;

        public bool TryGetGate(int index, out GatePose gate)
        {
            // The last figure is half the width, so 6 makes a gate 12 m wide.
            gate = new GatePose(new Vector3(0f, 0f, index * Spacing) - Offset, Quaternion.Identity, 6f);
            return index is >= 0 and < 50;
        }
    }

    private sealed class Runs
    {
        /// <summary>
        /// Only figures are kept from a finished trail. A test that needs the poses copies the
        /// trail inside its own handler.
        /// </summary>
        public readonly List<(int From, double Seconds, int Poses, float Duration)> Finished = new();
        public readonly List<(int From, string Reason)> Spoiled = new();
        public readonly List<int> Started = new();

        public Runs(GhostRecorder r)
        {
            r.RunFinished += (from, trail) => Finished.Add((from, trail.RunSeconds, trail.Count, trail.Duration));
            r.RunSpoiled += (from, why) => Spoiled.Add((from, why));
            r.RunStarted += Started.Add;
        }
    }

    /// <summary>Drives along the road at <paramref name="speed"/> m/s from z, step by step, until z passes <paramref name="toZ"/>.</summary>
    private static double Drive(GhostRecorder r, ref double time, ref float z, float toZ, float speed, float x = 0f, Vector3 offset = default)
    {
        // Each position is worked out from the start and not added to the last one, so rounding
        // does not build up over a long drive. The drive ends up to one step beyond toZ.
        var from = (double)z;
        for (var n = 1; z < toZ; n++)
        {
            time += Step;
            z = (float)(from + speed * (double)Step * n);
            // The checkpoint comes from the road's own z, before the offset, so a shifted world
            // does not change it. Before gate 0 the floor is -1, which is raised to 0 in the call.
            var checkpoint = (int)MathF.Floor(z / StraightRoad.Spacing);
            r.Step(time, new Vector3(x, 0.5f, z) - offset, Quaternion.Identity, 0f, speed, Math.Max(0, checkpoint));
        }
        return time;
    }

    [Theory]
    [InlineData(20f, -3f)]
    [InlineData(20f, -3.37f)]
    [InlineData(33.3f, -1.01f)]
    [InlineData(7.5f, -0.2f)]
    public void AStretchTakesItsDistanceOverTheSpeedWhereverTheStepsFall(float speed, float startZ)
    {
        var road = new StraightRoad();
        var r = new GhostRecorder(road);
        var runs = new Runs(r);
        double time = 0;
        var z = startZ;
        Drive(r, ref time, ref z, 320f, speed);

        Assert.Equal([0, 1, 2], runs.Finished.Select(f => f.From));
        foreach (var run in runs.Finished)
        {
            // At 20 m/s a step covers 0.4 m, so from -3 m gate 0 falls halfway between two steps.
            // Timing by whole steps could be 0.02 s out, far more than three decimals allow, so
            // the crossing moment has to be found within the step.
            Assert.Equal(StraightRoad.Spacing / speed, run.Seconds, 3);
            // A pose every 0.05 s from the first gate to the next (or a step past it).
            Assert.InRange(run.Duration, run.Seconds - 0.051, run.Seconds + Step + 0.05);
        }
        Assert.Empty(runs.Spoiled);
        // The drive ends at 320 m, so the stretch from gate 3 is still being timed.
        Assert.Equal(3, r.StartCheckpoint);
    }

    [Fact]
    public void TheTrailIsKeptInTheFirstGatesFrameAndPlaysBackTheDrive()
    {
        var road = new StraightRoad();
        var r = new GhostRecorder(road);
        GhostTrail? kept = null;
        r.RunFinished += (from, trail) =>
        {
            if (from != 1) return;
            kept = new GhostTrail(trail.SampleSeconds);
            kept.CopyFrom(trail);
        };
        double time = 0;
        // Starting 10 m before gate 1 means that the run begins by crossing it. The finish is gate
        // 2, 100 m on, which at 25 m/s takes 4 s.
        var z = 90f;
        Drive(r, ref time, ref z, 210f, 25f, x: 1.5f);

        Assert.NotNull(kept);
        Assert.Equal(4.0, kept!.RunSeconds, 3);
        // Two seconds in, the vehicle was 50 m past the gate at checkpoint 1, 1.5 m to its right.
        Assert.True(kept.Sample(2f, out var p, out var q, out _));
        Assert.Equal(1.5f, p.X, 3);
        Assert.Equal(50f, p.Z, 2);
        Assert.Equal(Quaternion.Identity, q);
        Assert.True(kept.Sample(0f, out p, out _, out _));
        Assert.Equal(0f, p.Z, 2);
    }

    [Fact]
    public void AJumpInsideAStretchSpoilsItButTheNextStretchIsTimed()
    {
        var road = new StraightRoad();
        var r = new GhostRecorder(road);
        var runs = new Runs(r);
        double time = 0;
        var z = 90f;
        Drive(r, ref time, ref z, 150f, 20f);
        // A respawn: put back 40 m, standing.
        z = 110f;
        // Going from 150 m to 110 m within one step is no drive but a move. Since 110 m is already
        // past gate 1, that stretch is not started again, and the next run begins at gate 2.
        time += Step;
        r.Step(time, new Vector3(0f, 0.5f, z), Quaternion.Identity, 0f, 0f, 1);
        Drive(r, ref time, ref z, 310f, 20f);

        Assert.Equal([(1, "the vehicle was moved")], runs.Spoiled);
        Assert.Equal([2], runs.Finished.Select(f => f.From));
        Assert.Equal(5.0, runs.Finished[0].Seconds, 3);
    }

    [Fact]
    public void TurningBackThroughAGateSpoilsTheRunAndDrivingPastAGateOutsideItCountsForNothing()
    {
        var road = new StraightRoad();
        var r = new GhostRecorder(road);
        var runs = new Runs(r);
        double time = 0;
        var z = 95f;
        Drive(r, ref time, ref z, 105f, 10f);
        Assert.Equal([1], runs.Started);
        // Back through gate 1.
        for (var i = 0; i < 100; i++)
        {
            // Each step goes back 0.2 m, so gate 1 is crossed after about 25 steps and the rest
            // are driven behind it. Those must not spoil the run a second time.
            time += Step;
            z -= 10f * Step;
            r.Step(time, new Vector3(0f, 0.5f, z), Quaternion.Identity, 0f, 10f, 1);
        }
        Assert.Equal([(1, "the vehicle turned back through a checkpoint")], runs.Spoiled);

        // Beside the road, 20 m out, past gate 2: no run starts, none ends.
        var r2 = new GhostRecorder(road);
        var runs2 = new Runs(r2);
        time = 0;
        z = 190f;
        // At 20 m to the side the vehicle is well outside the 6 m half width, though its z passes
        // gates 2 and 3.
        Drive(r2, ref time, ref z, 320f, 20f, x: 20f);
        Assert.Empty(runs2.Started);
        Assert.Empty(runs2.Finished);
    }

    [Fact]
    public void TheWorldMovingBackMidStretchChangesNeitherTheTimeNorTheTrail()
    {
        var road = new StraightRoad();
        var r = new GhostRecorder(road);
        var runs = new Runs(r);
        GhostTrail? kept = null;
        r.RunFinished += (_, trail) =>
        {
            kept = new GhostTrail(trail.SampleSeconds);
            kept.CopyFrom(trail);
        };
        double time = 0;
        var z = 90f;
        Drive(r, ref time, ref z, 150f, 20f);
        var shift = new Vector3(300f, 0f, 140f);
        // The gates and the recorder must both learn of the shift before the next step. Otherwise
        // the vehicle would seem to jump about 331 m, and a jump spoils the run.
        road.Offset = shift;
        r.OriginShifted(shift);
        Drive(r, ref time, ref z, 205f, 20f, offset: shift);

        Assert.Empty(runs.Spoiled);
        Assert.Single(runs.Finished);
        // The 50 m before the shift and the 50 m after it add up to one stretch: 100 m at 20 m/s
        // is 5 s.
        Assert.Equal(5.0, runs.Finished[0].Seconds, 3);
        // Still a straight line in the gate's frame across the shift.
        for (var i = 0; i < kept!.Count; i++) Assert.Equal(i * kept.SampleSeconds * 20f, kept.PositionAt(i).Z, 2);
    }
}
