namespace Longroad.Game.Services;

/// <summary>What a rewarded request did; returned to the caller.</summary>
public enum RewardAdStatus
{
    NoInternet = 0,
    ShowVideoReward = 1,
    ShowInterstitialReward = 2,
    NoVideoNoInterstitialReward = 3,
}

/// <summary>Which formats the mediation back end initialises.</summary>
[Flags]
public enum TypeAds
{
    None = 0,
    Inter = 1,
    Banner = 2,
    Reward = 4,
    Inter_Reward = 8,
    MRec = 16,
}

/// <summary>One paid impression, handed to the revenue reports.</summary>
public sealed record ImpressionData(
    string CountryCode,
    string NetworkName,
    string AdUnitIdentifier,
    string Placement,
    double Revenue,
    string AdFormat);

/// <summary>The mediation back end behind <see cref="AdManager"/>.</summary>
public interface IMediationManager
{
    void Init();
    bool IsLoadInterstitial();
    void LoadInterstitial();
    void ShowInterstitial(string placement);
    bool IsLoadRewardedAd();
    void LoadRewardedAd();
    void ShowRewardedAd(string placement);
    void HideBanner();
    bool ShowBanner();
    void SetBackupInter();
    void ShowAOA();
}

public interface IAdsManager
{
    void RegisterInterstitialListener(Action? onOpened, Action? onClosed, Action? onLeavingApplication, Action? onGetReward);
}

public interface IBubbleAdManager;

public interface IMoreGamesManager;
