using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Track.Progress;

/// <summary>
/// The bar at the top of the HUD: how far along the current track piece the player is, a wrong-way warning
/// after more than <see cref="delayTime"/> seconds of going backwards, and the level (checkpoint index). Its
/// map button opens the level menu: one button per theme start, and the way back to the saved checkpoint.
/// The game controller points it at the tracked pose and the piece's spline (<c>SetUpProgressBar</c>).
/// </summary>
public sealed class ProgressBar : Component
{
    public const string ChooseThemePlacement = "inter_chooseTheme";
    public const string SpawnToCheckpointPlacement = "inter_spawnToCurrentCheckpoint";

    public static readonly Color WarningFill = new(1f, 0f, 0f, 1f);
    public static readonly Color NormalFill = new(1f, 1f, 1f, 1f);

    public Spline? splineComputer;
    public Transform? vehicle;
    public UiImage? progressSlider;
    public UiText? levelLabel;
    public float offset;
    public UiCanvasGroup? levelMenu;
    public UiSprite? nonSelectMapButton;
    public UiSprite? selectedMapButton;
    public UiImage? mapButton;
    public float previousPercent;
    public UiImage? fillImage;
    public SceneObject? warningNotice;
    public SceneObject? warningText;
    public SceneObject? blurPanel;
    public float timer;
    public float delayTime = 2f;
    public Transform? lvlMenuParent;

    /// <summary>Template of one level button (the menu's first authored button); copies go under <see cref="lvlMenuParent"/>.</summary>
    public ChooseLevelToGoButton? levelButtonTemplate;

    /// <summary>The button that opens the return-to-checkpoint confirmation.</summary>
    public UiText? returnButtonLabel;

    /// <summary>The return-to-checkpoint confirmation this bar opens (handed to the screen manager).</summary>
    public SceneObject? confirmPanel;

    private bool _themeButtonsMade;
    private Action? _afterHide;

    /// <summary>The bar of the loaded scenes, or null; never makes one.</summary>
    public static ProgressBar? Find() =>
        SingletonSlot<ProgressBar>.Current ?? Objects.FindFirst<ProgressBar>(includeInactive: true);

    public static bool HaveInstance => SingletonSlot<ProgressBar>.IsSet;

    public bool IsLevelMenuOpen => levelMenu != null && levelMenu.SceneObject.ActiveSelf;

    protected override void OnCreated() => SingletonSlot<ProgressBar>.Claim(this);

    protected override void OnDestroyed() => SingletonSlot<ProgressBar>.Release(this);

    protected override void Start()
    {
        if (confirmPanel != null && UI.UIManager.Instance is { } manager && !SceneObject.Exists(manager.confirmToSpawnPanel))
            manager.confirmToSpawnPanel = confirmPanel;
        // The controller may have started the drive before this HUD existed: ask it for the target now.
        if (splineComputer == null) Controller?.SetUpProgressBarForView();
    }

    /// <summary>Empty bar, no spline: idle until the next set-up.</summary>
    public void ResetProgressBar()
    {
        if (progressSlider != null) progressSlider.FillAmount = 0f;
        splineComputer = null;
    }

    /// <summary>Points the bar at <paramref name="tracked"/> on <paramref name="spline"/>, showing <paramref name="level"/>.</summary>
    public void SetUp(Transform? tracked, Spline? spline, int level, float startOffset)
    {
        ResetProgressBar();
        vehicle = tracked;
        splineComputer = spline;
        if (levelLabel != null) levelLabel.Text = LevelText(level);
        offset = startOffset;
    }

    public static string LevelText(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    protected override void OnLateFrame()
    {
        if (splineComputer == null || vehicle == null) return;
        if (!Exists(splineComputer) || !SceneObject.Exists(vehicle.SceneObject))
        {
            splineComputer = null;
            return;
        }
        if (!ExtraDataManager.Instance.IsFinishTutorial()) return;
        Track(Time.DeltaTime);
    }

    /// <summary>One frame of the bar: the projected progress, the wrong-way timer and the fill.</summary>
    public void Track(float deltaTime)
    {
        if (splineComputer == null || vehicle == null) return;
        var sample = new SplineSample();
        splineComputer.Project(vehicle.Position, ref sample, 0, 1);
        var f = (float)sample.Percent;
        var endIndex = Math.Max(0, splineComputer.PointCount - 2);
        var e = (float)splineComputer.GetPointPercent(endIndex);
        var p = e > 0f ? f / e : 0f;
        Advance(p, deltaTime);
    }

    /// <summary>The bar's step for progress <paramref name="p"/> this frame.</summary>
    public void Advance(float p, float deltaTime)
    {
        if (previousPercent > p)
        {
            timer += deltaTime;
            if (timer > delayTime) SetWarning(true);
        }
        else if (previousPercent < p)
        {
            timer = 0f;
            SetWarning(false);
        }
        if (progressSlider != null) progressSlider.FillAmount = p - offset;
        previousPercent = p;
    }

    public bool IsWarning => warningNotice != null && warningNotice.ActiveSelf;

    private void SetWarning(bool on)
    {
        if (fillImage != null) fillImage.Color = on ? WarningFill : NormalFill;
        if (warningNotice != null && warningNotice.ActiveSelf != on) warningNotice.SetActive(on);
        if (warningText != null && warningText.ActiveSelf != on) warningText.SetActive(on);
    }

    // ---- the level menu ----

    /// <summary>The map button: opens the level menu, or closes it when it is open.</summary>
    public void LevelMenuButton()
    {
        if (blurPanel != null)
        {
            if (!blurPanel.ActiveSelf) BlurTheFrame();
            blurPanel.SetActive(true);
        }
        Click();
        if (IsLevelMenuOpen)
        {
            HideLevelMenuButton();
            return;
        }
        if (levelMenu == null) return;
        MakeThemeButtons();
        if (mapButton != null) mapButton.Sprite = selectedMapButton;
        if (returnButtonLabel != null) returnButtonLabel.Text = "Back to checkpoint " + ExtraDataManager.Instance.GetCheckpoint().ToString(CultureInfo.InvariantCulture);
        levelMenu.SceneObject.SetActive(true);
        levelMenu.Transform.LocalScale = Vector3.Zero;
        levelMenu.Alpha = 0f;
        levelMenu.FadeTo(1f, 0.3f).SetLink(levelMenu);
        levelMenu.Transform.ScaleTo(Vector3.One, 0.3f).SetEase(Ease.OutBack).SetLink(levelMenu);
        levelMenu.Interactable = true;
        levelMenu.BlocksRaycasts = true;
    }

    public void HideLevelMenuButton()
    {
        if (blurPanel != null) blurPanel.SetActive(false);
        if (mapButton != null) mapButton.Sprite = nonSelectMapButton;
        if (levelMenu == null || !levelMenu.SceneObject.ActiveSelf) return;
        levelMenu.FadeTo(0f, 0.2f).SetLink(levelMenu);
        levelMenu.Transform.ScaleTo(Vector3.Zero, 0.2f).SetEase(Ease.InBack).SetLink(levelMenu).OnComplete(_afterHide ??= DeactivateMenu);
        levelMenu.Interactable = false;
        levelMenu.BlocksRaycasts = false;
    }

    /// <summary>Behind the menu: a shrunk, blurred copy of the frame as it was when the menu opened.</summary>
    public Color blurTint = new(0.62f, 0.66f, 0.75f, 1f);

    /// <summary>The backdrop before a frame is at hand (and without a window).</summary>
    public Color blurFallback = new(0.02f, 0.04f, 0.1f, 0.6f);

    private UiSprite? _blurSprite;
    private Action<int, int, byte[]>? _onFrame;

    private void BlurTheFrame()
    {
        var image = blurPanel?.GetComponent<UiImage>();
        if (image == null) return;
        // The panel stays clear while the frame is read, so the copy shows the drive and not the panel.
        image.Sprite = null;
        image.Color = Color.Clear;
        Engine.Rendering.FrameCapture.RequestPixels(_onFrame ??= OnFrameCaptured);
        Invoke(nameof(ShowFallbackBlur), 0.1f);
    }

    private void ShowFallbackBlur()
    {
        var image = blurPanel?.GetComponent<UiImage>();
        if (image != null && image.Sprite == null) image.Color = blurFallback;
    }

    private void OnFrameCaptured(int width, int height, byte[] rgba)
    {
        var image = blurPanel?.GetComponent<UiImage>();
        if (image == null || !Exists(image)) return;
        var (pixels, w, h) = FrameBlur.Shrink(rgba, width, height, 8);
        if (_blurSprite == null || _blurSprite.Width != w || _blurSprite.Height != h) _blurSprite = new UiSprite("Level Menu Backdrop", w, h, pixels);
        else _blurSprite.SetPixels(pixels);
        image.Sprite = _blurSprite;
        image.PreserveAspect = false;
        image.Color = blurTint;
    }

    private void DeactivateMenu()
    {
        if (levelMenu != null && !levelMenu.Interactable) levelMenu.SceneObject.SetActive(false);
    }

    /// <summary>The return-to-checkpoint button: opens its confirmation.</summary>
    public void OpenConfirmPanel()
    {
        Click();
        if (UI.UIManager.Instance is { } manager && SceneObject.Exists(manager.confirmToSpawnPanel)) manager.OpenConfirmSpawnPanel();
        else confirmPanel?.SetActive(true);
    }

    /// <summary>Back to the saved checkpoint, on foot or with the vehicle, with a fresh weather draw.</summary>
    public void SpawnToCurrentCheckPoint()
    {
        var c = ExtraDataManager.Instance.GetCheckpoint();
        StageManager.Instance?.Evaluate(c);
        World.Weather.WeatherManager.Find()?.ChangeWeatherRandom();
        if (ProgressBar.Controller is { } game)
        {
            if (game.isDriving) game.RespawnCurrentVehicleToCheckpoint(c);
            else game.SpawnPlayerToCheckPoint(c);
        }
        HudLinks.Services.ShowInterstitial(SpawnToCheckpointPlacement);
        HideLevelMenuButton();
    }

    /// <summary>One button per reached checkpoint, from the template (the menu itself uses one per theme start).</summary>
    public void InitLevel()
    {
        if (levelButtonTemplate == null || lvlMenuParent == null) return;
        for (var i = 0; i <= ExtraDataManager.Instance.GetCheckpoint(); i++)
            Objects.Instantiate(levelButtonTemplate, lvlMenuParent).SetLevelIndex(i);
    }

    /// <summary>
    /// Fills the menu with one button per theme start of the road (the first time it opens): the theme's
    /// name, its picture, and the checkpoint where it begins.
    /// </summary>
    private void MakeThemeButtons()
    {
        if (_themeButtonsMade || levelButtonTemplate == null || lvlMenuParent == null) return;
        var stage = StageManager.Instance;
        if (stage == null) return;
        _themeButtonsMade = true;
        var starts = ThemeStarts(stage.tracks);
        for (var i = 0; i < starts.Count; i++)
        {
            var button = i == 0 ? levelButtonTemplate : Objects.Instantiate(levelButtonTemplate, lvlMenuParent);
            button.SceneObject.Name = "Theme " + i.ToString(CultureInfo.InvariantCulture);
            button.SetTheme(stage.tracks[i], starts[i]);
            button.Transform.LocalPosition = ThemeButtonPosition(i, starts.Count);
            if (button.SceneObject.ActiveInHierarchy) button.SetUp();
        }
    }

    /// <summary>Where theme button <paramref name="i"/> of <paramref name="count"/> sits: rows of three, centred.</summary>
    public static Vector3 ThemeButtonPosition(int i, int count)
    {
        const int perRow = 3;
        const float w = 380f, h = 330f;
        var row = i / perRow;
        var inRow = Math.Min(perRow, count - row * perRow);
        var col = i % perRow;
        return new Vector3((col - (inRow - 1) / 2f) * w, -row * h, 0f);
    }

    /// <summary>The checkpoint index where each theme of <paramref name="tracks"/> starts, in road order.</summary>
    public static List<int> ThemeStarts(IReadOnlyList<TrackData> tracks)
    {
        var starts = new List<int>(tracks.Count);
        var index = 0;
        foreach (var theme in tracks)
        {
            starts.Add(index);
            foreach (var part in theme.parts)
            {
                if (part != null) index++;
            }
        }
        return starts;
    }

    /// <summary>The drive's game controller, or null outside a driving scene; never makes one.</summary>
    internal static GameManager? Controller =>
        GameManager.HaveInstance || Objects.FindFirst<GameManager>() != null ? GameManager.Instance : null;

    private static void Click() => SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
}
