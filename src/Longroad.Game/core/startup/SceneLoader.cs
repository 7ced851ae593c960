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
/// Start-up through the consent service's form: once consent is settled the ads start and the next
/// scene loads behind the progress bar; from the second start on an app-open ad is asked for on the way.
/// </summary>
public sealed class SceneLoader : Component
{
    public const string ShowAoaKey = "showAOA";
    public const float StartDelaySeconds = 0.5f;
    public const float BarTarget = 0.9f;
    public const float FinishSeconds = 1f;

    /// <summary>The scene the next start-up loads (set by <see cref="LoadNewScene"/>).</summary>
    public static int nextScene { get; private set; } = 1;

    /// <summary>The progress bar's value (0–1); the view draws it.</summary>
    public float progressBar;

    public UMPSdkManager? popupGDPR;
    public float timeLoading = 5f;

    public SceneLoadOperation? Operation { get; private set; }

    /// <summary>Game time at which the bar started, reached its target and reached 1; when the scene was let go.</summary>
    public float InitTime { get; private set; } = -1f;
    public float BarStartTime { get; private set; } = -1f;
    public float BarTargetTime { get; private set; } = -1f;
    public float BarEndTime { get; private set; } = -1f;
    public float ActivationTime { get; private set; } = -1f;

    [ResetOnStart]
    private static void ResetState() => nextScene = 1;

    protected override void Start()
    {
        if (PlatformServices.AppOpenAds is { } appOpen) appOpen.RaiseOnMainThread = true;
        if (popupGDPR == null)
        {
            Init();
            return;
        }
        popupGDPR.InitDone = Init;
        popupGDPR.CheckGDPR();
    }

    public void Init()
    {
        Log.Info("Init Splash");
        InitTime = Time.GameTime;
        QuindleAdManager.Init();
        StartRoutine(Loading());
    }

    private IEnumerator Loading()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        Operation = Engine.Scene.Scenes.LoadAsync(nextScene);
        if (Operation != null) Operation.AllowActivation = false;
        else Log.Error($"Scene {nextScene} could not be loaded; the start-up scene stays.");
        BarStartTime = Time.GameTime;
        StartRoutine(BarAnimation.Run(() => progressBar, v => progressBar = v, BarTarget, timeLoading, LoadingEase.OutQuad,
            () => BarTargetTime = Time.GameTime));
        yield return Wait.Seconds(timeLoading);
        ShowAOA();
        while (Operation != null && Operation.Progress < BarTarget) yield return null;
        StartRoutine(BarAnimation.Run(() => progressBar, v => progressBar = v, 1f, FinishSeconds, LoadingEase.InQuad,
            () => BarEndTime = Time.GameTime));
        yield return Wait.Seconds(FinishSeconds);
        ActivationTime = Time.GameTime;
        if (Operation != null) Operation.AllowActivation = true;
    }

    public void ShowAOA()
    {
        if (Preferences.GetInt(ShowAoaKey, 0) == 1) AdManager.Instance?.ShowAOA();
        Preferences.SetInt(ShowAoaKey, 1);
    }

    public static void LoadNewScene(int sceneIndex)
    {
        nextScene = sceneIndex;
        Engine.Scene.Scenes.Load(0);
    }
}
