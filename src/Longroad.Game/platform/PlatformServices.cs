using Longroad.Engine.Hosting;

namespace Longroad.Game.Platform;

/// <summary>
/// Where the game finds the outside services. The executable (or a test) binds each slot; an empty slot
/// means the service is missing, and every caller copes with that.
/// </summary>
public static class PlatformServices
{
    public static IAdsService? Ads { get; set; }
    public static IAppOpenAdService? AppOpenAds { get; set; }
    public static IAnalyticsService? Analytics { get; set; }
    public static IRemoteConfigService? RemoteConfig { get; set; }
    public static IAttributionService? Attribution { get; set; }
    public static IConsentService? Consent { get; set; }
    public static IReviewService? Review { get; set; }
    public static INetworkStatus? Network { get; set; }

    /// <summary>No network service bound counts as offline.</summary>
    public static bool IsNetworkReachable => Network?.IsReachable ?? false;

    [ResetOnStart]
    public static void Clear()
    {
        Ads = null;
        AppOpenAds = null;
        Analytics = null;
        RemoteConfig = null;
        Attribution = null;
        Consent = null;
        Review = null;
        Network = null;
    }
}
