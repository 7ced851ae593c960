using Longroad.Engine.Hosting;
using Longroad.Game.Services;

namespace Longroad.Game.MiniGames;

/// <summary>
/// The rating pop-up and the analytics event the mini-game screens ask for. Like the HUD's links, this is
/// the seam the screen tests need (the screens are built by the screen manager); an engine reset puts the
/// real calls back. Interstitials go through the HUD's services link.
/// </summary>
public static class MiniGameLinks
{
    public static Action ShowRating { get; set; } = ShowRatingPopup;
    public static Action<string> LogEvent { get; set; } = Analytics.LogEventByName;

    private static void ShowRatingPopup() => PopupRateGame.Instance?.Show();

    [ResetOnStart]
    public static void Reset()
    {
        ShowRating = ShowRatingPopup;
        LogEvent = Analytics.LogEventByName;
    }
}
