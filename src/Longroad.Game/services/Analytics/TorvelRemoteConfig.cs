/*
 * Wraps the remote settings service for set-up, fetching and integer reads. RemoteConfigInit has
 * to come first: its SetDefaults callback turns on InitSuccess, and until then GetIntConfig
 * answers with the caller's default. FetchData then asks for fresh values, and FetchComplete
 * activates them after a successful fetch. FetchData without a service and FetchComplete in any
 * state both set the flag on GameService that ends the wait for settings.
 */
using System.Globalization;
using System.Text.Json;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Game.Platform;

namespace Longroad.Game.Services;

/// <summary>Remote settings: set up once, fetched at start, read as integers by key with a fallback.</summary>
public static class TorvelRemoteConfig
{
    public const string CacheKey = "CONFIG_CACHED";
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(3);

    public static bool isInit { get; private set; }
    public static bool InitSuccess { get; private set; }

    private static readonly Dictionary<string, string> Cache = new(StringComparer.Ordinal);

    /// <summary>The cached values read from the preferences at set-up (kept for later use).</summary>
    public static IReadOnlyDictionary<string, string> CachedValues => Cache;

    public static void RemoteConfigInit()
    {
        if (isInit) return;
        // Set before the service lookup, so a missing service is reported once and set-up is not
        // tried again until Reset clears the flag.
        isInit = true;
        var service = PlatformServices.RemoteConfig;
        if (service == null)
        {
            Log.Error("Remote settings: no service is bound; defaults stay in use.");
            return;
        }
        service.SetDefaults(new Dictionary<string, string>(), () =>
        {
            Log.Info("RemoteConfig configured and ready!");
            InitSuccess = true;
            LoadCache();
        });
    }

    /// <summary>
    /// Expects a JSON object with string values, such as {"a":"1"}. The text is parsed in full
    /// before anything is copied, so malformed text is logged and leaves Cache as it was; empty
    /// text and a JSON null add nothing.
    /// </summary>
    private static void LoadCache()
    {
        var text = Preferences.GetString(CacheKey, "");
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            if (values == null) return;
            foreach (var (k, v) in values) Cache[k] = v;
        }
        catch (JsonException ex)
        {
            Log.Error("Remote settings cache could not be read: " + ex.Message);
        }
    }

    public static void FetchData()
    {
        Log.Info("Fetching data...");
        var service = PlatformServices.RemoteConfig;
        if (service == null)
        {
            if (GameService.Instance is { } gs) gs.IsLoadRemoteConfigSucces = true;
            return;
        }
        service.Fetch(CacheExpiration, FetchComplete);
    }

    private static void FetchComplete(FetchTaskState state)
    {
        // Set before the outcome is examined, so a cancelled or faulted fetch also ends the wait.
        if (GameService.Instance is { } gs) gs.IsLoadRemoteConfigSucces = true;
        Log.Info(state switch
        {
            FetchTaskState.Canceled => "Fetch canceled.",
            FetchTaskState.Faulted => "Fetch encountered an error.",
            _ => "Fetch completed successfully!",
        });
        var service = PlatformServices.RemoteConfig;
        if (service == null) return;
        // The state above only picks a log line. LastFetchStatus decides whether the values are
        // activated, and the other cases just log.
        switch (service.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                service.Activate(_ => Log.Info(string.Format(CultureInfo.InvariantCulture,
                    "Remote data loaded and ready (last fetch time {0}).", service.FetchTime)));
                break;
            case LastFetchStatus.Failure:
                if (service.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + service.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                else if (service.LastFetchFailureReason == FetchFailureReason.Error)
                    Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>
    /// Falls back to defaultValue when set-up is unfinished, the service or key is missing, or the
    /// text is not a 32-bit integer. "45" and " 45 " give 45, while "4.5" and "3000000000" give the
    /// default. Zero and negative numbers pass through, so range checks belong to the caller.
    /// </summary>
    public static int GetIntConfig(string key, int defaultValue)
    {
        if (!InitSuccess) return defaultValue;
        var service = PlatformServices.RemoteConfig;
        if (service == null || !service.TryGetValue(key, out var text)) return defaultValue;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;
    }

    [ResetOnStart]
    private static void Reset()
    {
        isInit = false;
        InitSuccess = false;
        Cache.Clear();
    }
}
