using Longroad.Game.Platform;
using Longroad.Game.Services;

namespace Longroad.Game.Tests.Services;

public sealed class RetryTests : ServicesTestBase
{
    [Fact]
    public void RetryDelaysDoubleFromTwoSecondsAndStayAtSixtyFour()
    {
        // The index is the attempt number, so attempt 6 reaches the ceiling of 64. In a live run
        // the first wait is 2 seconds, not 1, so the counter already stands at 1 by then.
        float[] expected = [1, 2, 4, 8, 16, 32, 64, 64, 64];
        for (var attempt = 0; attempt < expected.Length; attempt++)
            Assert.Equal(expected[attempt], MediationController.RetryDelaySeconds(attempt));
    }

    [Fact]
    public void FailedLoadsAreRetriedOnTheBackOffScheduleAndASuccessResetsTheCounter()
    {
        Install("never");
        StartAds(analytics: false);
        // The seven waits add up to 190 seconds and the last 1 is slack: eight requests fit, and
        // the next is 64 seconds after the eighth.
        Host.StepSeconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);
        var times = new List<double>();
        foreach (var (time, format) in StandIns.Ads.LoadRequests)
            if (format == AdFormat.Interstitial) times.Add(time);
        Assert.True(times.Count == 8, string.Join(", ", times));
        double[] gaps = [2, 4, 8, 16, 32, 64, 64];
        for (var i = 0; i < gaps.Length; i++)
            Assert.InRange(times[i + 1] - times[i], gaps[i] - 0.05, gaps[i] + 0.05);
        Assert.Equal(8, Mediation!.interstitialRetryAttempt);
        Assert.True(Mediation.rewardedRetryAttempt >= 6);

        StandIns.Settings.Ads.FillRate = 1;
        // 65 seconds outlast the longest wait of 64, so a pending retry must fall inside them.
        Host.StepSeconds(65);
        Assert.True(Mediation.IsLoadInterstitial());
        Assert.Equal(0, Mediation.interstitialRetryAttempt);
        Assert.Equal(0, Mediation.rewardedRetryAttempt);
    }

    [Fact]
    public void TheRewardedInterstitialPlaceholderUnitNeverLoads()
    {
        Install();
        StartAds(analytics: false);
        Mediation!.TypeAdsUse |= TypeAds.Inter_Reward;
        Assert.False(StandIns.Ads.IsReady(AdFormat.RewardedInterstitial, MediationController.RewardedInterstitialAdUnitId));
        // An explicit load is tried as well, so the unit's state does not hinge on start-up having
        // skipped it.
        StandIns.Ads.Load(AdFormat.RewardedInterstitial, MediationController.RewardedInterstitialAdUnitId);
        Host.Step(3);
        Assert.False(StandIns.Ads.IsReady(AdFormat.RewardedInterstitial, MediationController.RewardedInterstitialAdUnitId));
    }
}
