namespace Longroad.Game.Platform;

/// <summary>The ad formats an ads service serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    Banner,
    MRec,
    AppOpen,
}

/// <summary>What an ads service tells the game about one ad (loaded, shown, paid for).</summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    AdFormat Format,
    string FormatLabel,
    string NetworkName,
    string Placement,
    double Revenue);

/// <summary>Why an ad failed to load or to display.</summary>
public sealed record AdError(string Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}
