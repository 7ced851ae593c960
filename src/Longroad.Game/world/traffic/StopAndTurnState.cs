/*
 * Holds a traffic car still until its own stopTimer, zeroed on entry and advanced each fixed step,
 * passes stopTime, then hands it to AICar.turningState.
 */
using Longroad.Engine.Timing;

namespace Longroad.Game.World.Traffic;

/// <summary>Stand still briefly before turning towards the next point.</summary>
public sealed class StopAndTurnState : IState<AICar>
{
    public float stopTime = 0.5f;

    public void OnEnter(AICar car) => car.stopTimer = 0f;

    public void OnExecute(AICar car)
    {
        car.Stop();
        car.stopTimer += Time.FixedDeltaTime;
        if (car.stopTimer > stopTime) car.ChangeState(AICar.turningState);
    }

    public void OnExit(AICar car) { }
}
