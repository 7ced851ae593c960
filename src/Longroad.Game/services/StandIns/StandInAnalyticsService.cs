/*
 * Writes analytics and attribution records through the shared AnalyticsLog, under the channel
 * names "analytics" and "attribution". The analytics side is gated: CheckAndFixDependencies must
 * report Available after its delay, and SetCollectionEnabled(true) must have been called, in
 * either order, before properties and events are logged. Until then they are counted in Dropped
 * and not kept for later. The attribution side has no such gate and logs at once.
 */
using System.Text.Json;
using Longroad.Game.Platform;

namespace Longroad.Game.Services.StandIns;

/// <summary>
/// The local analytics service: events and user properties go to analytics.jsonl. Until its dependency
/// check has passed and collection is enabled it is not initialised and drops everything.
/// </summary>
public sealed class StandInAnalyticsService(AnalyticsStandInSettings settings, ServiceScheduler scheduler, AnalyticsLog log) : IAnalyticsService
{
    private bool _checked;
    private bool _collecting;

    public AnalyticsStandInSettings Settings { get; set; } = settings;

    public bool IsInitialized => _checked && _collecting;

    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    public int Dropped { get; private set; }

    public void CheckAndFixDependencies(Action<DependencyStatus> onChecked)
    {
        // The status is worked out at the call, not when the delay ends, so changing Settings in
        // between does not alter the answer. An unlisted text gives UnavailableOther.
        var status = Settings.Dependencies switch
        {
            "available" => DependencyStatus.Available,
            "disabled" => DependencyStatus.UnavailableDisabled,
            "missing" => DependencyStatus.UnavailableMissing,
            _ => DependencyStatus.UnavailableOther,
        };
        scheduler.After(Settings.CheckSeconds, () =>
        {
            // Set before onChecked runs, so a callback that enables collection can log straight
            // away. A later check with another result closes the gate again.
            _checked = status == DependencyStatus.Available;
            onChecked(status);
        });
    }

    public void SetCollectionEnabled(bool enabled) => _collecting = enabled;

    public void SetSessionTimeout(TimeSpan timeout) => SessionTimeout = timeout;

    public void SetUserProperty(string name, string value)
    {
        if (!IsInitialized)
        {
            // One counter serves both properties and events.
            Dropped++;
            return;
        }
        log.Append("analytics", "property", name, w => w.WriteString("value", value));
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (!IsInitialized)
        {
            Dropped++;
            return;
        }
        log.Append("analytics", "event", name, w => WriteParameters(w, parameters));
    }

    internal static void WriteParameters(Utf8JsonWriter w, IReadOnlyList<AnalyticsParameter> parameters)
    {
        w.WriteStartObject("params");
        foreach (var p in parameters)
        {
            // The first value that is set wins, in the order text, integer, number. The tests are
            // for null, so an empty text or a zero is still written as a value; a parameter with
            // none of the three becomes a JSON null and keeps its name.
            if (p.Text != null) w.WriteString(p.Name, p.Text);
            else if (p.Integer is { } i) w.WriteNumber(p.Name, i);
            else if (p.Number is { } d) w.WriteNumber(p.Name, d);
            else w.WriteNull(p.Name);
        }
        w.WriteEndObject();
    }
}

/// <summary>The local attribution service: its events and ad-revenue records go to analytics.jsonl.</summary>
public sealed class StandInAttributionService(AnalyticsLog log, string deviceId) : IAttributionService
{
    public string DeviceId { get; } = deviceId;

    public string MediationNetworkConstant => "mediation_stand_in";

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) =>
        log.Append("attribution", "event", name, w =>
        {
            w.WriteStartObject("params");
            foreach (var (k, v) in values) w.WriteString(k, v);
            w.WriteEndObject();
        });

    public void LogAdRevenue(AdRevenueRecord record) =>
        log.Append("attribution", "revenue", record.Network, w =>
        {
            w.WriteStartObject("params");
            w.WriteString("network", record.Network);
            w.WriteString("mediation_network", record.MediationNetwork);
            w.WriteNumber("revenue", record.Revenue);
            w.WriteString("currency", record.Currency);
            // The extra pairs become text fields beside the four fixed ones, not a nested object.
            foreach (var (k, v) in record.Extra) w.WriteString(k, v);
            w.WriteEndObject();
        });
}
