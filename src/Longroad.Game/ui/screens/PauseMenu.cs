using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.UI;

/// <summary>
/// The desktop pause menu, wherever the game is: Escape with no panel open (the top panel closes first), the
/// pad's Start button, or the window losing the focus opens it. Time and sound stand still while it is up;
/// Resume puts them back as they were. Options opens the driving HUD's options panel (where there is one),
/// Controls the controls screen, and Quit to desktop quits through the app's quit moment so nothing is lost.
/// Inside a mini-game, "Back to the drive" leaves it the way that game's own Home does.
/// Lives across scene loads, below the ad overlay.
/// </summary>
public sealed class PauseMenu : Component
{
    public const int SortOrder = 900;

    private static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.7f);
    private static readonly Color CardColor = new(0.09f, 0.13f, 0.26f, 0.97f);

    // Last in the frame: whatever else set the time scale this frame, the menu's stillness wins.
    private const int HoldOrder = 10_000;

    private readonly Action _onBackWithoutPanel;
    private readonly Action<bool> _onPauseChanged;
    private readonly Action<float> _holdStill;
    private float _timeScaleBefore = 1f;
    private bool _audioPausedBefore;

    public UiPanel? panel;
    public UiButton? resumeButton;
    public UiButton? optionsButton;
    public UiButton? controlsButton;
    public UiButton? quitButton;
    /// <summary>Leaves the mini-game being played; shown only while one offers its way out.</summary>
    public UiButton? leaveButton;
    public ControlsScreen? controls;

    private UiRect? _card;
    private Component? _leaveOwner;
    private Action? _leave;

    public PauseMenu()
    {
        _onBackWithoutPanel = Open;
        _onPauseChanged = OnPauseChanged;
        _holdStill = _ => HoldStill();
    }

    /// <summary>The menu of this process, or null before the first scene.</summary>
    public static PauseMenu? Current { get; private set; }

    public bool IsOpen => panel != null && panel.SceneObject.ActiveSelf;

    /// <summary>Makes the menu once per process; later calls return it.</summary>
    public static PauseMenu EnsureCreated()
    {
        if (Exists(Current)) return Current!;
        var canvas = UiBuilder.Canvas(nameof(PauseMenu), SortOrder);
        canvas.SceneObject.KeepAcrossLoads();
        var menu = canvas.SceneObject.AddComponent<PauseMenu>();
        menu.Build(canvas);
        Current = menu;
        return menu;
    }

    [ResetOnStart]
    private static void ResetCurrent() => Current = null;

    private void Build(Canvas canvas)
    {
        var root = UiBuilder.Panel(canvas, Dim, 0, "Pause Panel").Fill();
        panel = root.SceneObject.AddComponent<UiPanel>();
        panel.OnBack.AddListener(Resume);
        var card = UiBuilder.Panel(root, CardColor, 40, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(760f, 880f));
        _card = card.Rect;
        var title = UiBuilder.Text(card, "Paused", 84f, Color.White).At(UiAnchor.Top, new Vector2(0f, -90f), new Vector2(700f, 110f));
        title.FontStyle = UiFontStyle.Bold;
        var y = -300f;
        resumeButton = MenuButton(card, "Resume", UiStyle.Success, Resume, ref y);
        leaveButton = MenuButton(card, "Back to the drive", UiStyle.Warning, Leave, ref y);
        optionsButton = MenuButton(card, "Options", UiStyle.Primary, OpenOptions, ref y);
        controlsButton = MenuButton(card, "Controls", UiStyle.Primary, OpenControls, ref y);
        quitButton = MenuButton(card, "Quit to desktop", UiStyle.Danger, QuitToDesktop, ref y);
        panel.FirstSelected = resumeButton;
        root.SceneObject.SetActive(false);

        controls = ControlsScreen.Build(canvas);
    }

    // The buttons shown stand one under the other, and the card fits them.
    private void StackButtons()
    {
        var y = FirstButtonY;
        foreach (var b in new[] { resumeButton, leaveButton, optionsButton, controlsButton, quitButton })
        {
            if (b == null || !b.SceneObject.ActiveSelf) continue;
            b.Rect.AnchoredPosition = new Vector2(0f, y);
            y -= ButtonStep;
        }
        if (_card != null) _card.SizeDelta = new Vector2(_card.SizeDelta.X, -y + CardBottom - ButtonStep);
    }

    private const float FirstButtonY = -300f;
    private const float ButtonStep = 150f;
    private const float CardBottom = 130f;

    private static UiButton MenuButton(Component card, string text, Color color, Action onClick, ref float y)
    {
        var b = UiBuilder.Button(card, text, onClick, new Vector2(560f, 120f), color, null, text + " Button")
            .At(UiAnchor.Top, new Vector2(0f, y), new Vector2(560f, 120f), UiAnchor.Center);
        y -= 150f;
        return b;
    }

    protected override void OnEnabled()
    {
        UiNavigation.BackWithoutPanel -= _onBackWithoutPanel;
        UiNavigation.BackWithoutPanel += _onBackWithoutPanel;
        App.PauseChanged -= _onPauseChanged;
        App.PauseChanged += _onPauseChanged;
        FrameHooks.Remove(FramePhase.AfterLateFrame, _holdStill);
        FrameHooks.Add(FramePhase.AfterLateFrame, HoldOrder, _holdStill);
    }

    protected override void OnDisabled()
    {
        UiNavigation.BackWithoutPanel -= _onBackWithoutPanel;
        App.PauseChanged -= _onPauseChanged;
        FrameHooks.Remove(FramePhase.AfterLateFrame, _holdStill);
    }

    // Something behind the menu let time run again (an ad card closing, the options' resume countdown ending):
    // the world stays still, and Resume brings back what they asked for.
    private void HoldStill()
    {
        if (!IsOpen) return;
        if (Time.TimeScale != 0f)
        {
            _timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        if (!AudioListener.Pause)
        {
            _audioPausedBefore = false;
            AudioListener.Pause = true;
        }
    }

    protected override void OnFrame()
    {
        // Start opens the menu; with it up, Start resumes (Back, the east button, closes the top panel).
        if (!InputSystem.Gamepad.WasPressedThisFrame(GamepadButton.Start)) return;
        if (!IsOpen) Open();
        else if (UiNavigation.TopPanel == panel) Resume();
    }

    // The window went behind another or was minimised: stop the world and wait for the player.
    private void OnPauseChanged(bool paused)
    {
        if (paused) Open();
    }

    public void Open()
    {
        if (IsOpen || panel == null) return;
        _timeScaleBefore = Time.TimeScale;
        _audioPausedBefore = AudioListener.Pause;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        if (optionsButton != null) optionsButton.SceneObject.SetActive(HudOptionsAvailable());
        if (leaveButton != null) leaveButton.SceneObject.SetActive(CanLeave);
        StackButtons();
        panel.SceneObject.SetActive(true);
        Log.Info("Pause menu opened");
    }

    /// <summary>Back to the game: time and sound as they were before the menu came up.</summary>
    public void Resume()
    {
        if (!IsOpen) return;
        if (controls != null && controls.IsOpen) controls.Close();
        panel!.SceneObject.SetActive(false);
        Time.TimeScale = _timeScaleBefore;
        AudioListener.Pause = _audioPausedBefore;
    }

    /// <summary>The driving HUD's options panel, which freezes and resumes the game itself.</summary>
    public void OpenOptions()
    {
        if (!HudOptionsAvailable()) return;
        Resume();
        var hud = UIDashboardDisplay.Instance;
        if (!hud.IsOptionPanelOpen) hud.OptionPanelInit();
    }

    public void OpenControls() => controls?.Open();

    /// <summary>
    /// A mini-game scene offers its way back to the drive while <paramref name="owner"/> lives (the offer
    /// goes with the scene).
    /// </summary>
    public void OfferLeave(Component owner, Action leave)
    {
        _leaveOwner = owner;
        _leave = leave;
    }

    public bool CanLeave => _leave != null && Exists(_leaveOwner);

    /// <summary>Time runs again first, so the game's own loading routine can run.</summary>
    public void Leave()
    {
        if (!CanLeave) return;
        var leave = _leave!;
        Log.Info("Pause menu: back to the drive");
        Resume();
        _leave = null;
        _leaveOwner = null;
        leave();
    }

    /// <summary>True while the menu of this process is up (the game behind it takes no input).</summary>
    public static bool IsPaused => Exists(Current) && Current!.IsOpen;

    /// <summary>Opens the menu of this process, if there is one (a screen that keeps Back for itself passes it on).</summary>
    public static void OpenCurrent() => Current?.Open();

    public void QuitToDesktop()
    {
        Log.Info("Quit to desktop chosen in the pause menu");
        App.RequestQuit();
    }

    private static bool HudOptionsAvailable() =>
        UIDashboardDisplay.HaveInstance && UIDashboardDisplay.Instance.optionPanel != null
        && UIDashboardDisplay.Instance.SceneObject.ActiveInHierarchy;
}
