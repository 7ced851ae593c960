using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Track.Progress;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Once per run, after a while on the road: clicks the progress bar's map button, then the menu's way back
/// to the saved checkpoint, then Yes on the confirmation, a moment apart as a player's taps would be.
/// </summary>
public sealed class LevelMenuVisit
{
    /// <summary>Seconds of driving before the visit.</summary>
    public float afterSeconds = 150f;

    private const float Pause = 0.7f;

    private float _timer;
    private int _step;

    public bool Done { get; private set; }

    /// <summary>True on the frame the jump was confirmed (the driver starts its piece over).</summary>
    public bool Step(float deltaTime)
    {
        if (Done) return false;
        _timer += deltaTime;
        var bar = ProgressBar.Find();
        if (bar == null || !bar.SceneObject.ActiveInHierarchy) return false;
        switch (_step)
        {
            case 0:
                if (_timer < afterSeconds) return false;
                Log.Info("Autopilot: opens the level menu.");
                if (Press(bar.SceneObject, "Map Button")) Next();
                return false;
            case 1:
                if (_timer < Pause) return false;
                if (bar.levelMenu != null && Press(bar.levelMenu.SceneObject, "Return Button")) Next();
                return false;
            default:
                if (_timer < Pause) return false;
                Done = true;
                if (bar.confirmPanel == null || !Press(bar.confirmPanel, "Yes Button"))
                {
                    Log.Info("Autopilot: the return-to-checkpoint confirmation did not come up.");
                    bar.HideLevelMenuButton();
                    return false;
                }
                Log.Info("Autopilot: back at the saved checkpoint through the level menu.");
                return true;
        }
    }

    private void Next()
    {
        _step++;
        _timer = 0f;
    }

    /// <summary>Clicks the shown, interactable button named <paramref name="name"/> under <paramref name="root"/>.</summary>
    internal static bool Press(SceneObject root, string name)
    {
        var buttons = root.GetComponentsInChildren<UiButton>(false);
        foreach (var b in buttons)
        {
            if (b.SceneObject.Name != name || !b.Interactable || !b.SceneObject.ActiveInHierarchy) continue;
            b.Click();
            return true;
        }
        return false;
    }
}
