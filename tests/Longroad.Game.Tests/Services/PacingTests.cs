/*
 * Checks when interstitials and the tea break offer are held back by the pacing interval, which is
 * 30 seconds unless the remote config file sets another. Time moves only through the host's steps,
 * so the waits are chosen to land just before and just after the limit. A refused show raises no
 * error, so the tests recognise it by a counter that stays the same.
 */
using Longroad.Game.Platform;
using Longroad.Game.Services;

namespace Longroad.Game.Tests.Services;

public sealed class PacingTests : ServicesTestBase
{
    private int _interstitialsShown;

    /// <summary>
    /// Counts interstitials only, so rewarded and app-open cards leave the number alone. Call it
    /// after Install, which creates StandIns, and once per test, because each call adds another
    /// handler.
    /// </summary>
    private void CountShows() => StandIns.Ads.Displayed += info =>
    {
        if (info.Format == AdFormat.Interstitial) _interstitialsShown++;
    };

    [Fact]
    public void TheFirstInterstitialIsServedAtOnceAndASecondOneTenSecondsAfterTheCloseIsRefusedUntilTheIntervalHasRun()
    {
        Install();
        StartAds();
        CountShows();
        Assert.True(Mediation!.IsLoadInterstitial());

        QuindleAdManager.ShowInterstitial("inter_respawn");
        Assert.Equal(1, _interstitialsShown);
        Assert.Equal("inter_respawn", Card!.Placement);
        WatchAndClose();

        Host.StepSeconds(10);
        Assert.True(Mediation.IsLoadInterstitial(), "the next one is loaded, only pacing holds it back");
        QuindleAdManager.ShowInterstitial("inter_unstuck");
        Assert.Equal(1, _interstitialsShown);
        Assert.Null(Card);

        // 10 + 19 = 29 seconds since the close, still refused; 1.1 more makes 30.1 and the show
        // goes through. The refused attempts therefore do not restart the interval.
        Host.StepSeconds(19);
        QuindleAdManager.ShowInterstitial("inter_unstuck");
        Assert.Equal(1, _interstitialsShown);

        Host.StepSeconds(1.1f);
        QuindleAdManager.ShowInterstitial("inter_unstuck");
        Assert.Equal(2, _interstitialsShown);
        Assert.Equal("inter_unstuck", Card!.Placement);
    }

    public static TheoryData<string> Restarts => new() { "rewarded", "appOpen" };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void AWatchedRewardedVideoAndAClosedAppOpenAdRestartTheInterval(string restart)
    {
        Install();
        StartAds();
        CountShows();
        Host.StepSeconds(1);
        if (restart == "rewarded")
        {
            var paid = 0;
            Assert.Equal(RewardAdStatus.ShowVideoReward, QuindleAdManager.ShowAdsReward(() => paid++, "rwd_continue", true));
            WatchAndClose();
            Assert.Equal(1, paid);
        }
        else
        {
            Mediation!.ShowAOA();
            Assert.Equal(AdFormat.AppOpen, Card!.Format);
            WatchAndClose();
        }
        // No interstitial has been shown yet, so the pacing seen here comes from the rewarded or
        // app-open ad alone.
        Assert.True(QuindleAdManager.IsCapping);
        QuindleAdManager.ShowInterstitial("inter_respawn");
        Assert.Equal(0, _interstitialsShown);
        Host.StepSeconds(30.1f);
        QuindleAdManager.ShowInterstitial("inter_respawn");
        Assert.Equal(1, _interstitialsShown);
    }

    [Fact]
    public void AnInterstitialShownWithoutAnyRestartIsNeverHeldBackAndTheRemoteIntervalIsUsed()
    {
        File.WriteAllText(Path.Combine(DataDir, "remote_config.json"), """{ "config_capping_time_inter_ads": 5 }""");
        Install();
        StartAds();
        CountShows();
        // The second argument is the fallback, so getting 5 and not 30 shows that the file's value
        // arrived.
        Assert.Equal(5, TorvelRemoteConfig.GetIntConfig(QuindleAdManager.CappingKey, 30));
        Assert.False(QuindleAdManager.IsCapping);
        QuindleAdManager.ShowInterstitial("inter_chooseTheme");
        WatchAndClose();
        // 4.5 seconds fall short of the configured 5; the later 0.6 brings the total to 5.1.
        Host.StepSeconds(4.5f);
        QuindleAdManager.ShowInterstitial("inter_chooseTheme");
        Assert.Equal(1, _interstitialsShown);
        Host.StepSeconds(0.6f);
        QuindleAdManager.ShowInterstitial("inter_chooseTheme");
        Assert.Equal(2, _interstitialsShown);
    }

    [Fact]
    public void TheTeaBreakIsOfferedOnlyWhenAnInterstitialIsReadyAndPacingAllowsIt()
    {
        // Interstitials never fill at first, so the missing offer is due to the absent ad and not
        // to pacing.
        Install(tweak: s => SetFormatsThatNeverFill(s, "interstitial"));
        StartAds();
        var breaks = 0;
        QuindleAdManager.ShowTeaBreakPanel = () => breaks++;
        QuindleAdManager.ShowInterstitialTeaBreak("inter_teabreakGetoffVehicle");
        Assert.Equal(0, breaks);

        StandIns.Settings.Ads.NoFill.Clear();
        // Three seconds cover the 2-second wait before the first load retry, which can now fill.
        Host.StepSeconds(3);
        QuindleAdManager.ShowInterstitialTeaBreak("inter_teabreakGetoffVehicle");
        Assert.Equal(1, breaks);
        // This starts a new interval and does not end one: no ad has been used up, yet the next
        // offer is refused.
        QuindleAdManager.ResetCappingTimeAds();
        QuindleAdManager.ShowInterstitialTeaBreak("inter_teabreakGetoffVehicle");
        Assert.Equal(1, breaks);
    }
}
