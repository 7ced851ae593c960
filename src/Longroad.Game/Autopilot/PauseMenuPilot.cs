using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Services;
using Longroad.Game.UI;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Takes an autopilot run through the pause menu the way a keyboard player does: now and then it presses
/// Back (Escape) with nothing else open, which brings the menu up, moves the focus to Controls and presses
/// it (Enter), looks at the controls screen, presses Back to leave it, then Resume. A menu that came up by
/// itself (the window lost the focus) is resumed the same way, so a run never stands still behind it.
/// </summary>
public static class PauseMenuPilot
{
    public const float DefaultVisitSeconds = 240f;

    /// <summary>Real seconds between visits to the menu.</summary>
    public static float VisitSeconds { get; set; } = DefaultVisitSeconds;

    /// <summary>Real seconds each screen stays up before the next press.</summary>
    public const float LookSeconds = 1f;

    // After the service screens' pilot (60): an ad card or consent form goes first.
    private const int HookOrder = 70;

    private enum Phase { Playing, Menu, Controls, Leaving }

    private static readonly PilotHook Hook = new(HookOrder, _ => Step(Time.UnscaledDeltaTime));
    private static Phase _phase;
    private static float _timer;

    /// <summary>Visits finished (menu up, controls looked at, resumed).</summary>
    public static int Visits { get; private set; }

    public static void Start() => Hook.Start();

    public static void Stop() => Hook.Stop();

    [ResetOnStart]
    private static void ResetState()
    {
        Hook.Forget();
        _phase = Phase.Playing;
        _timer = 0f;
        Visits = 0;
        VisitSeconds = DefaultVisitSeconds;
    }

    /// <summary>One look at the screen, <paramref name="realSeconds"/> after the last.</summary>
    internal static void Step(float realSeconds)
    {
        var menu = PauseMenu.Current;
        if (menu == null || AutopilotHooks.IsServiceScreenShown) return;
        _timer += realSeconds;
        switch (_phase)
        {
            case Phase.Playing:
                if (menu.IsOpen) Enter(Phase.Menu);
                else if (_timer >= VisitSeconds && UiNavigation.TopPanel == null)
                {
                    UiNavigation.Back();
                    Enter(Phase.Menu);
                }
                break;
            case Phase.Menu:
                if (!menu.IsOpen) Enter(Phase.Playing);
                else if (_timer >= LookSeconds)
                {
                    UiNavigation.Focus(menu.controlsButton);
                    UiNavigation.Submit();
                    Enter(Phase.Controls);
                }
                break;
            case Phase.Controls:
                if (_timer < LookSeconds) break;
                UiNavigation.Back();
                Enter(Phase.Leaving);
                break;
            case Phase.Leaving:
                if (_timer < LookSeconds * 0.5f) break;
                if (menu.IsOpen)
                {
                    UiNavigation.Focus(menu.resumeButton);
                    UiNavigation.Submit();
                }
                Visits++;
                Enter(Phase.Playing);
                break;
        }
    }

    private static void Enter(Phase phase)
    {
        _phase = phase;
        _timer = 0f;
    }
}
