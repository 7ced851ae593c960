namespace Longroad.Game.Platform;

/// <summary>One ad-revenue record for the attribution service.</summary>
public sealed record AdRevenueRecord(
    string Network,
    string MediationNetwork,
    double Revenue,
    string Currency,
    IReadOnlyDictionary<string, string> Extra);

/// <summary>The attribution service: events with text values and ad-revenue records.</summary>
public interface IAttributionService
{
    /// <summary>An identifier of this installation that the ads service may use as its user id.</summary>
    string DeviceId { get; }

    /// <summary>The attribution service's name for the ads mediation service in use.</summary>
    string MediationNetworkConstant { get; }

    void SendEvent(string name, IReadOnlyDictionary<string, string> values);

    void LogAdRevenue(AdRevenueRecord record);
}
