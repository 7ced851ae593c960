/*
 * Boots the game through its start-up and checks consent, ad cards and analytics, once with the
 * autopilot answering and once with a player closing a card by hand. Both tests call Boot first
 * and then step Run until the awaited state appears. The autopilot is switched through a static
 * hook, which is shared beyond a single test.
 */
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Platform;
using Longroad.Game.Services;

namespace Longroad.Game.Tests.Startup;

public sealed class AutopilotStartupTests : StartupTestBase
{
    [Fact]
    public void OnAFreshDataDirectoryTheAutopilotAgreesClosesTheAppOpenCardAndReachesTheDrive()
    {
        AutopilotHooks.Active = true;
        AppOpenFills = true;
        Boot(autoAnswer: true);
        // Set again after Boot, so the hook is on for the run whatever booting did to it.
        AutopilotHooks.Active = true;
        var appOpenShown = 0;
        StandIns.Ads.Displayed += info =>
        {
            if (info.Format == AdFormat.AppOpen) appOpenShown++;
        };
        var cardsSeen = 0;
        StandIns.Cards.Opened += _ => cardsSeen++;
        Assert.True(Run.StepUntil(() => InDrive && LoadingStartManager.Instance!.group == null, 60 * 15));
        Assert.Equal(PopupGDPR.Agreed, Preferences.GetInt(PopupGDPR.AgreeKey));
        // Both halves are needed: without the count, the wait would pass at once if no card had
        // opened yet.
        Assert.True(Run.StepUntil(() => cardsSeen > 0 && !StandIns.Cards.IsShowing, 60 * 10), "the first app-open card comes and goes by itself");
        Assert.False(AutopilotHooks.IsServiceScreenShown);

        Assert.Equal(["last_login", "app_version"], AnalyticsNames("property"));
        var events = AnalyticsNames();
        Assert.Contains("ad_impression_torvel", events);
        Assert.Contains("ad_impression", events);
        Assert.NotEmpty(AnalyticsNames("revenue"));
    }

    [Fact]
    public void ThePlayerClosesAnAdCardWithItsCloseButtonOnlyOnceItMayBeClosed()
    {
        Preferences.SetInt(LoadingStartManager.ShowGdprKey, 1);
        // App-open ads get no fill, so the card examined below is the interstitial.
        Boot(tweak: s => s.Ads.NoFill = ["appOpen"]);
        Run.StepSeconds(1);
        StartAdsIfNeeded();
        QuindleAdManager.ShowInterstitial("inter_backFromShop");
        Run.Step(2);
        var card = Card!;
        var close = StandIns.Overlay!.CloseButton!;
        Assert.False(close.SceneObject.ActiveInHierarchy);
        // A tenth of a second past the interstitial's set length, by which time the hidden close
        // button has to be there.
        Run.StepSeconds((float)StandIns.Settings.Ads.InterstitialSeconds + 0.1f);
        Assert.True(close.SceneObject.ActiveInHierarchy);
        close.Click();
        Run.Step();
        Assert.False(card.IsOpen);
        Assert.Null(Card);
    }

    /// <summary>
    /// Waits up to 300 frames for an interstitial to load and stops as soon as one is ready, so it
    /// belongs before ShowInterstitial.
    /// </summary>
    private void StartAdsIfNeeded()
    {
        Assert.NotNull(AdManager.Instance?.Mediation);
        Run.StepUntil(() => AdManager.Instance!.Mediation!.IsLoadInterstitial(), 60 * 5);
        Assert.NotNull(Objects.FindFirst<MediationController>());
    }
}
