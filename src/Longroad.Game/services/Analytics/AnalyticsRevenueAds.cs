/*
 * Turns ad impressions into analytics events and an attribution record. SendEvent reports a single
 * impression at its own revenue, while SendEventAdsInter adds interstitial revenue to running
 * totals and reports a total when its threshold is reached. Counts and totals live in Preferences
 * under keys ending in the threshold, so a partly filled batch carries over between runs. Both
 * paths build their event fields in Parameters and differ in the value they pass.
 */
using System.Globalization;
using Longroad.Engine;
using Longroad.Engine.Storage;
using Longroad.Game.Platform;

namespace Longroad.Game.Services;

/// <summary>Ad revenue reports: one per paid impression, and interstitial revenue summed over 3, 5 and 10 ads.</summary>
public static class AnalyticsRevenueAds
{
    /// <summary>The name of the ads mediation platform as the reports give it.</summary>
    public const string AdPlatform = "StandInMediation";

    public static readonly int[] Thresholds = [3, 5, 10];

    private const string CountPrefix = "NumberShowAdsThre";
    private const string RevenuePrefix = "revenueAd";

    /// <summary>
    /// The same parameters go out under two event names. The attribution record is built and sent
    /// only when an attribution service is bound.
    /// </summary>
    public static void SendEvent(ImpressionData data)
    {
        var parameters = Parameters(data, data.Revenue);
        Analytics.LogEvent("ad_impression_torvel", parameters);
        Analytics.LogEvent("ad_impression", parameters);

        var attribution = PlatformServices.Attribution;
        attribution?.LogAdRevenue(new AdRevenueRecord(
            data.NetworkName,
            attribution.MediationNetworkConstant,
            data.Revenue,
            "USD",
            new Dictionary<string, string>
            {
                ["country"] = data.CountryCode,
                ["ad_unit"] = data.AdUnitIdentifier,
                ["ad_type"] = data.AdFormat,
                ["placement"] = data.Placement,
            }));
    }

    /// <summary>
    /// The thresholds count independently of each other. After ten ads the 3 batch has reported at
    /// ads 3, 6 and 9, the 5 batch at 5 and 10, and the 10 batch at 10.
    /// </summary>
    public static void SendEventAdsInter(ImpressionData data)
    {
        foreach (var t in Thresholds)
        {
            SetNumberShowAds(t, 1);
            // With revenues 0.01, 0.02 and 0.03 and t = 3, the first two passes store about 0.01
            // and 0.03, and the third reports about 0.06.
            var rev = GetRevenueCache(t) + data.Revenue;
            var n = GetNumberShowAds(t);
            Log.Info("log_number_" + n);
            if (n < t)
            {
                SetRevenueCache(t, rev);
                continue;
            }
            Log.Info("log_ads_" + t);
            Log.Info("log_rev_" + rev.ToString(CultureInfo.InvariantCulture));
            Analytics.LogEvent("ad_impression_threshold_" + t, Parameters(data, rev));
            SetRevenueCache(t, 0);
            // The second argument is a delta, so adding -n brings the count back to zero.
            SetNumberShowAds(t, -n);
        }
    }

    private static AnalyticsParameter[] Parameters(ImpressionData data, double value) =>
    [
        AnalyticsParameter.Of("ad_platform", AdPlatform),
        AnalyticsParameter.Of("ad_source", data.NetworkName),
        AnalyticsParameter.Of("ad_unit_name", data.AdUnitIdentifier),
        AnalyticsParameter.Of("currency", "USD"),
        AnalyticsParameter.Of("value", value),
        AnalyticsParameter.Of("placement", data.Placement),
        AnalyticsParameter.Of("country_code", data.CountryCode),
        AnalyticsParameter.Of("ad_format", data.AdFormat),
    ];

    public static int GetNumberShowAds(int t) => Preferences.GetInt(CountPrefix + t.ToString(CultureInfo.InvariantCulture), 0);

    public static void SetNumberShowAds(int t, int delta) =>
        Preferences.SetInt(CountPrefix + t.ToString(CultureInfo.InvariantCulture), GetNumberShowAds(t) + delta);

    public static double GetRevenueCache(int t) => Preferences.GetFloat(RevenuePrefix + t.ToString(CultureInfo.InvariantCulture), 0f);

    /// <summary>
    /// The total is narrowed to float for storage, so a sum picks up small rounding differences
    /// between ads.
    /// </summary>
    public static void SetRevenueCache(int t, double value) =>
        Preferences.SetFloat(RevenuePrefix + t.ToString(CultureInfo.InvariantCulture), (float)value);
}
