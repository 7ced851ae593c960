using Longroad.Engine.Hosting;

namespace Longroad.Game.Services;

/// <summary>
/// The one door to ads for gameplay and screens: placements by name, the minimum interval between
/// interstitials, the rewarded fallback and the "No Video!" / "No Internet!" notices.
/// </summary>
public static class QuindleAdManager
{
    public const string CappingKey = "config_capping_time_inter_ads";
    public const int CappingDefaultSeconds = 30;
    public const string NoVideoText = "No Video!";
    public const string NoInternetText = "No Internet!";

    /// <summary>When the pacing interval last restarted; the zero date-time until then.</summary>
    public static DateTime cappedTime { get; private set; }

    /// <summary>Opens the driving HUD's tea-break panel; the HUD sets it while it exists.</summary>
    public static Action? ShowTeaBreakPanel { get; set; }

    [ResetOnStart]
    private static void ResetState()
    {
        cappedTime = default;
        ShowTeaBreakPanel = null;
    }

    public static void Init() => AdManager.Instance?.Init();

    public static bool IsCapping =>
        (ServiceClock.Now - cappedTime).TotalSeconds < TorvelRemoteConfig.GetIntConfig(CappingKey, CappingDefaultSeconds);

    public static void InitCappingTime() => cappedTime = ServiceClock.Now;

    public static void ResetCappingTimeAds() => cappedTime = ServiceClock.Now;

    public static void ShowInterstitial(string placement)
    {
        if (IsCapping) return;
        AdManager.Instance?.ShowInterstitial(placement, 1);
    }

    /// <summary>A tea break is due when an interstitial may be shown and one is ready; the panel shows it
    /// later under its own placement.</summary>
    public static void ShowInterstitialTeaBreak(string placement)
    {
        if (IsCapping) return;
        var ads = AdManager.Instance;
        if (ads == null || !ads.IsInterstitialLoaded(1)) return;
        ShowTeaBreakPanel?.Invoke();
    }

    public static RewardAdStatus ShowAdsReward(Action? onRewarded, string placement, bool isAutoLog)
    {
        var ads = AdManager.Instance;
        RewardAdStatus result;
        if (ads != null) result = ads.ShowAdsReward(onRewarded, placement, isAutoLog);
        else result = Platform.PlatformServices.IsNetworkReachable ? RewardAdStatus.NoVideoNoInterstitialReward : RewardAdStatus.NoInternet;
        if (result == RewardAdStatus.NoVideoNoInterstitialReward) PopupDialogCanvas.ShowMessage(NoVideoText);
        else if (result == RewardAdStatus.NoInternet) PopupDialogCanvas.ShowMessage(NoInternetText);
        return result;
    }
}
