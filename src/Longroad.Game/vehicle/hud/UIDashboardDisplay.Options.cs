using System.Numerics;
using Longroad.Engine.Audio;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Vehicle.Hud;

public sealed partial class UIDashboardDisplay
{
    /// <summary>Sensitivity the touch buttons get per unit of the slider.</summary>
    public const float SensitivityScale = 20f;

    public const float OptionsAnimationSeconds = 0.3f;

    private Action? _freezeAfterOpening;

    /// <summary>True while the options panel is open.</summary>
    public bool IsOptionPanelOpen => optionPanel != null && optionPanel.SceneObject.ActiveInHierarchy;

    public void OptionPanelInit()
    {
        Click();
        if (IsOptionPanelOpen)
        {
            ContinueButton();
            SetActive(optionPanel, false);
            SetOptionSprite(optionOff);
        }
        else if (optionPanel != null)
        {
            SetOptionSprite(optionOn);
            SetActive(optionPanel, true);
            optionPanel.FadeTo(1f, OptionsAnimationSeconds).SetLink(optionPanel);
            var t = optionPanel.Transform;
            t.LocalScale = Vector3.Zero;
            t.ScaleTo(Vector3.One, OptionsAnimationSeconds).SetEase(Ease.OutBack).SetLink(optionPanel)
                .OnComplete(_freezeAfterOpening ??= FreezeIfStillOpen);
        }
        // The shared sound slider shows the whole game's volume; music and effects show their own buses.
        var volume = VehicleSettings.AudioVolume;
        var music = AudioMixer.Music.Volume;
        var effects = AudioMixer.Effects.Volume;
        soundSettingSlider?.SetValueWithoutNotify(volume);
        musicSettingSlider?.SetValueWithoutNotify(music);
        effectsSettingSlider?.SetValueWithoutNotify(effects);
        sensitivitySlider?.SetValueWithoutNotify(VehicleSettings.TouchButtonSensitivity / SensitivityScale);
        ChangeSoundIcon(volume != 0f);
        ChangeMusicIcon(music != 0f);
        ChangeEffectsIcon(effects != 0f);
        RefreshGraphicsRows();
        // What the player set reaches the disk when the panel is put away, not only at quit.
        if (!IsOptionPanelOpen) Preferences.Save();
    }

    // The game stands still while the options are open, but only once they have finished opening.
    private void FreezeIfStillOpen()
    {
        if (!IsOptionPanelOpen) return;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    public void ContinueButton()
    {
        SetOptionSprite(optionOff);
        if (IsOptionPanelOpen && HudLinks.Game.IsDriving)
        {
            Time.TimeScale = 1f;
            SetActive(continuePanel, true);
            return;
        }
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        Click();
    }

    /// <summary>The panel's own continue button: resume, then put the panel away.</summary>
    public void ContinueAndClose()
    {
        if (!IsOptionPanelOpen) return;
        ContinueButton();
        SetActive(optionPanel, false);
        Preferences.Save();
    }

    /// <summary>The shared sound slider: the listener and the vehicle sounds, remembered.</summary>
    public void SoundSettingSlider()
    {
        if (soundSettingSlider == null) return;
        VolumeSettings.SetSound(soundSettingSlider.Value);
        ChangeSoundIcon(soundSettingSlider.Value != 0f);
    }

    /// <summary>The music bus alone, remembered.</summary>
    public void MusicSettingSlider()
    {
        if (musicSettingSlider == null) return;
        VolumeSettings.SetMusic(musicSettingSlider.Value);
        ChangeMusicIcon(musicSettingSlider.Value != 0f);
    }

    /// <summary>The effects bus alone (clicks, coins, crashes), remembered.</summary>
    public void EffectsSettingSlider()
    {
        if (effectsSettingSlider == null) return;
        VolumeSettings.SetEffects(effectsSettingSlider.Value);
        ChangeEffectsIcon(effectsSettingSlider.Value != 0f);
    }

    public void SoundOnButton() => SetSound(0f);

    public void SoundOffButton() => SetSound(1f);

    public void MusicOnButton() => SetMusic(0f);

    public void MusicOffButton() => SetMusic(1f);

    public void EffectsOnButton() => SetEffects(0f);

    public void EffectsOffButton() => SetEffects(1f);

    private void SetEffects(float value)
    {
        effectsSettingSlider?.SetValueWithoutNotify(value);
        EffectsSettingSlider();
    }

    private void SetSound(float value)
    {
        soundSettingSlider?.SetValueWithoutNotify(value);
        SoundSettingSlider();
    }

    private void SetMusic(float value)
    {
        musicSettingSlider?.SetValueWithoutNotify(value);
        MusicSettingSlider();
    }

    public void ChangeSoundIcon(bool isSoundOn)
    {
        Click();
        SetActive(soundOn, isSoundOn);
        SetActive(soundOff, !isSoundOn);
    }

    public void ChangeMusicIcon(bool isSoundOn)
    {
        SetActive(musicOn, isSoundOn);
        SetActive(musicOff, !isSoundOn);
    }

    public void ChangeEffectsIcon(bool isOn)
    {
        SetActive(effectsOn, isOn);
        SetActive(effectsOff, !isOn);
    }

    public void MobileSensitivitySlider()
    {
        if (sensitivitySlider == null) return;
        VehicleSettings.TouchButtonSensitivity = SensitivityFor(sensitivitySlider.Value);
    }

    /// <summary>Touch-button sensitivity for a slider position: ×20 above 0.1, else 1.</summary>
    public static float SensitivityFor(float slider) => slider > 0.1f ? slider * SensitivityScale : 1f;

    /// <summary>Each opening shows the stored control type on the choice.</summary>
    public override void Setup() => mobileControllersDropdown?.SetValueWithoutNotify(ExtraDataManager.Instance.GetControlType());

    /// <summary>The control-type choice: stored, then applied to the driving controls.</summary>
    public void ChangeControlType(int index)
    {
        var data = ExtraDataManager.Instance;
        data.SetControlType(index);
        data.SetMobileController(index);
    }

    private void SetOptionSprite(Engine.UI.UiSprite? sprite)
    {
        if (optionButton != null && sprite != null) optionButton.Sprite = sprite;
    }
}
