using Longroad.Game.Core;

namespace Longroad.Game.Services;

/// <summary>The tracking-permission prompt; this platform has none.</summary>
[Singleton("", false)]
public sealed class AppTrackingTransparency : Singleton<AppTrackingTransparency>
{
    public static bool IsShow() => false;
}
