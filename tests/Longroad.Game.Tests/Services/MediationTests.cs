using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Game.Platform;
using Longroad.Game.Services;

namespace Longroad.Game.Tests.Services;

public sealed class MediationTests : ServicesTestBase
{
    [Fact]
    public void ReturningFromTheAppsOwnSystemDialogShowsNoAppOpenAdAndTheNextReturnDoes()
    {
        Install();
        // The assert below relies on the frames StartAds steps: without a loaded app-open ad, the
        // missing card after the first return would prove nothing.
        StartAds(analytics: false);
        Assert.True(StandIns.Ads.IsReady(AdFormat.AppOpen, MediationController.AppOpenAdUnitId));

        // The flag holds back a single return. The first restore shows no card and sets it to true
        // again, so an identical second restore brings the ad.
        MediationController.IsShowAOA = false;
        Host.SetMinimized(true);
        Host.SetMinimized(false);
        Assert.Null(Card);
        Assert.True(MediationController.IsShowAOA);

        Host.SetMinimized(true);
        Host.SetMinimized(false);
        Assert.Equal(AdFormat.AppOpen, Card?.Format);
    }

    [Fact]
    public void OnlyAReturnFromMinimisedIsAReturnToTheForeground()
    {
        Install();
        StartAds(analytics: false);
        var states = new List<AppState>();
        // Subscribed after start-up, so the list holds only the state changes this test causes.
        StandIns.AppOpenAds.AppStateChanged += states.Add;

        // Another window in front for a while (an alt-tab): no full-screen ad on the way back.
        Host.SetFocus(false);
        // Ticking while focus is still lost means a background state derived from focus alone
        // would already be in the list when it is checked.
        StandIns.AppOpenAds.Tick();
        Host.SetFocus(true);
        StandIns.AppOpenAds.Tick();
        Assert.Null(Card);
        Assert.Empty(states);

        // Focus lost first, then minimised, as a window manager does it: the restore brings the ad.
        Host.SetFocus(false);
        Host.SetMinimized(true);
        StandIns.AppOpenAds.Tick();
        Host.SetMinimized(false);
        StandIns.AppOpenAds.Tick();
        Assert.Equal(AdFormat.AppOpen, Card?.Format);
        // One pair in this order: the focus loss just before the minimise adds no entry of its
        // own.
        Assert.Equal([AppState.Background, AppState.Foreground], states);

        // Closing it is no new return: no second card follows (the card's own resume is not a restore).
        WatchAndClose();
        Host.StepSeconds(5f);
        Assert.Null(Card);
    }

    [Fact]
    public void AReturnWhileAFullScreenAdWasUpShowsNoAppOpenAdOnTopOfIt()
    {
        Install();
        StartAds(analytics: false);
        QuindleAdManager.ShowInterstitial("inter_respawn");
        Assert.True(Mediation!.isAdsShowing);
        Host.SetMinimized(true);
        Host.SetMinimized(false);
        Assert.Equal(AdFormat.Interstitial, Card?.Format);
        // The flag is already false although the interstitial card is still open, so after a
        // return isAdsShowing does not tell whether a card is on screen.
        Assert.False(Mediation.isAdsShowing);
    }

    [Fact]
    public void TheGameWaitsBehindAFullScreenAdAndClosingItBringsNoAppOpenAdAfterIt()
    {
        Install();
        StartAds(analytics: false);
        var pauses = new List<bool>();
        new SceneObject("Listener").AddComponent<PauseListener>().Heard = pauses;
        // A scale other than 1 shows that the earlier value is restored and not a fixed one: 0.5
        // becomes 0 behind the ad and 0.5 again after the close.
        Longroad.Engine.Timing.Time.TimeScale = 0.5f;
        QuindleAdManager.ShowInterstitial("inter_respawn");
        Assert.Equal(0f, Longroad.Engine.Timing.Time.TimeScale);
        Assert.True(Longroad.Engine.Audio.AudioListener.Pause);
        WatchAndClose();
        Assert.Equal(0.5f, Longroad.Engine.Timing.Time.TimeScale);
        Assert.False(Longroad.Engine.Audio.AudioListener.Pause);
        // Components hear one pause and one resume for the whole ad.
        Assert.Equal([true, false], pauses);
        // Extra frames give an app-open ad set off by the resume time to appear.
        Host.Step(3);
        Assert.Null(Card);
        Assert.False(Mediation!.isAdsShowing);
    }

    /// <summary>
    /// Collects OnAppPause values in the list the test assigns after adding the component; calls
    /// before that are dropped by the null check.
    /// </summary>
    private sealed class PauseListener : Component
    {
        public List<bool>? Heard;

        protected override void OnAppPause(bool paused) => Heard?.Add(paused);
    }

    [Fact]
    public void TheFirstAdManagerRegistersAndSurvivesLoadsAndALaterCopyRemovesItself()
    {
        Install();
        StartAds(analytics: false);
        Assert.Same(Ads, SdkManager.Instance.AdsManager);
        var copy = new SceneObject("AdManager copy").AddComponent<AdManager>();
        // The copy is gone after one frame, while Instance and the registry still hold the first
        // manager.
        Host.Step();
        Assert.False(copy.SceneObject.IsAlive);
        Assert.Same(Ads, AdManager.Instance);
        Assert.Same(Ads, SdkManager.Instance.AdsManager);

        // The scene's builder is empty, so the load itself creates no ad manager and the one alive
        // afterwards must have survived it.
        Longroad.Engine.Scene.Scenes.Register(5, "elsewhere", _ => { });
        Host.LoadScene(5);
        Assert.True(Ads!.SceneObject.IsAlive);
        Objects.DestroyImmediate(Ads.SceneObject);
        Assert.Null(SdkManager.Instance.AdsManager);
        Assert.Null(AdManager.Instance);
    }

    [Fact]
    public void TheRegistryFillsASlotOnlyOnceAndOnlyWithTheRightKindOfService()
    {
        var registry = SdkManager.Instance;
        // Neither null nor an object of the wrong type fills the slot, and neither call throws.
        registry.RegisterService(ServiceType.ADVERTISEMENT, null);
        registry.RegisterService(ServiceType.ADVERTISEMENT, "not an ads manager");
        Assert.Null(registry.AdsManager);
        var first = new FakeAds();
        var second = new FakeAds();
        registry.RegisterService(ServiceType.ADVERTISEMENT, first);
        // The slot is taken, so the second manager is ignored; offering it as PAYMENT leaves the
        // ads slot alone too.
        registry.RegisterService(ServiceType.ADVERTISEMENT, second);
        registry.RegisterService(ServiceType.PAYMENT, second);
        Assert.Same(first, registry.AdsManager);
        // Only the instance that holds the slot can empty it, so a rejected manager cannot remove
        // the active one.
        registry.UnregisterService(ServiceType.ADVERTISEMENT, second);
        Assert.Same(first, registry.AdsManager);
        registry.UnregisterService(ServiceType.ADVERTISEMENT, first);
        Assert.Null(registry.AdsManager);
    }

    private sealed class FakeAds : IAdsManager
    {
        public void RegisterInterstitialListener(Action? onOpened, Action? onClosed, Action? onLeavingApplication, Action? onGetReward) { }
    }

    [Fact]
    public void IdZeroInvokesTheClosedCallbackAndUnknownIdsAnswerFalse()
    {
        Install();
        StartAds(analytics: false);
        var closed = 0;
        // No frame is stepped before the count is checked, so the closed callback has run by the
        // time ShowInterstitial returns.
        Assert.True(Ads!.ShowInterstitial("x", 0, null, () => closed++, null, null));
        Assert.Equal(1, closed);
        Assert.False(Ads.ShowInterstitial("x", 7));
        Assert.False(Ads.HideInterstitial(1));
        Assert.True(Ads.HideBanner(0));
        Assert.Equal(1f, Ads.GetBannerHeight());
        Assert.Throws<NotImplementedException>(() => Ads.LoadInterstitial(1, true));
    }

    [Fact]
    public void BannerAndMediumRectangleFollowTheirCallsAndReportRevenue()
    {
        Install();
        // Analytics stay on because the last assert reads ad_impression entries from the log.
        StartAds();
        var banner = Assert.Single(StandIns.Ads.Views, v => v.Format == AdFormat.Banner);
        Assert.True(banner.Visible && banner.Loaded);
        Assert.True(Mediation!.isBannerLoaded);
        Assert.Equal(0f, banner.Background.A);
        Mediation.SetBackgroundBanner();
        Assert.Equal(0.4f, banner.Background.A, 3);
        Assert.True(Ads!.ShowBanner(0));
        Ads.HideBanner(0);
        Assert.False(banner.Visible);

        var mrec = Assert.Single(StandIns.Ads.Views, v => v.Format == AdFormat.MRec);
        // The view exists from start-up but stays hidden until ShowMRecVisibility(true); the view
        // and isMrecShowing must change together.
        Assert.False(mrec.Visible);
        Mediation.ShowMRecVisibility(true);
        Assert.True(mrec.Visible && Mediation.isMrecShowing);
        Mediation.ShowMRecVisibility(false);
        Assert.False(mrec.Visible || Mediation.isMrecShowing);
        Assert.Contains("banner", string.Join(",", AnalyticsFormats()));
    }

    /// <summary>
    /// Parses each log line as its own JSON object and yields the ad_format of the impressions.
    /// Unlike AnalyticsNames in the base class, it throws if the log file is missing.
    /// </summary>
    private IEnumerable<string> AnalyticsFormats()
    {
        foreach (var line in File.ReadAllLines(Path.Combine(DataDir, "analytics.jsonl")))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("name").GetString() == "ad_impression")
                yield return doc.RootElement.GetProperty("params").GetProperty("ad_format").GetString()!;
        }
    }

    /// <summary>
    /// x centres a box 300 wide and divides by density: at density 2, (1280 - 600) / 2 / 2 = 170. y
    /// takes off 250 times the density and a step of 250, 300 or 390, then divides by density -
    /// 0.3. At density 2 that is -80 / 1.7, about -47, so y may be negative.
    /// </summary>
    public static TheoryData<float, float, float> MRecPlacements => new()
    {
        // density, expected x, expected y on a 1280 x 720 safe area
        { 1f, 490f, (720f - 250f - 250f) / 0.7f },
        { 2f, 170f, (720f - 500f - 300f) / 1.7f },
        { 3f, 63.333336f, (720f - 750f - 390f) / 2.7f },
    };

    [Theory]
    [MemberData(nameof(MRecPlacements))]
    public void TheMediumRectangleIsCentredAndLiftedByTheDensityStep(float density, float x, float y)
    {
        var (px, py) = MediationController.MRecPosition(density, (0f, 0f, 1280f, 720f));
        Assert.Equal(x, px, 3);
        Assert.Equal(y, py, 3);
    }
}
