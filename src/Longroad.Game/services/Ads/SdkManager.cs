/*
 * Holds one slot for each of the three ad service kinds behind a lazily created shared instance.
 * Services enter through RegisterService and leave through UnregisterService, both keyed by
 * ServiceType and both ignoring null, while readers take them from the slot properties. ResetState
 * drops the instance, and its slots with it, and restores the two static settings.
 */
using Longroad.Engine.Hosting;

namespace Longroad.Game.Services;

public enum ServiceType
{
    SDK_MANAGER = 0,
    ADVERTISEMENT = 1,
    BUBBLE_ADVERTISEMENT = 2,
    MORE_GAME = 3,
    AUTHENTICATION = 4,
    LEADERBOARD = 5,
    PAYMENT = 6,
    REMOTE_DATA = 7,
    PLAYER_DATA = 8,
    TRACKING = 9,
    LOCATION = 10,
}

/// <summary>A small registry of the ad services; only the three ad kinds have slots.</summary>
public sealed class SdkManager
{
    private static SdkManager? _instance;

    public static string clientKey { get; set; } = "";
    public static bool isSandbox { get; set; } = true;

    [ResetOnStart]
    private static void ResetState()
    {
        _instance = null;
        clientKey = "";
        isSandbox = true;
    }

    public static SdkManager Instance => _instance ??= new SdkManager();

    public IAdsManager? AdsManager { get; private set; }
    public IBubbleAdManager? BubbleAdManager { get; private set; }
    public IMoreGamesManager? MoreGamesManager { get; private set; }

    /// <summary>
    /// The first registration wins. A filled slot, a service without the matching interface, or a
    /// type that has no slot, such as PAYMENT, matches no case and is dropped silently, so
    /// replacing a service means unregistering the current one first.
    /// </summary>
    public void RegisterService(ServiceType serviceType, object? service)
    {
        if (service == null) return;
        switch (serviceType)
        {
            case ServiceType.ADVERTISEMENT when AdsManager == null && service is IAdsManager ads:
                AdsManager = ads;
                break;
            case ServiceType.BUBBLE_ADVERTISEMENT when BubbleAdManager == null && service is IBubbleAdManager bubble:
                BubbleAdManager = bubble;
                break;
            case ServiceType.MORE_GAME when MoreGamesManager == null && service is IMoreGamesManager more:
                MoreGamesManager = more;
                break;
        }
    }

    /// <summary>
    /// Clears a slot when it holds this very object, so a service that was turned away at
    /// registration cannot evict the one that got in.
    /// </summary>
    public void UnregisterService(ServiceType serviceType, object? service)
    {
        if (service == null) return;
        switch (serviceType)
        {
            case ServiceType.ADVERTISEMENT when ReferenceEquals(AdsManager, service):
                AdsManager = null;
                break;
            case ServiceType.BUBBLE_ADVERTISEMENT when ReferenceEquals(BubbleAdManager, service):
                BubbleAdManager = null;
                break;
            case ServiceType.MORE_GAME when ReferenceEquals(MoreGamesManager, service):
                MoreGamesManager = null;
                break;
        }
    }
}
