using System.Collections;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// The course root: it carries the course towards the vehicle, easing up to cruising speed, and stops for
/// half a second after a push-back before it sets off again from rest.
/// </summary>
public sealed class MapMoveCar : Component
{
    public const float PauseSeconds = 0.5f;

    public float speedMove = 6f;
    public float speedNow;
    public bool isStopMove;

    /// <summary>The model whose wheels stop during the pause.</summary>
    public ChangeCar? model;

    private RoutineHandle _pause;

    public void UpdateInGame()
    {
        if (isStopMove) return;
        var dt = Time.DeltaTime;
        speedNow += (speedMove - speedNow) * Math.Clamp(dt, 0f, 1f);
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        Transform.Position -= forward * (speedNow * dt);
    }

    /// <summary>After a push-back: stand still for a moment, then start again from rest.</summary>
    public void SetSpeedZero()
    {
        StopRoutine(_pause);
        _pause = StartRoutine(DelayStartBegin());
        speedNow = 0f;
    }

    public IEnumerator DelayStartBegin()
    {
        model?.PlayRorateWheel(false);
        isStopMove = true;
        yield return Wait.Seconds(PauseSeconds);
        isStopMove = false;
        model?.PlayRorateWheel(true);
    }

    /// <summary>Back to the start line at rest (a new level).</summary>
    public void ResetCourse()
    {
        StopRoutine(_pause);
        isStopMove = false;
        speedNow = 0f;
        Transform.Position = Vector3.Zero;
    }
}
