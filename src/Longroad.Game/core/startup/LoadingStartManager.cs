using System.Collections;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Game.Platform;
using Longroad.Game.Services;

namespace Longroad.Game.Core;

/// <summary>
/// Start-up through the game's own consent popup: on the first run the popup is answered first; then the
/// app-open ad service starts, the driving world loads in the background behind the loading bar, and the
/// ads start. The manager stays for the run and shows an app-open ad on each return to the foreground.
/// </summary>
public sealed class LoadingStartManager : Component
{
    public const string ShowGdprKey = "showGDPR";
    public const int MasterLevelBuildIndex = 1;
    public const float BarTarget = 0.9f;
    public const float FillEndSeconds = 0.1f;
    public const float FadeSeconds = 0.2f;

    public static LoadingStartManager? Instance => SingletonSlot<LoadingStartManager>.Current;

    /// <summary>The loading screen; faded out and removed when loading ends.</summary>
    public SceneObject? group;

    /// <summary>The loading bar's fill (0–1) and the loading screen's opacity; the view draws them.</summary>
    public float imgLoadingFill;

    public float groupAlpha = 1f;

    public float timeLoading = 5f;
    public PopupGDPR? popupGDPR;
    public SceneLoadOperation? loadSceneAsync;
    public AppOpenAdManager? appOpenAdManager;

    private IAppOpenAdService? _appStateSource;
    private bool _initStarted;

    /// <summary>Game time at which loading started (-1 until then).</summary>
    public float InitTime { get; private set; } = -1f;

    /// <summary>Game time at which the bar reached its target, the fill 1 and the fade its end (tests and logs).</summary>
    public float BarTargetTime { get; private set; } = -1f;
    public float FillEndTime { get; private set; } = -1f;
    public float FadeEndTime { get; private set; } = -1f;

    protected override void OnCreated()
    {
        appOpenAdManager = AppOpenAdManager.Instance;
        SingletonSlot<LoadingStartManager>.Set(this);
    }

    protected override void Start()
    {
        SceneObject.KeepAcrossLoads();
        if (group != null) group.KeepAcrossLoads();
        if (Preferences.GetInt(ShowGdprKey, 0) == 1)
        {
            Init();
        }
        else
        {
            Preferences.SetInt(ShowGdprKey, 1);
            if (popupGDPR != null) popupGDPR.Show(true, true);
            else Init();
        }
        _appStateSource = PlatformServices.AppOpenAds;
        if (_appStateSource != null) _appStateSource.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (_appStateSource != null) _appStateSource.AppStateChanged -= OnAppStateChanged;
        _appStateSource = null;
        SingletonSlot<LoadingStartManager>.Release(this);
    }

    /// <summary>Starts the loading; runs once, after the consent popup when there is one.</summary>
    public void Init()
    {
        if (_initStarted) return;
        _initStarted = true;
        InitTime = Time.GameTime;
        LoadAppOpen();
        LoadMasterLevel();
        RunLoadingBar();
        AdManager.Instance?.Init();
    }

    public void LoadAppOpen()
    {
        var service = PlatformServices.AppOpenAds;
        if (service == null)
        {
            Log.Info("No app-open ads service; start-up goes on without app-open ads.");
            return;
        }
        service.Initialize(() => appOpenAdManager?.LoadAd());
    }

    public void LoadMasterLevel()
    {
        loadSceneAsync = Engine.Scene.Scenes.LoadAsync(MasterLevelBuildIndex);
        if (loadSceneAsync == null) Log.Error($"The driving world (scene {MasterLevelBuildIndex}) could not be loaded; the start-up scene stays.");
    }

    public void RunLoadingBar() =>
        StartRoutine(BarAnimation.Run(() => imgLoadingFill, v => imgLoadingFill = v, BarTarget, timeLoading, LoadingEase.OutQuint, () =>
        {
            BarTargetTime = Time.GameTime;
            StartRoutine(Fade());
        }));

    private IEnumerator Fade()
    {
        while (loadSceneAsync is { IsDone: false }) yield return null;
        StartRoutine(BarAnimation.Run(() => imgLoadingFill, v => imgLoadingFill = v, 1f, FillEndSeconds, LoadingEase.Linear,
            () => FillEndTime = Time.GameTime));
        yield return BarAnimation.Run(() => groupAlpha, v => groupAlpha = v, 0f, FadeSeconds, LoadingEase.Linear);
        FadeEndTime = Time.GameTime;
        if (group != null) Objects.Destroy(group);
        group = null;
    }

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State is " + state);
        if (state == AppState.Foreground) appOpenAdManager?.ShowAdIfAvailable();
    }
}
