using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Guidance;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Once per run, after a while on the road: opens the options, takes the driving lesson, uses each control it
/// shows and lets go, drives to the lesson's target like any stretch of road, and presses Finish on the closing
/// card (the game then starts over, which is why the visit is remembered across the scene loads).
/// </summary>
public sealed class LessonVisit
{
    /// <summary>Seconds of driving before the visit.</summary>
    public float afterSeconds = 240f;

    /// <summary>Seconds each control is held, and each panel read, before the next press.</summary>
    public float holdSeconds = 0.8f;

    public enum Result
    {
        /// <summary>Nothing to do: the driver drives.</summary>
        None,

        /// <summary>The visit writes the vehicle's inputs this frame.</summary>
        Holding,
    }

    // The lesson ends in a restart that makes a new driver; one visit per process is the point.
    private static bool _taken;

    private float _timer;
    private int _step;

    [ResetOnStart]
    private static void ResetState() => _taken = false;

    public bool Done => _taken && _step == 0;

    /// <summary>One frame; writes <paramref name="inputs"/> while it holds the vehicle.</summary>
    public Result Step(float deltaTime, VehicleInputs inputs)
    {
        if (_taken && _step == 0) return Result.None;
        _timer += deltaTime;
        if (!UIDashboardDisplay.HaveInstance) return Result.None;
        var hud = UIDashboardDisplay.Instance;
        if (_step == 0)
        {
            if (_timer < afterSeconds) return Result.None;
            _taken = true;
            Log.Info("Autopilot: takes the driving lesson.");
            if (LevelMenuVisit.Press(hud.SceneObject, "Options Button")) Next();
            return Result.None;
        }
        if (_step == 1)
        {
            if (_timer < holdSeconds) return Result.None;
            if (hud.optionPanel != null && LevelMenuVisit.Press(hud.optionPanel.SceneObject, "Driving lesson Button")) Next();
            return Result.None;
        }
        var manager = TutorialManager.Instance;
        if (!manager.IsDrivingLessonActive)
        {
            _step = 0;
            return Result.None;
        }
        inputs.Throttle = inputs.Brake = inputs.Steer = inputs.Handbrake = 0f;
        if (manager.releaseButton) return Result.Holding;
        if (Shown(manager.completeTutorial))
        {
            if (_timer >= holdSeconds && Objects.FindFirst<DrivingLessonControls>() is { finishButton: { } finish })
            {
                Log.Info("Autopilot: finishes the driving lesson.");
                finish.Click();
                _step = 0;
            }
            return Result.Holding;
        }
        if (Shown(manager.drivingToTargetTutorial)) return Result.None;
        _timer = Shown(manager.gasButtonTutorialPanel) || Shown(manager.steeringButtonTutorialPanel) || Shown(manager.brakeButtonTutorialPanel) ? _timer : 0f;
        if (_timer < holdSeconds) return Result.Holding;
        if (Shown(manager.gasButtonTutorialPanel)) inputs.Throttle = 1f;
        else if (Shown(manager.steeringButtonTutorialPanel)) inputs.Steer = 1f;
        else if (Shown(manager.brakeButtonTutorialPanel)) inputs.Brake = 1f;
        return Result.Holding;
    }

    private static bool Shown(SceneObject? panel) => panel is { ActiveInHierarchy: true };

    private void Next()
    {
        _step++;
        _timer = 0f;
    }
}
