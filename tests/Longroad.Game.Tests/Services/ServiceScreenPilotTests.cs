/*
 * Runs the autopilot against a rewarded card and the review dialog, checking that it waits as well
 * as that it acts. While AutopilotHooks.Active is true the tests only step frames and never call
 * Close or Submit themselves, so a card or dialog that goes away was answered by the pilot.
 */
using Longroad.Game.Autopilot;
using Longroad.Game.Platform;
using Longroad.Game.Services;

namespace Longroad.Game.Tests.Services;

/// <summary>The autopilot answers service screens through their buttons, as a player does, and only then.</summary>
public sealed class ServiceScreenPilotTests : ServicesTestBase
{
    [Fact]
    public void ARewardedCardIsClosedByItsCloseButtonOnlyOnceTheVideoHasPaid()
    {
        Install();
        StartAds();
        AutopilotHooks.Active = true;
        var paid = 0;
        Assert.Equal(RewardAdStatus.ShowVideoReward, QuindleAdManager.ShowAdsReward(() => paid++, "rwd_tryVehicle", true));
        var card = Card!;
        // Past the point where a player could skip it: the pilot waits for the reward all the same.
        Host.StepSeconds((float)StandIns.Settings.Ads.RewardedSkipSeconds + 1f);
        Assert.True(card.IsOpen);
        Assert.True(StandIns.Overlay!.CloseButton!.SceneObject.ActiveInHierarchy, "the close button is up");
        // The limit of 3600 frames makes a pilot that never closes the card fail the assert and
        // not hang the run.
        Assert.True(Host.StepUntil(() => !card.IsOpen, 60 * 60));
        Assert.True(card.Completed);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void TheReviewDialogIsSubmittedWithItsFiveStarsAfterAMomentAndNotWhenThePilotIsOff()
    {
        Install();
        // Launches the dialog only if the request returned an info object, as a failed request
        // gives null.
        void Open() => PlatformServices.Review!.RequestReviewFlow((info, _) =>
        {
            if (info != null) PlatformServices.Review.LaunchReviewFlow(info, _ => { });
        });

        Open();
        Host.StepSeconds(3);
        Assert.NotNull(StandIns.Review.Dialog);
        Assert.Empty(StandIns.Review.Submitted);
        // Submitting 0 dismisses the dialog without adding an entry to Submitted, so the final
        // list holds the pilot's 5 alone.
        StandIns.Review.Dialog!.Submit(0);
        Host.Step();

        AutopilotHooks.Active = true;
        Open();
        Assert.True(Host.StepUntil(() => StandIns.Review.Dialog != null, 60 * 2));
        // Halfway through the pilot's delay the dialog must still be open, which shows that it
        // does not answer at once.
        Host.StepSeconds(ServiceScreenPilot.ReviewDialogDelay * 0.5f);
        Assert.NotNull(StandIns.Review.Dialog);
        Assert.True(Host.StepUntil(() => StandIns.Review.Dialog == null, 60 * 2));
        Assert.Equal([5], StandIns.Review.Submitted);
    }
}
