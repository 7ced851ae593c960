using System.Numerics;
using Longroad.Engine.Characters;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.Guidance;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Plays the first-run lesson the way a new player does: lets the welcome text type out and reads it, presses
/// Continue, walks with the stick along the pointer line to the vehicle, and presses Get in when asked.
/// </summary>
public sealed class TutorialPilot
{
    /// <summary>Seconds a finished panel is read before its button is pressed.</summary>
    public float readSeconds = 1f;

    /// <summary>How close to the vehicle the walker stops to wait for the get-in panel, metres.</summary>
    public float stopDistance = 2.2f;

    private TutorialControls? _controls;
    private float _read;

    /// <summary>Continue presses and get-in presses made so far.</summary>
    public int Presses { get; private set; }

    /// <summary>One frame of the lesson; false when no first-run lesson is under way (the drive goes on as usual).</summary>
    public bool Step(GameManager game, CharacterMotor walker, float realSeconds)
    {
        if (!TutorialManager.HaveInstance) return false;
        var manager = TutorialManager.Instance;
        if (!manager.IsFirstRunActive) return false;
        if (!Component.Exists(_controls)) _controls = Objects.FindFirst<TutorialControls>();
        walker.Input.Move = Vector2.Zero;
        if (_controls == null) return true;

        if (Press(_controls.continueButton, realSeconds) || Press(_controls.getInButton, realSeconds)) return true;
        if (!manager.IsJoystickStepShown && !manager.joystickTutorial) return true;

        var vehicle = game.currentVehicle;
        if (vehicle == null) return true;
        var toVehicle = vehicle.Transform.Position - walker.Transform.Position;
        toVehicle.Y = 0f;
        if (toVehicle.Length() <= stopDistance) return true;
        walker.Input.Move = AutopilotDriver.StickToward(walker, NextCorner(game, walker) - walker.Transform.Position);
        return true;
    }

    // Reads a shown button's panel for a moment, then presses it as a click would.
    private bool Press(UiButton? button, float realSeconds)
    {
        if (button == null || !button.SceneObject.ActiveInHierarchy) return false;
        _read += realSeconds;
        if (_read < readSeconds) return true;
        _read = 0f;
        Presses++;
        button.Click();
        return true;
    }

    // The first corner of the pointer line still ahead; the vehicle itself while no line is drawn.
    private static Vector3 NextCorner(GameManager game, CharacterMotor walker)
    {
        var here = walker.Transform.Position;
        var arrow = game.player?.tutorialArrow?.GetComponent<Arrow>();
        if (arrow != null && arrow.SceneObject.ActiveInHierarchy)
        {
            var corners = arrow.Corners;
            for (var k = 1; k < corners.Count; k++)
            {
                var d = corners[k] - here;
                d.Y = 0f;
                if (d.Length() > 0.8f) return corners[k];
            }
        }
        return game.currentVehicle!.Transform.Position;
    }
}
