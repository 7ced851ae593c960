using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>Until the vehicle models arrive: a model that only records what it was told.</summary>
public class ChangeCar : Component
{
    public bool isAnimal;
    public bool IsWheelTurning { get; private set; }
    public bool IsRunning { get; private set; }
    public bool IsFlying { get; private set; }

    public void PlayRorateWheel(bool isPlay) => IsWheelTurning = isPlay;
    public void PlayCheckAnimal(bool isRun) => IsRunning = isRun;
    public void ChangeAnimFly(bool isFly) => IsFlying = isFly;
}
