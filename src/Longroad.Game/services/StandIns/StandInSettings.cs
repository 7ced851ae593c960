using System.Text.Json;
using System.Text.Json.Serialization;
using Longroad.Engine.Storage;

namespace Longroad.Game.Services.StandIns;

/// <summary>
/// How the local stand-ins for the outside services behave. Read from services.json in the data
/// directory (written there with the defaults on the first run); --ads overrides the ads part.
/// </summary>
public sealed class StandInSettings
{
    /// <summary>The start-up component the start-up scene carries: "LoadingStartManager" or "SceneLoader".</summary>
    [JsonPropertyName("startup")] public string Startup { get; set; } = "LoadingStartManager";

    [JsonPropertyName("ads")] public AdsStandInSettings Ads { get; set; } = new();

    [JsonPropertyName("analytics")] public AnalyticsStandInSettings Analytics { get; set; } = new();

    [JsonPropertyName("remoteConfig")] public RemoteConfigStandInSettings RemoteConfig { get; set; } = new();

    [JsonPropertyName("consent")] public ConsentStandInSettings Consent { get; set; } = new();

    [JsonPropertyName("review")] public ReviewStandInSettings Review { get; set; } = new();

    [JsonPropertyName("developer")] public DeveloperStandInSettings Developer { get; set; } = new();

    // Null where an object or value is required is refused by the reader (nullable annotations are
    // respected), so a section written as null is a broken file rather than a crash later on.
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectNullableAnnotations = true,
        MaxDepth = 16,
    };

    /// <summary>Parses services.json and checks every value; a refused file throws naming the field.</summary>
    public static StandInSettings Parse(byte[] bytes)
    {
        StandInSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<StandInSettings>(bytes, JsonOptions);
        }
        catch (JsonException ex)
        {
            throw SettingsFile.Explain(ex);
        }
        if (s == null) throw new InvalidDataException("the file holds null");
        s.Validate();
        return s;
    }

    /// <summary>Every number in range, every choice one of its words; throws <see cref="InvalidDataException"/> naming the field.</summary>
    public void Validate()
    {
        SettingsFile.OneOf(Startup, "startup", "LoadingStartManager", "SceneLoader");

        var ads = SettingsFile.Required(Ads, "ads");
        Rate(ads.FillRate, "ads.fillRate");
        Rate(ads.LoadFailureRate, "ads.loadFailureRate");
        Rate(ads.DisplayFailureRate, "ads.displayFailureRate");
        Seconds(ads.MinLoadSeconds, "ads.minLoadSeconds");
        Seconds(ads.MaxLoadSeconds, "ads.maxLoadSeconds");
        Seconds(ads.InterstitialSeconds, "ads.interstitialSeconds");
        Seconds(ads.RewardedSeconds, "ads.rewardedSeconds");
        Seconds(ads.RewardedSkipSeconds, "ads.rewardedSkipSeconds");
        Seconds(ads.AppOpenSeconds, "ads.appOpenSeconds");
        SettingsFile.Range(ads.ScreenDensity, 0.1, 10, "ads.screenDensity");
        if (SettingsFile.Required(ads.CountryCode, "ads.countryCode").Length is < 2 or > 3)
            throw new InvalidDataException($"ads.countryCode must be a two- or three-letter code, not \"{ads.CountryCode}\"");
        foreach (var format in SettingsFile.Required(ads.NoFill, "ads.noFill"))
            SettingsFile.OneOf(format, "ads.noFill", "interstitial", "rewarded", "banner", "mrec", "appOpen");
        var revenue = SettingsFile.Required(ads.Revenue, "ads.revenue");
        Dollars(revenue.Interstitial, "ads.revenue.interstitial");
        Dollars(revenue.Rewarded, "ads.revenue.rewarded");
        Dollars(revenue.Banner, "ads.revenue.banner");
        Dollars(revenue.MRec, "ads.revenue.mrec");
        Dollars(revenue.AppOpen, "ads.revenue.appOpen");

        var analytics = SettingsFile.Required(Analytics, "analytics");
        SettingsFile.OneOf(analytics.Dependencies, "analytics.dependencies", "available", "disabled", "missing", "other");
        Seconds(analytics.CheckSeconds, "analytics.checkSeconds");

        var remote = SettingsFile.Required(RemoteConfig, "remoteConfig");
        SettingsFile.OneOf(remote.Fetch, "remoteConfig.fetch", "success", "error", "throttled", "pending", "canceled");
        Seconds(remote.FetchSeconds, "remoteConfig.fetchSeconds");

        var consent = SettingsFile.Required(Consent, "consent");
        SettingsFile.OneOf(consent.Form, "consent.form", "auto", "always", "never");
        SettingsFile.OneOf(consent.Error, "consent.error", "none", "update", "form");

        SettingsFile.OneOf(SettingsFile.Required(Review, "review").Outcome, "review.outcome", "ok", "requestFails", "launchFails");

        var dev = SettingsFile.Required(Developer, "developer");
        Seconds(dev.InterstitialAfterSeconds, "developer.interstitialAfterSeconds");
        Seconds(dev.RewardedAfterSeconds, "developer.rewardedAfterSeconds");
        Seconds(dev.RatingPopupAfterSeconds, "developer.ratingPopupAfterSeconds");

        static void Rate(double v, string field) => SettingsFile.Range(v, 0, 1, field);
        static void Seconds(double v, string field) => SettingsFile.Range(v, 0, 3600, field);
        // Revenue per impression in dollars: a real one is a fraction of a cent.
        static void Dollars(double v, string field) => SettingsFile.Range(v, 0, 100, field);
    }
}

/// <summary>Ways to see the service screens without playing up to them; 0 leaves each off.</summary>
public sealed class DeveloperStandInSettings
{
    /// <summary>Seconds after start-up at which the game asks for an interstitial (placement "inter_developer").</summary>
    [JsonPropertyName("interstitialAfterSeconds")] public double InterstitialAfterSeconds { get; set; }

    /// <summary>Seconds after start-up at which the game asks for a rewarded video (placement "rwd_developer").</summary>
    [JsonPropertyName("rewardedAfterSeconds")] public double RewardedAfterSeconds { get; set; }

    /// <summary>Seconds after start-up at which the rating popup opens.</summary>
    [JsonPropertyName("ratingPopupAfterSeconds")] public double RatingPopupAfterSeconds { get; set; }
}

public sealed class AdsStandInSettings
{
    /// <summary>The device can reach the network; when false every load fails and rewarded asks say so.</summary>
    [JsonPropertyName("reachable")] public bool Reachable { get; set; } = true;

    /// <summary>Share of load requests that find an ad (0–1).</summary>
    [JsonPropertyName("fillRate")] public double FillRate { get; set; } = 0.9;

    /// <summary>Share of load requests that fail with an error instead (0–1), checked before the fill.</summary>
    [JsonPropertyName("loadFailureRate")] public double LoadFailureRate { get; set; } = 0.05;

    /// <summary>Share of show requests that fail to display (0–1).</summary>
    [JsonPropertyName("displayFailureRate")] public double DisplayFailureRate { get; set; } = 0.0;

    /// <summary>Formats that never fill ("interstitial", "rewarded", "banner", "mrec", "appOpen").</summary>
    [JsonPropertyName("noFill")] public List<string> NoFill { get; set; } = new();

    [JsonPropertyName("minLoadSeconds")] public double MinLoadSeconds { get; set; } = 0.5;

    [JsonPropertyName("maxLoadSeconds")] public double MaxLoadSeconds { get; set; } = 2.0;

    [JsonPropertyName("countryCode")] public string CountryCode { get; set; } = "GB";

    [JsonPropertyName("screenDensity")] public double ScreenDensity { get; set; } = 1.0;

    /// <summary>Seconds before an interstitial card may be closed.</summary>
    [JsonPropertyName("interstitialSeconds")] public double InterstitialSeconds { get; set; } = 5;

    /// <summary>Length of a rewarded video; it pays only when watched to the end.</summary>
    [JsonPropertyName("rewardedSeconds")] public double RewardedSeconds { get; set; } = 10;

    /// <summary>Seconds before a rewarded card may be closed early (without the reward).</summary>
    [JsonPropertyName("rewardedSkipSeconds")] public double RewardedSkipSeconds { get; set; } = 3;

    [JsonPropertyName("appOpenSeconds")] public double AppOpenSeconds { get; set; } = 3;

    /// <summary>Revenue per impression in US dollars, by format.</summary>
    [JsonPropertyName("revenue")] public AdRevenueSettings Revenue { get; set; } = new();
}

public sealed class AdRevenueSettings
{
    [JsonPropertyName("interstitial")] public double Interstitial { get; set; } = 0.012;
    [JsonPropertyName("rewarded")] public double Rewarded { get; set; } = 0.025;
    [JsonPropertyName("banner")] public double Banner { get; set; } = 0.0006;
    [JsonPropertyName("mrec")] public double MRec { get; set; } = 0.0015;
    [JsonPropertyName("appOpen")] public double AppOpen { get; set; } = 0.008;
}

public sealed class AnalyticsStandInSettings
{
    /// <summary>The dependency check answer: "available", "disabled", "missing" or "other".</summary>
    [JsonPropertyName("dependencies")] public string Dependencies { get; set; } = "available";

    /// <summary>Seconds the dependency check takes.</summary>
    [JsonPropertyName("checkSeconds")] public double CheckSeconds { get; set; } = 0.2;
}

public sealed class RemoteConfigStandInSettings
{
    /// <summary>The fetch outcome: "success", "error", "throttled", "pending", "canceled".</summary>
    [JsonPropertyName("fetch")] public string Fetch { get; set; } = "success";

    [JsonPropertyName("fetchSeconds")] public double FetchSeconds { get; set; } = 0.5;
}

public sealed class ConsentStandInSettings
{
    /// <summary>"auto" (a form until the player has answered once), "always", "never".</summary>
    [JsonPropertyName("form")] public string Form { get; set; } = "auto";

    /// <summary>Fail the consent information update ("update"), the form ("form") or nothing ("none").</summary>
    [JsonPropertyName("error")] public string Error { get; set; } = "none";
}

public sealed class ReviewStandInSettings
{
    /// <summary>"ok", "requestFails" or "launchFails".</summary>
    [JsonPropertyName("outcome")] public string Outcome { get; set; } = "ok";
}
