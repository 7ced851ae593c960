/*
 * Build assembles one canvas with two branches, and its helpers hand each widget to two owners:
 * the manager gets the scene objects it switches on and off, and a controls component gets the
 * texts and buttons it writes or watches. Button clicks go to the controls or straight to the
 * manager, whose routines then show the next panel. Panels, arrows and the first-run branch are
 * left inactive, so nothing is seen until the manager or the screens activate it. The game's
 * player must be set before Build runs, because the manager and the pointer take it at that
 * moment.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Guidance;

/// <summary>
/// Builds the first-run lesson into the driving scene: the tutorial's canvas (the banner every step writes
/// on, the welcome card, the walking stick, the get-in button), the pointer line the player carries, and
/// the manager that runs the steps. The first-run panels sit under one node, which the screen manager
/// shows in place of the HUD and removes when the player gets in.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>
    /// Used twice in BuildWelcome, as the label's first text and as the typer's full text. Its one
    /// tag, b, is also registered with the typer, so a new kind of tag here needs an entry there.
    /// </summary>
    public const string WelcomeText =
        "Welcome to <b>Longroad</b>!\nYour vehicle is parked at the station, ready to go. Walk over, climb in, and the open road is yours.";

    private static readonly Color Banner = new(0.05f, 0.08f, 0.18f, 0.86f);
    private static readonly Color CardColor = new(0.09f, 0.13f, 0.26f, 0.97f);

    /// <summary>The banner's size on the 1920×1080 reference canvas.</summary>
    private static readonly Vector2 BannerSize = new(1240f, 170f);

    /// <summary>
    /// How far below the top edge the banner hangs: under the HUD's top row of tiles and their captions and
    /// above its gauges, so the driving lesson, which runs with the HUD open, covers none of its controls.
    /// </summary>
    private static readonly Vector2 BannerOffset = new(0f, -276f);

    public static TutorialManager Build(GameManager game, UI.UIManager? screens)
    {
        var manager = new SceneObject(nameof(TutorialManager)).AddComponent<TutorialManager>();
        manager.player = game.player;
        // The manager calls this one frame after its start, and only if it has no target vehicle
        // yet. A null result is allowed: the lesson still opens, but the joystick step then draws
        // no pointer line.
        manager.parkVehicle = () =>
        {
            game.SpawnSaveVehicle();
            return game.currentVehicle?.Transform;
        };
        manager.restartGame = () => game.LoadScene(0);

        var canvas = UiBuilder.Canvas("Tutorial", 20);
        // The pivot is the middle of the top edge, so on the reference canvas the banner spans
        // from 276 to 446 units below the top.
        var banner = UiBuilder.Panel(canvas, Banner, 40, "Tutorial Panel").At(UiAnchor.Top, BannerOffset, BannerSize, new Vector2(0.5f, 1f));
        banner.SceneObject.SetActive(false);
        manager.tutorialPanel = banner.SceneObject;

        // Both the first-run controls and their panels live under this node, so switching it off
        // also stops the controls' per-frame work. The banner stays outside because the driving
        // lesson uses it too.
        var firstRun = UiBuilder.Node(canvas, "First Run").Fill();
        var controls = firstRun.SceneObject.AddComponent<TutorialControls>();
        controls.manager = manager;

        BuildWelcome(manager, controls, firstRun);
        controls.joystickText = StepText(manager, firstRun, "Joystick Tutorial", out var joystickPanel);
        manager.joystickTutorialPanel = joystickPanel;
        // One stick, held in two forms: the controls read whether it is pressed, and the manager
        // shows it for the joystick step and hides it for the get-on step.
        var stick = DashboardBuilder.Stick(firstRun, "Tutorial Walk Stick", "<Joystick>/stick");
        stick.SceneObject.SetActive(false);
        controls.stick = stick;
        manager.joystick = stick.SceneObject;

        controls.getOnText = StepText(manager, firstRun, "Get On Tutorial", out var getOnPanel);
        manager.getOnButtonTutorialPanel = getOnPanel;
        // Made under the get-on panel, then moved to the first-run node, so hiding that panel no
        // longer hides the button. TutorialControls matches the two every frame instead.
        var getIn = UiBuilder.Button(getOnPanel.GetComponent<UiRect>()!, "Get in", controls.GetIn, new Vector2(320f, 120f), UiStyle.Success, null, "Get In Button")
            .At(UiAnchor.Right, new Vector2(-36f, 200f), new Vector2(320f, 120f), new Vector2(1f, 0.5f));
        // The button sits at the HUD's get-in place, not on the banner.
        getIn.Transform.SetParent(firstRun.Transform, false);
        getIn.SceneObject.SetActive(false);
        controls.getInButton = getIn;

        BuildPointer(game);
        BuildDrivingLesson(manager, canvas, game);
        // The driving lesson is not part of what the screens receive, so hiding the first-run
        // panels leaves it usable.
        if (screens != null) screens.tutorialPanel = firstRun.SceneObject;
        firstRun.SceneObject.SetActive(false);
        return manager;
    }

    private static void BuildWelcome(TutorialManager manager, TutorialControls controls, UiRect parent)
    {
        var welcome = UiBuilder.Node(parent, "Welcome To Game").Fill();
        UiBuilder.Panel(welcome, new Color(0.02f, 0.04f, 0.1f, 0.45f), 0, "Dim");
        var card = UiBuilder.Panel(welcome, CardColor, 48, "Card").At(UiAnchor.Center, new Vector2(0f, 40f), new Vector2(1180f, 560f));
        var text = UiBuilder.Text(card, WelcomeText, 50f, Color.White, TextAnchor.UpperLeft, "Welcome Text");
        text.Rect.Fill(70f, 170f, 70f, 60f);
        text.Wrap = true;
        text.RichText = true;
        // The pivot is on the lower edge, so the button covers 40 to 150 units above the card's
        // bottom. Check the text's 170 inset when changing either number.
        var button = UiBuilder.Button(card, "Continue", controls.Continue, new Vector2(380f, 110f), UiStyle.Success, null, "Continue Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(380f, 110f), new Vector2(0.5f, 0f));
        // While this is hidden, Enter or the pad's A skips the typing; once it is shown, the same
        // press clicks it.
        button.SceneObject.SetActive(false);
        controls.continueButton = button;
        // Starts empty because TutorialControls writes it on its first frame, when no device has
        // yet been shown, and again whenever the device changes.
        controls.continueHint = UiBuilder.Text(card, "", 30f, new Color(1f, 1f, 1f, 0.7f), TextAnchor.MiddleRight, "Continue Hint")
            .At(UiAnchor.BottomRight, new Vector2(-40f, 70f), new Vector2(300f, 50f), new Vector2(1f, 0.5f));

        welcome.SceneObject.SetActive(false);
        var typer = welcome.SceneObject.AddComponent<WelcomeTutorialText>();
        typer.textComponent = text;
        typer.continueButton = button.SceneObject;
        typer.welcomePanel = welcome.SceneObject;
        typer.fullText = WelcomeText;
        typer.richTextTags.Add("b");
        // The typer already holds the full text, so the label is blanked to keep the whole message
        // from showing at once.
        text.Text = "";
        controls.welcome = typer;
        manager.welcomeToGame = welcome.SceneObject;
    }

    // A step's instruction, written on the banner.
    private static UiText StepText(TutorialManager manager, UiRect parent, string name, out SceneObject panel)
    {
        // Same place and size as the banner, but a separate object: the manager has to switch both
        // on for a step to be readable on its background.
        var node = UiBuilder.Node(parent, name).At(UiAnchor.Top, BannerOffset, BannerSize, new Vector2(0.5f, 1f));
        var text = UiBuilder.Text(node, "", 46f, Color.White, TextAnchor.MiddleCenter, "Text");
        text.Rect.Fill(40f, 16f, 40f, 16f);
        text.Wrap = true;
        text.RichText = true;
        node.SceneObject.SetActive(false);
        panel = node.SceneObject;
        return text;
    }

    /// <summary>The driving lesson's panels, its closing card, and the line from the vehicle to where it drives.</summary>
    private static void BuildDrivingLesson(TutorialManager manager, Canvas canvas, GameManager game)
    {
        // This node stays active and only its panels are hidden, so DrivingLessonControls is on an
        // active object before the lesson begins.
        var lesson = UiBuilder.Node(canvas, "Driving Lesson").Fill();
        var controls = lesson.SceneObject.AddComponent<DrivingLessonControls>();
        controls.manager = manager;
        controls.gasText = StepText(manager, lesson, "Gas Button Tutorial", out var gas);
        manager.gasButtonTutorialPanel = gas;
        controls.steeringText = StepText(manager, lesson, "Steering Button Tutorial", out var steering);
        manager.steeringButtonTutorialPanel = steering;
        controls.brakeText = StepText(manager, lesson, "Brake Button Tutorial", out var brake);
        manager.brakeButtonTutorialPanel = brake;
        controls.handbrakeText = StepText(manager, lesson, "Handbrake Button Tutorial", out var handbrake);
        manager.handbrakeButtonTutorialPanel = handbrake;
        // Names no control, so it is written once here and its text is not passed to the controls.
        StepText(manager, lesson, "Release Button Tutorial", out var release).Text = "Good! Now <b>let go</b>.";
        manager.releaseButtonTutorial = release;
        StepText(manager, lesson, "Driving To Target Tutorial", out var drive).Text =
            "You've got it! Follow the <b>yellow line</b> to the next checkpoint.";
        manager.drivingToTargetTutorial = drive;

        var complete = UiBuilder.Node(lesson, "Complete Tutorial").Fill();
        UiBuilder.Panel(complete, new Color(0.02f, 0.04f, 0.1f, 0.45f), 0, "Dim");
        var card = UiBuilder.Panel(complete, CardColor, 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(1000f, 440f));
        var text = UiBuilder.Text(card, "<b>Lesson complete!</b>\nGas, steering and brakes: you're ready for the long road.", 48f, Color.White,
            TextAnchor.UpperCenter, "Text");
        text.Rect.Fill(60f, 170f, 60f, 50f);
        text.Wrap = true;
        text.RichText = true;
        var finish = UiBuilder.Button(card, "Finish", manager.SetFinishTutorial, new Vector2(360f, 110f), UiStyle.Success, null, "Finish Button")
            .At(UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(360f, 110f), new Vector2(0.5f, 0f));
        controls.finishButton = finish;
        // Has to start hidden: CompleteTutorial returns at once if this panel is already active,
        // and would then leave the arrow and target zone in place.
        complete.SceneObject.SetActive(false);
        manager.completeTutorial = complete.SceneObject;

        var arrowObj = new SceneObject("Lesson Arrow");
        var line = arrowObj.AddComponent<LineRenderer>();
        line.Color = new Color(1f, 0.8f, 0.15f, 0.9f);
        var arrow = arrowObj.AddComponent<Arrow>();
        arrow.lineRenderer = line;
        // Stays off until the manager has given the arrow its target, at the start of the drive.
        arrowObj.SetActive(false);
        manager.arrowDrivingTut = arrow;
        // Evaluated when the drive begins, not now, so it follows the player's progress: at
        // checkpoint index 3 it asks for 4. With no stage manager it gives null, and the lesson
        // goes straight to its closing panel.
        manager.lessonTarget = () => Track.StageManager.Instance?.GetCheckpointSpawnTransform(game.currentCheckPointIndex + 1);
    }

    /// <summary>The line on the ground from the player to where the tutorial sends them.</summary>
    private static void BuildPointer(GameManager game)
    {
        // Without a player there is nothing to carry the line; the manager checks for a player too
        // before pointing it.
        if (game.player == null) return;
        var obj = SceneObject.CreateChild("Tutorial Arrow", game.player.SceneObject);
        var line = obj.AddComponent<LineRenderer>();
        line.Color = new Color(1f, 0.8f, 0.15f, 0.9f);
        var arrow = obj.AddComponent<Arrow>();
        arrow.lineRenderer = line;
        arrow.owner = game.player.Motor?.Rigidbody;
        obj.SetActive(false);
        game.player.tutorialArrow = obj;
    }
}
