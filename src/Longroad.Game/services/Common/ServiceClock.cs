using Longroad.Engine.Hosting;
using Longroad.Engine.Timing;

namespace Longroad.Game.Services;

/// <summary>
/// The local date-time the services measure intervals with. It is the wall clock at start-up advanced by
/// the frame loop's real-time clock, so a headless run measures the same intervals frame for frame.
/// </summary>
public static class ServiceClock
{
    private static DateTime? _anchor;

    [ResetOnStart]
    private static void ResetState() => _anchor = null;

    public static DateTime Now
    {
        get
        {
            _anchor ??= DateTime.Now.AddSeconds(-Time.RealtimeSinceStartup);
            return _anchor.Value.AddSeconds(Time.RealtimeSinceStartup);
        }
    }
}
