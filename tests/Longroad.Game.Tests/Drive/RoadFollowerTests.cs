/*
 * Checks the road follower from single commands up to a whole drive. The first two tests call Step
 * once from a chosen position and speed and read the steer, throttle and brake it returns. The
 * last closes the loop: each command moves a small car model, whose new pose feeds the next Step
 * across two joined splines.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Game.Autopilot;
using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.Drive;

public sealed class RoadFollowerTests : CoreTestBase
{
    private static Spline MakeSpline(params Vector3[] points) => TestRoads.Through(points);

    [Fact]
    public void SteersTowardsItsLaneAndHoldsItOnAStraight()
    {
        var road = MakeSpline(new(0, 0, 0), new(0, 0, 50), new(0, 0, 100));
        var f = new RoadFollower { LaneOffset = 1.6f };
        // The car stands at x = 6 and its lane at x = 1.6, so it is 4.4 m too far towards +X.
        // Facing +Z, the way back is to the left, which is negative steer.
        var left = f.Step(road, null, new Vector3(6, 0, 10), Vector3.UnitZ, 10f);
        Assert.True(left.Steer < -0.05f, $"steer {left.Steer}");
        // Clears what the first Step left in the follower, so the second position is judged on its
        // own.
        f.Reset();
        var inLane = f.Step(road, null, new Vector3(1.6f, 0, 10), Vector3.UnitZ, 10f);
        Assert.True(MathF.Abs(inLane.Steer) < 0.02f, $"steer {inLane.Steer}");
        Assert.True(inLane.OffRoad < 0.01f);
        Assert.True(inLane.Throttle > 0f && inLane.Brake == 0f);
    }

    [Fact]
    public void BrakesWhenTooFastForTheBendAhead()
    {
        var road = MakeSpline(new(0, 0, 0), new(0, 0, 20), new(15, 0, 35), new(30, 0, 35));
        var f = new RoadFollower();
        // Only 2 m in, on the straight, at 25 m/s: the brake has to come from the bend that begins
        // about 20 m along, not from the road under the car.
        var cmd = f.Step(road, null, new Vector3(1.6f, 0, 2), Vector3.UnitZ, 25f);
        Assert.True(cmd.Brake > 0f, $"brake {cmd.Brake}");
        Assert.Equal(0f, cmd.Throttle);
    }

    /// <summary>A simple bicycle model drives two joined pieces with a bend; the follower must keep it on the road.</summary>
    [Fact]
    public void KeepsASimpleCarOnABendingRoadAcrossPieces()
    {
        var first = MakeSpline(new(0, 0, 0), new(0, 0, 40), new(20, 0, 70), new(50, 0, 80));
        var second = MakeSpline(new(50, 0, 80), new(90, 0, 80), new(110, 0, 50), new(110, 0, 10));
        var f = new RoadFollower();
        var pos = new Vector3(1.6f, 0, 0);
        var heading = 0f; // radians, 0 = +Z
        var speed = 0f;
        var onSecond = false;
        var worst = 0f;
        const float dt = 1f / 60f;
        for (var i = 0; i < 60 * 60; i++)
        {
            var fwd = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
            var cmd = onSecond ? f.Step(second, null, pos, fwd, speed) : f.Step(first, second, pos, fwd, speed);
            if (!onSecond && cmd.AtPieceEnd)
            {
                onSecond = true;
                // Progress belongs to one spline, so it is cleared before the next Step runs on
                // the second piece.
                f.Reset();
            }
            worst = MathF.Max(worst, cmd.OffRoad);
            speed += (cmd.Throttle * 4f - cmd.Brake * 8f) * dt;
            speed = MathF.Max(0f, speed);
            // Steer is a fraction of the largest wheel angle, in degrees, and Tan needs radians.
            var wheel = cmd.Steer * f.MaxSteerAngle * MathX.Deg2Rad;
            heading += speed / f.WheelBase * MathF.Tan(wheel) * dt;
            pos += fwd * speed * dt;
            // Percent also nears 1 at the end of the first piece, hence the check on onSecond.
            if (onSecond && f.Percent > 0.98) break;
        }
        Assert.True(onSecond, "never reached the second piece");
        Assert.True(f.Percent > 0.98, $"stopped at {f.Percent:0.00} of the second piece");
        Assert.True(worst < 3f, $"strayed {worst:0.0} m from its lane");
    }
}
