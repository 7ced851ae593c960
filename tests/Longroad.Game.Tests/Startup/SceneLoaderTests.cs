/*
 * Checks the other start-up path, in which SceneLoader waits for the consent form, runs its bar,
 * may show an app-open ad and then activates the drive. Each boot, Restart included, must pass the
 * UseSceneLoader tweak, since the settings are handed over anew each time. The tests step frames
 * and read the times the loader recorded, counted from its InitTime, which stays at -1 until
 * consent is settled.
 */
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Platform;
using Longroad.Game.Services.StandIns;
using Longroad.Game.Services;
using Longroad.Engine.Scene;

namespace Longroad.Game.Tests.Startup;

public sealed class SceneLoaderTests : StartupTestBase
{
    private const float Frame = 1f / 60f;

    private static SceneLoader Loader => Objects.FindFirst<SceneLoader>()!;

    private static void UseSceneLoader(StandInSettings s) => s.Startup = "SceneLoader";

    [Fact]
    public void TheBarStartsAtHalfASecondReachesNinetyPercentAtFivePointFiveAndOneAtSixPointFiveThenTheSceneActivates()
    {
        Boot(tweak: s =>
        {
            UseSceneLoader(s);
            // No form appears, so nothing has to be answered before the loader starts.
            s.Consent.Form = "never";
        });
        Assert.True(Run.StepUntil(() => Loader.InitTime >= 0, 60));
        // Held before the scene changes, so the times are read from this same loader once the
        // drive is active.
        var loader = Loader;
        var t0 = loader.InitTime;
        Assert.True(Run.StepUntil(() => InDrive, 60 * 10));
        // Half a second of waiting, five seconds of climbing and one more second give 0.5, 5.5 and
        // 6.5. The bar's end and the activation share a window of 3.5 frames, about 0.058 s.
        Assert.InRange(loader.BarStartTime - t0, 0.5f, 0.5f + 1.5f * Frame);
        Assert.InRange(loader.BarTargetTime - t0, 5.5f, 5.5f + 2.5f * Frame);
        Assert.InRange(loader.BarEndTime - t0, 6.5f, 6.5f + 3.5f * Frame);
        Assert.InRange(loader.ActivationTime - t0, 6.5f, 6.5f + 3.5f * Frame);
        Assert.Equal(1f, loader.progressBar);
    }

    [Fact]
    public void TheFirstStartShowsTheConsentFormAndNoAppOpenAdAndTheSecondNeitherFormNorWaitForIt()
    {
        // Ads may fill, so that their absence in the first run is the loader's choice and not a
        // lack of ads.
        AppOpenFills = true;
        Boot(tweak: UseSceneLoader);
        var appOpenShown = 0;
        StandIns.Ads.Displayed += info =>
        {
            if (info.Format == AdFormat.AppOpen) appOpenShown++;
        };
        Run.StepSeconds(2);
        var form = StandIns.Consent.Form;
        Assert.NotNull(form);
        Assert.True(AutopilotHooks.IsServiceScreenShown);
        // While the form is open the loader has neither started its clock nor begun to load.
        Assert.Equal(-1f, Loader.InitTime);
        Assert.Null(Loader.Operation);
        form!.Answer(true);
        Run.Step();
        Assert.True(Loader.InitTime >= 0);
        Assert.Contains("UMP Request Ads", Infos);
        Assert.True(Run.StepUntil(() => InDrive, 60 * 10));
        Assert.Equal(0, appOpenShown);
        Assert.True(StandIns.Ads.IsReady(AdFormat.AppOpen, MediationController.AppOpenAdUnitId), "one was loaded, just not shown");
        // Stored in the first run and kept by Restart; the second run, which finds it set, does
        // show the ad.
        Assert.Equal(1, Preferences.GetInt(SceneLoader.ShowAoaKey));
        Assert.Null(Card);

        Restart(tweak: UseSceneLoader);
        Run.StepSeconds(0.5f);
        Assert.Null(StandIns.Consent.Form);
        Assert.True(Loader.InitTime >= 0);
        var t0 = Loader.InitTime;
        var appOpenShownAt = -1f;
        StandIns.Ads.Displayed += info =>
        {
            if (info.Format == AdFormat.AppOpen) appOpenShownAt = Longroad.Engine.Timing.Time.GameTime;
        };
        // The result needs no check: without an ad appOpenShownAt stays -1 and falls outside the
        // range below.
        Run.StepUntil(() => appOpenShownAt >= 0, 60 * 8);
        Assert.InRange(appOpenShownAt - t0, 5.5f, 5.5f + 2.5f * Frame);
    }

    public static TheoryData<string> ConsentErrors => new() { "update", "form" };

    [Theory]
    [MemberData(nameof(ConsentErrors))]
    public void AConsentErrorStillCompletesStartUpExactlyOnce(string error)
    {
        Boot(tweak: s =>
        {
            UseSceneLoader(s);
            s.Consent.Error = error;
        });
        Assert.True(Run.StepUntil(() => InDrive, 60 * 10));
        // Start-up logs this line when it goes on, so a second one would mean the error path had
        // completed it twice.
        Assert.Equal(1, Infos.Count(l => l == "Init Splash"));
        Assert.Contains(Infos, l => l.StartsWith(error == "update" ? "UMP Error 1 " : "UMP Error ", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadNewSceneRemembersTheTargetAndReloadsTheStartUpScene()
    {
        Boot(tweak: s =>
        {
            UseSceneLoader(s);
            s.Consent.Form = "never";
        });
        Assert.True(Run.StepUntil(() => InDrive, 60 * 10));
        SceneLoader.LoadNewScene(1);
        // Checked before any frame is stepped: the drive has been left at once, so the wait below
        // proves a second arrival.
        Assert.Equal(0, Longroad.Engine.Scene.Scenes.ActiveScene.BuildIndex);
        Assert.True(Run.StepUntil(() => InDrive, 60 * 10));
    }
}
