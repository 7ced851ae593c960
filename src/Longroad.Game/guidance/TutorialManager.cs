using System.Collections;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Services;
using Longroad.Game.World.Characters;

namespace Longroad.Game.Guidance;

/// <summary>The driving buttons the driving lesson shows one at a time, in the order of its steps.</summary>
public enum UIButtonControllerType
{
    Gas = 0,
    Steering = 1,
    Brake = 2,
    Handbrake = 3,
}

/// <summary>
/// The first-run lesson of the driving scene: a typed welcome, walking with the stick (or the keys) to the
/// vehicle the pointer line shows, and getting in. Getting in records the tutorial as finished, so every
/// later start is the normal drive. It also runs the optional driving lesson (gas, steering, brake, the
/// drive to a target and a closing panel), one panel at a time, each shown after a short pause.
/// </summary>
public sealed class TutorialManager : SceneSingleton<TutorialManager>
{
    public const string FinishEvent = "Finish_tut";

    public Player? player;
    public Transform? targetVehicle;
    public bool releaseButton;

    public SceneObject? tutorialPanel;
    public SceneObject? joystick;

    public bool joystickTutorial;
    public bool gasButtonTutorial;
    public bool brakeButtonTutorial;
    public bool handbrakeButtonTutorial;
    public bool steeringButtonTutorial;
    public bool getOnButtonTutorial;

    public SceneObject? welcomeToGame;
    public SceneObject? joystickTutorialPanel;
    public SceneObject? gasButtonTutorialPanel;
    public SceneObject? brakeButtonTutorialPanel;
    public SceneObject? handbrakeButtonTutorialPanel;
    public SceneObject? steeringButtonTutorialPanel;
    public SceneObject? getOnButtonTutorialPanel;
    public SceneObject? releaseButtonTutorial;
    public SceneObject? drivingToTargetTutorial;
    public SceneObject? completeTutorial;

    public SceneObject? gasButton;
    public SceneObject? brakeButton;
    public SceneObject? handbrakeButton;
    public SceneObject? RightSteeringButton;
    public SceneObject? LeftSteeringButton;

    public Arrow? arrowDrivingTut;
    public Transform? targetTut;

    /// <summary>Seconds of game time before each panel is shown.</summary>
    public float displayTime = 0.5f;

    /// <summary>Seconds of real time between the joystick panel and the pointer line.</summary>
    public float arrowDelay = 1f;

    /// <summary>Parks the tutorial's vehicle when the lesson begins (the scene supplies it); none parks nothing.</summary>
    public Func<Transform?>? parkVehicle;

    /// <summary>Loads the start-up scene once the driving lesson's closing panel is confirmed.</summary>
    public Action? restartGame;

    /// <summary>True from the moment the joystick panel is up until its step ends.</summary>
    public bool IsJoystickStepShown { get; private set; }

    /// <summary>True while the first-run lesson is under way (from start until the player got in).</summary>
    public bool IsFirstRunActive => !getOnButtonTutorial && !ExtraDataManager.Instance.IsFinishTutorial();

    protected override void OnCreated() => SingletonSlot<TutorialManager>.Set(this);

    protected override void OnDestroyed() => SingletonSlot<TutorialManager>.Release(this);

    protected override void Start()
    {
        if (ExtraDataManager.Instance.IsFinishTutorial())
        {
            SetAllTutorialState();
            return;
        }
        StartRoutine(BeginFirstRun());
    }

    private IEnumerator BeginFirstRun()
    {
        Log.Info("Tutorial: first run, the lesson begins");
        // One frame, so that the game controller has put the player at the station the vehicle parks beside.
        yield return null;
        if (targetVehicle == null && parkVehicle != null) targetVehicle = parkVehicle();
        DisplayWelcomTutorial();
    }

    // ---- the first run: welcome, joystick, get on ----

    public void DisplayWelcomTutorial()
    {
        SetActive(joystick, false);
        StartRoutine(ShowAfterDelay(welcomeToGame, "welcome"));
    }

    private IEnumerator ShowAfterDelay(SceneObject? panel, string step)
    {
        yield return Wait.Seconds(displayTime);
        SetActive(panel, true);
        Log.Info($"Tutorial: {step} step");
    }

    public void DisplayJoystickTutorial()
    {
        SetActive(welcomeToGame, false);
        SetActive(joystick, false);
        StartRoutine(JoystickStep());
    }

    private IEnumerator JoystickStep()
    {
        yield return Wait.Seconds(displayTime);
        if (joystickTutorial) yield break;
        SetActive(tutorialPanel, true);
        SetActive(joystickTutorialPanel, true);
        SetActive(joystick, true);
        IsJoystickStepShown = true;
        Log.Info("Tutorial: joystick step");
        yield return Wait.RealSeconds(arrowDelay);
        if (player != null && targetVehicle != null && !getOnButtonTutorial) player.SetArrowActive(targetVehicle);
    }

    /// <summary>The walking stick (or the walking keys) was used: the joystick step ends.</summary>
    public void FinishJoyStickTutorial()
    {
        if (joystickTutorial) return;
        joystickTutorial = true;
        IsJoystickStepShown = false;
        SetActive(tutorialPanel, false);
        Log.Info("Tutorial: joystick step done");
        StartRoutine(HideAfterDelay(joystickTutorialPanel));
    }

    private IEnumerator HideAfterDelay(SceneObject? panel)
    {
        yield return Wait.Seconds(displayTime);
        SetActive(panel, false);
    }

    /// <summary>The player reached the vehicle: the panel asking them to get in.</summary>
    public void DisplayGetOnVehicleTutorial()
    {
        if (getOnButtonTutorial) return;
        SetActive(joystickTutorialPanel, false);
        SetActive(tutorialPanel, true);
        SetActive(getOnButtonTutorialPanel, true);
        SetActive(joystick, false);
        Log.Info("Tutorial: get-on step");
    }

    /// <summary>Ends the get-on step: the tutorial is recorded as finished and the driving HUD takes over.</summary>
    public void FinishGetOnVehicleTutorial()
    {
        if (getOnButtonTutorial) return;
        getOnButtonTutorial = true;
        SetActive(tutorialPanel, false);
        SetActive(getOnButtonTutorialPanel, false);
        Analytics.LogEventByName(FinishEvent);
        ExtraDataManager.Instance.SetFinishTutorial();
        Engine.Storage.Preferences.Save();
        Log.Info("Tutorial: finished");
        UI.UIManager.Instance?.HideTutorial();
        player?.DeactiveArrowTutorial();
        SetAllTutorialState();
    }

    // ---- the driving lesson ----

    public void DisplayControlButtonTutorial(UIButtonControllerType type) => StartRoutine(ControlButtonStep(type));

    private IEnumerator ControlButtonStep(UIButtonControllerType type)
    {
        yield return Wait.Seconds(displayTime);
        SetActive(tutorialPanel, true);
        HideAllButton();
        switch (type)
        {
            case UIButtonControllerType.Gas:
                SetActive(gasButtonTutorialPanel, true);
                ShowButton(gasButton, VehicleTouchControls.Gas, true);
                break;
            case UIButtonControllerType.Steering:
                ShowButton(RightSteeringButton, VehicleTouchControls.Right, true);
                ShowButton(LeftSteeringButton, VehicleTouchControls.Left, true);
                SetActive(steeringButtonTutorialPanel, true);
                break;
            case UIButtonControllerType.Brake:
                SetActive(brakeButtonTutorialPanel, true);
                ShowButton(brakeButton, VehicleTouchControls.Brake, true);
                break;
            case UIButtonControllerType.Handbrake:
                ShowButton(handbrakeButton, VehicleTouchControls.Handbrake, true);
                SetActive(handbrakeButtonTutorialPanel, true);
                break;
            default:
                yield break;
        }
        Log.Info($"Tutorial: {type} button step");
    }

    /// <summary>The button of <paramref name="type"/> was used: its step ends.</summary>
    public void FinishButtonControllerTutorial(UIButtonControllerType type)
    {
        FinishPartTutorial(type);
        HideStepPanels();
        if (type == UIButtonControllerType.Brake)
        {
            SetActive(drivingToTargetTutorial, true);
            Log.Info("Tutorial: drive-to-target step");
            // The player drives the whole vehicle again on the way to the target.
            DisplayAllButton();
            CompleteDrivingTutorial();
            return;
        }
        DisplayReleaseButtonTutorial();
    }

    public void FinishPartTutorial(UIButtonControllerType type)
    {
        switch (type)
        {
            case UIButtonControllerType.Gas: gasButtonTutorial = true; break;
            case UIButtonControllerType.Steering: steeringButtonTutorial = true; break;
            case UIButtonControllerType.Brake: brakeButtonTutorial = true; break;
            case UIButtonControllerType.Handbrake: handbrakeButtonTutorial = true; break;
        }
    }

    public void DisplayReleaseButtonTutorial()
    {
        SetActive(tutorialPanel, true);
        SetActive(releaseButtonTutorial, true);
        releaseButton = true;
        Log.Info("Tutorial: release step");
    }

    /// <summary>A driving button was let go: during the release step the lesson moves to the next button.</summary>
    public void OnDrivingButtonReleased(UIButtonControllerType type)
    {
        if (!releaseButton) return;
        CloseAllTutorialPanel();
        DisplayControlButtonTutorial(type + 1);
    }

    public void CloseAllTutorialPanel()
    {
        HideStepPanels();
        SetActive(releaseButtonTutorial, false);
        SetActive(tutorialPanel, false);
        releaseButton = false;
        Time.TimeScale = 1f;
    }

    private void HideStepPanels()
    {
        SetActive(joystickTutorialPanel, false);
        SetActive(gasButtonTutorialPanel, false);
        SetActive(brakeButtonTutorialPanel, false);
        SetActive(handbrakeButtonTutorialPanel, false);
        SetActive(steeringButtonTutorialPanel, false);
        SetActive(getOnButtonTutorialPanel, false);
        SetActive(releaseButtonTutorial, false);
    }

    /// <summary>Where the lesson's drive goes (the scene supplies it); none ends the drive at once.</summary>
    public Func<Transform?>? lessonTarget;

    /// <summary>The target zone of the lesson's drive, made where the drive goes.</summary>
    public DestinationTutorial? destination;

    /// <summary>Radius of the target zone, metres.</summary>
    public float destinationRadius = 8f;

    /// <summary>True from the driving lesson's first step until its closing panel is confirmed.</summary>
    public bool IsDrivingLessonActive { get; private set; }

    /// <summary>
    /// Starts the driving lesson (offered in the options): each control of <paramref name="controls"/> is shown on
    /// its own, starting with the gas pedal, while the player drives.
    /// </summary>
    public void StartDrivingLesson(Vehicle.Hud.DrivingControls? controls)
    {
        if (IsDrivingLessonActive) return;
        IsDrivingLessonActive = true;
        gasButtonTutorial = steeringButtonTutorial = brakeButtonTutorial = handbrakeButtonTutorial = false;
        if (controls != null)
        {
            gasButton = controls.gasButton?.SceneObject;
            brakeButton = controls.brakeButton?.SceneObject;
            handbrakeButton = controls.handbrakeButton?.SceneObject;
            RightSteeringButton = controls.rightButton?.SceneObject;
            LeftSteeringButton = controls.leftButton?.SceneObject;
        }
        Log.Info("Tutorial: driving lesson begins");
        DisplayControlButtonTutorial(UIButtonControllerType.Gas);
    }

    /// <summary>Points the drive arrow at the target of the lesson's drive and puts the target zone there.</summary>
    public void CompleteDrivingTutorial()
    {
        targetTut = lessonTarget?.Invoke();
        if (targetTut == null)
        {
            CompleteTutorial();
            return;
        }
        if (arrowDrivingTut != null)
        {
            arrowDrivingTut.target = targetTut;
            arrowDrivingTut.SceneObject.SetActive(true);
        }
        // A still volume is placed once: a new drive gets a new zone where it goes.
        if (Component.Exists(destination)) Objects.Destroy(destination.SceneObject);
        var zone = new SceneObject("Tutorial Destination");
        zone.Transform.Position = targetTut.Position;
        var sphere = zone.AddComponent<Engine.Physics.SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = destinationRadius;
        destination = zone.AddComponent<DestinationTutorial>();
    }

    /// <summary>The lesson's target was reached: the closing panel.</summary>
    public void CompleteTutorial()
    {
        if (SceneObject.Exists(completeTutorial) && completeTutorial.ActiveSelf) return;
        if (Component.Exists(destination)) destination.SceneObject.SetActive(false);
        HideAllButton();
        if (arrowDrivingTut != null) arrowDrivingTut.SceneObject.SetActive(false);
        SetActive(drivingToTargetTutorial, false);
        SetActive(completeTutorial, true);
        Log.Info("Tutorial: closing panel");
    }

    /// <summary>The closing panel's control: the game starts over from the start-up scene.</summary>
    public void SetFinishTutorial()
    {
        SetActive(completeTutorial, false);
        SetActive(tutorialPanel, false);
        IsDrivingLessonActive = false;
        DisplayAllButton();
        ShowButton(handbrakeButton, VehicleTouchControls.Handbrake, true);
        Log.Info("Tutorial: driving lesson done, the game starts over");
        restartGame?.Invoke();
    }

    public bool CheckFinishTutorial() =>
        joystickTutorial && gasButtonTutorial && brakeButtonTutorial && handbrakeButtonTutorial && steeringButtonTutorial;

    public bool CheckFinishTutorial(UIButtonControllerType type) => type switch
    {
        UIButtonControllerType.Gas => gasButtonTutorial,
        UIButtonControllerType.Steering => steeringButtonTutorial,
        UIButtonControllerType.Brake => brakeButtonTutorial,
        UIButtonControllerType.Handbrake => handbrakeButtonTutorial,
        _ => CheckFinishTutorial(),
    };

    public void SetAllTutorialState()
    {
        joystickTutorial = gasButtonTutorial = brakeButtonTutorial = handbrakeButtonTutorial = steeringButtonTutorial = getOnButtonTutorial = true;
        IsJoystickStepShown = false;
    }

    public void HideAllButton()
    {
        ShowButton(gasButton, VehicleTouchControls.Gas, false);
        ShowButton(brakeButton, VehicleTouchControls.Brake, false);
        ShowButton(handbrakeButton, VehicleTouchControls.Handbrake, false);
        ShowButton(RightSteeringButton, VehicleTouchControls.Right, false);
        ShowButton(LeftSteeringButton, VehicleTouchControls.Left, false);
    }

    public void DisplayAllButton()
    {
        ShowButton(gasButton, VehicleTouchControls.Gas, true);
        ShowButton(brakeButton, VehicleTouchControls.Brake, true);
        ShowButton(handbrakeButton, VehicleTouchControls.Handbrake, false);
        ShowButton(RightSteeringButton, VehicleTouchControls.Right, true);
        ShowButton(LeftSteeringButton, VehicleTouchControls.Left, true);
    }

    // The on-screen controls draw what their model shows, so the model is told as well as the widget.
    private static void ShowButton(SceneObject? widget, VehicleTouchButton model, bool shown)
    {
        if (shown) model.Show();
        else model.Hide();
        SetActive(widget, shown);
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (SceneObject.Exists(obj)) obj.SetActive(active);
    }
}
