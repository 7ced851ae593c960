using Longroad.Engine;
using Longroad.Game.Track.Progress;
using Longroad.Game.Vehicle.Ghost;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Once per run, after a while on the road when a few stretches have been timed: opens the level menu, picks the first theme and
/// presses Go, which takes the vehicle back to the start of the road. The stretches after it are driven a
/// second time, beside the ghost of the first drive, and the visit logs the split of the first of them.
/// </summary>
public sealed class GhostVisit
{
    /// <summary>Seconds of driving, and stretches timed, before the visit.</summary>
    public float afterSeconds = 100f;

    public int afterRuns = 3;

    private const float Pause = 0.7f;

    /// <summary>Seconds to wait for a ghost and its split after the jump before giving up.</summary>
    private const float WatchSeconds = 90f;

    private float _timer;
    private int _step;
    private ChooseLevelToGoButton? _theme;
    private int _ghostsBefore;
    private int _splitsBefore;

    public bool Done { get; private set; }

    /// <summary>The stretch whose ghost was seen, and the split shown at its end ("" until then).</summary>
    public int SeenStretch { get; private set; } = -1;

    public string SeenSplit { get; private set; } = "";

    /// <summary>True on the frame the vehicle was taken back (the driver starts its piece over).</summary>
    public bool Step(float deltaTime)
    {
        if (Done || !GhostRuns.HaveInstance) return false;
        var runs = GhostRuns.Instance;
        _timer += deltaTime;
        var bar = ProgressBar.Find();
        switch (_step)
        {
            case 0:
                if (_timer < afterSeconds || runs.RunsFinished < afterRuns || bar == null || !bar.SceneObject.ActiveInHierarchy || !GhostSettings.Enabled) return false;
                Log.Info("Autopilot: goes back to the start of the road to race its ghost.");
                if (LevelMenuVisit.Press(bar.SceneObject, "Map Button")) Next();
                return false;
            case 1:
                if (_timer < Pause || bar?.levelMenu == null) return false;
                _theme = ThemeBehind(bar, Core.GameManager.HaveInstance ? Core.GameManager.Instance.currentCheckPointIndex : 0);
                if (_theme?.chooseThemeButton == null)
                {
                    Log.Info("Autopilot: the level menu offered no theme to go back to.");
                    Done = true;
                    bar.HideLevelMenuButton();
                    return false;
                }
                _theme.chooseThemeButton.Click();
                Next();
                return false;
            case 2:
                if (_timer < Pause || _theme == null) return false;
                _ghostsBefore = runs.GhostsShown;
                _splitsBefore = runs.SplitCount;
                if (!LevelMenuVisit.Press(_theme.SceneObject, "Go Button"))
                {
                    Log.Info("Autopilot: the theme's Go button did not come up.");
                    Done = true;
                    bar?.HideLevelMenuButton();
                    return false;
                }
                Next();
                return true;
            default:
                if (SeenStretch < 0 && runs.GhostsShown > _ghostsBefore && runs.GhostStretch >= 0)
                {
                    SeenStretch = runs.GhostStretch;
                    _splitsBefore = runs.SplitCount;
                    Log.Info($"Autopilot: the ghost of stretch {SeenStretch} drives beside it.");
                }
                if (SeenStretch >= 0 && runs.SplitCount > _splitsBefore)
                {
                    SeenSplit = runs.SplitText;
                    Log.Info($"Autopilot: split against the ghost of stretch {SeenStretch}: {SeenSplit}.");
                    Done = true;
                }
                else if (_timer > WatchSeconds)
                {
                    Log.Info("Autopilot: no ghost came up after going back.");
                    Done = true;
                }
                return false;
        }
    }

    /// <summary>
    /// The nearest theme that starts at least <see cref="LeastBack"/> checkpoints behind <paramref name="checkpoint"/>:
    /// far enough back to drive a timed stretch again, near enough not to undo a long run's progress.
    /// </summary>
    private static ChooseLevelToGoButton? ThemeBehind(ProgressBar bar, int checkpoint)
    {
        ChooseLevelToGoButton? best = null;
        foreach (var theme in bar.levelMenu!.SceneObject.GetComponentsInChildren<ChooseLevelToGoButton>(false))
            if (theme.isUnlock && theme.levelIndex <= checkpoint - LeastBack && (best == null || theme.levelIndex > best.levelIndex)) best = theme;
        return best;
    }

    /// <summary>Checkpoints between the theme's start and where the vehicle is: its first stretch is driven from a standstill.</summary>
    private const int LeastBack = 3;

    private void Next()
    {
        _step++;
        _timer = 0f;
    }
}
