/*
 * Follows a traffic car through its cycle of states: moving to a road point, stopping, turning
 * towards the next point, and moving again. The first test lets the host run the whole cycle on
 * real ground. The others put the car in one situation and mostly call a state's OnExecute by
 * hand, so distances, angles and steering can be checked exactly. The state objects are static and
 * shared, so everything particular to a car lives on its AICar.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Tests.Drive;

public sealed class TrafficCarTests : DriveTestBase
{
    private static Spline Road(params Vector3[] points) => TestRoads.Through(points);

    private static AICar Car(Vector3 at, Quaternion rotation, Spline road)
    {
        var c = SpawnTrafficKind(PoolType.WhiteSedan, at, rotation);
        var ai = c.GetComponent<AICar>()!;
        // Giving the car a road also starts it: it enters the moving state with point 1 as its
        // target. The 3 is passed on to its safety component as the checkpoint index.
        ai.SetSplineComputer(road, 3);
        return ai;
    }

    [Fact]
    public void DrivesToTheFirstPointThenStopsAndTurns()
    {
        Ground();
        var road = Road(new(0, 0, 0), new(0, 0, 40), new(30, 0, 60));
        // Half a metre left of the line: the car rolls almost onto its point before it stands, and only
        // that offset (not rounding noise) then says which way the point lies.
        var ai = Car(new Vector3(-0.5f, 0.6f, 0), Quaternion.Identity, road);
        Assert.Same(AICar.movingState, ai.currentState);
        Assert.Equal(1, ai.currentPointTargetIndex);
        Assert.Equal(new Vector3(0, 0, 40), ai.targetPosition);
        Assert.Equal(3, ai.safety!.currentIndexCheckPoint);

        Host.StepSeconds(2f);
        Assert.True(ai.carController!.ForwardSpeed > 2f, $"speed {ai.carController.ForwardSpeed}");
        Assert.True(Host.StepUntil(() => ai.currentState == AICar.stopAndTurnState, 60 * 20), "never reached its point");
        // The drawn pose trails the physics pose by part of a step, so allow a little over five.
        Assert.InRange(ai.GetDistanceFromTargetPosition(), 0f, 5.5f);
        // The state has only just changed; one more step lets it run and pull the handbrake.
        Host.Step();
        Assert.Equal(1f, ai.carController.inputs.Handbrake);
        Assert.True(Host.StepUntil(() => ai.currentState == AICar.turningState, 60 * 2));
        Assert.True(ai.turnClockwise); // the point lies to the right of where the car stands
        Assert.True(Host.StepUntil(() => ai.currentState == AICar.movingState, 60 * 6));
        Assert.Equal(2, ai.currentPointTargetIndex);
        Assert.Equal(new Vector3(30, 0, 60), ai.targetPosition);
    }

    [Fact]
    public void ExactlyFiveUnitsAwayCountsAsArrived()
    {
        var road = Road(new(0, 0, 0), new(0, 0, 5), new(0, 0, 30));
        var ai = Car(Vector3.Zero, Quaternion.Identity, road);
        // A kinematic body is not moved by gravity or forces, so the distance stays exactly 5 and
        // tests the limit itself.
        ai.carController!.Rigidbody!.IsKinematic = true;
        Assert.Equal(5f, ai.GetDistanceFromTargetPosition());
        AICar.movingState.OnExecute(ai);
        Assert.Same(AICar.stopAndTurnState, ai.currentState);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 2.25f)]
    [InlineData(180f, 4.5f)]
    public void TurnTimeIsTheAngleOverForty(float angle, float seconds)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, angle, 0));
        // Point 1, the first target, lies 20 m away at the tested angle from the car's +Z heading.
        var road = Road(new(0, 0, -20), dir * 20f, dir * 40f);
        var ai = Car(Vector3.Zero, Quaternion.Identity, road);
        ai.carController!.Rigidbody!.IsKinematic = true;
        ai.ChangeState(AICar.turningState);
        // The turn runs at 40 degrees a second, so 90 degrees takes 90 / 40 = 2.25 s.
        Assert.Equal(seconds, ai.turnTime, 2);
        if (angle == 0f)
        {
            // With no time to wait, the first execute already ends the turn and moves the target
            // on from point 1 to point 2.
            AICar.turningState.OnExecute(ai);
            Assert.Same(AICar.movingState, ai.currentState);
            Assert.Equal(2, ai.currentPointTargetIndex);
        }
    }

    [Fact]
    public void TurningSteersAtFullRateWithTheBrakeOn()
    {
        var road = Road(new(0, 0, -20), new(20, 0, 0), new(40, 0, 0));
        var ai = Car(Vector3.Zero, Quaternion.Identity, road);
        ai.carController!.Rigidbody!.IsKinematic = true;
        ai.ChangeState(AICar.turningState);
        AICar.turningState.OnExecute(ai);
        var i = ai.carController.inputs;
        // The target is to the right, so one execute raises the steer from 0 by 50 times the fixed
        // step. With the direction reversed, the next execute takes the same amount off, back to
        // 0.
        Assert.Equal(50f * Longroad.Engine.Timing.Time.FixedDeltaTime, i.Steer, 4);
        Assert.Equal(1f, i.Brake);
        Assert.Equal(0f, i.Throttle);
        ai.turnClockwise = false;
        AICar.turningState.OnExecute(ai);
        Assert.Equal(0f, i.Steer, 4);
    }

    [Fact]
    public void TheSameSplineDoesNotRestartButOnInitDoes()
    {
        var road = Road(new(0, 0, 0), new(0, 0, 20), new(0, 0, 40), new(0, 0, 60));
        var ai = Car(Vector3.Zero, Quaternion.Identity, road);
        ai.TargetNextPosition();
        // The target has moved on to point 2. Setting the same spline again is ignored entirely:
        // the target stays, and the checkpoint index remains 3 instead of 9.
        ai.SetSplineComputer(road, 9);
        Assert.Equal(2, ai.currentPointTargetIndex);
        Assert.Equal(3, ai.safety!.currentIndexCheckPoint);
        ai.OnInit();
        Assert.Equal(1, ai.currentPointTargetIndex);
        Assert.Same(AICar.movingState, ai.currentState);
    }
}
