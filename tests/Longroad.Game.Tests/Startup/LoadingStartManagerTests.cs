using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Services;

namespace Longroad.Game.Tests.Startup;

public sealed class LoadingStartManagerTests : StartupTestBase
{
    /// <summary>
    /// The unit for the upper tolerances below: an event is noticed on a frame, so 1.5 frames allow
    /// 0.025 s of lateness and 2.5 frames about 0.042 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static LoadingStartManager Manager => LoadingStartManager.Instance!;

    /// <summary>
    /// Inactive objects are searched too, so the popup is found whether or not it is showing.
    /// </summary>
    private static PopupGDPR Popup => Objects.FindFirst<PopupGDPR>(includeInactive: true)!;

    public static TheoryData<bool> Answers => new() { true, false };

    [Theory]
    [MemberData(nameof(Answers))]
    public void OnTheFirstRunNothingLoadsUntilTheConsentPopupIsAnsweredAndTheSecondRunSkipsIt(bool agree)
    {
        // ShowGdprKey is not written first, so this boot counts as a first run.
        Boot();
        Run.StepSeconds(3);
        Assert.True(Popup.IsShow);
        Assert.True(AutopilotHooks.IsServiceScreenShown);
        Assert.Null(Manager.loadSceneAsync);
        Assert.Equal(0f, Manager.imgLoadingFill);
        Assert.False(Mediation_IsInitialised());
        // The key is already set while the popup is still unanswered: it records that the popup
        // was shown, while AgreeKey holds the answer.
        Assert.Equal(1, Preferences.GetInt(LoadingStartManager.ShowGdprKey));

        // Pressed like a player would: the popup's own buttons.
        if (agree) Popup.btnAgree!.Click();
        else Popup.btnNoThanks!.Click();
        // No frame is stepped after the click, so the buttons must lock within the click itself.
        // The Agree button is checked for both answers, as declining has to lock it as well.
        Assert.False(Popup.btnAgreeInteractable);
        Assert.False(Popup.btnAgree!.Interactable);
        Assert.Equal(agree ? PopupGDPR.Agreed : PopupGDPR.Declined, Preferences.GetInt(PopupGDPR.AgreeKey));
        // The load begins only after the popup has closed; the extra 0.05 s is three frames of
        // margin.
        Run.StepSeconds(PopupGDPR.CloseSeconds + 0.05f);
        Assert.NotNull(Manager.loadSceneAsync);
        Assert.True(Run.StepUntil(() => InDrive, 60 * 10));
        // The drive becomes active before the loading screen is gone, so the two are awaited one
        // after the other.
        Assert.True(Run.StepUntil(() => Manager.group == null, 60 * 10), "the loading screen goes away");
        Assert.True(Mediation_IsInitialised());

        // Restart saves the preferences and keeps the data directory, so ShowGdprKey is still 1 in
        // the second run.
        Restart();
        Run.Step(2);
        // A popup that does not exist at all counts as not shown.
        Assert.False(Objects.FindFirst<PopupGDPR>(includeInactive: true)?.IsShow ?? false, "no popup on the second run");
        Assert.NotNull(Manager.loadSceneAsync);
        // With nothing to wait for, the manager starts within two frames, about 0.033 s, of the
        // new run.
        Assert.InRange(Manager.InitTime, 0f, 2 * Frame);
    }

    /// <summary>
    /// Absent ad services count as not initialised instead of throwing.
    /// </summary>
    private static bool Mediation_IsInitialised() => Longroad.Game.Platform.PlatformServices.Ads?.IsInitialized ?? false;

    [Fact]
    public void WithAFastSceneTheBarReachesNinetyPercentAtFiveSecondsAndTheScreenIsGoneByFivePointTwo()
    {
        // Marks the popup as already shown, so that the load starts without an answer.
        Preferences.SetInt(LoadingStartManager.ShowGdprKey, 1);
        DriveLoadSeconds = 2f;
        Boot();
        Run.Step();
        var t0 = Manager.InitTime;
        Assert.True(t0 >= 0);
        // Kept in a local because Manager.group becomes null once the screen is gone, and the test
        // still has to ask whether this object is alive.
        var screen = Manager.group!;

        Run.StepSeconds(2.2f);
        Assert.True(InDrive, "the driving world is in place after about two seconds");
        Assert.True(screen.IsAlive, "the loading screen outlives the start-up scene");
        // A steady climb to 0.9 over five seconds would stand near 0.4 after 2.2 s, so the lower
        // bound demands a bar that moves faster at first.
        Assert.InRange(Manager.imgLoadingFill, 0.5f, 0.9f);

        // FadeEndTime stays negative until the fade is over.
        Assert.True(Run.StepUntil(() => Manager.FadeEndTime >= 0, 60 * 10));
        Run.Step();
        // The phases add up from InitTime: five seconds to the bar's target, 0.1 s to fill the
        // rest, 0.1 s to fade. The scene needs only two seconds here, so the bar sets the pace.
        Assert.InRange(Manager.BarTargetTime - t0, 5f, 5f + 1.5f * Frame);
        Assert.InRange(Manager.FillEndTime - t0, 5.1f, 5.1f + 2.5f * Frame);
        Assert.InRange(Manager.FadeEndTime - t0, 5.2f, 5.2f + 2.5f * Frame);
        Assert.Equal(1f, Manager.imgLoadingFill);
        Assert.Equal(0f, Manager.groupAlpha);
        Assert.False(screen.IsAlive);
        Assert.True(Manager.SceneObject.IsAlive, "the manager stays for the run");
    }

    [Fact]
    public void WithASlowSceneTheBarRestsAtNinetyPercentUntilTheLoadIsDone()
    {
        Preferences.SetInt(LoadingStartManager.ShowGdprKey, 1);
        // Longer than the bar's five seconds, so now the load sets the pace.
        DriveLoadSeconds = 8f;
        Boot();
        Run.Step();
        var t0 = Manager.InitTime;
        // At 6.5 s the bar has had its five seconds but the load still lacks about 1.5 s: the fill
        // must wait at 0.9 with the screen fully opaque.
        Run.StepSeconds(6.5f);
        Assert.False(InDrive);
        Assert.Equal(0.9f, Manager.imgLoadingFill, 5);
        Assert.Equal(1f, Manager.groupAlpha);
        Assert.True(Run.StepUntil(() => Manager.FadeEndTime >= 0, 60 * 10));
        // Eight seconds of loading, then the same 0.1 s fill and 0.1 s fade, give 8.2 s.
        Assert.InRange(Manager.FadeEndTime - t0, 8.2f, 8.2f + 4 * Frame);
        Assert.True(InDrive);
    }

    [Fact]
    public void WithEveryOutsideServiceMissingStartUpStillReachesTheDrive()
    {
        Preferences.SetInt(LoadingStartManager.ShowGdprKey, 1);
        Boot();
        // Cleared after Boot but before the first frame, so start-up itself has to cope without
        // the services.
        Longroad.Game.Platform.PlatformServices.Clear();
        Assert.True(Run.StepUntil(() => InDrive && Manager.group == null, 60 * 10));
        Assert.Equal(RewardAdStatus.NoInternet, QuindleAdManager.ShowAdsReward(null, "rwd_continue", true));
        // There is no result to check: the call only has to return without throwing.
        QuindleAdManager.ShowInterstitial("inter_respawn");
        // Without a remote config the caller's own default comes back.
        Assert.Equal(30, TorvelRemoteConfig.GetIntConfig(QuindleAdManager.CappingKey, 30));
    }

    [Fact]
    public void WithEveryOutsideServiceFailingStartUpStillReachesTheDrive()
    {
        Boot("flaky", s =>
        {
            s.Ads.LoadFailureRate = 1;
            s.Analytics.Dependencies = "missing";
            s.RemoteConfig.Fetch = "error";
            s.Consent.Error = "update";
            s.Review.Outcome = "requestFails";
        }, autoAnswer: true);
        AutopilotHooks.Active = true;
        Assert.True(Run.StepUntil(() => InDrive && Manager.group == null, 60 * 12));
        // Services that exist but fail give a different status from services that are absent,
        // which give NoInternet in the test above.
        Assert.Equal(RewardAdStatus.NoVideoNoInterstitialReward, QuindleAdManager.ShowAdsReward(null, "rwd_continue", true));
    }

    [Fact]
    public void TheFirstAppOpenAdShowsTheMomentItLoadsAndEachReturnToTheForegroundAsksForAnother()
    {
        Preferences.SetInt(LoadingStartManager.ShowGdprKey, 1);
        AppOpenFills = true;
        // The tweak runs after BootScenes has made its own entry in NoFill and replaces the whole
        // list, so app-open ads are not among the formats held back.
        Boot(tweak: s => s.Ads.NoFill = ["interstitial", "rewarded", "banner", "mrec"]);
        Assert.True(Run.StepUntil(() => Card is { Format: Longroad.Game.Platform.AdFormat.AppOpen }, 60 * 3));
        var manager = AppOpenAdManager.Instance;
        Assert.True(manager.isShowingAd);
        Assert.True(manager.isFirtShow);
        WatchAndClose();
        Assert.False(manager.isShowingAd);
        Run.Step(5);
        Assert.True(manager.IsAdAvailable, "a fresh ad is loaded after the close");
        Assert.Null(Card);

        // No frame is stepped before the check: the ad loaded after the close must open within the
        // event itself.
        StandIns.AppOpenAds.RaiseAppState(Longroad.Game.Platform.AppState.Foreground);
        Assert.Equal(Longroad.Game.Platform.AdFormat.AppOpen, Card?.Format);
        Assert.Contains(Infos, l => l == "App State is Foreground");
    }

    [Fact]
    public void AllThreeAppOpenUnitsFailingMeansThreeLoadsThenNoneUntilTheForeground()
    {
        var manager = AppOpenAdManager.Instance;
        // Only the services are installed, with no ad filling, so the requests counted below come
        // from this test's own calls.
        Install("never");
        var service = StandIns.AppOpenAds;
        service.Initialize(() => { });
        Host.Step(10);
        manager.LoadAd();
        Host.StepSeconds(10);
        // One failed load leads to the next unit in order, and the chain stops after the third.
        Assert.Equal([AppOpenAdManager.AD_UNIT_ID_1, AppOpenAdManager.AD_UNIT_ID_2, AppOpenAdManager.AD_UNIT_ID_3], service.Requests);
        Assert.Equal(3, manager.numberRequest);
        // An ad that does not fill is an ordinary outcome: logged, but not as an error.
        Assert.Equal(3, Infos.Count(e => e.StartsWith("app open ad failed to load an ad with error : ", StringComparison.Ordinal)));
        Assert.DoesNotContain(Errors, e => e.StartsWith("app open ad failed", StringComparison.Ordinal));

        // With no ad to show, the call starts a new round from the first unit: three more requests
        // make six, and index 3 is the first of them.
        manager.ShowAdIfAvailable();
        Host.StepSeconds(10);
        Assert.Equal(6, service.Requests.Count);
        Assert.Equal(AppOpenAdManager.AD_UNIT_ID_1, service.Requests[3]);

        // Now the first unit fills, so the round ends after one request, the seventh in all.
        StandIns.Settings.Ads.FillRate = 1;
        manager.ShowAdIfAvailable();
        Host.StepSeconds(1);
        Assert.Equal(7, service.Requests.Count);
        Assert.True(manager.isShowingAd, "an ad that loads while none was shown yet this run is shown at once");
    }
}
