using System.Text.Json;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Platform;
using Longroad.Game.Services;
using Longroad.Game.Services.StandIns;

namespace Longroad.Game.Tests.Services;

public sealed class AnalyticsTests : ServicesTestBase
{
    private GameService StartAnalytics()
    {
        var service = new SceneObject("GameService").AddComponent<GameService>();
        // Start-up is spread over frames; its results are read only after these five.
        Host.Step(5);
        return service;
    }

    private static ImpressionData Inter(double revenue) => new("GB", "HouseAds", "8c2f41d09a7be356", "inter_respawn", revenue, "INTER");

    [Fact]
    public void TheTenthInterstitialRevenueReportsTheFiveAndTenThresholdsAndTheEleventhOnlyCounts()
    {
        Install();
        StartAnalytics();
        // Each threshold keeps its own count and starts over when it reports: 3 fires at
        // impressions 3, 6 and 9, 5 fires at 5 and 10, and 10 fires once.
        for (var i = 1; i <= 10; i++) AnalyticsRevenueAds.SendEventAdsInter(Inter(0.01));
        var events = AnalyticsNames();
        Assert.Equal(3, events.Count(e => e == "ad_impression_threshold_3"));
        Assert.Equal(2, events.Count(e => e == "ad_impression_threshold_5"));
        Assert.Equal(1, events.Count(e => e == "ad_impression_threshold_10"));
        // Ten impressions less the nine already reported leave one, and its 0.01 is what remains
        // in the cache below.
        Assert.Equal(1, AnalyticsRevenueAds.GetNumberShowAds(3));
        Assert.Equal(0, AnalyticsRevenueAds.GetNumberShowAds(5));
        Assert.Equal(0, AnalyticsRevenueAds.GetNumberShowAds(10));
        Assert.Equal(0.01, AnalyticsRevenueAds.GetRevenueCache(3), 6);
        Assert.Equal(0, AnalyticsRevenueAds.GetRevenueCache(10));

        var lastTen = ThresholdValues("ad_impression_threshold_10");
        // The event carries the sum since the last report, here ten times 0.01.
        Assert.Equal(0.1, Assert.Single(lastTen), 5);

        // The eleventh reaches no threshold: the log does not grow, and the counts go from 1 to 2
        // and from 0 to 1.
        AnalyticsRevenueAds.SendEventAdsInter(Inter(0.01));
        Assert.Equal(events.Count, AnalyticsNames().Count);
        Assert.Equal(2, AnalyticsRevenueAds.GetNumberShowAds(3));
        Assert.Equal(1, AnalyticsRevenueAds.GetNumberShowAds(10));
    }

    private List<double> ThresholdValues(string name)
    {
        var values = new List<double>();
        // Read afresh from disk on each call, so the list holds what has been written up to now,
        // in log order.
        foreach (var line in File.ReadAllLines(Path.Combine(DataDir, AnalyticsLog.FileName)))
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("name").GetString() == name)
                values.Add(doc.RootElement.GetProperty("params").GetProperty("value").GetDouble());
        }
        return values;
    }

    [Fact]
    public void ThePerImpressionReportLogsTwoEventsWithTheEightParametersInOrderAndARevenueRecord()
    {
        Install();
        StartAnalytics();
        AnalyticsRevenueAds.SendEvent(Inter(0.012));
        var lines = File.ReadAllLines(Path.Combine(DataDir, AnalyticsLog.FileName));
        // The missing closing quote is intended: it lets the filter match both event names that
        // begin this way.
        var impressions = lines.Where(l => l.Contains("\"ad_impression")).ToList();
        Assert.Equal(2, impressions.Count);
        using var first = JsonDocument.Parse(impressions[0]);
        Assert.Equal("ad_impression_torvel", first.RootElement.GetProperty("name").GetString());
        // EnumerateObject follows the order in the text, so this checks the order of the
        // parameters as well as their names.
        var names = first.RootElement.GetProperty("params").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "currency", "value", "placement", "country_code", "ad_format"], names);
        Assert.Equal(JsonValueKind.Number, first.RootElement.GetProperty("params").GetProperty("value").ValueKind);
        // The revenue goes to the attribution service as a record of its own kind, apart from the
        // two analytics events.
        var revenue = Assert.Single(lines, l => l.Contains("\"kind\":\"revenue\""));
        using var rec = JsonDocument.Parse(revenue);
        Assert.Equal("attribution", rec.RootElement.GetProperty("service").GetString());
        Assert.Equal("inter_respawn", rec.RootElement.GetProperty("params").GetProperty("placement").GetString());
        Assert.Equal("USD", rec.RootElement.GetProperty("params").GetProperty("currency").GetString());
    }

    /// <summary>
    /// Each row is a start-up state, the raw JSON value in the settings file and the expected
    /// result, where 30 is the caller's fallback. A missing key, a string, a fraction, a failed
    /// fetch and a service that was never started all lead to it.
    /// </summary>
    public static TheoryData<string, string?, int> IntConfigs => new()
    {
        { "ready", "45", 45 },
        { "ready", null, 30 },
        { "ready", "\"soon\"", 30 },
        { "ready", "12.5", 30 },
        { "fetchFails", "45", 30 },
        { "notReady", "45", 30 },
    };

    [Theory]
    [MemberData(nameof(IntConfigs))]
    public void GetIntConfigFallsBackUnlessConfiguredAndTheValueIsAWholeNumber(string state, string? json, int expected)
    {
        // With two dollar signs only double braces are filled in, so the single ones stay as JSON.
        // The value goes in raw, which makes "soon" arrive as a JSON string and 45 as a number.
        var body = json == null ? "{}" : $$"""{ "config_capping_time_inter_ads": {{json}} }""";
        File.WriteAllText(Path.Combine(DataDir, StandInRemoteConfig.FileName), body);
        Install(tweak: s => s.RemoteConfig.Fetch = state == "fetchFails" ? "error" : "success");
        // In the notReady case no GameService exists, so even a good value in the file must not be
        // used.
        if (state != "notReady") StartAnalytics();
        Assert.Equal(expected, TorvelRemoteConfig.GetIntConfig(QuindleAdManager.CappingKey, 30));
    }

    [Fact]
    public void WithAnalyticsUnavailableEventsAreDroppedAndStartUpTreatsRemoteSettingsAsLoaded()
    {
        Install(tweak: s => s.Analytics.Dependencies = "missing");
        var service = StartAnalytics();
        Assert.Equal(VerifyAnalytics.Error, service.analyticsReady);
        Assert.False(service.AnalyticsInitialized);
        // Counted as loaded although analytics never started, so code that waits for this flag is
        // not held up.
        Assert.True(service.IsLoadRemoteConfigSucces);
        Analytics.LogEventByName("tutorial_begin");
        Analytics.LogEndGameLose(7);
        Analytics.SetUserProperty("last_login", "1");
        // Passes if there is no log or if it holds no events. The file is tested first, so
        // AnalyticsNames is not called without one.
        Assert.False(File.Exists(Path.Combine(DataDir, AnalyticsLog.FileName)) && AnalyticsNames().Count > 0);
        Assert.Contains(Errors, e => e.Contains("analytics dependencies", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void WithoutAGameServiceEventsAreDroppedAndWithOneTheyAreWrittenWithTheirNames()
    {
        Install();
        // Logged before any GameService exists. It must not be held back and written later, which
        // the check after start-up would reveal.
        Analytics.LogEventByName("dropped");
        StartAnalytics();
        Analytics.LogEventByName("kept");
        Analytics.LogEndGameLose(7);
        Analytics.LogEventWatchVideo("rwd_continue");
        var events = AnalyticsNames();
        Assert.DoesNotContain("dropped", events);
        // The level number is padded to three digits, so 7 becomes 007.
        Assert.Equal(["kept", "level_lose_007", "event_watch_video"], events);
        var properties = AnalyticsNames("property");
        // This test sets no properties itself; both come from start-up.
        Assert.Equal(["last_login", "app_version"], properties);
        // The last line belongs to the last call, LogEventWatchVideo, whose argument is stored as
        // a parameter and not in the event name.
        var last = File.ReadAllLines(Path.Combine(DataDir, AnalyticsLog.FileName))[^1];
        using var doc = JsonDocument.Parse(last);
        Assert.Equal("rwd_continue", doc.RootElement.GetProperty("params").GetProperty("watch_video").GetString());
        Assert.True(DateTimeOffset.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void AnInitialisationThatThrowsLeavesAnalyticsOffAndRemoteSettingsCountedAsLoaded()
    {
        Install();
        // Has to come after Install and before StartAnalytics, so that start-up meets the service
        // that throws.
        PlatformServices.Analytics = new ThrowingAnalytics();
        var service = StartAnalytics();
        Assert.False(service.AnalyticsInitialized);
        Assert.True(service.IsLoadRemoteConfigSucces);
        Assert.Contains(Errors, e => e.Contains("initialisation failed", StringComparison.Ordinal));
    }

    private sealed class ThrowingAnalytics : IAnalyticsService
    {
        /// <summary>
        /// Answers at once that all is available, so start-up gets past the dependency check and
        /// fails at SetCollectionEnabled.
        /// </summary>
        public void CheckAndFixDependencies(Action<DependencyStatus> onChecked) => onChecked(DependencyStatus.Available);
        public void SetCollectionEnabled(bool enabled) => throw new InvalidOperationException("collection cannot start");
        public void SetSessionTimeout(TimeSpan timeout) { }
        public void SetUserProperty(string name, string value) { }
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { }
    }

    [Fact]
    public void ALineTornByACrashIsLeftAloneAndTheNextRunStartsOnAFreshLine()
    {
        var path = Path.Combine(DataDir, AnalyticsLog.FileName);
        // One whole line, then the start of another with no line break after it, as a crash in the
        // middle of a write would leave it.
        File.WriteAllText(path, "{\"time\":\"x\",\"kind\":\"event\",\"name\":\"whole\"}\n{\"time\":\"x\",\"ki");
        // Disposing the log closes the file before it is read back.
        using (var log = new AnalyticsLog(path)) log.Append("analytics", "event", "after", null);
        var lines = File.ReadAllLines(path);
        // The whole line, the torn one and the new one. Without a line break before the new entry
        // there would be two, and the last could not be parsed.
        Assert.Equal(3, lines.Length);
        Assert.Contains("whole", lines[0]);
        using var doc = JsonDocument.Parse(lines[2]);
        Assert.Equal("after", doc.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void ABrokenSettingsFileIsSetAsideAndTheShippedSettingsAreUsed()
    {
        // The text is valid JSON, so it is the value 7 that gets the file refused.
        File.WriteAllText(Path.Combine(DataDir, StandInServices.SettingsFileName), "{ \"ads\": { \"fillRate\": 7 } }");
        var settings = StandInServices.LoadSettings(DataDir);
        // The shipped fill rate, which shows that nothing was taken from the refused file.
        Assert.Equal(0.9, settings.Ads.FillRate);
        Assert.Contains(Errors, e => e.Contains("fillRate", StringComparison.Ordinal));
        // The pattern leaves the end of the name open: the test needs exactly one file set aside,
        // whatever follows ".broken".
        Assert.Single(Directory.GetFiles(DataDir, StandInServices.SettingsFileName + ".broken*"));
    }
}
