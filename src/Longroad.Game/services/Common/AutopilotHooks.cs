using Longroad.Engine.Hosting;
using Longroad.Game.Autopilot;
using Longroad.Game.Services.StandIns;

namespace Longroad.Game.Services;

/// <summary>
/// Whether this run is an autopilot run. Turning it on starts the <see cref="ServiceScreenPilot"/>, which
/// answers the service screens through their buttons; the screens themselves never ask. The autopilot can
/// also ask whether a service screen is up.
/// </summary>
public static class AutopilotHooks
{
    private static bool _active;

    [ResetOnStart]
    private static void ResetState() => _active = false;

    public static bool Active
    {
        get => _active;
        set
        {
            _active = value;
            if (value)
            {
                ServiceScreenPilot.Start();
                PauseMenuPilot.Start();
            }
            else
            {
                ServiceScreenPilot.Stop();
                PauseMenuPilot.Stop();
            }
        }
    }

    /// <summary>True while a full-screen ad, a consent screen or the review dialog waits for the player.</summary>
    public static bool IsServiceScreenShown =>
        StandInServices.Current is { } s && (s.Cards.IsShowing || s.Consent.Form != null || s.Review.Dialog != null)
        || PopupGDPR.IsAnyShown;
}
