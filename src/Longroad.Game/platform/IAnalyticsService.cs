namespace Longroad.Game.Platform;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>A typed analytics parameter value: text, whole number or floating point.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, long? Integer, double? Number)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, value, null, null);

    public static AnalyticsParameter Of(string name, long value) => new(name, null, value, null);

    public static AnalyticsParameter Of(string name, double value) => new(name, null, null, value);
}

/// <summary>The analytics service: named events with typed parameters and user properties.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and repairs) what the service needs; the answer may come on another thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onChecked);

    void SetCollectionEnabled(bool enabled);

    void SetSessionTimeout(TimeSpan timeout);

    void SetUserProperty(string name, string value);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
