/*
 * Plays an ads mediation service inside the game, with settings and chance deciding each outcome.
 * Load takes a slot, one per format and ad unit, from Idle through Loading to Ready, or back to
 * Idle on failure. Show then turns a Ready slot into an AdCard on the shared AdCardPresenter, or
 * makes a banner or medium rectangle visible. Answers that take time come from the shared
 * ServiceScheduler, so they arrive only while that is ticked. Tick here ages the visible views
 * alone; the presenter's own Tick advances the cards.
 */
using System.Text.RegularExpressions;
using Longroad.Engine;
using Longroad.Game.Platform;

namespace Longroad.Game.Services.StandIns;

/// <summary>
/// The local ads mediation service: loads succeed or fail by the configured fill and failure rates after
/// a random latency, full-screen ads appear as house-advert cards, banners and the medium rectangle as
/// views, and every impression reports its revenue. No network is involved.
/// </summary>
public sealed partial class StandInAdsService : IAdsService, INetworkStatus
{
    public const string NetworkName = "HouseAds";

    /// <summary>Seconds between banner and medium-rectangle refreshes (each refresh is an impression).</summary>
    public const double ViewRefreshSeconds = 30;

    private enum SlotState { Idle, Loading, Ready }

    private sealed class Slot
    {
        public SlotState State;
        /// <summary>
        /// Number of the latest load. A load callback that holds an older number returns without
        /// touching the slot.
        /// </summary>
        public int Generation;
    }

    /// <summary>A banner or medium rectangle.</summary>
    public sealed class AdView
    {
        public AdFormat Format;
        public string AdUnitId = "";
        /// <summary>
        /// NaN means not placed yet; CreateView sets both coordinates right after it makes a view.
        /// </summary>
        public float X = float.NaN;
        public float Y = float.NaN;
        public bool Loaded;
        public bool Visible;
        public Color Background;
        public double SinceRefresh;
    }

    private readonly Dictionary<(AdFormat, string), Slot> _slots = new();
    private readonly List<AdView> _views = new();
    private readonly ServiceScheduler _scheduler;
    private readonly Random _random;

    public StandInAdsService(AdsStandInSettings settings, ServiceScheduler scheduler, AdCardPresenter cards, int seed)
    {
        Settings = settings;
        _scheduler = scheduler;
        Cards = cards;
        // Latency, load results, display failures and adverts all draw from this one sequence. The
        // same seed repeats a run only if the calls come in the same order with the same settings,
        // so an added draw shifts every later result.
        _random = new Random(seed);
    }

    /// <summary>
    /// Replacing the settings also affects loads under way, because their outcome is decided when
    /// they arrive. A card already on screen keeps the durations it was built with.
    /// </summary>
    public AdsStandInSettings Settings { get; set; }
    public AdCardPresenter Cards { get; }
    public IReadOnlyList<AdView> Views => _views;
    public string UserId { get; private set; } = "";

    public bool IsInitialized { get; private set; }
    public string CountryCode => IsInitialized ? Settings.CountryCode : "";
    /// <summary>
    /// The floor of 0.5 keeps view heights positive: a banner is never under 25 pixels, and at
    /// density 2 it is 100.
    /// </summary>
    public float ScreenDensity => (float)Math.Max(0.5, Settings.ScreenDensity);
    public bool IsReachable => Settings.Reachable;

    public event Action? Initialized;
    public event Action<AdInfo>? Loaded;
    public event Action<string, AdFormat, AdError>? LoadFailed;
    public event Action<AdInfo, AdError>? DisplayFailed;
    public event Action<AdInfo>? Displayed;
    public event Action<AdInfo>? Hidden;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? RevenuePaid;
    public event Action<AdInfo>? RewardReceived;

    public void SetUserId(string userId) => UserId = userId ?? "";

    public void Initialize()
    {
        if (IsInitialized) return;
        _scheduler.After(0.2, () =>
        {
            // Several Initialize calls may be queued before the first one runs; the later ones
            // stop here, so Initialized is raised once.
            if (IsInitialized) return;
            IsInitialized = true;
            Log.Info("Ads stand-in initialised.");
            Initialized?.Invoke();
        });
    }

    private Slot SlotOf(AdFormat format, string adUnitId)
    {
        if (!_slots.TryGetValue((format, adUnitId), out var slot)) _slots[(format, adUnitId)] = slot = new Slot();
        return slot;
    }

    /// <summary>
    /// Looks the slot up without creating it, so asking about an unknown ad unit leaves no entry
    /// behind.
    /// </summary>
    public bool IsReady(AdFormat format, string adUnitId) =>
        IsInitialized && _slots.TryGetValue((format, adUnitId), out var s) && s.State == SlotState.Ready;

    public void Load(AdFormat format, string adUnitId)
    {
        var slot = SlotOf(format, adUnitId);
        // A request for a slot that is loading or already holds an ad is dropped without any
        // event; the caller hears only the outcome of the first one.
        if (slot.State != SlotState.Idle) return;
        slot.State = SlotState.Loading;
        // Recorded after the check above, so dropped repeats are not listed, while requests that
        // go on to fail are.
        LoadRequests.Add((_scheduler.Now, format));
        var generation = ++slot.Generation;
        _scheduler.After(Latency(), () =>
        {
            if (slot.Generation != generation || slot.State != SlotState.Loading) return;
            // Judged on arrival and not at the request, so a load asked for before initialisation
            // can still succeed if its latency outlasts it.
            var error = LoadOutcome(format, adUnitId);
            if (error != null)
            {
                slot.State = SlotState.Idle;
                LoadFailed?.Invoke(adUnitId, format, error);
                return;
            }
            slot.State = SlotState.Ready;
            Loaded?.Invoke(Info(format, adUnitId, ""));
            // Runs after Loaded, so a visible view's first revenue event follows the load event.
            OnViewLoaded(format, adUnitId);
        });
    }

    private double Latency()
    {
        // Negative minimums become 0, and a maximum below the minimum is raised to it. With 0.5
        // and 2, a draw of 0.5 gives 1.25 seconds; with 1 and 0.5, the latency is always 1.
        var min = Math.Max(0, Settings.MinLoadSeconds);
        var max = Math.Max(min, Settings.MaxLoadSeconds);
        return min + _random.NextDouble() * (max - min);
    }

    /// <summary>Every load request as it reached the service: when (service clock) and for which format.</summary>
    public List<(double Time, AdFormat Format)> LoadRequests { get; } = new();

    public static string SettingName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewardedInterstitial",
        AdFormat.Banner => "banner",
        AdFormat.MRec => "mrec",
        _ => "appOpen",
    };

    /// <summary>
    /// Returns null when the load succeeds. The fixed checks come first and use no random draw; the
    /// two chances are then rolled in turn. With a failure rate of 0.1 and a fill rate of 0.8, 0.9
    /// x 0.8 = 72% of loads succeed.
    /// </summary>
    private AdError? LoadOutcome(AdFormat format, string adUnitId)
    {
        if (!IsInitialized) return new AdError("NotInitialized", "the ads service is not initialised");
        if (!AdUnitPattern().IsMatch(adUnitId)) return new AdError("InvalidAdUnit", $"'{adUnitId}' is not an ad unit of this app");
        if (!Settings.Reachable) return new AdError("NoNetwork", "the device is offline");
        if (_random.NextDouble() < Settings.LoadFailureRate) return new AdError("NetworkError", "the ad request failed");
        // NextDouble is below 1, so a fill rate of 1 always passes and 0 never does. NoFill
        // switches off single formats by their SettingName, whatever the rate.
        if (_random.NextDouble() >= Settings.FillRate || Settings.NoFill.Contains(SettingName(format))) return new AdError("NoFill", "no ad to show");
        return null;
    }

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex AdUnitPattern();

    public void Show(AdFormat format, string adUnitId, string placement)
    {
        var info = Info(format, adUnitId, placement);
        var slot = SlotOf(format, adUnitId);
        if (!IsInitialized || slot.State != SlotState.Ready)
        {
            FailDisplay(info, new AdError("AdNotReady", "no ad is loaded"));
            return;
        }
        // Views leave before the slot is emptied: their slot stays Ready, and they refresh in Tick
        // without a new Load.
        if (format is AdFormat.Banner or AdFormat.MRec)
        {
            ShowView(format, adUnitId);
            return;
        }
        // Checked before the slot is emptied, so an ad refused because of another card stays Ready
        // and can be shown later.
        if (Cards.IsShowing)
        {
            FailDisplay(info, new AdError("AdAlreadyShowing", "another full-screen ad is on screen"));
            return;
        }
        // The ad is spent from here on, even if the display roll below fails; the caller has to
        // Load again for the next one.
        slot.State = SlotState.Idle;
        if (_random.NextDouble() < Settings.DisplayFailureRate)
        {
            FailDisplay(info, new AdError("DisplayFailed", "the ad could not be displayed"));
            return;
        }
        var card = format switch
        {
            AdFormat.Rewarded or AdFormat.RewardedInterstitial =>
                new AdCard(format, placement, HouseAdverts.Pick(_random), Settings.RewardedSeconds, Settings.RewardedSkipSeconds),
            AdFormat.AppOpen => new AdCard(format, placement, HouseAdverts.Pick(_random), Settings.AppOpenSeconds, Settings.AppOpenSeconds),
            _ => new AdCard(format, placement, HouseAdverts.Pick(_random), Settings.InterstitialSeconds, Settings.InterstitialSeconds),
        };
        Cards.TryPresent(card);
        card.Clicked = _ => Clicked?.Invoke(info);
        card.Closed = c =>
        {
            // The reward comes before Hidden, so a listener to Hidden already knows whether it was
            // earned. With a length of 30 and a skip time of 5, closing at 6 seconds raises Hidden
            // alone, and closing at 30 raises both. AdCard.Close has resumed the game by then.
            if (c.IsRewarded && c.Completed) RewardReceived?.Invoke(info);
            Hidden?.Invoke(info);
        };
        Displayed?.Invoke(info);
        RevenuePaid?.Invoke(info);
    }

    // Like a real service, a failed show is reported after the call has returned.
    private void FailDisplay(AdInfo info, AdError error) => _scheduler.After(0, () => DisplayFailed?.Invoke(info, error));

    // ---- Banner and medium rectangle ----

    private AdView? ViewOf(AdFormat format, string adUnitId)
    {
        foreach (var v in _views)
            if (v.Format == format && v.AdUnitId == adUnitId) return v;
        return null;
    }

    public void CreateView(AdFormat format, string adUnitId, float x, float y)
    {
        var view = ViewOf(format, adUnitId);
        if (view == null)
        {
            view = new AdView { Format = format, AdUnitId = adUnitId };
            _views.Add(view);
        }
        view.X = x;
        view.Y = y;
        // For an existing view this call only moves it, unless its ad has not loaded; then it asks
        // again, which retries a failed load and does nothing during a running one.
        if (!view.Loaded) Load(format, adUnitId);
    }

    private void OnViewLoaded(AdFormat format, string adUnitId)
    {
        var view = ViewOf(format, adUnitId);
        if (view == null) return;
        view.Loaded = true;
        // A view shown before its ad arrived counts its impression now; one still hidden waits for
        // ShowView.
        if (view.Visible) ViewImpression(view);
    }

    public void ShowView(AdFormat format, string adUnitId)
    {
        var view = ViewOf(format, adUnitId);
        // Showing a visible view again does nothing, so it cannot add an extra impression. Hiding
        // and showing a loaded one does count a new impression.
        if (view == null || view.Visible) return;
        view.Visible = true;
        if (view.Loaded) ViewImpression(view);
    }

    public void HideView(AdFormat format, string adUnitId)
    {
        var view = ViewOf(format, adUnitId);
        if (view != null) view.Visible = false;
    }

    public void SetViewBackground(AdFormat format, string adUnitId, Color color)
    {
        var view = ViewOf(format, adUnitId);
        if (view != null) view.Background = color;
    }

    /// <summary>Banner height in screen pixels: 50 layout units at the service's density.</summary>
    public float GetViewHeight(AdFormat format, string adUnitId) => format == AdFormat.MRec ? 250f * ScreenDensity : 50f * ScreenDensity;

    /// <summary>A click on a banner or medium rectangle.</summary>
    public void ClickView(AdView view)
    {
        if (view.Visible && view.Loaded) Clicked?.Invoke(Info(view.Format, view.AdUnitId, ""));
    }

    private void ViewImpression(AdView view)
    {
        // Restarts the refresh period from zero, so a frame that overshoots the 30 seconds does
        // not shorten the next period.
        view.SinceRefresh = 0;
        RevenuePaid?.Invoke(Info(view.Format, view.AdUnitId, ""));
    }

    /// <summary>Runs the cards and refreshes the visible views; called once a frame with real seconds.</summary>
    public void Tick(double seconds)
    {
        foreach (var view in _views)
        {
            // Hidden or unloaded views do not age, so they earn nothing while off screen.
            if (!view.Visible || !view.Loaded) continue;
            view.SinceRefresh += seconds;
            if (view.SinceRefresh >= ViewRefreshSeconds) ViewImpression(view);
        }
    }

    private AdInfo Info(AdFormat format, string adUnitId, string placement) =>
        new(adUnitId, format, Label(format), NetworkName, placement, Revenue(format));

    public static string Label(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.RewardedInterstitial => "REWARDED_INTER",
        AdFormat.Banner => "BANNER",
        AdFormat.MRec => "MREC",
        _ => "APP_OPEN",
    };

    /// <summary>
    /// Both rewarded formats share one rate, and a format not listed is paid as app-open.
    /// </summary>
    private double Revenue(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Settings.Revenue.Interstitial,
        AdFormat.Rewarded or AdFormat.RewardedInterstitial => Settings.Revenue.Rewarded,
        AdFormat.Banner => Settings.Revenue.Banner,
        AdFormat.MRec => Settings.Revenue.MRec,
        _ => Settings.Revenue.AppOpen,
    };
}
