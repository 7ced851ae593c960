/*
 * Checks the two pure functions that decide a traffic car's turn: how large the angle is, and to
 * which side. The size carries no sign, so the side has to come from TurnsClockwise.
 */
using System.Numerics;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Tests.Drive;

public sealed class TrafficSteeringTests
{
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 0f, 90f)]
    [InlineData(-10f, 0f, 90f)]
    [InlineData(0f, -10f, 180f)]
    [InlineData(10f, 10f, 45f)]
    public void AngleIsUnsigned(float x, float z, float degrees)
    {
        Assert.Equal(degrees, TrafficSteering.SteeringAngle(Vector3.UnitZ, new Vector3(x, 0, z)), 3);
    }

    [Fact]
    public void DegenerateDirectionsGiveNoTurn()
    {
        // A zero vector has no direction, so the answer must be a plain 0 and not NaN.
        Assert.Equal(0f, TrafficSteering.SteeringAngle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(0f, TrafficSteering.SteeringAngle(Vector3.UnitZ, Vector3.Zero));
        Assert.False(TrafficSteering.TurnsClockwise(Vector3.UnitZ, Vector3.Zero));
    }

    [Theory]
    [InlineData(5f, 5f, true)]      // ahead and to the right (+X is right)
    [InlineData(-5f, 5f, false)]
    [InlineData(0f, 5f, false)]     // straight ahead
    [InlineData(0f, -5f, false)]    // straight behind: no side to prefer
    public void RightHandTargetsTurnClockwise(float x, float z, bool clockwise)
    {
        // Exactly ahead and exactly behind both give false, so a half turn goes anticlockwise.
        Assert.Equal(clockwise, TrafficSteering.TurnsClockwise(Vector3.UnitZ, new Vector3(x, 0, z)));
    }
}
