namespace Longroad.Game.World.Traffic;

/// <summary>Drive straight at the target point until close to it.</summary>
public sealed class MovingState : IState<AICar>
{
    /// <summary>Distance to the target point at which the car stops.</summary>
    public float dectectDistance = 5f;

    public void OnEnter(AICar car) { }

    public void OnExecute(AICar car)
    {
        if (car.HasPassedLastKnot)
        {
            // The piece's road ends here; the next piece has cars of its own.
            car.Stop();
            var manager = AutoCarManager.Find();
            if (manager != null) manager.CarDespawn(car.carController!);
            else car.SceneObject.SetActive(false);
            return;
        }
        if (car.GetDistanceFromTargetPosition() > dectectDistance) car.Gas();
        else car.ChangeState(AICar.stopAndTurnState);
    }

    public void OnExit(AICar car) { }
}
