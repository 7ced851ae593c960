using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Game.Services;
using Longroad.Game.Services.StandIns;

namespace Longroad.Game.Tests.Services;

public sealed class StandInSettingsTests : ServicesTestBase
{
    [Fact]
    public void TheAdsOptionTakesTheFourModesAndNothingElse()
    {
        foreach (var mode in StandInServices.AdModes)
            Assert.Equal(mode, CommandLine.Parse(["--ads", mode], GameBoot.Options).Value("ads"));
        var ex = Assert.Throws<LaunchOptionsException>(() => CommandLine.Parse(["--ads", "sometimes"], GameBoot.Options));
        Assert.Contains("always, never, flaky, offline", ex.Message);
        Assert.Contains("--ads MODE", CommandLine.Usage(GameBoot.Options));
    }

    [Fact]
    public void AFirstRunWritesTheShippedSettingsAndTheModeOverridesOnlyThisRun()
    {
        Install("offline");
        Assert.False(Reachable);
        var written = File.ReadAllText(Path.Combine(DataDir, StandInServices.SettingsFileName));
        Assert.Contains("\"reachable\": true", written);
        StandInServices.Current!.Dispose();
        var settings = StandInServices.LoadSettings(DataDir);
        Assert.True(settings.Ads.Reachable);
        StandInServices.ApplyAdsMode(settings.Ads, "never");
        Assert.Equal(0, settings.Ads.FillRate);
    }

    [Fact]
    public void ABrokenRemoteSettingsFileIsSetAsideAndTheDefaultStays()
    {
        File.WriteAllText(Path.Combine(DataDir, StandInRemoteConfig.FileName), "{ \"config_capping_time_inter_ads\": ");
        Install();
        new SceneObject("GameService").AddComponent<GameService>();
        Host.Step(5);
        Assert.True(TorvelRemoteConfig.InitSuccess);
        Assert.Equal(30, TorvelRemoteConfig.GetIntConfig(QuindleAdManager.CappingKey, 30));
        Assert.Contains("Fetch encountered an error.", Infos);
        Assert.Single(Directory.GetFiles(DataDir, StandInRemoteConfig.FileName + ".broken*"));
    }

    [Fact]
    public void ABrokenConsentAnswerIsSetAsideAndTheFormIsAskedAgain()
    {
        File.WriteAllText(Path.Combine(DataDir, StandInConsentService.FileName), "not json");
        Install();
        Longroad.Game.Platform.ConsentError? error = null;
        var done = false;
        StandIns.Consent.RequestInfoUpdate(false, e =>
        {
            error = e;
            done = true;
        });
        Host.StepSeconds(0.3f);
        Assert.True(done);
        Assert.Null(error);
        Assert.Equal(Longroad.Game.Platform.ConsentStatus.Required, StandIns.Consent.Status);
        Assert.Single(Directory.GetFiles(DataDir, StandInConsentService.FileName + ".broken*"));
    }
}
