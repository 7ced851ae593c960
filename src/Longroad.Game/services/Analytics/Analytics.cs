/*
 * Forwards events and user properties to the bound analytics service; each call goes through
 * Ready, whose null result turns it into a no-op.
 */
using System.Globalization;
using Longroad.Game.Platform;

namespace Longroad.Game.Services;

/// <summary>The game's analytics calls; everything is dropped while analytics is not initialised.</summary>
public static class Analytics
{
    private static readonly AnalyticsParameter[] NoParameters = [];

    /// <summary>
    /// Instantiated is tested first, so Instance is not read until that holds.
    /// </summary>
    private static IAnalyticsService? Ready =>
        GameService.Instantiated && GameService.Instance is { AnalyticsInitialized: true } ? PlatformServices.Analytics : null;

    public static void LogEventByName(string name) => Ready?.LogEvent(name, NoParameters);

    public static void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Ready?.LogEvent(name, parameters);

    public static void SetUserProperty(string key, string value) => Ready?.SetUserProperty(key, value);

    /// <summary>
    /// Pads the level to at least three digits: 7 gives "level_lose_007", 1234 gives
    /// "level_lose_1234".
    /// </summary>
    public static void LogEndGameLose(int lvl) =>
        Ready?.LogEvent(string.Format(CultureInfo.InvariantCulture, "level_lose_{0:000}", lvl), NoParameters);

    public static void LogEventWatchVideo(string name) =>
        Ready?.LogEvent("event_watch_video", [AnalyticsParameter.Of("watch_video", name)]);
}
