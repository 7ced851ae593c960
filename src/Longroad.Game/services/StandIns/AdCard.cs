using Longroad.Game.Platform;

namespace Longroad.Game.Services.StandIns;

/// <summary>
/// A full-screen stand-in ad on screen: a house advert with a countdown. An interstitial or app-open card
/// may be closed when its countdown ends; a rewarded card may be skipped after a few seconds but pays only
/// once watched to its end.
/// </summary>
public sealed class AdCard
{
    internal AdCard(AdFormat format, string placement, HouseAdvert advert, double length, double closableAfter)
    {
        Format = format;
        Placement = placement;
        Advert = advert;
        Length = length;
        ClosableAfter = Math.Min(closableAfter, length);
    }

    public AdFormat Format { get; }
    public string Placement { get; }
    public HouseAdvert Advert { get; }

    /// <summary>Seconds the card runs (the video length for a rewarded card).</summary>
    public double Length { get; }

    public double ClosableAfter { get; }
    public double Elapsed { get; private set; }
    public bool IsOpen { get; private set; } = true;

    public bool CanClose => Elapsed >= ClosableAfter;

    /// <summary>Watched to the end.</summary>
    public bool Completed => Elapsed >= Length;

    public double SecondsLeft => Math.Max(0, (CanClose ? Length : ClosableAfter) - Elapsed);

    /// <summary>The line beside the card's badge; null for the format's usual one.</summary>
    public string? Caption { get; init; }

    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    internal Action<AdCard>? Closed;
    internal Action<AdCard>? Clicked;
    internal Action? BeforeClosed;

    /// <summary>The app hears a pause while the card is up (the mediation service's cards; the second
    /// service's app-open card only freezes the game, so one app-open ad cannot call up another).</summary>
    internal bool PausesApp = true;

    internal void Advance(double seconds)
    {
        if (IsOpen) Elapsed = Math.Min(Length, Elapsed + seconds);
    }

    /// <summary>The close button; does nothing until the card may be closed.</summary>
    public bool Close()
    {
        if (!IsOpen || !CanClose) return false;
        IsOpen = false;
        BeforeClosed?.Invoke();
        Closed?.Invoke(this);
        return true;
    }

    /// <summary>The advert itself was clicked.</summary>
    public void Click()
    {
        if (IsOpen) Clicked?.Invoke(this);
    }
}

/// <summary>
/// Holds the one full-screen stand-in ad card on screen, shared by both ads stand-ins. Like a phone, the
/// game is paused behind a full-screen ad: the app hears a pause when the card opens and the resume before
/// the ad's closing notification, game time stands still and sound is paused.
/// </summary>
public sealed class AdCardPresenter
{
    private bool _paused;
    private float _savedTimeScale = 1f;
    private bool _savedAudioPause;

    /// <summary>Pause the game behind a card (on by default; tests of game-time behaviour may switch it off).</summary>
    public bool PauseGame { get; set; } = true;

    public AdCard? Current { get; private set; }

    public bool IsShowing => Current is { IsOpen: true };

    public event Action<AdCard>? Opened;

    internal bool TryPresent(AdCard card)
    {
        if (IsShowing) return false;
        Current = card;
        card.BeforeClosed = Resume;
        Pause(card.PausesApp);
        Opened?.Invoke(card);
        return true;
    }

    private bool _pausedApp;

    private void Pause(bool pauseApp)
    {
        if (!PauseGame || _paused) return;
        _paused = true;
        _pausedApp = pauseApp;
        _savedTimeScale = Longroad.Engine.Timing.Time.TimeScale;
        _savedAudioPause = Longroad.Engine.Audio.AudioListener.Pause;
        if (pauseApp) Longroad.Engine.Hosting.EngineLoop.NotifyPause(true);
        Longroad.Engine.Timing.Time.TimeScale = 0f;
        Longroad.Engine.Audio.AudioListener.Pause = true;
    }

    private void Resume()
    {
        if (!_paused) return;
        _paused = false;
        // Someone else may have changed these while the ad was up; only undo what is still ours.
        if (Longroad.Engine.Timing.Time.TimeScale == 0f) Longroad.Engine.Timing.Time.TimeScale = _savedTimeScale;
        if (Longroad.Engine.Audio.AudioListener.Pause) Longroad.Engine.Audio.AudioListener.Pause = _savedAudioPause;
        if (_pausedApp) Longroad.Engine.Hosting.EngineLoop.NotifyPause(false);
    }

    public void Tick(double seconds)
    {
        var card = Current;
        if (card == null) return;
        if (!card.IsOpen)
        {
            Current = null;
            return;
        }
        card.Advance(seconds);
        if (!card.IsOpen && Current == card) Current = null;
    }
}
