using Longroad.Engine.Timing;

namespace Longroad.Game.World.Traffic;

/// <summary>Steer at full rate with the brake on for a time proportional to the angle to the target.</summary>
public sealed class TurningState : IState<AICar>
{
    /// <summary>Degrees turned per second of turning.</summary>
    public float maxSteeringAngle = 40f;

    public void OnEnter(AICar car)
    {
        car.turnTimer = 0f;
        car.turnTime = car.GetSteeringAngle() / maxSteeringAngle;
        car.turnClockwise = car.GetTurnDirection();
    }

    public void OnExecute(AICar car)
    {
        if (car.turnClockwise) car.TurnRight();
        else car.TurnLeft();
        car.turnTimer += Time.FixedDeltaTime;
        if (car.turnTimer > car.turnTime) car.ChangeState(AICar.movingState);
    }

    public void OnExit(AICar car) => car.TargetNextPosition();
}
