namespace Longroad.Game.Platform;

public enum AppState
{
    Background,
    Foreground,
}

/// <summary>One loaded app-open ad of the second ads service.</summary>
public interface IAppOpenAd
{
    string ResponseInfo { get; }

    event Action? Shown;
    event Action? Closed;
    event Action<string>? FailedToShow;
    event Action? ImpressionRecorded;

    /// <summary>Paid: currency code and value in micros of that currency.</summary>
    event Action<string, long>? Paid;

    void Show();

    void Destroy();
}

/// <summary>The second ads service, used only for the app-open ad of one start-up path.</summary>
public interface IAppOpenAdService
{
    /// <summary>When set, notifications are raised on the main thread.</summary>
    bool RaiseOnMainThread { get; set; }

    event Action<AppState>? AppStateChanged;

    void Initialize(Action onInitialized);

    /// <summary>Requests an app-open ad with a fresh request; exactly one of ad or error is reported.</summary>
    void Load(string adUnitId, Action<IAppOpenAd?, string?> onLoaded);
}
