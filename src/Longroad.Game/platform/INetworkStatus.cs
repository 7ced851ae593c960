namespace Longroad.Game.Platform;

/// <summary>Whether the device can reach the network (the ads and services need it).</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}
