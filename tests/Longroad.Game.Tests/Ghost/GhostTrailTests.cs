using System.Numerics;
using Longroad.Game.Vehicle.Ghost;

namespace Longroad.Game.Tests.Ghost;

/// <summary>Playing a trail back between its poses.</summary>
public sealed class GhostTrailTests
{
    /// <summary>Round a circle of radius 50 m at 20 m/s, a pose every 0.1 s, the body facing along the circle.</summary>
    private static GhostTrail Circle()
    {
        var trail = new GhostTrail(0.1f, 4);
        for (var i = 0; i <= 100; i++)
        {
            var a = i * 0.1f * 20f / 50f;
            trail.Add(new Vector3(50f * MathF.Sin(a), 0f, 50f - 50f * MathF.Cos(a)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), i % 2 == 0 ? 0f : 20f);
        }
        trail.RunSeconds = 10.0;
        return trail;
    }

    [Theory]
    [InlineData(0.15f)]
    [InlineData(1.234f)]
    [InlineData(7.77f)]
    [InlineData(9.85f)]
    public void BetweenTwoPosesTheGhostStaysOnTheCurveAndTurnsWithIt(float seconds)
    {
        var trail = Circle();
        Assert.True(trail.Sample(seconds, out var p, out var q, out _));
        var a = seconds * 20f / 50f;
        // A straight line between poses 2 m apart would cut 1 cm inside the circle; the curve stays on it.
        Assert.Equal(50f, Vector3.Distance(p, new Vector3(0f, 0f, 50f)), 0.002f);
        Assert.Equal(50f * MathF.Sin(a), p.X, 0.01f);
        var facing = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(MathF.Sin(a), facing.X, 0.001f);
        Assert.Equal(MathF.Cos(a), facing.Z, 0.001f);
    }

    [Fact]
    public void SteeringBlendsAndTheEndsHold()
    {
        var trail = Circle();
        Assert.True(trail.Sample(0.025f, out var first, out _, out var steer));
        Assert.Equal(5f, steer, 0.01f);
        // In the first and last intervals the curve has one side to go by: still closer than a straight line.
        Assert.Equal(50f, Vector3.Distance(first, new Vector3(0f, 0f, 50f)), 0.006f);
        Assert.True(trail.Sample(-3f, out var before, out _, out _));
        Assert.Equal(trail.PositionAt(0), before);
        Assert.True(trail.Sample(99f, out var after, out _, out _));
        Assert.Equal(trail.PositionAt(trail.Count - 1), after);
        Assert.True(trail.Sample(float.NaN, out var nan, out _, out _));
        Assert.Equal(trail.PositionAt(0), nan);
        Assert.False(new GhostTrail(0.1f).Sample(1f, out _, out _, out _));
    }

    [Fact]
    public void ATrailStopsTakingPosesAtItsLimit()
    {
        var trail = new GhostTrail(1f);
        var added = 0;
        while (trail.Add(Vector3.Zero, Quaternion.Identity, 0f)) added++;
        Assert.Equal(trail.MaxCount, added);
        Assert.True(trail.IsFull);
        Assert.InRange(trail.Duration, GhostTrail.MaxSeconds, GhostTrail.MaxSeconds + 2f);
    }
}
