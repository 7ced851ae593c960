using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Services;
using Longroad.Game.Services.StandIns;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Gets an autopilot run past the service screens the way a player would: it watches what is on screen
/// and presses the buttons a player presses — "Agree" on the first-run consent popup, "Consent" on the
/// privacy form, "Submit" on the review dialog, and an ad card's close button once it shows (a rewarded
/// card once its video is over). None of those screens knows whether it is there.
/// </summary>
public static class ServiceScreenPilot
{
    /// <summary>Seconds the first-run consent popup stays up before the pilot agrees.</summary>
    public const float ConsentPopupDelay = 1f;

    /// <summary>Seconds the privacy form stays up before the pilot consents.</summary>
    public const float PrivacyFormDelay = 0.5f;

    /// <summary>Seconds the review dialog stays up before the pilot submits the five stars it offers.</summary>
    public const float ReviewDialogDelay = 1f;

    // After the stand-ins' own step (50), which opens and advances their screens.
    private const int HookOrder = 60;

    private static readonly PilotHook Hook = new(HookOrder, _ => Step(Time.UnscaledDeltaTime));
    private static readonly List<PopupGDPR> Popups = new();
    private static readonly Watch PopupWatch = new();
    private static readonly Watch FormWatch = new();
    private static readonly Watch ReviewWatch = new();

    public static bool IsRunning => Hook.IsRunning;

    /// <summary>Starts watching the screens every frame (until the next engine reset or <see cref="Stop"/>).</summary>
    public static void Start() => Hook.Start();

    public static void Stop() => Hook.Stop();

    [ResetOnStart]
    private static void ResetState()
    {
        // The frame hooks go with the same reset; only the flag and the timers are ours.
        Hook.Forget();
        PopupWatch.Clear();
        FormWatch.Clear();
        ReviewWatch.Clear();
        Popups.Clear();
    }

    /// <summary>One look at the screens, <paramref name="realSeconds"/> after the last.</summary>
    internal static void Step(float realSeconds)
    {
        var popup = ShownPopup();
        if (PopupWatch.Held(popup, realSeconds) >= ConsentPopupDelay) Press(popup?.btnAgree);

        var services = StandInServices.Current;
        var overlay = services?.Overlay;
        if (services == null || overlay == null) return;

        if (FormWatch.Held(services.Consent.Form, realSeconds) >= PrivacyFormDelay) Press(overlay.ConsentButton);
        if (ReviewWatch.Held(services.Review.Dialog, realSeconds) >= ReviewDialogDelay) Press(overlay.ReviewSubmitButton);

        if (services.Cards.IsShowing && services.Cards.Current is { } card && (card.IsRewarded ? card.Completed : card.CanClose))
            Press(overlay.CloseButton);
    }

    private static PopupGDPR? ShownPopup()
    {
        if (!PopupGDPR.IsAnyShown) return null;
        Popups.Clear();
        Objects.FindAll(Popups);
        PopupGDPR? shown = null;
        for (var i = 0; i < Popups.Count && shown == null; i++)
            if (Popups[i].IsShow) shown = Popups[i];
        Popups.Clear();
        return shown;
    }

    // A button that is not (yet) shown or not interactable ignores the press, as it would a player's.
    private static void Press(UiButton? button) => button?.Click();

    /// <summary>How long one screen has been up: restarts when another one (or none) is shown.</summary>
    private sealed class Watch
    {
        private object? _shown;
        private float _seconds;

        public float Held(object? shown, float realSeconds)
        {
            if (!ReferenceEquals(shown, _shown))
            {
                _shown = shown;
                _seconds = 0f;
                return shown == null ? -1f : 0f;
            }
            if (shown == null) return -1f;
            _seconds += realSeconds;
            return _seconds;
        }

        public void Clear()
        {
            _shown = null;
            _seconds = 0f;
        }
    }
}
