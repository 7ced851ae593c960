using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Game.Platform;

namespace Longroad.Game.Services.StandIns;

/// <summary>
/// The local second ads service: app-open ads only, shown as house-advert cards, and the app-state
/// notification raised when the window loses or regains focus.
/// </summary>
public sealed class StandInAppOpenAdService : IAppOpenAdService
{
    private readonly ServiceScheduler _scheduler;
    private readonly Random _random;
    private bool _initialized;
    private bool _wasPaused;

    public StandInAppOpenAdService(AdsStandInSettings settings, ServiceScheduler scheduler, AdCardPresenter cards, int seed)
    {
        Settings = settings;
        _scheduler = scheduler;
        Cards = cards;
        _random = new Random(seed);
    }

    public AdsStandInSettings Settings { get; set; }
    public AdCardPresenter Cards { get; }
    public bool RaiseOnMainThread { get; set; }

    /// <summary>Load requests made so far, by ad unit identifier, in order.</summary>
    public List<string> Requests { get; } = new();

    public event Action<AppState>? AppStateChanged;

    public void Initialize(Action onInitialized)
    {
        _scheduler.After(0.1, () =>
        {
            _initialized = true;
            onInitialized();
        });
    }

    public void Load(string adUnitId, Action<IAppOpenAd?, string?> onLoaded)
    {
        Requests.Add(adUnitId);
        var latency = Settings.MinLoadSeconds + _random.NextDouble() * Math.Max(0, Settings.MaxLoadSeconds - Settings.MinLoadSeconds);
        _scheduler.After(latency, () =>
        {
            string? error = null;
            if (!_initialized) error = "the service is not initialised";
            else if (!Settings.Reachable) error = "Network error: the device is offline";
            else if (_random.NextDouble() < Settings.LoadFailureRate) error = "Internal error: the request failed";
            else if (_random.NextDouble() >= Settings.FillRate || Settings.NoFill.Contains("appOpen")) error = "No fill";
            if (error != null) onLoaded(null, error);
            else onLoaded(new Ad(this, adUnitId), null);
        });
    }

    /// <summary>True once the app has come back to the foreground in this run: only then does an app-open card
    /// greet the player with "Welcome back".</summary>
    public bool HasReturnedToForeground { get; private set; }

    /// <summary>Raises the app-state notification when the app goes to the background and comes back; called
    /// once a frame. On the desktop the background is a minimised window: losing the focus to another window
    /// is no trip to the background.</summary>
    public void Tick()
    {
        var background = App.IsPaused && App.PauseIncludedMinimize;
        if (background == _wasPaused) return;
        _wasPaused = background;
        if (!background) HasReturnedToForeground = true;
        AppStateChanged?.Invoke(background ? AppState.Background : AppState.Foreground);
    }

    /// <summary>Lets tests and tools raise the notification without a window.</summary>
    public void RaiseAppState(AppState state)
    {
        if (state == AppState.Foreground) HasReturnedToForeground = true;
        AppStateChanged?.Invoke(state);
    }

    private sealed class Ad(StandInAppOpenAdService service, string adUnitId) : IAppOpenAd
    {
        private bool _destroyed;
        private bool _shown;

        public string ResponseInfo => $"network {StandInAdsService.NetworkName}, ad unit {adUnitId}";

        public event Action? Shown;
        public event Action? Closed;
        public event Action<string>? FailedToShow;
        public event Action? ImpressionRecorded;
        public event Action<string, long>? Paid;

        public void Show()
        {
            if (_destroyed || _shown)
            {
                FailedToShow?.Invoke("The ad has already been shown or destroyed.");
                return;
            }
            if (service.Cards.IsShowing)
            {
                FailedToShow?.Invoke("Another full-screen ad is on screen.");
                return;
            }
            if (service._random.NextDouble() < service.Settings.DisplayFailureRate)
            {
                FailedToShow?.Invoke("The ad could not be displayed.");
                return;
            }
            _shown = true;
            var seconds = service.Settings.AppOpenSeconds;
            var card = new AdCard(AdFormat.AppOpen, "", HouseAdverts.Pick(service._random), seconds, seconds)
            {
                Closed = _ => Closed?.Invoke(),
                PausesApp = false,
                Caption = service.HasReturnedToForeground ? "Welcome back" : "Advertisement",
            };
            service.Cards.TryPresent(card);
            Shown?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke("USD", (long)Math.Round(service.Settings.Revenue.AppOpen * 1_000_000));
        }

        public void Destroy()
        {
            if (_destroyed) return;
            _destroyed = true;
            Log.Info($"App-open stand-in: ad for {adUnitId} destroyed");
        }
    }
}
