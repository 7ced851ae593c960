using Longroad.Game.Services;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>The HUD's calls on the ads facade and analytics.</summary>
internal sealed class ServicesLink : IHudServices
{
    public static readonly ServicesLink Shared = new();

    // When a tea break is due the facade comes back to the HUD, which shows the panel.
    private static readonly Action ShowTeaBreak = () => UIDashboardDisplay.Instance.ShowTeaBreak();

    public void ShowInterstitial(string placement) => QuindleAdManager.ShowInterstitial(placement);

    public void ShowInterstitialTeaBreak(string placement)
    {
        QuindleAdManager.ShowTeaBreakPanel = ShowTeaBreak;
        QuindleAdManager.ShowInterstitialTeaBreak(placement);
    }

    public void ShowAdsReward(Action onRewarded, string placement, bool isAutoLog) =>
        QuindleAdManager.ShowAdsReward(onRewarded, placement, isAutoLog);

    public void LogEndGameLose(int level) => Analytics.LogEndGameLose(level);
}
