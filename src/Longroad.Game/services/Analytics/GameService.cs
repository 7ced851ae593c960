/*
 * Brings up analytics and remote settings once the start-up object starts. Start asks the
 * analytics service to check its dependencies, and the answer is stored in analyticsReady.
 * WaitForAnalytics polls that state each frame and, on Done, runs InitializeAnalytics from the
 * routine and not from the service's callback. The Analytics class reads AnalyticsInitialized to
 * decide whether to forward its calls.
 */
using System.Collections;
using Longroad.Engine;
using Longroad.Game.Core;
using Longroad.Game.Platform;

namespace Longroad.Game.Services;

public enum VerifyAnalytics
{
    Verifying = 0,
    Done = 1,
    Error = 2,
}

/// <summary>
/// Starts analytics and remote settings when the start-up scene starts. Nothing here may stop the game:
/// a missing or failing service leaves analytics off and the remote settings at their defaults.
/// </summary>
[Singleton(TemplatePath, true)]
public sealed class GameService : Singleton<GameService>
{
    public const string TemplatePath = "GameService";
    public const string AppVersion = "20000";
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    // Written by the dependency check's answer, which may arrive on another thread; polled each frame.
    private volatile int _ready;

    public VerifyAnalytics analyticsReady
    {
        get => (VerifyAnalytics)_ready;
        set => _ready = (int)value;
    }

    public bool AnalyticsInitialized;
    /// <summary>
    /// Means that the wait for remote settings is over, not that values arrived: the failure paths
    /// here set it too, as does a cancelled or faulted fetch in TorvelRemoteConfig.
    /// </summary>
    public bool IsLoadRemoteConfigSucces;
    public Action? ActionInitAnalyticsDone;

    protected override void OnAwake()
    {
        // Leaves before claiming Instance, so an object already marked isDestroy does not replace
        // the current one.
        if (isDestroy) return;
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void Start()
    {
        try
        {
            // A missing service is thrown so that it shares the catch below with a failing check;
            // both end in Error.
            var analytics = PlatformServices.Analytics ?? throw new InvalidOperationException("no analytics service is bound");
            analytics.CheckAndFixDependencies(status =>
            {
                if (status == DependencyStatus.Available)
                {
                    analyticsReady = VerifyAnalytics.Done;
                }
                else
                {
                    analyticsReady = VerifyAnalytics.Error;
                    Log.Error("Could not resolve all analytics dependencies: " + status);
                }
            });
        }
        catch (Exception ex)
        {
            analyticsReady = VerifyAnalytics.Error;
            Log.Error("Analytics dependency check failed: " + ex.Message);
        }
        // Started after a failure as well, because the routine is what releases
        // IsLoadRemoteConfigSucces in the Error case.
        StartRoutine(WaitForAnalytics());
    }

    private IEnumerator WaitForAnalytics()
    {
        while (analyticsReady == VerifyAnalytics.Verifying) yield return null;
        if (analyticsReady == VerifyAnalytics.Done) InitializeAnalytics();
        else IsLoadRemoteConfigSucces = true;
    }

    private void InitializeAnalytics()
    {
        // Must be set before the SetUserProperty calls below, since Analytics drops everything
        // while it is false. The catch takes it back if a later step throws.
        AnalyticsInitialized = true;
        try
        {
            TorvelRemoteConfig.RemoteConfigInit();
            TorvelRemoteConfig.FetchData();
            var analytics = PlatformServices.Analytics!;
            analytics.SetCollectionEnabled(true);
            // The local day of the year without padding, so 1 February is sent as "32".
            Analytics.SetUserProperty("last_login", DateTime.Now.DayOfYear.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Analytics.SetUserProperty("app_version", AppVersion);
            analytics.SetSessionTimeout(SessionTimeout);
            Log.Info("Analytics initialised.");
        }
        catch (Exception ex)
        {
            Log.Error("Analytics initialisation failed: " + ex.Message);
            AnalyticsInitialized = false;
            IsLoadRemoteConfigSucces = true;
        }
    }
}
