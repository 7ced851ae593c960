/*
 * Follows ShowAdsReward through its outcomes: a rewarded video, a ready interstitial in its place,
 * or a notice when neither can be shown. The returned status names the path at once, while the
 * reward callback runs later, once the card has been watched and closed. The tests count that
 * callback in paid and read event names from the analytics log, which is why StartAds runs with
 * analytics on. The Install mode and its tweak decide which ads are available.
 */
using Longroad.Game.Platform;
using Longroad.Game.Services;

namespace Longroad.Game.Tests.Services;

public sealed class RewardedTests : ServicesTestBase
{
    [Fact]
    public void AWatchedRewardedVideoPaysOnceWithTheWatchVideoEventsAndASkippedOneDoesNotPay()
    {
        Install();
        StartAds();
        var paid = 0;
        Assert.Equal(RewardAdStatus.ShowVideoReward, QuindleAdManager.ShowAdsReward(() => paid++, "rwd_tryVehicle", true));
        var card = Card!;
        Assert.Equal(AdFormat.Rewarded, card.Format);
        Host.StepSeconds(1);
        Assert.False(card.Close(), "a rewarded card cannot be closed at once");
        // Waits the full skip time on top of the second already passed, so the card is surely past
        // the limit when Close is tried again.
        Host.StepSeconds((float)StandIns.Settings.Ads.RewardedSkipSeconds);
        Assert.True(card.Close(), "it may be skipped");
        Host.Step();
        Assert.Equal(0, paid);
        // As the skipped show logged nothing for this placement, the entry found further down must
        // come from the watched one.
        Assert.DoesNotContain("rwd_tryVehicle", AnalyticsNames());

        Host.StepSeconds(1);
        Assert.Equal(RewardAdStatus.ShowVideoReward, QuindleAdManager.ShowAdsReward(() => paid++, "rwd_tryVehicle", true));
        WatchAndClose();
        Assert.Equal(1, paid);
        var events = AnalyticsNames();
        var watch = events.IndexOf("event_watch_video");
        // IndexOf gives -1 when the event is missing, and watch + 1 would then point at the first
        // entry. The placement event must come directly after event_watch_video.
        Assert.True(watch >= 0);
        Assert.Equal("rwd_tryVehicle", events[watch + 1]);
    }

    [Fact]
    public void WithoutARewardedVideoTheReadyInterstitialStandsInAndPaysWhenClosedWithoutTheWatchEvent()
    {
        Install(tweak: s => SetFormatsThatNeverFill(s, "rewarded"));
        StartAds();
        var paid = 0;
        var status = QuindleAdManager.ShowAdsReward(() => paid++, "rwd_continue", true);
        Assert.Equal(RewardAdStatus.ShowInterstitialReward, status);
        var card = Card!;
        Assert.Equal(AdFormat.Interstitial, card.Format);
        Assert.True(Mediation!.isBackupInter);
        Assert.Equal(0, paid);
        WatchAndClose();
        Assert.Equal(1, paid);
        Assert.False(Mediation.isBackupInter);
        var events = AnalyticsNames();
        Assert.Contains("Monetize_no_reward", events);
        Assert.DoesNotContain("event_watch_video", events);
        Assert.True(QuindleAdManager.IsCapping, "the stand-in interstitial restarts pacing as any interstitial does");

        // 31 seconds clear the 30-second interval, so this plain interstitial does show. The count
        // staying at 1 proves that the earlier callback is not kept for later ads.
        Host.StepSeconds(31);
        QuindleAdManager.ShowInterstitial("inter_respawn");
        WatchAndClose();
        Assert.Equal(1, paid);
    }

    [Fact]
    public void AMissingRewardCallbackIsSkippedSilently()
    {
        Install();
        StartAds();
        Assert.Equal(RewardAdStatus.ShowVideoReward, QuindleAdManager.ShowAdsReward(null, "rwd_doubleReward", true));
        WatchAndClose();
        Assert.Empty(Errors);
        // The video was watched to its end, yet the watch event is absent too: it is logged only
        // when there is a callback to pay.
        Assert.DoesNotContain("event_watch_video", AnalyticsNames());
    }

    [Fact]
    public void AStandInInterstitialThatFailsToDisplayPaysNothingNowOrOnALaterInterstitial()
    {
        Install(tweak: s =>
        {
            SetFormatsThatNeverFill(s, "rewarded");
            s.Ads.DisplayFailureRate = 1;
        });
        StartAds();
        var paid = 0;
        // The status is returned before the display failure is known, so ShowInterstitialReward
        // does not promise that an ad appears. One frame later the failure has cleared
        // isBackupInter and isAdsShowing.
        Assert.Equal(RewardAdStatus.ShowInterstitialReward, QuindleAdManager.ShowAdsReward(() => paid++, "rwd_continue", true));
        Assert.True(Mediation!.isBackupInter);
        Host.Step();
        Assert.Null(Card);
        Assert.False(Mediation.isBackupInter);
        Assert.False(Mediation.isAdsShowing);
        StandIns.Settings.Ads.DisplayFailureRate = 0;
        Host.StepSeconds(1);
        QuindleAdManager.ShowInterstitial("inter_respawn");
        WatchAndClose();
        // This interstitial displays and closes normally; a reward left over from the failed show
        // would be paid here.
        Assert.Equal(0, paid);
    }

    /// <summary>
    /// Each row holds the ads mode, the expected status, the text the player sees and the events
    /// that must be logged. Offline has its own events, and never adds a combined one for both
    /// formats missing.
    /// </summary>
    public static TheoryData<string, RewardAdStatus, string, string[]> Notices => new()
    {
        { "offline", RewardAdStatus.NoInternet, QuindleAdManager.NoInternetText, ["Monetize_reward_no_internet", "Monetize_interstitial_no_internet"] },
        { "never", RewardAdStatus.NoVideoNoInterstitialReward, QuindleAdManager.NoVideoText, ["Monetize_no_reward", "Monetize_no_interstitial", "Monetize_no_reward_no_interstitial"] },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void WithNothingToShowTheCallerGetsTheStatusAndThePlayerTheNotice(string mode, RewardAdStatus expected, string notice, string[] events)
    {
        Install(mode);
        StartAds();
        // Taken after the start-up loads, so that offline the reward request can be shown to start
        // no further load.
        var loadsBefore = StandIns.Ads.LoadRequests.Count;
        var paid = 0;
        Assert.Equal(expected, QuindleAdManager.ShowAdsReward(() => paid++, "rwd_continue", true));
        Host.Step();
        Assert.Null(Card);
        Assert.Equal(0, paid);
        var dialog = PopupDialogCanvas.Instance!;
        Assert.True(dialog.isShow);
        Assert.Equal(notice, dialog.text);
        var logged = AnalyticsNames();
        foreach (var e in events) Assert.Contains(e, logged);
        if (mode == "offline") Assert.Equal(loadsBefore, StandIns.Ads.LoadRequests.Count);
        dialog.Close();
        Assert.False(dialog.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutAutoLogNoMonetisationEventIsSent()
    {
        Install("never");
        StartAds();
        // The status is the same as with logging on; only the events depend on the last argument.
        Assert.Equal(RewardAdStatus.NoVideoNoInterstitialReward, QuindleAdManager.ShowAdsReward(null, "rwd_continue", false));
        Assert.DoesNotContain(AnalyticsNames(), n => n.StartsWith("Monetize_", StringComparison.Ordinal));
    }
}
