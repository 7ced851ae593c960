using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Track.Progress;

/// <summary>
/// One theme of the level menu: unlocked once the saved checkpoint has reached <see cref="levelIndex"/>.
/// Selecting it highlights it (every other button lets go) and shows its go button, which takes the player
/// to that checkpoint, with the vehicle when driving.
/// </summary>
public sealed class ChooseLevelToGoButton : Component
{
    public const string GoPlacement = ProgressBar.ChooseThemePlacement;

    public static readonly Color SelectedName = new(1f, 0.67058825f, 0f, 1f);

    public int levelIndex;
    public UiText? themeName;
    public SceneObject? playButton;
    public UiButton? chooseThemeButton;
    public SceneObject? lockImage;
    public UiImage? frameThemeButton;
    public UiSprite? selectedSprite;
    public UiSprite? notSelectSprite;
    public bool isUnlock;

    /// <summary>The theme's picture, painted from its colours.</summary>
    public UiImage? themePicture;

    /// <summary>The checkpoint number under the name.</summary>
    public UiText? levelLabel;

    private Action? _deselect;

    public bool IsSelected => playButton != null && playButton.ActiveSelf;

    protected override void OnEnabled()
    {
        SetUp();
        EventManager.OnSelectTheme += _deselect ??= DeSelect;
    }

    protected override void OnDisabled()
    {
        if (_deselect != null) EventManager.OnSelectTheme -= _deselect;
    }

    public void SetUp()
    {
        isUnlock = ExtraDataManager.Instance.GetCheckpoint() >= levelIndex;
        if (chooseThemeButton != null) chooseThemeButton.Interactable = isUnlock;
        if (lockImage != null && lockImage.ActiveSelf == isUnlock) lockImage.SetActive(!isUnlock);
        if (themePicture != null) themePicture.Color = isUnlock ? Color.White : new Color(0.45f, 0.45f, 0.5f, 1f);
        if (!isUnlock && IsSelected) DeSelect();
    }

    public void SetLevelIndex(int index)
    {
        levelIndex = index;
        if (levelLabel != null) levelLabel.Text = ProgressBar.LevelText(index);
        SetUp();
    }

    /// <summary>Makes this the button of <paramref name="theme"/>, which starts at checkpoint <paramref name="start"/>.</summary>
    public void SetTheme(TrackData theme, int start)
    {
        if (themeName != null) themeName.Text = theme.trackName;
        if (themePicture != null) themePicture.Sprite = ThemePictures.For(theme);
        SetLevelIndex(start);
    }

    public void Select()
    {
        if (!isUnlock) return;
        EventManager.CallOnSelectTheme();
        SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
        if (themeName != null) themeName.Color = SelectedName;
        if (playButton != null) playButton.SetActive(true);
        if (frameThemeButton != null) frameThemeButton.Sprite = selectedSprite;
    }

    public void DeSelect()
    {
        if (themeName != null) themeName.Color = Color.White;
        if (playButton != null && playButton.ActiveSelf) playButton.SetActive(false);
        if (frameThemeButton != null) frameThemeButton.Sprite = notSelectSprite;
    }

    /// <summary>The go button: to this theme's first checkpoint, with a fresh weather draw.</summary>
    public void PlayButton()
    {
        if (!isUnlock) return;
        SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
        StageManager.Instance?.Evaluate(Math.Max(0, levelIndex - 1));
        Log.Info($"Level menu: jump to checkpoint {levelIndex}");
        if (ProgressBar.Controller is { } game)
        {
            if (game.isDriving) game.RespawnCurrentVehicleToCheckpoint(levelIndex);
            else game.SpawnPlayerToCheckPoint(levelIndex);
        }
        DeSelect();
        World.Weather.WeatherManager.Find()?.ChangeWeatherRandom();
        ProgressBar.Find()?.HideLevelMenuButton();
        HudLinks.Services.ShowInterstitial(GoPlacement);
    }
}
