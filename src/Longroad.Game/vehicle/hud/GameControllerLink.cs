using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// The HUD's calls on the drive's game controller. Outside a driving scene (no controller) the calls do
/// nothing and the player counts as on foot; the HUD never makes a controller of its own.
/// </summary>
internal sealed class GameControllerLink : IHudGameController
{
    public static readonly GameControllerLink Shared = new();

    private static GameManager? Controller =>
        GameManager.HaveInstance || Objects.FindFirst<GameManager>() != null ? GameManager.Instance : null;

    public bool IsDriving => Controller?.isDriving ?? false;
    public int CurrentCheckPointIndex => Controller?.currentCheckPointIndex ?? 0;
    public void SwitchToDrivingView(VehicleController vehicle) => Controller?.SwitchToDrivingView(vehicle);
    public void SwitchToCharacterView() => Controller?.SwitchToCharacterView();
    public void RespawnToCurrentCheckpoint() => Controller?.RespawnToCurrentCheckpoint();
    public void RespawnPlayerToCurrentCheckpoint() => Controller?.RespawnPlayerToCurrentCheckpoint();
    public void UnstuckBooster() => Controller?.UnstuckBooster();
    public void GetBackCurrentVehicle() => Controller?.GetBackCurrentVehicle();
    public void DisplayCarGargage() => Controller?.DisplayCarGargage();
    public void SetVehicleCameraDistance(float distance) => Controller?.SetVehicleCameraDistance(distance);
}
