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
        // The run is offline, yet the file says reachable, so the mode changes the settings in
        // memory and is not saved. A later start without a mode is online again.
        Assert.Contains("\"reachable\": true", written);
        StandInServices.Current!.Dispose();
        var settings = StandInServices.LoadSettings(DataDir);
        Assert.True(settings.Ads.Reachable);
        // The mode is applied to the loaded object directly; never works by setting the fill rate
        // to 0.
        StandInServices.ApplyAdsMode(settings.Ads, "never");
        Assert.Equal(0, settings.Ads.FillRate);
    }

    [Fact]
    public void ABrokenRemoteSettingsFileIsSetAsideAndTheDefaultStays()
    {
        // The JSON stops after the key, so it cannot be parsed.
        File.WriteAllText(Path.Combine(DataDir, StandInRemoteConfig.FileName), "{ \"config_capping_time_inter_ads\": ");
        Install();
        new SceneObject("GameService").AddComponent<GameService>();
        Host.Step(5);
        // InitSuccess is true although the fetch failed, so it does not tell whether remote values
        // arrived. The 30 below is the fallback passed in the call.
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
        // A null error also means success, so done is needed to tell a finished request from one
        // that has not answered. The broken file is not reported as an error; it shows only in the
        // status, which is Required again.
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

    /// <summary>
    /// Each row gives a section, its raw JSON value and a text the error must contain. Besides null
    /// sections there are a null list entry, numbers out of range and an unknown word, where the
    /// message must name the exact path.
    /// </summary>
    public static TheoryData<string, string, string> BrokenServiceSettings => new()
    {
        { "ads", "null", "ads must not be null" },
        { "developer", "null", "developer must not be null" },
        { "analytics", "null", "analytics" },
        { "remoteConfig", "null", "remoteConfig" },
        { "consent", "null", "consent" },
        { "review", "null", "review" },
        { "startup", "null", "startup" },
        { "ads", "{\"revenue\": {\"interstitial\": -1e300}}", "ads.revenue.interstitial" },
        { "ads", "{\"noFill\": [null]}", "ads.noFill" },
        { "ads", "{\"screenDensity\": 0}", "ads.screenDensity" },
        { "developer", "{\"interstitialAfterSeconds\": 1e300}", "developer.interstitialAfterSeconds" },
        { "remoteConfig", "{\"fetch\": \"sometimes\"}", "remoteConfig.fetch" },
    };

    [Theory]
    [MemberData(nameof(BrokenServiceSettings))]
    public void ANullSectionOrAnOutOfRangeValueSetsTheFileAsideAndTheDefaultsServe(string section, string value, string said)
    {
        var path = Path.Combine(DataDir, StandInServices.SettingsFileName);
        // Doubled braces stand for literal ones, so the first row gives {"ads": null}.
        var text = $"{{\"{section}\": {value}}}";
        File.WriteAllText(path, text);
        // Errors logged earlier are skipped, so the check below demands exactly one new line for
        // the broken file, even after ads have started and run for five seconds.
        var errors = Errors.Count;

        // No mode is passed, because a mode such as never would overwrite FillRate and hide
        // whether the defaults are in use.
        Install(mode: null);
        StartAds();
        Host.StepSeconds(5);

        var line = Assert.Single(Errors.Skip(errors));
        Assert.True(line.Contains(said, StringComparison.Ordinal), line);
        // The set-aside copy must hold the text exactly as it was written.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(DataDir, StandInServices.SettingsFileName + ".broken-*"))));
        Assert.Equal(new StandInSettings().Ads.FillRate, StandIns.Settings.Ads.FillRate);
    }

    /// <summary>
    /// Two ids on separate lines count as bad content too, although each would parse alone.
    /// </summary>
    [Theory]
    [InlineData("not an id")]
    [InlineData("")]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e\n0f8fad5b-d9cb-469f-a165-70867728950f")]
    public void ADeviceIdWithBadContentIsKeptAsideAndANewOneMade(string content)
    {
        var path = Path.Combine(DataDir, StandInServices.DeviceIdFileName);
        File.WriteAllText(path, content);
        var id = StandInServices.DeviceId(DataDir);
        Assert.True(Guid.TryParse(id, out _));
        // The new id is written back at once, which is what lets a later call return the same one.
        Assert.Equal(id, File.ReadAllText(path));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(DataDir, StandInServices.DeviceIdFileName + ".broken-*"))));
        Assert.Contains("Device id file", Assert.Single(Errors), StringComparison.Ordinal);
        // A good id is kept as it is.
        Assert.Equal(id, StandInServices.DeviceId(DataDir));
    }
}
