/*
 * Registers the two stretching scenes and, when one is loaded, builds it entirely in code.
 * BuildAll makes the manager inactive, creates the course, vehicle, sensor, recorder, sounds,
 * camera and screens around it, stores the references on it, and activates it last, so it starts
 * with a complete scene. Measurements that differ between car and animal come mostly from
 * StretchVariant, while colours and the camera scale are chosen here. BuildHud, with Message and
 * Hint, fills in the manager's widgets; the message buttons call back into the manager, so it must
 * exist before they do.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames.DoReMi;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// Builds a stretching-game scene, car or animal: the vehicle on its shape pose at the origin, the course
/// root with the designed courses and the random builder, the camera behind and to the right, the recorder,
/// the wreck effect and sound, the HUD (level, Tap to play, the loudness bar, hints, warnings) and the
/// result screens.
/// </summary>
public static class StretchScene
{
    public const string CarName = "StretchCar";
    public const string AnimalName = "StretchAnimal";
    public const int SortOrder = 20;

    /// <summary>
    /// The vehicle's pose stays near the origin and the course comes towards it from positive Z, so
    /// a negative Z is behind the vehicle. The view aims five units ahead of it, which leaves room
    /// to see the next obstacle.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(4.5f, 3.4f, -7.5f);
    public static readonly Vector3 CameraLookAt = new(0f, 0.6f, 5f);
    /// <summary>
    /// Scales the camera's position but not its aim point: the animal's camera sits at (3.6, 2.72,
    /// -6) and still looks at the same spot.
    /// </summary>
    public const float AnimalCameraScale = 0.8f;

    private static readonly Color Card = new(0.09f, 0.13f, 0.26f, 0.95f);

    public static int CarBuildIndex => MiniGameScenes.BuildIndexOf(MiniGameScenes.CarStretchEntry);
    public static int AnimalBuildIndex => MiniGameScenes.BuildIndexOf(MiniGameScenes.AnimalStretchEntry);

    /// <summary>
    /// The scenes are only described here; the lambdas run BuildAll when a scene is built. They
    /// drop the returned manager, because the scene objects keep it.
    /// </summary>
    public static void Register()
    {
        Engine.Scene.Scenes.Register(CarBuildIndex, CarName, _ => BuildAll(false));
        Engine.Scene.Scenes.Register(AnimalBuildIndex, AnimalName, _ => BuildAll(true));
    }

    /// <summary>The whole scene of a variant; returns its manager (started on the next frame).</summary>
    public static ElasticManager BuildAll(bool animal)
    {
        var v = StretchVariant.Of(animal);
        Sky(animal);
        var managerObj = new SceneObject("ElasticManager");
        // Switched off before the component is added, so the manager cannot start while its
        // references are still empty.
        managerObj.SetActive(false);
        var manager = managerObj.AddComponent<ElasticManager>();
        manager.isAnimal = animal;

        // The land the road runs through stays put; the road itself scrolls with the course.
        var land = new SceneObject("Land");
        // The pose rests at y -0.5, so the slab's centre lands at -1 and the land stays under the
        // road instead of cutting through it. Centred on z 60 and 300 long, it reaches from -90 to
        // 210, well behind the camera too.
        land.Transform.Position = new Vector3(0f, StretchVariant.GroundPosition.Y - 0.5f, 60f);
        var landR = land.AddComponent<MeshRenderer>();
        landR.Mesh = MeshBuilder.CreateBox(new Vector3(200f, 0.2f, 300f), Color.White);
        landR.Material = new Material(animal ? new Color(0.5f, 0.72f, 0.38f) : new Color(0.82f, 0.7f, 0.48f), "Land");

        // Everything that must scroll hangs under this root. StretchPilot also looks for obstacles
        // among its children, so a course placed elsewhere would be invisible to the autopilot.
        var courseRoot = new SceneObject("MapMoveCar");
        var mapMove = courseRoot.AddComponent<MapMoveCar>();
        manager.mapMove = mapMove;
        var mats = new StretchCourse.Materials();
        var templates = new SceneObject("Course Templates");
        // An inactive parent hides whatever is built beneath it: the designed levels, the random
        // segments and the vehicle models are all handed this object as their parent.
        templates.SetActive(false);
        // The array takes its length from the variant's level list and is filled by the same
        // index, so entry i is level i of that list.
        var levels = new SceneObject[StretchCourse.Levels(v).Length];
        for (var i = 0; i < levels.Length; i++) levels[i] = StretchCourse.BuildLevel(v, i, templates, mats);
        manager.objMap = levels;

        // A child of the course root, so the random course scrolls with it just as a designed one
        // does.
        var builderObj = SceneObject.CreateChild("MapRandomCar", courseRoot);
        var builder = builderObj.AddComponent<MapRandomCar>();
        builder.isMapAnimal = animal;
        builder.objMap = StretchCourse.BuildSegments(v, templates, mats);
        var end = SceneObject.CreateChild("PointEnd", builderObj);
        StretchCourse.BuildFinish(end, mats);
        builder.pointEnd = end.Transform;
        // Follows the segment spacing: 32 * 6 + 60 = 252 for the car, 16 * 6 + 60 = 156 for the
        // animal. A changed spacing carries through to the road.
        StretchCourse.BuildRoad(builderObj, v.SegmentSpacing * 6f + 60f, mats);
        // The random course begins hidden; the manager keeps the builder in mapRandom and can
        // reach it while it is inactive.
        builderObj.SetActive(false);
        manager.mapRandom = builder;

        // The vehicle: the shape pose at rest on the road, the model under it.
        var poseObj = new SceneObject("ElasticVoice");
        poseObj.Transform.Position = StretchVariant.GroundPosition;
        var voice = poseObj.AddComponent<ElasticVoice>();
        voice.Variant = v;
        voice.standIn = poseObj.AddComponent<VoiceStandIn>();
        manager.elasticVoice = voice;
        var models = StretchModelsLink.BuildModels(animal, templates);
        manager.carAlls = models;
        // The player drives a copy, so the template stays as built for later skin changes. Index 0
        // is the starting skin, so the model array must not be empty. The copy comes from a hidden
        // template and has to be switched on itself.
        manager.changeCar = Objects.Instantiate(models[0], poseObj.Transform);
        manager.changeCar.SceneObject.SetActive(true);

        var sensorObj = new SceneObject("PlayerCheck");
        var sensor = sensorObj.AddComponent<PlayerCheck>();
        // The sensor is not parented to the pose; it only holds the pose's transform, so the
        // pose's stretching does not scale the sensor object.
        sensor.manager = manager;
        sensor.pose = poseObj.Transform;
        sensor.isAnimal = animal;
        manager.playerCheck = sensor;

        var ear = new SceneObject("MicrophoneInput");
        var mic = ear.AddComponent<MicrophoneInput>();
        var micSource = ear.AddComponent<AudioSource>();
        // The player does not hear themselves.
        micSource.Mute = true;
        mic.audioSource = micSource;
        manager.microphoneInput = mic;
        // The shape pose and the manager share one recorder, so both work from the same voice.
        voice.microphoneInput = mic;

        var audio = new SceneObject("Sounds");
        var sounds = audio.AddComponent<SoundAll>();
        sounds.fxSound = audio.AddComponent<AudioSource>();
        sounds.audioClips = [StretchModelsLink.WreckClip()];
        manager.soundAll = sounds;
        manager.fxExplo = StretchModelsLink.BuildExplosion();

        // The animal is smaller: the camera comes closer to it.
        var camAt = animal ? CameraPosition * AnimalCameraScale : CameraPosition;
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = camAt;
        // Computed from the scaled position, so the closer animal camera turns to keep the aim
        // point in the middle of the view.
        camObj.Transform.Rotation = MathX.LookRotation(CameraLookAt - camAt);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        // The land's far edge is at z 210, at most 217.5 units in front of the camera along Z, so
        // it stays inside this range.
        cam.FarClip = 260f;
        var follow = camObj.AddComponent<CameraFollow>();
        follow.target = poseObj.Transform;
        // The camera's Z is negative, so the sign is flipped to give a positive distance: 7.5 for
        // the car, 6 for the animal.
        follow.distance = -camAt.Z;
        manager.cameraFollow = follow;

        BuildHud(manager, v);
        var screens = ResultScreensBuilder.Build(v.ChooserKey);
        manager.uIWin = screens.Win;
        manager.uiLose = screens.Lose;
        manager.uiRevive = screens.Revive;
        // The loading panel belongs to the win screen; the manager gets a direct reference to that
        // same panel, not a second one.
        manager.loadingPanel = screens.Win.loadingPanel;
        manager.uIChooseSkinAll = StretchChooserLink.Build(v);

        if (GameBoot.Launch.Flag("autopilot"))
        {
            var pilot = new SceneObject("Stretch Pilot").AddComponent<StretchPilot>();
            pilot.manager = manager;
            // A WAV file fed in as the microphone is the voice; the pilot then only answers the screens.
            pilot.speak = GameBoot.Launch.MicFile == null;
            // On a visit from a gate the pilot wins one level and presses Home. Otherwise its
            // level count stays 0 and it plays on without end.
            if (Autopilot.MiniGameGateVisit.IsVisiting(Core.MiniGame.StretchingVehicle))
            {
                pilot.levels = 1;
                pilot.backToDrive = true;
            }
        }
        managerObj.SetActive(true);
        return manager;
    }

    private static void BuildHud(ElasticManager manager, StretchVariant v)
    {
        var hud = UiBuilder.Canvas("Stretch HUD", SortOrder);
        var level = Text(hud, "LEVEL 1", 84f, UiStyle.Gold, "Level").At(UiAnchor.Top, new Vector2(0f, -50f), new Vector2(900f, 110f), new Vector2(0.5f, 1f));
        level.OutlineColor = new Color(0.05f, 0.15f, 0.4f, 1f);
        level.OutlineWidth = 4f;
        manager.txtLevelNum = level;

        var tap = UiBuilder.Button(hud, "Tap to play", null, new Vector2(520f, 130f), UiStyle.Success, UiIcons.Play, "Tap To Play")
            .At(UiAnchor.Bottom, new Vector2(0f, 60f), new Vector2(520f, 130f), new Vector2(0.5f, 0f));
        manager.btnTapToPlay = tap;
        var keys = Text(tap, "Enter or A", 30f, Color.White, "Keys").At(UiAnchor.Right, new Vector2(30f, 0f), new Vector2(220f, 40f), new Vector2(0f, 0.5f));
        // The caption is a child of the button but lies 30 units outside its right edge; without
        // this it could catch the pointer there.
        keys.RaycastTarget = false;

        var back = UiBuilder.Button(hud, "Home", null, new Vector2(220f, 96f), UiStyle.Warning, null, "Back Button")
            .At(UiAnchor.TopLeft, new Vector2(40f, -40f), new Vector2(220f, 96f), new Vector2(0f, 1f));
        manager.BtnBack = back;

        // The loudness bar on the left, with the shapes' steps marked beside it.
        var barRoot = UiBuilder.Node(hud, "Mic Bar").At(UiAnchor.Left, new Vector2(60f, -20f), new Vector2(70f, 520f), new Vector2(0f, 0.5f));
        UiBuilder.Panel(barRoot, UiStyle.Track, 16, "Track").Fill();
        var fill = UiBuilder.Image(barRoot, UiSprite.RoundedRect(16), UiStyle.Success, Vector2.Zero, "Fill").Fill();
        fill.PreserveAspect = false;
        // The image always spans the whole track and only its filled share changes, from 0 (empty)
        // to 1 (full). UIMicCar receives it as imgMic.
        fill.Type = UiImageType.Filled;
        fill.FillMethod = UiFillMethod.Vertical;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        string[] steps = ["flat", "tall", "fly"];
        // Each entry is the upper limit of the step with the same index, so both arrays need the
        // same length and the limits must rise.
        float[] at = [ElasticVoice.TallAbove, ElasticVoice.FlyAbove, ElasticVoice.MaxLevel];
        var lower = (float)ElasticVoice.FlatAbove;
        for (var i = 0; i < steps.Length; i++)
        {
            // Centres the label in its band, as a share of the bar's height. For example, a band
            // from 2 to 4 on a scale of 6 would give (2 + 4) / 2 / 6 = 0.5.
            var mid = (lower + at[i]) / 2f / ElasticVoice.MaxLevel;
            Text(barRoot, steps[i], 28f, Color.White, "Step " + steps[i]).At(new Vector2(1f, mid), new Vector2(70f, 0f), new Vector2(110f, 40f), new Vector2(0.5f, 0.5f));
            lower = at[i];
            // A mark is drawn at each boundary between two steps; the last limit is the top of the
            // bar and needs none.
            if (i < steps.Length - 1)
                UiBuilder.Panel(barRoot, Color.White, 0, "Mark").At(new Vector2(0.5f, at[i] / ElasticVoice.MaxLevel), Vector2.Zero, new Vector2(70f, 4f));
        }
        UiBuilder.Image(barRoot, Vehicle.Hud.HudIcons.Microphone, Color.White, new Vector2(64f), "Mic Icon").At(UiAnchor.Bottom, new Vector2(0f, -40f), new Vector2(60f), new Vector2(0.5f, 1f));

        var ui = hud.SceneObject.AddComponent<UIMicCar>();
        ui.manager = manager;
        ui.imgMic = fill;
        ui.objTut1 = Hint(hud, "Hum softly to squash flat, speak up to stretch tall", "Tut1");
        ui.objTut2 = Hint(hud, "Now shout to fly over the crates!", "Tut2");
        ui.objTut3 = Hint(hud, "Red walls wreck you: crates only push you back", "Tut3", -110f);
        manager.uIMicCar = ui;

        (manager.warningMessage, _) = Message(hud, "Warning", "The microphone is not allowed",
            "Allow it when asked (or in Options), then tap to play.", manager, withKey: false);
        (manager.noMicrophoneMessage, manager.noMicrophoneFocus) = Message(hud, "No Microphone", "No microphone found",
            "Plug one in and tap to play, or play with Space / a trigger instead.", manager, withKey: true);

        // Escape and the pad's Back pause the game (Home goes back to the road).
        var panel = hud.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = tap;
        panel.OnBack.AddListener(UI.PauseMenu.OpenCurrent);
    }

    /// <summary>A message card with the way back (and, without a microphone, the key instead of the voice); returns the card and its first button.</summary>
    private static (SceneObject Card, UiButton First) Message(Canvas hud, string name, string title, string line, ElasticManager manager, bool withKey)
    {
        var card = UiBuilder.Panel(hud, Card, 40, name).At(UiAnchor.Center, new Vector2(0f, 60f), new Vector2(1200f, 360f));
        Text(card, title, 60f, UiStyle.Danger, "Title").At(UiAnchor.Top, new Vector2(0f, -30f), new Vector2(1100f, 80f), new Vector2(0.5f, 1f));
        var body = Text(card, line, 36f, Color.White, "Line").At(UiAnchor.Center, new Vector2(0f, 20f), new Vector2(1120f, 60f));
        body.Wrap = true;
        // Alone, the button is centred. With the key button beside it, the centres sit at -260 and
        // 260; at 480 wide each, that leaves a gap of 40.
        var home = UiBuilder.Button(card, "Back to the road", null, new Vector2(480f, 100f), UiStyle.Primary, null, "Home Button")
            .At(UiAnchor.Bottom, new Vector2(withKey ? -260f : 0f, 30f), new Vector2(480f, 100f), new Vector2(0.5f, 0f));
        home.OnClick.AddListener(manager.OnClickHome);
        var first = home;
        if (withKey)
        {
            var key = UiBuilder.Button(card, "Play with Space", null, new Vector2(480f, 100f), UiStyle.Success, null, "Key Button")
                .At(UiAnchor.Bottom, new Vector2(260f, 30f), new Vector2(480f, 100f), new Vector2(0.5f, 0f));
            key.OnClick.AddListener(() =>
            {
                VoiceStandIn.OptionOn = true;
                manager.ShowNoMicrophone(false);
                manager.StartGame();
            });
            // Focus goes to playing on rather than leaving whenever the key is offered.
            first = key;
        }
        card.SceneObject.SetActive(false);
        return (card.SceneObject, first);
    }

    /// <summary>
    /// The card hangs from the top centre of the screen, so a negative y moves it down. It starts
    /// hidden, and the returned object is what UIMicCar switches on and off.
    /// </summary>
    private static SceneObject Hint(Canvas hud, string text, string name, float y = -170f)
    {
        var card = UiBuilder.Panel(hud, new Color(0.05f, 0.08f, 0.18f, 0.75f), 30, name).At(UiAnchor.Top, new Vector2(0f, y), new Vector2(1300f, 80f), new Vector2(0.5f, 1f));
        Text(card, text, 40f, Color.White, "Text").Fill();
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }

    private static void Sky(bool animal)
    {
        var sky = new Sky
        {
            TopColor = animal ? new Color(0.3f, 0.55f, 0.95f) : new Color(0.38f, 0.5f, 0.9f),
            HorizonColor = animal ? new Color(0.85f, 0.93f, 1f) : new Color(1f, 0.86f, 0.7f),
            GroundColor = new Color(0.5f, 0.55f, 0.45f),
        };
        Lighting.SetOutdoors(sky, 0.6f, fog: false, new Vector3(40f, -55f, 20f));
    }

    /// <summary>
    /// Wrapping is off for short captions; a caller with a longer line, such as Message, turns it
    /// back on afterwards.
    /// </summary>
    private static UiText Text(Component parent, string text, float size, Color color, string name)
    {
        var t = UiBuilder.Text(parent, text, size, color, TextAnchor.MiddleCenter, name);
        t.FontStyle = UiFontStyle.Bold;
        t.Wrap = false;
        return t;
    }
}
