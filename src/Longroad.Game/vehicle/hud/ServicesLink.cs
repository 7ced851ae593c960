namespace Longroad.Game.Vehicle.Hud;

/// <summary>The HUD's calls on the ads facade and analytics.</summary>
internal sealed class ServicesLink : IHudServices
{
    public static readonly ServicesLink Shared = new();

    public void ShowInterstitial(string placement) { }
    public void ShowInterstitialTeaBreak(string placement) { }
    public void ShowAdsReward(Action onRewarded, string placement, bool isAutoLog) { }
    public void LogEndGameLose(int level) { }
}
