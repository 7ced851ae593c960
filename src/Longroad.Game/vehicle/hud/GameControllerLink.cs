using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>The HUD's calls on the drive's game controller.</summary>
internal sealed class GameControllerLink : IHudGameController
{
    public static readonly GameControllerLink Shared = new();

    public bool IsDriving => false;
    public int CurrentCheckPointIndex => 0;
    public void SwitchToDrivingView(VehicleController vehicle) { }
    public void SwitchToCharacterView() { }
    public void RespawnToCurrentCheckpoint() { }
    public void RespawnPlayerToCurrentCheckpoint() { }
    public void UnstuckBooster() { }
    public void GetBackCurrentVehicle() { }
    public void DisplayCarGargage() { }
    public void SetVehicleCameraDistance(float distance) { }
}
