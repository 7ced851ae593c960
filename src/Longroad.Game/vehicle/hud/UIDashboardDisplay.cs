using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// The driving HUD, present while the player is in the world, driving or on foot: coins, speedometer,
/// gear and lamps, the buttons of a run (get on and off, respawn, unstuck, call the vehicle back, change
/// car), the options panel and the lose panel with its revive offer and automatic respawn. Other
/// components reach it through <see cref="Instance"/> to show or hide single controls. Every widget is
/// scene data (see <see cref="DashboardBuilder"/>); a missing one is skipped.
/// </summary>
public sealed partial class UIDashboardDisplay : CustomUICanvas
{
    public enum DisplayType
    {
        Full = 0,
        Customization = 1,
        TopButtonsOnly = 2,
        Off = 3,
    }

    // The single instance behind Instance, kept in the shared singleton slot (emptied by an engine reset).
    private static UIDashboardDisplay? m_Instance => SingletonSlot<UIDashboardDisplay>.Current;
    private static readonly object m_Lock = new();

    public static readonly CultureInfo CoinCulture = CultureInfo.GetCultureInfo("en-US");

    private DashboardInputs? inputs;
    public DisplayType displayType = DisplayType.Full;
    public VehicleController? vehicle;
    public bool autoAssignVehicle = true;
    public VehicleController? selectedVehicle;

    public SceneObject? controllerButtons;
    public SceneObject? gauges;
    public SceneObject? customizationMenu;
    public SceneObject? losePanel;
    public UiCanvasGroup? optionPanel;
    public SceneObject? continuePanel;
    public SceneObject? progressBar;

    public UiText? RPMLabel;
    public UiText? KMHLabel;
    public UiText? GearLabel;
    public UiText? recordingLabel;
    public UiText? countDownLabal;
    public UiText? coinAmountText;
    public UiText? aliveLabel;

    public UiImage? ABS;
    public UiImage? ESP;
    public UiImage? Park;
    public UiImage? Headlights;
    public UiImage? leftIndicator;
    public UiImage? rightIndicator;
    public UiImage? heatIndicator;
    public UiImage? fuelIndicator;
    public UiImage? rpmIndicator;
    public UiImage? KMHNeedle;
    public UiImage? KMHMeters;
    public UiImage? soundOn;
    public UiImage? soundOff;
    public UiImage? musicOn;
    public UiImage? musicOff;

    public Color color_On = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color color_Off = new(1f, 1f, 1f, 1f);

    public UiDropdown? mobileControllersDropdown;
    public UiButton? getOnButton;
    public UiButton? getOffButton;
    public SceneObject? jumpButton;
    public SceneObject? callVehicleBackButton;
    public UiSlider? soundSettingSlider;
    public UiSlider? sensitivitySlider;
    public UiSlider? musicSettingSlider;

    public float displayedSpeed;
    public RoutineHandle countDownRoutine;
    public float resetTime = 15f;
    private readonly WaitSeconds oneSecond;

    public UiImage? optionButton;
    public UiSprite? optionOn;
    public UiSprite? optionOff;
    public SceneObject? characterButton;

    /// <summary>The mini-game chooser; shown by <see cref="OpenChooseMiniGamePanel"/>.</summary>
    public SceneObject? uIChooseMinigames;

    public SceneObject? repairTutorial;
    public TeaBreakPanel? teaBreakPanel;

    private Action? _refreshCoins;
    private Action? _showTeaBreak;
    private Action<SoundEffect, Engine.Audio.AudioClip>? _soundPlayed;
    private Action? _coinPopDone;
    private int _clickFrame = -1;

    public UIDashboardDisplay() => oneSecond = Wait.Seconds(1f);

    /// <summary>The dashboard of the loaded scenes; a bare one is made when there is none.</summary>
    public static UIDashboardDisplay Instance
    {
        get
        {
            // Known and alive: no lock. Only looking up or making the dashboard takes it.
            if (m_Instance is { } known) return known;
            lock (m_Lock)
            {
                if (m_Instance is { } raced) return raced;
                var found = Objects.FindFirst<UIDashboardDisplay>(includeInactive: true)
                            ?? new SceneObject(nameof(UIDashboardDisplay)).AddComponent<UIDashboardDisplay>();
                SingletonSlot<UIDashboardDisplay>.Set(found);
                return found;
            }
        }
    }

    /// <summary>True when a dashboard is known and alive; never searches or creates.</summary>
    public static bool HaveInstance => m_Instance != null;

    public DashboardInputs? Inputs => inputs ??= GetComponent<DashboardInputs>();

    protected override void OnCreated()
    {
        lock (m_Lock)
        {
            SingletonSlot<UIDashboardDisplay>.Claim(this);
        }
    }

    protected override void OnDestroyed()
    {
        lock (m_Lock)
        {
            SingletonSlot<UIDashboardDisplay>.Release(this);
        }
    }

    protected override void OnEnabled()
    {
        EventManager.OnChangingCoin += _refreshCoins ??= SetCoinTextDisplay;
        SoundManager.Played += _soundPlayed ??= OnSoundPlayed;
        Services.QuindleAdManager.ShowTeaBreakPanel = _showTeaBreak ??= ShowTeaBreak;
        SetCoinTextDisplay();
    }

    protected override void OnDisabled()
    {
        if (_refreshCoins != null) EventManager.OnChangingCoin -= _refreshCoins;
        if (_soundPlayed != null) SoundManager.Played -= _soundPlayed;
        if (Services.QuindleAdManager.ShowTeaBreakPanel == _showTeaBreak) Services.QuindleAdManager.ShowTeaBreakPanel = null;
    }

    protected override void Start()
    {
        base.Start();
        SetCoinTextDisplay();
    }

    // ---- operations other components call ----

    public void SetCoinTextDisplay()
    {
        if (UIManager.IsTutorialRunning || coinAmountText == null) return;
        coinAmountText.Text = FormatCoins(ExtraDataManager.Instance.GetCoin());
        var t = coinAmountText.Transform;
        t.ScaleTo(new Vector3(1.3f), 0.15f).SetEase(Ease.OutBack).SetLink(coinAmountText).OnComplete(_coinPopDone ??= EndCoinPop);
    }

    /// <summary>The coin balance as shown: thousands grouped by commas whatever the machine's culture.</summary>
    public static string FormatCoins(int coins) => string.Format(CoinCulture, "{0:N0}", coins);

    private void EndCoinPop()
    {
        if (coinAmountText != null) coinAmountText.Transform.LocalScale = Vector3.One;
    }

    public void DisplayGetOnButton(VehicleController vehicle)
    {
        SetActive(getOnButton, true);
        selectedVehicle = vehicle;
    }

    public void HideGetOnButton()
    {
        SetActive(getOnButton, false);
        selectedVehicle = null;
    }

    public void SetActiveCharacterButton(bool active)
    {
        if (UIManager.IsTutorialRunning) return;
        SetActive(getOffButton, !active);
        SetActive(KMHMeters, !active);
        SetActive(jumpButton, active);
        SetActive(callVehicleBackButton, active);
    }

    public void OpenChooseMiniGamePanel(int index)
    {
        var chooser = uIChooseMinigames?.GetComponent<MiniGames.UIChooseMinigames>();
        if (chooser == null) return;
        chooser.Show(true, true);
        chooser.Init(index);
    }

    public void SetAliveLabel(int num)
    {
        if (aliveLabel != null) aliveLabel.Text = "Alive : " + num.ToString(CultureInfo.InvariantCulture);
    }

    public void DisplayAliveLabel()
    {
        SetActive(aliveLabel, true);
        SetActive(progressBar, false);
    }

    public void DisplayProgressBar()
    {
        SetActive(aliveLabel, false);
        SetActive(progressBar, true);
    }

    public void SetDisplayRepairTutorial(bool isDisplay) => SetActive(repairTutorial, isDisplay);

    public void ShowTeaBreak()
    {
        if (teaBreakPanel == null) return;
        SetActive(teaBreakPanel, true);
        teaBreakPanel.Open();
    }

    public void SetDisplayType(DisplayType _displayType) => displayType = _displayType;

    public void DisplayKMHeter() => SetActive(KMHMeters, true);

    public void DisplayGetOffButton()
    {
        SetActive(getOffButton, true);
        SetActive(KMHMeters, true);
    }

    // ---- helpers ----

    /// <summary>
    /// The button click of a handler. The toolkit already clicks for every pressed button, so a handler
    /// run by a press adds no second click in the same frame.
    /// </summary>
    private void Click()
    {
        if (_clickFrame == Time.FrameCount) return;
        _clickFrame = Time.FrameCount;
        SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
    }

    private void OnSoundPlayed(SoundEffect effect, Engine.Audio.AudioClip clip)
    {
        if (effect == SoundEffect.ButtonClick) _clickFrame = Time.FrameCount;
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (SceneObject.Exists(obj) && obj.ActiveSelf != active) obj.SetActive(active);
    }

    private static void SetActive(Component? c, bool active)
    {
        if (Exists(c)) SetActive(c.SceneObject, active);
    }

    private static bool IsShown(SceneObject? obj) => SceneObject.Exists(obj) && obj.ActiveInHierarchy;
}
