namespace Longroad.Game.Platform;

public enum FetchTaskState
{
    Completed,
    Faulted,
    Canceled,
}

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    None,
    Error,
    Throttled,
}

/// <summary>Remote settings: defaults, a fetch into a pending set, activation, and values by key.</summary>
public interface IRemoteConfigService
{
    void SetDefaults(IReadOnlyDictionary<string, string> defaults, Action onDone);

    void Fetch(TimeSpan cacheExpiration, Action<FetchTaskState> onDone);

    LastFetchStatus LastFetchStatus { get; }

    FetchFailureReason LastFetchFailureReason { get; }

    DateTime ThrottledEndTime { get; }

    DateTime FetchTime { get; }

    /// <summary>Makes the last fetched values the active ones; reports whether anything changed.</summary>
    void Activate(Action<bool> onDone);

    /// <summary>The active value of <paramref name="key"/> as text, if the service knows the key.</summary>
    bool TryGetValue(string key, out string value);
}
