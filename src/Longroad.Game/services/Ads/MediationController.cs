/*
 * Drives the ads service through its notifications. Init hooks Initialized and starts the service;
 * OnSdkInitialized then hooks the other notifications and sets up each format wanted in
 * TypeAdsUse. Load and show methods do nothing for a format whose bit is missing from _setUp, so
 * calls made too early are dropped. After that the cycle runs itself: a dismissed or undisplayable
 * full-screen ad triggers the next load, and a failed load is retried after a growing delay.
 * Rewards go out through the callbacks held by AdManager, while isAdsShowing and IsShowAOA decide
 * whether a return to the foreground may bring an app-open ad.
 */
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Game.Platform;

namespace Longroad.Game.Services;

/// <summary>
/// The mediation back end: loads, retries and shows the five formats through the ads service and turns
/// its notifications into rewards, pacing restarts, attribution events and revenue reports.
/// </summary>
public sealed class MediationController : Component, IMediationManager
{
    public const string InterstitialAdUnitId = "8c2f41d09a7be356";
    public const string RewardedAdUnitId = "f03a9d5c18e2b7a4";
    public const string RewardedInterstitialAdUnitId = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";
    public const string BannerAdUnitId = "5e71b0c2d4a3f968";
    public const string MRecAdUnitId = "a9d4e3f1027c6b5e";
    public const string AppOpenAdUnitId = "17be6f2ac0d8593e";

    /// <summary>Longest wait between load retries is 2^this seconds.</summary>
    public const int MaxRetryExponent = 6;

    /// <summary>
    /// The formats wanted, as opposed to _setUp, which holds those already set up. Inter_Reward is
    /// a bit of its own (8), not Inter with Reward (1 + 4 = 5), so the default leaves rewarded
    /// interstitials off.
    /// </summary>
    public TypeAds TypeAdsUse = TypeAds.Inter | TypeAds.Reward | TypeAds.Banner | TypeAds.MRec;

    /// <summary>
    /// True from the show of an interstitial or rewarded video until it is hidden, fails to display
    /// or the app resumes. It keeps an app-open ad from following straight after another ad.
    /// </summary>
    public bool isAdsShowing;
    /// <summary>
    /// The next interstitial stands in for a rewarded video, so its dismissal pays the reward.
    /// Cleared once paid, or when the ad fails to display.
    /// </summary>
    public bool isBackupInter;
    /// <summary>
    /// This counter and the next two hold load failures since the last successful load of their
    /// format, and serve as the exponent of the retry delay.
    /// </summary>
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;
    public bool isBannerLoaded;
    public bool isMRecLoaded;
    public bool isMrecShowing;
    public bool isSetBackground;
    public int numberWatchInter;
    public int numberWatchReward;

    /// <summary>
    /// Allows an app-open ad on the next return to the foreground. Init turns it on and every
    /// resume turns it back on, so setting it to false suppresses one return only.
    /// </summary>
    public static bool IsShowAOA { get; set; }

    private IAdsService? _ads;
    private TypeAds _setUp;
    private bool _appOpenSetUp;

    [ResetOnStart]
    private static void ResetState() => IsShowAOA = false;

    /// <summary>Seconds before the next load after <paramref name="attempt"/> failures in a row.</summary>
    public static float RetryDelaySeconds(int attempt) => MathF.Pow(2f, Math.Min(MaxRetryExponent, attempt));

    public void Init()
    {
        _ads = PlatformServices.Ads;
        if (_ads == null)
        {
            Log.Error("Mediation: no ads service; ads stay off.");
            return;
        }
        // Removing the handler first keeps a second Init from hooking it twice. Hooking before
        // Initialize means a notification raised during that call is still heard.
        _ads.Initialized -= OnSdkInitialized;
        _ads.Initialized += OnSdkInitialized;
        _ads.SetUserId(PlatformServices.Attribution?.DeviceId ?? "");
        _ads.Initialize();
        IsShowAOA = true;
    }

    /// <summary>
    /// The service can outlive this component, and a handler left attached would keep calling into
    /// it.
    /// </summary>
    protected override void OnDestroyed() => Unsubscribe();

    private void OnSdkInitialized()
    {
        if (_ads == null) return;
        // Handlers go on before the first load, so no outcome is missed. Subscribe also drops the
        // Initialized handler by way of Unsubscribe, so this setup is not run again unless Init
        // hooks it anew.
        Subscribe();
        _appOpenSetUp = true;
        _ads.Load(AdFormat.AppOpen, AppOpenAdUnitId);
        Log.Info("Mediation service initialised");

        // Both branches set up rewarded videos when wanted; the nesting only makes the
        // interstitial load go first.
        if (TypeAdsUse.HasFlag(TypeAds.Inter))
        {
            SetUp(TypeAds.Inter);
            if (TypeAdsUse.HasFlag(TypeAds.Reward)) SetUp(TypeAds.Reward);
        }
        else if (TypeAdsUse.HasFlag(TypeAds.Reward))
        {
            SetUp(TypeAds.Reward);
        }
        if (TypeAdsUse.HasFlag(TypeAds.Inter_Reward))
        {
            // SetUp has no case for this format, so the bit is set here. It must come before the
            // load, which returns early without it.
            _setUp |= TypeAds.Inter_Reward;
            if (!_ads.IsReady(AdFormat.RewardedInterstitial, RewardedInterstitialAdUnitId)) LoadRewardedInterstitialAd();
        }
        if (TypeAdsUse.HasFlag(TypeAds.Banner)) SetUp(TypeAds.Banner);
        if (TypeAdsUse.HasFlag(TypeAds.MRec)) SetUp(TypeAds.MRec);
    }

    private void SetUp(TypeAds format)
    {
        // The bit is set before the switch because LoadInterstitial and LoadRewardedAd check it
        // and would otherwise do nothing.
        _setUp |= format;
        switch (format)
        {
            case TypeAds.Inter:
                LoadInterstitial();
                break;
            case TypeAds.Reward:
                LoadRewardedAd();
                break;
            case TypeAds.Banner:
                _ads!.CreateView(AdFormat.Banner, BannerAdUnitId, float.NaN, float.NaN);
                // Alpha 0 leaves the banner's background transparent until SetBackgroundBanner
                // changes it.
                _ads.SetViewBackground(AdFormat.Banner, BannerAdUnitId, new Color(0f, 0f, 0f, 0f));
                _ads.ShowView(AdFormat.Banner, BannerAdUnitId);
                break;
            case TypeAds.MRec:
                InitMRec();
                break;
        }
    }

    private void Subscribe()
    {
        Unsubscribe();
        _ads!.Loaded += OnLoaded;
        _ads.LoadFailed += OnLoadFailed;
        _ads.DisplayFailed += OnDisplayFailed;
        _ads.Displayed += OnDisplayed;
        _ads.Hidden += OnHidden;
        _ads.Clicked += OnClicked;
        _ads.RevenuePaid += OnRevenuePaid;
        _ads.RewardReceived += OnRewardReceived;
    }

    /// <summary>
    /// Removing a handler that is not attached does nothing, so this also works before the first
    /// Subscribe. A handler added there needs its counterpart here, or repeated setup would make it
    /// run twice.
    /// </summary>
    private void Unsubscribe()
    {
        if (_ads == null) return;
        _ads.Initialized -= OnSdkInitialized;
        _ads.Loaded -= OnLoaded;
        _ads.LoadFailed -= OnLoadFailed;
        _ads.DisplayFailed -= OnDisplayFailed;
        _ads.Displayed -= OnDisplayed;
        _ads.Hidden -= OnHidden;
        _ads.Clicked -= OnClicked;
        _ads.RevenuePaid -= OnRevenuePaid;
        _ads.RewardReceived -= OnRewardReceived;
    }

    private bool IsSetUp(TypeAds format) => (_setUp & format) != 0;

    // ---- IMediationManager ----

    public bool IsLoadInterstitial() => _ads != null && IsSetUp(TypeAds.Inter) && _ads.IsReady(AdFormat.Interstitial, InterstitialAdUnitId);

    public void LoadInterstitial()
    {
        if (_ads == null || !IsSetUp(TypeAds.Inter)) return;
        _ads.Load(AdFormat.Interstitial, InterstitialAdUnitId);
    }

    /// <summary>
    /// Readiness is checked again, and an ad that is not ready is skipped silently without touching
    /// isAdsShowing.
    /// </summary>
    public void ShowInterstitial(string placement)
    {
        if (!IsLoadInterstitial()) return;
        _ads!.Show(AdFormat.Interstitial, InterstitialAdUnitId, placement);
        isAdsShowing = true;
    }

    public bool IsLoadRewardedAd() => _ads != null && IsSetUp(TypeAds.Reward) && _ads.IsReady(AdFormat.Rewarded, RewardedAdUnitId);

    public void LoadRewardedAd()
    {
        if (_ads == null || !IsSetUp(TypeAds.Reward)) return;
        _ads.Load(AdFormat.Rewarded, RewardedAdUnitId);
    }

    public void ShowRewardedAd(string placement)
    {
        if (!IsLoadRewardedAd()) return;
        _ads!.Show(AdFormat.Rewarded, RewardedAdUnitId, placement);
        isAdsShowing = true;
    }

    public void LoadRewardedInterstitialAd()
    {
        if (_ads == null || !IsSetUp(TypeAds.Inter_Reward)) return;
        _ads.Load(AdFormat.RewardedInterstitial, RewardedInterstitialAdUnitId);
    }

    public void HideBanner()
    {
        if (_ads == null || !IsSetUp(TypeAds.Banner)) return;
        _ads.HideView(AdFormat.Banner, BannerAdUnitId);
    }

    /// <summary>
    /// Returns true even when the banner is not set up and nothing is asked of the service, so the
    /// result does not prove that a banner is visible.
    /// </summary>
    public bool ShowBanner()
    {
        if (_ads != null && IsSetUp(TypeAds.Banner)) _ads.ShowView(AdFormat.Banner, BannerAdUnitId);
        return true;
    }

    /// <summary>Darkens the banner's background once per run.</summary>
    public void SetBackgroundBanner()
    {
        // The once-only flag is set after these checks, so a call made before the banner exists
        // does not use up the single change.
        if (isSetBackground || _ads == null || !IsSetUp(TypeAds.Banner)) return;
        isSetBackground = true;
        _ads.SetViewBackground(AdFormat.Banner, BannerAdUnitId, new Color(0f, 0f, 0f, 0.4f));
    }

    public float GetHeightBannerView()
    {
        var height = _ads?.GetViewHeight(AdFormat.Banner, BannerAdUnitId) ?? 0f;
        Log.Info("bannerLayout ---- " + height);
        return height;
    }

    public void SetBackupInter() => isBackupInter = true;

    public void ShowAOA()
    {
        if (_ads == null || !_appOpenSetUp) return;
        // With no ad ready nothing is shown now; the load prepares one for a later call.
        if (_ads.IsReady(AdFormat.AppOpen, AppOpenAdUnitId)) _ads.Show(AdFormat.AppOpen, AppOpenAdUnitId, "");
        else _ads.Load(AdFormat.AppOpen, AppOpenAdUnitId);
    }

    // ---- Medium rectangle ----

    private void InitMRec()
    {
        Log.Info("init MREC-------------");
        var (x, y) = MRecPosition(_ads!.ScreenDensity, SafeArea());
        _ads.CreateView(AdFormat.MRec, MRecAdUnitId, x, y);
    }

    /// <summary>Where the medium rectangle goes: centred across the safe area, above its bottom edge.</summary>
    public static (float X, float Y) MRecPosition(float density, (float X, float Y, float Width, float Height) safe)
    {
        // Sizes are in density-independent units, 300 by 250, multiplied by the density to match
        // the safe area's pixels. For density 2 and a 1080 by 1920 area at the origin, x = (1080 -
        // 600) * 0.5 / 2 = 120.
        var d = density;
        var x = (safe.X + (safe.Width - 300f * d) * 0.5f) / d;
        // Gap left below the rectangle, smaller on denser screens. Each upper bound is exclusive,
        // so density 2 gives 150, which is 300 pixels.
        float k = d < 1.5f ? 250f : d < 2f ? 170f : d < 3f ? 150f : 130f;
        // The divisor is density less 0.3, so y lands lower than a plain conversion would put it:
        // in the same example (1920 - 500 - 300) / 1.7 is about 659 instead of 560. The density
        // must be above 0.3 for the divisor to stay positive.
        var y = (safe.Y + safe.Height - 250f * d - k * d) / (d - 0.3f);
        return (x, y);
    }

    private static (float, float, float, float) SafeArea() => (0f, 0f, App.ScreenWidth, App.ScreenHeight);

    public void ShowMRecVisibility(bool visible)
    {
        if (_ads == null || !IsSetUp(TypeAds.MRec)) return;
        if (visible)
        {
            Log.Info("On Show MREC");
            // A loaded rectangle only needs its view shown; otherwise the view is created again at
            // a freshly computed position, and isMrecShowing is left as it was.
            if (isMRecLoaded)
            {
                _ads.ShowView(AdFormat.MRec, MRecAdUnitId);
                isMrecShowing = true;
            }
            else
            {
                InitMRec();
            }
        }
        else
        {
            isMrecShowing = false;
            Log.Info("On Hide MREC");
            _ads.HideView(AdFormat.MRec, MRecAdUnitId);
        }
    }

    // ---- Foreground ----

    protected override void OnAppPause(bool paused)
    {
        if (paused) return;
        // On the desktop only a restore from minimised is a return to the foreground: a window in front
        // for a moment (an alt-tab) brings no full-screen ad.
        if (!isAdsShowing && IsShowAOA && App.IsReturningToForeground) ShowAOA();
        // Both flags are reset after the check above has used them, so an ad shown before the
        // pause, or a cleared IsShowAOA, holds back the app-open ad for this return only.
        isAdsShowing = false;
        IsShowAOA = true;
    }

    // ---- Notifications ----

    private void OnLoaded(AdInfo info)
    {
        // A successful load clears the format's failure count, so the next failure starts again
        // from the shortest delay.
        switch (info.Format)
        {
            case AdFormat.Interstitial:
                interstitialRetryAttempt = 0;
                break;
            case AdFormat.Rewarded:
                Log.Info("Rewarded ad loaded");
                rewardedRetryAttempt = 0;
                break;
            case AdFormat.RewardedInterstitial:
                Log.Info("Rewarded interstitial ad loaded");
                rewardedInterstitialRetryAttempt = 0;
                break;
            case AdFormat.Banner:
                Log.Info("Banner ad loaded");
                isBannerLoaded = true;
                break;
            case AdFormat.MRec:
                Log.Info("MRecAdLoadedEvent");
                isMRecLoaded = true;
                break;
        }
    }

    private void OnLoadFailed(string adUnitId, AdFormat format, AdError error)
    {
        // The three full-screen formats here retry by themselves if set up. Banner and medium
        // rectangle failures are only recorded, and a failed app-open load waits for the next
        // ShowAOA.
        switch (format)
        {
            case AdFormat.Interstitial when IsSetUp(TypeAds.Inter):
                interstitialRetryAttempt++;
                // The count is raised first, so the first failure waits 2 seconds, the second 4,
                // the sixth 64, and later ones stay at 64.
                Invoke(nameof(LoadInterstitial), RetryDelaySeconds(interstitialRetryAttempt));
                break;
            case AdFormat.Rewarded when IsSetUp(TypeAds.Reward):
                rewardedRetryAttempt++;
                Invoke(nameof(LoadRewardedAd), RetryDelaySeconds(rewardedRetryAttempt));
                break;
            case AdFormat.RewardedInterstitial when IsSetUp(TypeAds.Inter_Reward):
                Log.Info("Rewarded interstitial ad failed to load with error code: " + error.Code);
                rewardedInterstitialRetryAttempt++;
                Invoke(nameof(LoadRewardedInterstitialAd), RetryDelaySeconds(rewardedInterstitialRetryAttempt));
                break;
            case AdFormat.Banner:
                Log.Info("Banner ad failed to load with error code: " + error.Code);
                break;
            case AdFormat.MRec:
                Log.Info("MRecAdLoadFailedEvent");
                // Makes the next ShowMRecVisibility(true) create the view again instead of showing
                // it.
                isMRecLoaded = false;
                break;
        }
    }

    private void OnDisplayFailed(AdInfo info, AdError error)
    {
        // The failed ad is replaced by a new load at once, without the retry delay, which applies
        // to load failures only.
        switch (info.Format)
        {
            case AdFormat.Interstitial:
                // Nothing reached the screen: a stand-in for a rewarded video must not pay a later, unrelated ad.
                isAdsShowing = false;
                isBackupInter = false;
                LoadInterstitial();
                break;
            case AdFormat.Rewarded:
                isAdsShowing = false;
                LoadRewardedAd();
                break;
            case AdFormat.RewardedInterstitial:
                Log.Info("Rewarded interstitial ad failed to display with error code: " + error.Code);
                LoadRewardedInterstitialAd();
                break;
            case AdFormat.AppOpen:
                _ads?.Load(AdFormat.AppOpen, AppOpenAdUnitId);
                break;
        }
    }

    private void OnDisplayed(AdInfo info)
    {
        switch (info.Format)
        {
            case AdFormat.Interstitial:
                Log.Info("InterstitialDisplayedEvent");
                SendAttribution("event_interstitial_ad_impression", "event_interstitial_ad_impression", "event_interstitial_ad_impression");
                break;
            case AdFormat.Rewarded:
                Log.Info("Rewarded ad displayed");
                break;
            case AdFormat.RewardedInterstitial:
                Log.Info("Rewarded interstitial ad displayed");
                break;
        }
    }

    private void OnHidden(AdInfo info)
    {
        switch (info.Format)
        {
            case AdFormat.Interstitial:
                Log.Info("Interstitial dismissed");
                LoadInterstitial();
                // Cleared before the reward callback runs, so an ad started from that callback can
                // set the flag again.
                isAdsShowing = false;
                if (isBackupInter)
                {
                    AdManager.Instance?.onGetReward?.Invoke();
                    isBackupInter = false;
                }
                QuindleAdManager.ResetCappingTimeAds();
                break;
            case AdFormat.Rewarded:
                Log.Info("Rewarded ad dismissed");
                LoadRewardedAd();
                isAdsShowing = false;
                break;
            case AdFormat.RewardedInterstitial:
                Log.Info("Rewarded interstitial ad dismissed");
                LoadRewardedInterstitialAd();
                break;
            case AdFormat.AppOpen when _appOpenSetUp:
                _ads?.Load(AdFormat.AppOpen, AppOpenAdUnitId);
                QuindleAdManager.InitCappingTime();
                break;
        }
    }

    private void OnClicked(AdInfo info)
    {
        switch (info.Format)
        {
            case AdFormat.Interstitial:
                interstitialRetryAttempt = 0;
                SendAttribution("event_interstitial_ad_clicked", "interstitial_ad_clicked", "interstitial_ad_clicked");
                break;
            case AdFormat.Rewarded:
                SendAttribution("event_video_reward_clicked", "clicked_video", "clicked_video");
                break;
            case AdFormat.RewardedInterstitial:
                Log.Info("Rewarded interstitial ad clicked");
                break;
            case AdFormat.Banner:
                Log.Info("Banner ad clicked");
                break;
            case AdFormat.MRec:
                Log.Info("MRecAdLoadFailedEvent");
                break;
        }
    }

    private void OnRewardReceived(AdInfo info)
    {
        // The reward depends on this notification, not on dismissal: a video closed without it
        // pays nothing. The callback is whichever one AdManager registered last, and a null one is
        // skipped.
        switch (info.Format)
        {
            case AdFormat.Rewarded:
                Log.Info("Rewarded ad received reward");
                AdManager.Instance?.onGetReward?.Invoke();
                QuindleAdManager.ResetCappingTimeAds();
                break;
            case AdFormat.RewardedInterstitial:
                Log.Info("Rewarded interstitial ad received reward");
                AdManager.Instance?.onGetReward?.Invoke();
                break;
        }
    }

    private void OnRevenuePaid(AdInfo info)
    {
        switch (info.Format)
        {
            case AdFormat.Interstitial:
                Log.Info("Interstitial revenue paid");
                // One impression record feeds two reports, which only interstitials get. The
                // format text is the service's own label here and for the medium rectangle, but a
                // fixed name for rewarded videos and banners.
                var inter = Impression(info, info.FormatLabel);
                AnalyticsRevenueAds.SendEvent(inter);
                AnalyticsRevenueAds.SendEventAdsInter(inter);
                break;
            case AdFormat.Rewarded:
                Log.Info("Rewarded ad revenue paid");
                AnalyticsRevenueAds.SendEvent(Impression(info, "video_reward"));
                break;
            case AdFormat.Banner:
                Log.Info("Banner ad revenue paid");
                AnalyticsRevenueAds.SendEvent(Impression(info, "banner"));
                break;
            case AdFormat.MRec:
                Log.Info("Interstitial revenue paid");
                AnalyticsRevenueAds.SendEvent(Impression(info, info.FormatLabel));
                break;
            case AdFormat.AppOpen when _appOpenSetUp:
                Log.Info("Rewarded ad revenue paid");
                AnalyticsRevenueAds.SendEvent(Impression(info, ""));
                break;
        }
    }

    /// <summary>
    /// The country code is read when the report is made, and is left empty if there is no ads
    /// service.
    /// </summary>
    private ImpressionData Impression(AdInfo info, string format) =>
        new(_ads?.CountryCode ?? "", info.NetworkName, info.AdUnitIdentifier, info.Placement, info.Revenue, format);

    /// <summary>
    /// Sends an event with a single key and value; without an attribution service it is dropped
    /// silently.
    /// </summary>
    private static void SendAttribution(string name, string key, string value) =>
        PlatformServices.Attribution?.SendEvent(name, new Dictionary<string, string> { [key] = value });
}
