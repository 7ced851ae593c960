/*
 * Gives the game a full set of simulated outside services that run in-process. Install is the way
 * in: it disposes the previous instance, loads and overrides the settings, constructs the services
 * around one shared scheduler and card presenter, binds them and hooks Tick into the frame loop.
 * Tick then drives them with the frame's seconds, and Dispose undoes the hook and the binding. The
 * settings and the device id are files in the data directory, and a failure to write either does
 * not stop the installation.
 */
using System.Text.Json;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Game.Platform;

namespace Longroad.Game.Services.StandIns;

/// <summary>
/// Builds the local stand-ins for every outside service from services.json in the data directory (and
/// the --ads mode), binds them in <see cref="PlatformServices"/> and runs them once a frame.
/// </summary>
public sealed class StandInServices : IDisposable
{
    public const string SettingsFileName = "services.json";
    public const string DeviceIdFileName = "device_id";

    /// <summary>
    /// Only the error text in ApplyAdsMode reads this list; the switch there decides what is
    /// accepted, so a new mode has to be added in both places.
    /// </summary>
    public static readonly string[] AdModes = ["always", "never", "flaky", "offline"];

    /// <summary>
    /// Held in a field so that Install and Dispose hand FrameHooks the same delegate object.
    /// </summary>
    private readonly Action<float> _tick;

    /// <summary>
    /// Dispose leaves Current pointing at the disposed instance, so the reference is dropped here
    /// as well.
    /// </summary>
    [ResetOnStart]
    private static void ResetState()
    {
        Current?.Dispose();
        Current = null;
    }

    /// <summary>The stand-ins of this run, if they are installed.</summary>
    public static StandInServices? Current { get; private set; }

    /// <summary>
    /// Scheduler, Cards and AnalyticsFile come first because the services below take them as
    /// arguments. Nothing is bound or hooked here; Install does that once construction has
    /// succeeded.
    /// </summary>
    private StandInServices(StandInSettings settings, string dataDir, int seed)
    {
        Settings = settings;
        Scheduler = new ServiceScheduler();
        Cards = new AdCardPresenter();
        AnalyticsFile = new AnalyticsLog(Path.Combine(dataDir, AnalyticsLog.FileName));
        Ads = new StandInAdsService(settings.Ads, Scheduler, Cards, seed);
        AppOpenAds = new StandInAppOpenAdService(settings.Ads, Scheduler, Cards, seed + 1);
        Analytics = new StandInAnalyticsService(settings.Analytics, Scheduler, AnalyticsFile);
        // DeviceId reads the id file, and may create it, while the constructor runs.
        Attribution = new StandInAttributionService(AnalyticsFile, DeviceId(dataDir));
        RemoteConfig = new StandInRemoteConfig(settings.RemoteConfig, Scheduler, Path.Combine(dataDir, StandInRemoteConfig.FileName))
        {
            // A day at most between interstitials; a negative interval means nothing.
            WholeNumbers = new Dictionary<string, (int, int)> { [QuindleAdManager.CappingKey] = (0, 86400) },
        };
        Consent = new StandInConsentService(settings.Consent, Scheduler, Path.Combine(dataDir, StandInConsentService.FileName));
        Review = new StandInReviewService(settings.Review, Scheduler);
        _tick = Tick;
    }

    public StandInSettings Settings { get; }
    public ServiceScheduler Scheduler { get; }
    public AdCardPresenter Cards { get; }
    public AnalyticsLog AnalyticsFile { get; }
    public StandInAdsService Ads { get; }
    public StandInAppOpenAdService AppOpenAds { get; }
    public StandInAnalyticsService Analytics { get; }
    public StandInAttributionService Attribution { get; }
    public StandInRemoteConfig RemoteConfig { get; }
    public StandInConsentService Consent { get; }
    public StandInReviewService Review { get; }

    /// <summary>What the stand-ins draw; made on the first frame and kept across scene loads.</summary>
    public StandInOverlay? Overlay { get; private set; }

    /// <summary>Reads the settings, builds and binds the stand-ins. <paramref name="adsMode"/> is one of <see cref="AdModes"/> or null.</summary>
    public static StandInServices Install(string dataDir, string? adsMode, int seed)
    {
        // The old instance goes before a new one is built, so its tick hook is removed and its
        // analytics log disposed before another log is made, possibly at the same path.
        Current?.Dispose();
        var settings = LoadSettings(dataDir);
        // Changes only the loaded object, not services.json. An unknown mode throws here, before
        // anything new is bound or hooked.
        if (adsMode != null) ApplyAdsMode(settings.Ads, adsMode);
        StandInRemoteConfig.EnsureFile(Path.Combine(dataDir, StandInRemoteConfig.FileName),
            new Dictionary<string, int> { [QuindleAdManager.CappingKey] = QuindleAdManager.CappingDefaultSeconds });
        var s = new StandInServices(settings, dataDir, seed);
        s.Bind();
        FrameHooks.Add(FramePhase.AfterLateFrame, 50, s._tick);
        Current = s;
        Log.Info($"Outside services: local stand-ins (ads {adsMode ?? "as in " + SettingsFileName}; fill {settings.Ads.FillRate:0.##}, reachable {settings.Ads.Reachable}).");
        return s;
    }

    /// <summary>
    /// Replaces whatever was bound. One Ads object fills both the Ads and the Network slot, and
    /// Dispose looks at the Ads slot to tell whether this instance is still the bound one.
    /// </summary>
    public void Bind()
    {
        PlatformServices.Ads = Ads;
        PlatformServices.Network = Ads;
        PlatformServices.AppOpenAds = AppOpenAds;
        PlatformServices.Analytics = Analytics;
        PlatformServices.Attribution = Attribution;
        PlatformServices.RemoteConfig = RemoteConfig;
        PlatformServices.Consent = Consent;
        PlatformServices.Review = Review;
    }

    /// <summary>One frame of the stand-ins, by real frame time.</summary>
    public void Tick(float unscaledSeconds)
    {
        if (!Longroad.Engine.Scene.Component.Exists(Overlay)) Overlay = StandInOverlay.Create(this);
        RunDeveloperRequests(unscaledSeconds);
        Scheduler.Tick(unscaledSeconds);
        Cards.Tick(unscaledSeconds);
        Ads.Tick(unscaledSeconds);
        AppOpenAds.Tick();
    }

    /// <summary>
    /// Sum of the seconds passed to Tick. It starts at zero in each instance, so a new Install arms
    /// the developer requests again.
    /// </summary>
    private double _sinceInstall;

    private void RunDeveloperRequests(double seconds)
    {
        var before = _sinceInstall;
        _sinceInstall += seconds;
        var dev = Settings.Developer;
        if (Crossed(dev.InterstitialAfterSeconds)) QuindleAdManager.ShowInterstitial("inter_developer");
        if (Crossed(dev.RewardedAfterSeconds))
            QuindleAdManager.ShowAdsReward(() => Log.Info("Developer reward paid"), "rwd_developer", true);
        if (Crossed(dev.RatingPopupAfterSeconds)) PopupRateGame.Instance?.Show();

        // True only in the frame that steps over the mark. With at = 5, a frame going from 4.99 to
        // 5.01 fires; the next starts at 5.01 and does not. A long frame cannot skip a mark, and 0
        // never fires.
        bool Crossed(double at) => at > 0 && before < at && _sinceInstall >= at;
    }

    /// <summary>
    /// A mode overwrites just the fields it names; the rest keep their values from the file.
    /// "never", for example, leaves LoadFailureRate alone, and no mode touches NoFill.
    /// </summary>
    public static void ApplyAdsMode(AdsStandInSettings ads, string mode)
    {
        switch (mode)
        {
            case "always":
                ads.Reachable = true;
                ads.FillRate = 1;
                ads.LoadFailureRate = 0;
                ads.DisplayFailureRate = 0;
                ads.MinLoadSeconds = 0.2;
                ads.MaxLoadSeconds = 0.5;
                break;
            case "never":
                ads.Reachable = true;
                ads.FillRate = 0;
                break;
            case "flaky":
                ads.Reachable = true;
                ads.FillRate = 0.6;
                ads.LoadFailureRate = 0.25;
                ads.DisplayFailureRate = 0.15;
                ads.MinLoadSeconds = 0.5;
                ads.MaxLoadSeconds = 4;
                break;
            case "offline":
                ads.Reachable = false;
                break;
            default:
                throw new ArgumentException($"ads mode '{mode}' is not one of {string.Join(", ", AdModes)}", nameof(mode));
        }
    }

    /// <summary>
    /// services.json from the data directory; on the first run the shipped defaults are written there. A
    /// file that cannot be read is set aside and the defaults are used.
    /// </summary>
    public static StandInSettings LoadSettings(string dataDir)
    {
        var path = Path.Combine(dataDir, SettingsFileName);
        if (!DataFile.Exists(path))
        {
            var shipped = Path.Combine(AppContext.BaseDirectory, "content", "services", SettingsFileName);
            try
            {
                Directory.CreateDirectory(dataDir);
                // The shipped file is copied byte for byte, which keeps any comments in it;
                // without one, the defaults declared on the settings classes are serialized.
                if (File.Exists(shipped)) AtomicFile.WriteAllBytes(path, File.ReadAllBytes(shipped));
                else AtomicFile.WriteAllText(path, JsonSerializer.Serialize(new StandInSettings(), StandInSettings.JsonOptions));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write {path}; the shipped stand-in settings are used", ex);
                return new StandInSettings();
            }
        }
        // A file written just above is read back through the same parser, so its values are
        // validated too.
        return SettingsFile.Load(path, "Stand-in settings file", StandInSettings.Parse, "using the shipped settings")
            ?? new StandInSettings();
    }

    /// <summary>The install's anonymous device id; a file with anything else in it is kept aside and replaced.</summary>
    internal static string DeviceId(string dataDir)
    {
        var path = Path.Combine(dataDir, DeviceIdFileName);
        var id = SettingsFile.Load(path, "Device id file", ParseDeviceId, "made a new id");
        if (id != null) return id;
        var fresh = Guid.NewGuid().ToString("D");
        try
        {
            // The new id is returned even if this write fails, but the next run will then not find
            // it.
            AtomicFile.WriteAllText(path, fresh);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Device id could not be stored in {path} ({ex.Message}); this run uses a passing one.");
        }
        return fresh;
    }

    private static string ParseDeviceId(byte[] bytes)
    {
        // The second argument makes invalid UTF-8 throw instead of turning into replacement
        // characters. Trim lets the id end in a newline.
        var text = new System.Text.UTF8Encoding(false, true).GetString(bytes).Trim();
        // The text is returned as written, not reformatted; an empty file fails the parse and is
        // refused.
        return Guid.TryParse(text, out _) ? text : throw new InvalidDataException("it does not hold one id");
    }

    public void Dispose()
    {
        FrameHooks.Remove(FramePhase.AfterLateFrame, _tick);
        AnalyticsFile.Dispose();
        // Clears the bindings only while they are this instance's own, so disposing an old
        // instance after a newer one is bound leaves the newer one in place.
        if (ReferenceEquals(PlatformServices.Ads, Ads)) PlatformServices.Clear();
    }
}
