using System.Text.Json.Serialization;

namespace Longroad.Game.Platform;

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
