namespace Longroad.Game.Platform;

/// <summary>
/// The ads mediation service: per-format ready / load / show calls and notifications. Notifications are
/// raised on the game's main thread.
/// </summary>
public interface IAdsService
{
    /// <summary>True once <see cref="Initialize"/> has reported back.</summary>
    bool IsInitialized { get; }

    /// <summary>The country code from the service's configuration ("" until initialised).</summary>
    string CountryCode { get; }

    /// <summary>Screen density (pixels per layout unit) the service lays banners out with.</summary>
    float ScreenDensity { get; }

    /// <summary>Raised once initialisation has finished.</summary>
    event Action? Initialized;

    void SetUserId(string userId);

    void Initialize();

    bool IsReady(AdFormat format, string adUnitId);

    /// <summary>Starts a load; the outcome arrives as <see cref="Loaded"/> or <see cref="LoadFailed"/>.</summary>
    void Load(AdFormat format, string adUnitId);

    /// <summary>Shows a loaded full-screen ad; nothing happens when none is ready.</summary>
    void Show(AdFormat format, string adUnitId, string placement);

    /// <summary>Creates a banner or medium rectangle view; <paramref name="x"/>/<paramref name="y"/> are layout
    /// units from the top-left, or NaN for the service's default corner (top right).</summary>
    void CreateView(AdFormat format, string adUnitId, float x, float y);

    void ShowView(AdFormat format, string adUnitId);

    void HideView(AdFormat format, string adUnitId);

    void SetViewBackground(AdFormat format, string adUnitId, Longroad.Engine.Color color);

    /// <summary>Height of the banner layout in screen pixels.</summary>
    float GetViewHeight(AdFormat format, string adUnitId);

    event Action<AdInfo>? Loaded;
    event Action<string, AdFormat, AdError>? LoadFailed;
    event Action<AdInfo, AdError>? DisplayFailed;
    event Action<AdInfo>? Displayed;
    event Action<AdInfo>? Hidden;
    event Action<AdInfo>? Clicked;
    event Action<AdInfo>? RevenuePaid;

    /// <summary>A rewarded ad was watched to its end.</summary>
    event Action<AdInfo>? RewardReceived;
}
