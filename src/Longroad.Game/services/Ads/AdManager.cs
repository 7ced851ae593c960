/*
 * Routes the game's ad requests to the mediation back end and keeps one set of callbacks for the
 * ad being asked for. Init has to run before an ad can show, because until then Mediation is null
 * and full-screen requests return false. A request stores its callbacks, checks that the ad is
 * loaded and then shows it; MediationController later calls onGetReward through Instance when the
 * reward is earned. ShowAdsReward builds on this path and falls back from a rewarded video to an
 * interstitial.
 */
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.Platform;

namespace Longroad.Game.Services;

/// <summary>
/// Owns the active mediation back end (the component on its first child) and the callbacks of the ad now
/// on screen. The first copy registers itself and outlives scene loads; later copies remove themselves.
/// </summary>
public sealed class AdManager : Component, IAdsManager
{
    public static AdManager? Instance => SingletonSlot<AdManager>.Current;

    public IMediationManager? Mediation { get; private set; }

    public Action? onLoaded;
    public Action<string>? onFailedToLoad;
    public Action? onOpening;
    public Action? onClosed;
    public Action? onLeavingApplication;
    public Action? onGetReward;

    protected override void OnCreated()
    {
        if (!SingletonSlot<AdManager>.Claim(this))
        {
            Objects.Destroy(SceneObject);
            return;
        }
        SdkManager.Instance.RegisterService(ServiceType.ADVERTISEMENT, this);
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        SdkManager.Instance.UnregisterService(ServiceType.ADVERTISEMENT, this);
        SingletonSlot<AdManager>.Release(this);
    }

    public void Init()
    {
        // The back end is found by position, so reordering the children changes which one is used.
        // Calling Init again repeats the lookup.
        Mediation = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<IMediationManager>() : null;
        if (Mediation == null)
        {
            Log.Error("AdManager: no mediation back end on the first child; ads stay off.");
            return;
        }
        Mediation.Init();
    }

    /// <summary>
    /// Replaces the whole set at once: a null argument clears that callback rather than keeping the
    /// earlier one.
    /// </summary>
    public void RegisterInterstitialListener(Action? onOpened, Action? onClosed, Action? onLeavingApplication, Action? onGetReward)
    {
        onOpening = onOpened;
        this.onClosed = onClosed;
        this.onLeavingApplication = onLeavingApplication;
        this.onGetReward = onGetReward;
    }

    /// <summary>
    /// The id picks the format: 1 is an interstitial, 2 a rewarded video, 0 no ad at all. For 1 and
    /// 2 a miss also starts a load, so a later call may succeed. Id 0 fires onClosed at once and
    /// counts as loaded, which lets a caller go on without an ad.
    /// </summary>
    public bool IsInterstitialLoaded(int id)
    {
        switch (id)
        {
            case 1:
                if (Mediation == null) return false;
                if (Mediation.IsLoadInterstitial()) return true;
                Mediation.LoadInterstitial();
                return false;
            case 2:
                if (Mediation == null) return false;
                if (Mediation.IsLoadRewardedAd()) return true;
                Mediation.LoadRewardedAd();
                return false;
            case 0:
                onClosed?.Invoke();
                return true;
            default:
                return false;
        }
    }

    public bool ShowInterstitial(string placement, int id)
    {
        if (!IsInterstitialLoaded(id))
        {
            if (id == 1) Analytics.LogEventByName("Monetize_no_interstitial");
            return false;
        }
        switch (id)
        {
            case 1:
                // Mediation cannot be null here, since the check above returns false for ids 1 and
                // 2 without a back end.
                Mediation!.ShowInterstitial(placement);
                return true;
            case 2:
                Mediation!.ShowRewardedAd(placement);
                return true;
            default:
                return id == 0;
        }
    }

    public bool ShowInterstitial(string placement, int id, Action? onOpened, Action? onClosed, Action? onLeavingApplication, Action? onGetReward)
    {
        // Registration comes before the show because id 0 fires onClosed during the check, and it
        // must reach this caller's callback.
        SdkManager.Instance.AdsManager?.RegisterInterstitialListener(onOpened, onClosed, onLeavingApplication, onGetReward);
        return ShowInterstitial(placement, id);
    }

    public RewardAdStatus ShowAdsReward(Action? onRewarded, string placement, bool isAutoLog)
    {
        if (!PlatformServices.IsNetworkReachable)
        {
            if (isAutoLog)
            {
                Analytics.LogEventByName("Monetize_reward_no_internet");
                Analytics.LogEventByName("Monetize_interstitial_no_internet");
            }
            return RewardAdStatus.NoInternet;
        }
        if (IsReady())
        {
            // The true return is not needed, as IsReady has just confirmed the video. The reward
            // and its two analytics events wait for the back end's reward notification; with no
            // onRewarded nothing is logged either.
            ShowInterstitial(placement, 2, null, null, null, () =>
            {
                if (onRewarded == null) return;
                Analytics.LogEventWatchVideo(placement);
                Analytics.LogEventByName(placement);
                onRewarded();
            });
            return RewardAdStatus.ShowVideoReward;
        }
        if (isAutoLog) Analytics.LogEventByName("Monetize_no_reward");
        if (Mediation == null || !Mediation.IsLoadInterstitial())
        {
            if (isAutoLog)
            {
                Analytics.LogEventByName("Monetize_no_interstitial");
                Analytics.LogEventByName("Monetize_no_reward_no_interstitial");
            }
            return RewardAdStatus.NoVideoNoInterstitialReward;
        }
        // An interstitial brings no reward notification of its own, so this mark tells the back
        // end to pay when the ad is dismissed. It must be set before the show.
        Mediation.SetBackupInter();
        ShowInterstitial(placement, 1, null, null, null, () => onRewarded?.Invoke());
        return RewardAdStatus.ShowInterstitialReward;
    }

    /// <summary>A rewarded video is ready; when not, an interstitial load is requested for the fallback.</summary>
    public bool IsReady()
    {
        if (Mediation == null) return false;
        if (Mediation.IsLoadRewardedAd()) return true;
        Mediation.LoadInterstitial();
        return false;
    }

    public bool ShowBanner(int bannerId)
    {
        // An exception from the back end is logged and becomes false, so a banner failure does not
        // reach the caller. The id serves only the log text.
        try
        {
            return Mediation?.ShowBanner() ?? false;
        }
        catch (Exception ex)
        {
            Log.Error($"Showing banner {bannerId} failed", ex);
            return false;
        }
    }

    public bool HideBanner(int bannerId)
    {
        Mediation?.HideBanner();
        return true;
    }

    public bool HideInterstitial(int id) => false;

    public float GetBannerHeight() => 1f;

    public float GetBannerWidth() => 1f;

    public void ShowAOA() => Mediation?.ShowAOA();

    public void LoadInterstitial(int adsId, bool isRefresh) => throw new NotImplementedException("Loading an interstitial by id is not supported.");

    public void OnBack() => throw new NotImplementedException("The back action is not supported by the ad manager.");
}
