using Longroad.Engine.Hosting;
using Longroad.Game.Services.StandIns;

namespace Longroad.Game.Services;

/// <summary>
/// How an autopilot run gets past the service screens: with <see cref="Active"/> set, the first-run consent
/// popup agrees by itself, the consent form and review dialog answer, and each ad card closes once it may
/// (a rewarded card once watched to its end). The autopilot can also ask whether a service screen is up.
/// </summary>
public static class AutopilotHooks
{
    private static bool _active;

    [ResetOnStart]
    private static void ResetState() => _active = false;

    /// <summary>Seconds the first-run consent popup stays up before an autopilot agrees.</summary>
    public const float ConsentAnswerDelay = 1f;

    public static bool Active
    {
        get => _active;
        set
        {
            _active = value;
            if (StandInServices.Current is { } s) s.AutoAnswer = value;
        }
    }

    /// <summary>True while a full-screen ad, a consent screen or the review dialog waits for the player.</summary>
    public static bool IsServiceScreenShown =>
        StandInServices.Current is { } s && (s.Cards.IsShowing || s.Consent.Form != null || s.Review.Dialog != null)
        || PopupGDPR.IsAnyShown;
}
