using Longroad.Engine;
using Longroad.Engine.Timing;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.Vehicle.Replay;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Once per run, after a while on the road: presses the HUD's Record button, drives on for a stretch, presses
/// it again to save the drive, then opens the options, the replay list and the newest recording, and lets the
/// replay drive the vehicle to its end, a moment apart as a player's taps would be.
/// </summary>
public sealed class ReplayVisit
{
    /// <summary>Seconds of driving before the visit.</summary>
    public float afterSeconds = 200f;

    /// <summary>Seconds recorded.</summary>
    public float recordSeconds = 20f;

    private const float Pause = 0.7f;

    private float _timer;
    private int _step;

    public bool Done { get; private set; }

    /// <summary>The visit's own replay is on (the driver still calls <see cref="Step"/> to see it end).</summary>
    public bool IsWatching => !Done && _step >= 5;

    /// <summary>True while the replay drives (the driver keeps its hands off); true once more on the frame it ends.</summary>
    public bool Step()
    {
        if (Done || !UIDashboardDisplay.HaveInstance) return false;
        _timer += Time.UnscaledDeltaTime;
        var hud = UIDashboardDisplay.Instance.SceneObject;
        var control = DriveRecordControl.Instance;
        switch (_step)
        {
            case 0:
                if (_timer < afterSeconds) return false;
                Log.Info("Autopilot: records a drive.");
                if (LevelMenuVisit.Press(hud, "Record Button")) Next();
                return false;
            case 1:
                if (_timer < recordSeconds) return false;
                if (LevelMenuVisit.Press(hud, "Record Button")) Next();
                return false;
            case 2:
                if (_timer < Pause) return false;
                if (LevelMenuVisit.Press(hud, "Options Button")) Next();
                return false;
            case 3:
                if (_timer < Pause) return false;
                if (LevelMenuVisit.Press(hud, "Replays Button")) Next();
                return false;
            case 4:
                if (_timer < Pause) return false;
                if (!LevelMenuVisit.Press(hud, "Replay Row 0"))
                {
                    Log.Info($"Autopilot: the replay list offered nothing to play ({control.Status}).");
                    Finish(hud);
                    return false;
                }
                Next();
                return true;
            default:
                // A replay that cannot get on (the vehicle fell off the world, say) is stopped as a player would.
                if (control.IsReplaying && _timer < recordSeconds * 2f + 30f) return true;
                control.StopReplay();
                Log.Info($"Autopilot: replay done ({control.Status}).");
                Finish(hud);
                return true;
        }
    }

    private void Finish(Engine.Scene.SceneObject hud)
    {
        Done = true;
        // Whatever is still open goes away as a player's Back would.
        LevelMenuVisit.Press(hud, "Back Button");
        if (UIDashboardDisplay.Instance.IsOptionPanelOpen) UIDashboardDisplay.Instance.ContinueAndClose();
    }

    private void Next()
    {
        _step++;
        _timer = 0f;
    }
}
