/*
 * Drives the HUD's options panel on a stepped test host and checks what it does to time, sound and
 * the control settings. xUnit builds a new instance for each test case, so the constructor gives
 * every case a freshly opened HUD. A test calls the panel's methods or writes its sliders and
 * dropdown, steps the host so that animations and the countdown advance, then reads the outcome
 * from static state such as Time, AudioListener, AudioMixer and VehicleSettings.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

public sealed class OptionsPanelTests : HudTestBase
{
    private readonly UIDashboardDisplay _hud;

    public OptionsPanelTests() => _hud = OpenHud();

    [Fact]
    public void OpeningFreezesTimeAndSoundOnlyOnceTheAnimationHasEnded()
    {
        _hud.OptionPanelInit();
        Assert.True(_hud.IsOptionPanelOpen);
        Assert.Same(_hud.optionOn, _hud.optionButton!.Sprite);
        // After 0.2 s the opening animation is still running; after 0.4 s in all it is over. The
        // freeze therefore has to come between the two steps.
        Host.StepSeconds(0.2f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Host.StepSeconds(0.2f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        Assert.Equal(1f, _hud.optionPanel!.Alpha, 3);
        Assert.Equal(1f, _hud.optionPanel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ClosingBeforeTheAnimationEndsLeavesTimeRunning()
    {
        _hud.OptionPanelInit();
        Host.StepSeconds(0.1f);
        // The same method toggles the panel, so this second call closes it while nothing has been
        // frozen yet.
        _hud.OptionPanelInit();
        Assert.False(_hud.IsOptionPanelOpen);
        Assert.Same(_hud.optionOff, _hud.optionButton!.Sprite);
        // A full second outlasts the animation, so a freeze still pending from the interrupted
        // opening would show here.
        Host.StepSeconds(1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void ClosingOnFootResumesAtOnce()
    {
        _hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        _hud.ContinueAndClose();
        // No step separates the close from these checks: on foot, the call itself must resume the
        // game.
        Assert.False(_hud.IsOptionPanelOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.False(_hud.continuePanel!.ActiveSelf);
    }

    [Fact]
    public void ClosingWhileDrivingCountsDownOnRealTimeBeforeResuming()
    {
        Game.IsDriving = true;
        _hud.OptionPanelInit();
        // Time is already stopped when the close is requested, so a countdown on scaled time would
        // never end.
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, Time.TimeScale);

        _hud.ContinueAndClose();
        Assert.False(_hud.IsOptionPanelOpen);
        Assert.True(_hud.continuePanel!.ActiveSelf);
        Host.Step();
        // The countdown holds the game still and the sound paused while it counts.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        // About 2.5 s in, the game is still held; about 3.5 s in, it runs again.
        Host.StepSeconds(2.5f);
        Assert.Equal(0f, Time.TimeScale);
        Host.StepSeconds(1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.False(_hud.continuePanel.ActiveSelf);
    }

    /// <summary>
    /// Up to and including 0.1 the sensitivity is held at 1; above that it is the slider times 20,
    /// so 0.11 gives 2.2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(0.05f, 1f)]
    [InlineData(0.11f, 2.2f)]
    [InlineData(0.5f, 10f)]
    [InlineData(1f, 20f)]
    public void TheSensitivitySliderScalesByTwentyAboveATenth(float slider, float sensitivity)
    {
        // Moves the slider elsewhere first, so that the next write is a real change whatever value
        // it opened with.
        _hud.sensitivitySlider!.Value = slider == 0.5f ? 0.6f : 0.5f;
        _hud.sensitivitySlider.Value = slider;
        Assert.Equal(sensitivity, VehicleSettings.TouchButtonSensitivity, 4);
    }

    [Fact]
    public void OpeningReadsTheVolumeAndSensitivityIntoTheSliders()
    {
        VehicleSettings.AudioVolume = 0f;
        AudioMixer.Music.Volume = 0f;
        VehicleSettings.TouchButtonSensitivity = 1f;
        _hud.OptionPanelInit();
        Assert.Equal(0f, _hud.soundSettingSlider!.Value);
        Assert.Equal(0f, _hud.musicSettingSlider!.Value);
        // The reverse of the slider's scaling: 1 / 20 = 0.05.
        Assert.Equal(0.05f, _hud.sensitivitySlider!.Value, 4);
        Assert.False(_hud.soundOn!.SceneObject.ActiveSelf);
        Assert.True(_hud.soundOff!.SceneObject.ActiveSelf);
        Assert.False(_hud.musicOn!.SceneObject.ActiveSelf);
        Assert.True(_hud.musicOff!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheSpeakerIconsMuteAndRestoreAndTheMusicSliderDrivesOnlyTheMusic()
    {
        // The button is named after the icon it sits on, so pressing the "on" icon mutes.
        _hud.SoundOnButton();
        Assert.Equal(0f, _hud.soundSettingSlider!.Value);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0f, VehicleSettings.AudioVolume);
        Assert.True(_hud.soundOff!.SceneObject.ActiveSelf);
        Assert.False(_hud.soundOn!.SceneObject.ActiveSelf);

        _hud.SoundOffButton();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(_hud.soundOn.SceneObject.ActiveSelf);

        _hud.musicSettingSlider!.Value = 0.4f;
        Assert.Equal(0.4f, AudioMixer.Music.Volume, 4);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, VehicleSettings.AudioVolume);
        _hud.MusicOnButton();
        Assert.Equal(0f, AudioMixer.Music.Volume);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(_hud.musicOff!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, VehicleInputMode.TouchScreen)]
    [InlineData(1, VehicleInputMode.SteeringWheel)]
    [InlineData(2, VehicleInputMode.Joystick)]
    [InlineData(3, VehicleInputMode.Gyro)]
    public void TheControlChoiceIsStoredAndApplied(int index, VehicleInputMode mode)
    {
        // Picks a neighbouring option first, wrapping from 3 to 0, so that choosing the index is a
        // change.
        _hud.mobileControllersDropdown!.Value = (index + 1) % 4;
        _hud.mobileControllersDropdown.Value = index;
        Assert.Equal(index, ExtraDataManager.Instance.GetControlType());
        Assert.Equal(mode, VehicleSettings.InputMode);
        Assert.Equal(DashboardTemplateNames.ControlTypes[index], _hud.mobileControllersDropdown.Options[index]);
    }
}

internal static class DashboardTemplateNames
{
    /// <summary>
    /// The position is the stored control type, so the order must match the input modes: index 3,
    /// "Tilt", goes with Gyro.
    /// </summary>
    public static readonly string[] ControlTypes = ["Buttons", "Steering Wheel", "Joystick", "Tilt"];
}
