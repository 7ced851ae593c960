/*
 * Checks that volumes, graphics choices and the consent answer are applied when set, written to
 * disk and read back later. The tests change settings through the HUD's controls or by writing the
 * preferences file directly, then discard the in-memory copy and compare the static settings with
 * what the file holds. Relaunch imitates a restart for this purpose: it resets static state but
 * leaves the HUD standing, so the panel has to be opened again to show the values read back.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Platform;
using Longroad.Game.Services.StandIns;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

/// <summary>What the player sets in the options panel survives a relaunch and takes effect at once.</summary>
public sealed class SettingsMemoryTests : HudTestBase
{
    private readonly UIDashboardDisplay _hud;

    public SettingsMemoryTests() => _hud = OpenHud();

    /// <summary>
    /// Searches inactive objects too, so a button in a hidden part of the HUD is found. The first
    /// match by name wins, and a missing one throws with its name instead of returning null.
    /// </summary>
    private static Engine.UI.UiButton Button(Engine.Scene.Component root, string name)
    {
        foreach (var b in root.SceneObject.GetComponentsInChildren<Engine.UI.UiButton>(includeInactive: true))
            if (b.SceneObject.Name == name) return b;
        throw new InvalidOperationException("no button " + name);
    }

    /// <summary>The process ends and starts again on the same data directory: only the file carries over.</summary>
    private static void Relaunch()
    {
        // The order matters: Save puts pending values on disk before Reset drops the copy in
        // memory.
        Preferences.Save();
        Preferences.Reset();
        // Static volumes would outlive the pretended restart, so they are set to 1 first. Only
        // Apply, reading the file, can then bring back a value such as 0.3.
        AudioListener.Volume = 1f;
        VehicleSettings.AudioVolume = 1f;
        AudioMixer.Music.Volume = 1f;
        AudioMixer.Effects.Volume = 1f;
        VolumeSettings.Apply();
    }

    [Fact]
    public void TheThreeVolumesAreSeparateAndRememberedAcrossARelaunch()
    {
        _hud.OptionPanelInit();
        _hud.soundSettingSlider!.Value = 0.3f;
        _hud.musicSettingSlider!.Value = 0.5f;
        _hud.effectsSettingSlider!.Value = 0.2f;
        // The shared slider turns the whole game down; music and effects only their own bus.
        Assert.Equal(0.3f, AudioListener.Volume, 4);
        Assert.Equal(0.3f, VehicleSettings.AudioVolume, 4);
        Assert.Equal(0.5f, AudioMixer.Music.Volume, 4);
        Assert.Equal(0.2f, AudioMixer.Effects.Volume, 4);
        // The listener's volume multiplies the bus: music at 0.5 under a shared 0.3 is heard at
        // 0.15.
        Assert.Equal(0.5f * 0.3f, AudioMixer.Music.EffectiveVolume * AudioListener.Volume, 4);

        // Putting the panel away with its Continue button writes the file, before any quit.
        _hud.ContinueAndClose();
        // Read before Relaunch, which saves by itself and would hide a missing write. Only the
        // keys are looked for here; the values are checked after the restart.
        var written = File.ReadAllText(Preferences.FilePath);
        Assert.Contains(VolumeSettings.SoundKey, written);
        Assert.Contains(VolumeSettings.EffectsKey, written);

        Relaunch();
        Assert.Equal(0.3f, AudioListener.Volume, 4);
        Assert.Equal(0.3f, VehicleSettings.AudioVolume, 4);
        Assert.Equal(0.5f, AudioMixer.Music.Volume, 4);
        Assert.Equal(0.2f, AudioMixer.Effects.Volume, 4);
        _hud.OptionPanelInit();
        Assert.Equal(0.3f, _hud.soundSettingSlider.Value, 4);
        Assert.Equal(0.5f, _hud.musicSettingSlider.Value, 4);
        Assert.Equal(0.2f, _hud.effectsSettingSlider.Value, 4);
    }

    [Fact]
    public void TheEffectsIconsMuteAndRestoreOnlyTheEffects()
    {
        // Pressing the "on" icon mutes, and pressing the "off" icon brings the volume back to 1.
        _hud.EffectsOnButton();
        Assert.Equal(0f, AudioMixer.Effects.Volume);
        Assert.Equal(1f, AudioMixer.Music.Volume);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(_hud.effectsOff!.SceneObject.ActiveSelf);
        Assert.False(_hud.effectsOn!.SceneObject.ActiveSelf);
        _hud.EffectsOffButton();
        Assert.Equal(1f, AudioMixer.Effects.Volume);
        Assert.True(_hud.effectsOn.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AVehiclesEngineAndCrashesPlayThroughTheEffectsVolume()
    {
        FlatGround();
        var car = SpawnCar(player: false);
        var source = car.GetComponent<AudioSource>()!;
        // The source holds the shared effects bus itself, not a copy, so moving the slider reaches
        // the car without any update to its source.
        Assert.Same(AudioMixer.Effects, source.MixerGroup);
        _hud.effectsSettingSlider!.Value = 0.25f;
        Assert.Equal(0.25f, source.MixerGroup!.EffectiveVolume, 4);
    }

    /// <summary>
    /// A number out of range goes to the nearer limit, 7 to 1 and -2 to 0, while a value of the
    /// wrong type or a missing one gives full volume.
    /// </summary>
    [Theory]
    [InlineData("{\"SoundVolume\": {\"float\": 7}}", 1f)]
    [InlineData("{\"SoundVolume\": {\"float\": -2}}", 0f)]
    [InlineData("{\"SoundVolume\": {\"string\": \"loud\"}}", 1f)]
    [InlineData("{}", 1f)]
    public void AStoredVolumeOutsideZeroToOneIsHeldToIt(string file, float expected)
    {
        File.WriteAllText(Preferences.FilePath, file);
        // The file was written without going through Preferences, so the cached copy must be
        // dropped before Apply can see it.
        Preferences.Reset();
        VolumeSettings.Apply();
        Assert.Equal(expected, AudioListener.Volume);
        Assert.Equal(expected, VehicleSettings.AudioVolume);
    }

    [Fact]
    public void TheGraphicsChoicesAreStoredAppliedAndShownAgain()
    {
        var changes = 0;
        DisplaySettings.Changed += () => changes++;
        _hud.OptionPanelInit();
        Assert.Equal(UIDashboardDisplay.WindowChoiceNames(), _hud.windowDropdown!.Options);
        // Full screen comes after all the window sizes, so its index equals WindowSizes.Length,
        // which is the value chosen further down.
        Assert.Equal("Full screen", _hud.windowDropdown.Options[^1]);

        _hud.windowDropdown.Value = 2;
        Assert.Equal((1920, 1080), DisplaySettings.WindowSize);
        Assert.False(DisplaySettings.Fullscreen);
        _hud.windowDropdown.Value = DisplaySettings.WindowSizes.Length;
        Assert.True(DisplaySettings.Fullscreen);
        _hud.vsyncToggle!.IsOn = false;
        // Looks the choices up by value, so the test does not depend on their position in the
        // lists.
        _hud.frameRateDropdown!.Value = Array.IndexOf(DisplaySettings.FrameRateCaps, 30);
        _hud.renderScaleDropdown!.Value = Array.IndexOf(DisplaySettings.RenderScales, 0.5f);
        // Five choices were made: a window size, full screen, vsync, frame rate and render scale.
        // One choice may raise the event more than once, hence "at least".
        Assert.True(changes >= 5);
        // The panel is open, so this call closes it; the one after the restart opens it again and
        // refills the controls.
        _hud.OptionPanelInit();

        Relaunch();
        Assert.True(DisplaySettings.Fullscreen);
        // Going full screen must not overwrite the window size picked before it, so that size is
        // still there to return to.
        Assert.Equal((1920, 1080), DisplaySettings.WindowSize);
        Assert.False(DisplaySettings.VSync);
        Assert.Equal(30, DisplaySettings.FrameRateCap);
        Assert.Equal(0.5f, DisplaySettings.RenderScale);
        _hud.OptionPanelInit();
        Assert.Equal(DisplaySettings.WindowSizes.Length, _hud.windowDropdown.Value);
        Assert.False(_hud.vsyncToggle.IsOn);
        Assert.Equal("30 fps", _hud.frameRateDropdown.Options[_hud.frameRateDropdown.Value]);
        Assert.Equal("50%", _hud.renderScaleDropdown.Options[_hud.renderScaleDropdown.Value]);
    }

    [Fact]
    public void BrokenGraphicsValuesFallBackToTheDefaults()
    {
        File.WriteAllText(Preferences.FilePath,
            "{\"WindowSize\": {\"string\": \"huge\"}, \"FrameRateCap\": {\"int\": 77}, \"RenderScale\": {\"float\": 0.01}, \"VSync\": {\"int\": 0}}");
        // No Apply follows, so the display settings must take their values from the preferences
        // when they are read.
        Preferences.Reset();
        Assert.Equal(DisplaySettings.WindowSizes[0], DisplaySettings.WindowSize);
        Assert.Equal(DisplaySettings.DefaultFrameRateCap, DisplaySettings.FrameRateCap);
        // 0.01 is too small a scale and comes out as 0.5, not as a tiny picture.
        Assert.Equal(0.5f, DisplaySettings.RenderScale);
        // The valid VSync entry still counts: bad neighbours do not discard the whole file.
        Assert.False(DisplaySettings.VSync);
        Assert.True(DisplaySettings.TryParseSize("1600x900", out var size));
        Assert.Equal((1600, 900), size);
        // Well formed, yet refused: parsing also judges whether the size is usable.
        Assert.False(DisplaySettings.TryParseSize("10x10", out _));
    }

    [Fact]
    public void ThePrivacyRowAsksAgainThroughTheConsentFormAndKeepsTheNewAnswer()
    {
        var services = StandInServices.Install(DataDir, "always", seed: 7);
        try
        {
            var consent = services.Consent;
            // The form is requested only from the callback of the information update. Both answers
            // arrive as the host advances, so half a second is stepped before the form is used.
            consent.RequestInfoUpdate(false, _ => consent.LoadAndShowFormIfRequired(_ => { }));
            Host.StepSeconds(0.5f);
            consent.Form!.Answer(true);
            Assert.Equal(ConsentStatus.Obtained, consent.Status);
            Assert.True(consent.Personalised);

            // Already answered, yet the options panel's button brings the same form back.
            _hud.OptionPanelInit();
            // Lets the panel finish opening. Game time is stopped from then on, so the form must
            // arrive without relying on scaled time.
            Host.StepSeconds(0.5f);
            Button(_hud, "Change choice Button").Click();
            Host.StepSeconds(0.5f);
            Assert.NotNull(consent.Form);
            Assert.True(consent.Form!.IsOpen);
            consent.Form.Answer(false);
            // Answering closes the form within the call; no step is needed.
            Assert.Null(consent.Form);
            Assert.False(consent.Personalised);
            Assert.Contains("\"Personalised\":false", File.ReadAllText(consent.FilePath));

            // A later run reads the changed answer.
            var again = new StandInConsentService(services.Settings.Consent, services.Scheduler, consent.FilePath);
            again.RequestInfoUpdate(false, _ => { });
            Host.StepSeconds(0.5f);
            Assert.Equal(ConsentStatus.Obtained, again.Status);
            Assert.False(again.Personalised);
        }
        finally
        {
            // Runs even when an assertion fails, so the installed services are disposed in either
            // case.
            services.Dispose();
        }
    }
}
