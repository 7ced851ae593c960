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

    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;

    internal Action<AdCard>? Closed;
    internal Action<AdCard>? Clicked;

    internal void Advance(double seconds)
    {
        if (IsOpen) Elapsed = Math.Min(Length, Elapsed + seconds);
    }

    /// <summary>The close button; does nothing until the card may be closed.</summary>
    public bool Close()
    {
        if (!IsOpen || !CanClose) return false;
        IsOpen = false;
        Closed?.Invoke(this);
        return true;
    }

    /// <summary>The advert itself was clicked.</summary>
    public void Click()
    {
        if (IsOpen) Clicked?.Invoke(this);
    }
}

/// <summary>Holds the one full-screen stand-in ad card on screen, shared by both ads stand-ins.</summary>
public sealed class AdCardPresenter
{
    public AdCard? Current { get; private set; }

    /// <summary>Autopilot runs close each card as soon as it may be closed (rewarded cards once watched).</summary>
    public bool AutoClose { get; set; }

    public bool IsShowing => Current is { IsOpen: true };

    public event Action<AdCard>? Opened;

    internal bool TryPresent(AdCard card)
    {
        if (IsShowing) return false;
        Current = card;
        Opened?.Invoke(card);
        return true;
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
        if (AutoClose && (card.IsRewarded ? card.Completed : card.CanClose)) card.Close();
        if (!card.IsOpen && Current == card) Current = null;
    }
}
