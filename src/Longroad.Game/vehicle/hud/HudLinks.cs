using Longroad.Engine.Hosting;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>What the HUD and the touch pad ask of the drive's game controller.</summary>
public interface IHudGameController
{
    bool IsDriving { get; }
    int CurrentCheckPointIndex { get; }
    void SwitchToDrivingView(VehicleController vehicle);
    void SwitchToCharacterView();
    void RespawnToCurrentCheckpoint();
    void RespawnPlayerToCurrentCheckpoint();
    void UnstuckBooster();
    void GetBackCurrentVehicle();
    void DisplayCarGargage();
    void SetVehicleCameraDistance(float distance);
}

/// <summary>The ad and analytics calls the HUD makes.</summary>
public interface IHudServices
{
    void ShowInterstitial(string placement);
    void ShowInterstitialTeaBreak(string placement);
    void ShowAdsReward(Action onRewarded, string placement, bool isAutoLog);
    void LogEndGameLose(int level);
}

/// <summary>
/// Where the HUD's calls go: the scene's game controller and the ads facade in the game, recorders in
/// tests. This static, swappable link is kept only as the seam the HUD tests need (the HUD is built by
/// the screen manager, which a test cannot hand its recorders to); game code does not swap it. An engine
/// reset puts the real ones back.
/// </summary>
public static class HudLinks
{
    public static IHudGameController Game { get; set; } = GameControllerLink.Shared;
    public static IHudServices Services { get; set; } = ServicesLink.Shared;

    [ResetOnStart]
    public static void Reset()
    {
        Game = GameControllerLink.Shared;
        Services = ServicesLink.Shared;
    }
}
