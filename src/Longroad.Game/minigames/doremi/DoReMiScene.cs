/*
 * Builds the Do-Re-Mi scene entirely from code: Register hands Build to the scene registry, and
 * BuildAll creates the objects, fills in the manager's references and returns it. The manager's
 * object stays inactive throughout and is switched on as the last step. Order matters in between,
 * because the map root must exist before the karaoke maps and the square, and the square before
 * the camera and the screens. The course moves while the square keeps its place along z, so
 * positions here are relative to a square at the origin. HeightBar, at the end, copies the
 * square's state to a slider every frame.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// Builds the Do-Re-Mi scene: the square at the origin with its ball, the scrolling map root holding the
/// designed map or the random builder, the clean-up volume behind the square, the side-on follow camera,
/// the note player, and the screens (level label, start hint, height bar, mode menu, tutorial, win).
/// </summary>
public static class DoReMiScene
{
    /// <summary>The chooser's Do-Re-Mi entry's scene.</summary>
    public static int BuildIndex => MiniGameScenes.BuildIndexOf(MiniGameScenes.EntryOf(Core.MiniGame.Doremi));
    public const string Name = "DoReMi";

    /// <summary>
    /// The base for this scene's canvases: the HUD uses 20, the mode menu 30 and the tutorial 40. A
    /// new canvas needs a value that fits between them.
    /// </summary>
    public const int SortOrder = 20;

    /// <summary>
    /// The follow camera eases only z, so x and y here hold for as long as it drives the camera,
    /// while -Z becomes its follow distance. The starting rotation is worked out from this point
    /// and CameraLookAt.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(9f, 5f, -10f);
    public static readonly Vector3 CameraLookAt = new(0f, 4f, 6f);
    // Close enough on a win to see the rider's happy face.
    public static readonly Vector3 CameraWinPosition = new(2.2f, 1.6f, -2.8f);

    public static void Register() => Engine.Scene.Scenes.Register(BuildIndex, Name, Build);

    public static void Build(Engine.Scene.Scene scene) => BuildAll();

    /// <summary>The whole scene; returns its manager.</summary>
    public static DoReMiManager BuildAll()
    {
        Sky();
        var managerObj = new SceneObject("DoReMiManager");
        // Kept inactive while its fields are filled, so the manager never becomes active with half
        // its references unset. Anything new that it needs must be assigned before the
        // SetActive(true) at the end.
        managerObj.SetActive(false);
        var manager = managerObj.AddComponent<DoReMiManager>();

        var ground = new SceneObject("Ground");
        // The box is 0.4 thick and centred here, so its top lies at y = -0.1, just under the
        // course. Along z it covers -40 to 120, and it does not scroll with the map root.
        ground.Transform.Position = new Vector3(0f, -0.3f, 40f);
        var groundLook = DoReMiCourse.Visual(ground, MeshBuilder.CreateBox(new Vector3(60f, 0.4f, 160f)));

        // The map root moves as one kinematic body, so its walls, shapes and gates meet the square's volume.
        var mapRoot = new SceneObject("MapMove");
        var mapBody = mapRoot.AddComponent<RigidBody>();
        // MapMove.Move writes the root's position directly, so the body must be moved by neither
        // gravity nor forces.
        mapBody.IsKinematic = true;
        mapBody.UseGravity = false;
        mapBody.Interpolate = false;
        var mapMove = mapRoot.AddComponent<MapMove>();

        // One shared parent for the designed maps, the karaoke maps and the random segments. It is
        // also passed to DoReMiLooks.AddTo, so the templates have to be built before that call.
        var templates = new SceneObject("Templates");
        var maps = new SkinMap[DoReMiCourse.DesignedGaps.Length];
        for (var i = 0; i < maps.Length; i++) maps[i] = DoReMiCourse.BuildDesigned(i, templates);
        manager.objMap = maps;
        var karaoke = new SkinMap[DoReMiKaraoke.Songs.Length];
        // The scroll speed is passed by value while the map is built, so changing speedMove
        // afterwards does not reach karaoke maps already made.
        for (var i = 0; i < karaoke.Length; i++) karaoke[i] = DoReMiKaraoke.Build(i, templates, mapMove.speedMove);
        manager.objMapKaraoke = karaoke;

        var builderObj = SceneObject.CreateChild("MapRandom", mapRoot);
        var builder = builderObj.AddComponent<MapRandom>();
        builder.objMap = DoReMiCourse.BuildSegmentTemplates(templates);
        builder.manager = manager;
        var end = SceneObject.CreateChild("PointEnd", builderObj);
        DoReMiCourse.BuildFinish(end);
        builder.pointEnd = end.Transform;
        builderObj.SetActive(false);
        manager.mapRandom = builder;

        var square = BuildSquare(manager, mapMove);
        // Must be set before BuildScreens, which copies this reference into both height bars.
        // Otherwise they would keep a null square and never move.
        manager.squereMove = square;

        var cleanUp = new SceneObject("DestroyBox");
        // The map travels towards -z, so a box reaches this volume only after passing the square.
        // With the size below it spans z -6.5 to -5.5 and y -2 to 10. DestroyBox then removes the
        // parent of the tagged collider, not just the collider's own object.
        cleanUp.Transform.Position = new Vector3(0f, 4f, -6f);
        var cleanBox = cleanUp.AddComponent<BoxCollider>();
        cleanBox.IsTrigger = true;
        cleanBox.Size = new Vector3(8f, 12f, 1f);
        cleanUp.AddComponent<DestroyBox>();

        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = CameraPosition;
        camObj.Transform.Rotation = MathX.LookRotation(CameraLookAt - CameraPosition);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 300f;
        var follow = camObj.AddComponent<CameraFollow>();
        follow.target = square.Transform;
        // Gives 10, so with the square at z = 0 the camera's goal is 0 - 10 = -10, exactly where
        // it starts, and it does not drift on the first frames.
        follow.distance = -CameraPosition.Z;
        square.cameraFollow = follow;
        var winPose = new SceneObject("CameraWinPose");
        winPose.Transform.Position = CameraWinPosition;
        winPose.Transform.Rotation = MathX.LookRotation(new Vector3(0f, 0.9f, 0f) - CameraWinPosition);
        manager.camWinPose = winPose.Transform;

        BuildScreens(manager);
        DoReMiLooks.AddTo(manager, mapRoot, groundLook, templates);
        if (GameBoot.Launch.Flag("autopilot"))
        {
            var pilot = new SceneObject("DoReMiPilot").AddComponent<DoReMiPilot>();
            pilot.manager = manager;
            // The sung and karaoke levels need a voice, so they are planned only when a microphone
            // file is given at launch.
            pilot.plan = GameBoot.Launch.MicFile != null ? DoReMiPilot.VoicePlan : DoReMiPilot.TapPlan;
            // Entered from a gate on the drive: one win, then Home and on down the road.
            if (Autopilot.MiniGameGateVisit.IsVisiting(Core.MiniGame.Doremi))
            {
                // The pilot compares its wins with this after counting each one, so the first win
                // already meets the limit and it presses Home instead of Next.
                pilot.levels = 1;
                pilot.backToDrive = true;
            }
        }
        managerObj.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Builds the square with its trigger volume, board, ball, microphone and note player. The
    /// manager is only stored here, but mapMove must already exist. Both tweens are handed over
    /// paused, so they stand still until other code plays them.
    /// </summary>
    private static SquereMovement BuildSquare(DoReMiManager manager, MapMove mapMove)
    {
        var obj = new SceneObject("Squere");
        var body = obj.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Interpolate = false;
        var volume = obj.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(0.7f, 0.7f, 0.7f);
        volume.Center = new Vector3(0f, 0.5f, 0f);
        var square = obj.AddComponent<SquereMovement>();
        square.manager = manager;
        square.mapMove = mapMove;
        square.numMoc = DoReMiCourse.Heights;

        // The bob moves this child rather than the root, so it does not alter the root's position
        // or the trigger volume. The ball hangs from the root and does not bob either.
        var pose = SceneObject.CreateChild("Body", obj);
        square.tweenAnimPose = pose.Transform;
        // The square is a board the chosen character rides on (see DoReMiLooks).
        var board = SceneObject.CreateChild("Cube", pose);
        // The box is centred on its own origin, so raising it by half its height puts its
        // underside at the pose's y = 0.
        board.Transform.LocalPosition = new Vector3(0f, DoReMiLooks.SquareBoardHeight * 0.5f, 0f);
        DoReMiCourse.Visual(board, MeshBuilder.CreateBox(new Vector3(0.9f, DoReMiLooks.SquareBoardHeight, 0.9f), new Color(0.95f, 0.3f, 0.35f)));
        // Swings between the start and 0.12 and back, 0.2 s each way, without end. Auto-kill is
        // off so the tween can be paused and replayed, and the link ties its life to the square.
        var bob = pose.Transform.LocalMoveYTo(0.12f, 0.2f).SetLoops(-1, LoopType.Yoyo).SetAutoKill(false).SetLink(square);
        bob.Pause();
        square.tweenAnim = bob;

        // The ball rolls on the road beside the square while the level runs (backwards after the win).
        var ball = SceneObject.CreateChild("Ball", obj);
        ball.Transform.LocalPosition = new Vector3(-2.2f, 0.5f, 0f);
        DoReMiCourse.Visual(ball, MeshBuilder.CreateSphere(0.5f, 16, 10, new Color(1f, 0.6f, 0.15f)));
        var stripe = SceneObject.CreateChild("Stripe", ball);
        DoReMiCourse.Visual(stripe, MeshBuilder.CreateBox(new Vector3(1.02f, 0.15f, 0.15f), Color.White));
        // FastBeyond360 makes this a full turn; by the shortest path, 360 degrees would equal the
        // start and nothing would move. Linear easing keeps the speed even where one loop joins
        // the next.
        var roll = ball.Transform.LocalRotateTo(new Vector3(360f, 0f, 0f), 1f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1).SetAutoKill(false).SetLink(square);
        roll.Pause();
        square.doRotateBall = roll;

        // The voice modes' ear: its recording loops on a muted source (the player does not hear themselves).
        var ear = SceneObject.CreateChild("MicrophoneInput", obj);
        var mic = ear.AddComponent<MicrophoneInput>();
        var micSource = ear.AddComponent<AudioSource>();
        micSource.Mute = true;
        mic.audioSource = micSource;
        square.microInput = mic;

        var sound = obj.AddComponent<SoundAll>();
        var source = obj.AddComponent<AudioSource>();
        source.Loop = true;
        // The notes are effects: the Options' effects volume sets them, as it sets the karaoke song's.
        source.MixerGroup = AudioMixer.Effects;
        sound.fxSound = source;
        // The clips are synthesised on first use and then shared, so rebuilding the scene after a
        // win does not compute them again. Their order is that of DoReMiNotes.MidiNotes, with
        // index 0 the lowest note.
        sound.audioClips = DoReMiNotes.Clips;
        square.soundAll = sound;
        return square;
    }

    private static void BuildScreens(DoReMiManager manager)
    {
        var hud = UiBuilder.Canvas("DoReMi HUD", SortOrder);
        var level = Text(hud, "LEVEL 1", 84f, UiStyle.Gold, "Level").At(UiAnchor.Top, new Vector2(0f, -60f), new Vector2(900f, 110f), new Vector2(0.5f, 1f));
        manager.txtLevelNum = level;
        var hint = UiBuilder.Node(hud, "Tap To Play").At(UiAnchor.Bottom, new Vector2(0f, 160f), new Vector2(1200f, 200f), new Vector2(0.5f, 0f));
        manager.txtToPlay = Text(hint, "TAP TO PLAY", 72f, Color.White, "Hint");
        // A child of the hint node, so hiding objTapToPlay hides both lines at once. Its top edge
        // hangs 30 units below the node's bottom edge.
        var help = Text(hint, DoReMiManager.TapKeysHint, 34f, Color.White, "Keys");
        manager.txtToPlayKeys = help;
        help.Rect.At(UiAnchor.Bottom, new Vector2(0f, -30f), new Vector2(1400f, 50f), new Vector2(0.5f, 1f));
        manager.objTapToPlay = hint.SceneObject;
        var warning = Text(hud, "No microphone found", 44f, UiStyle.Danger, "Warning").At(UiAnchor.Center, new Vector2(0f, 200f), new Vector2(900f, 60f));
        warning.SceneObject.SetActive(false);
        manager.textWarning = warning;
        var song = Text(hud, "", 52f, Color.White, "Song").At(UiAnchor.Top, new Vector2(0f, -180f), new Vector2(1500f, 80f), new Vector2(0.5f, 1f));
        song.RichText = true;
        song.OutlineColor = new Color(0.1f, 0.05f, 0.25f);
        song.OutlineWidth = 3f;
        song.SceneObject.SetActive(false);
        manager.txtSong = song;

        // The height bar on the left: how high the square is, with the notes' steps.
        var power = UiBuilder.Node(hud, "Power Bar").At(UiAnchor.Left, new Vector2(60f, 0f), new Vector2(70f, 560f), new Vector2(0f, 0.5f));
        // The tap and voice sliders fill the same rectangle, so only one should be active at a
        // time; the voice one starts hidden.
        var tap = UiBuilder.Slider(power, 0f, null, new Vector2(70f, 560f), UiStyle.Gold, "Power Tap");
        tap.Direction = UiSliderDirection.BottomToTop;
        // With the maximum at TopHeight, HeightBar can write the square's height unscaled. The
        // voice slider has the same range, so VoiceLevel is read on that scale too.
        tap.MaxValue = SquereMovement.TopHeight;
        tap.Interactable = false;
        tap.SceneObject.AddComponent<HeightBar>().square = manager.squereMove;
        var voice = UiBuilder.Slider(power, 0f, null, new Vector2(70f, 560f), UiStyle.Success, "Power Voice");
        voice.Direction = UiSliderDirection.BottomToTop;
        voice.MaxValue = SquereMovement.TopHeight;
        voice.Interactable = false;
        var voiceBar = voice.SceneObject.AddComponent<HeightBar>();
        voiceBar.square = manager.squereMove;
        voiceBar.showVoice = true;
        voice.SceneObject.SetActive(false);
        manager.objPowerBar = power.SceneObject;
        manager.objPowerTap = tap.SceneObject;
        manager.objPowerVoice = voice.SceneObject;

        var tut = UiBuilder.IconButton(hud, UiIcons.Star, null, 100f, UiStyle.Primary, true, "Tutorial Button")
            .At(UiAnchor.TopRight, new Vector2(-40f, -40f), new Vector2(100f), new Vector2(1f, 1f));
        manager.btnOpenTut = tut;
        var back = UiBuilder.Button(hud, "Modes", null, new Vector2(240f, 100f), UiStyle.Warning, null, "Back Button")
            .At(UiAnchor.TopLeft, new Vector2(40f, -40f), new Vector2(240f, 100f), new Vector2(0f, 1f));
        manager.btnBackChoose = back;
        // Listing the bar and the two buttons lets the manager treat them as one group. The level
        // label, hint, warning and song line are not in it and are reached through their own
        // fields.
        manager.listObjPlayInGame.Add(power.SceneObject);
        manager.listObjPlayInGame.Add(tut.SceneObject);
        manager.listObjPlayInGame.Add(back.SceneObject);

        manager.UIChooseModeDoReMi = UIChooseModeDoReMi.Build(manager, SortOrder + 10);
        manager.objTut = TutDoreMi.Build(manager, SortOrder + 20);
        manager.uIWin = ResultScreensBuilder.Build(Name).Win;
    }

    private static void Sky()
    {
        var sky = new Sky
        {
            TopColor = new Color(0.35f, 0.55f, 0.95f),
            HorizonColor = new Color(0.85f, 0.9f, 1f),
            GroundColor = new Color(0.5f, 0.6f, 0.45f),
        };
        Lighting.SetOutdoors(sky, 0.6f, fog: false, new Vector3(50f, -60f, 0f));
    }

    private static UiText Text(Component parent, string text, float size, Color color, string name)
    {
        var t = UiBuilder.Text(parent, text, size, color, TextAnchor.MiddleCenter, name);
        t.FontStyle = UiFontStyle.Bold;
        t.Wrap = false;
        return t;
    }
}

/// <summary>Shows the square's height (tap mode) or the voice's loudness (voice modes) on the power bar.</summary>
public sealed class HeightBar : Component
{
    public SquereMovement? square;
    /// <summary>
    /// Chooses the source: false shows Height, true shows VoiceLevel. BuildScreens sets it only on
    /// the voice slider.
    /// </summary>
    public bool showVoice;
    private UiSlider? _slider;

    protected override void OnLateFrame()
    {
        // Looked up on the first late frame and then kept. If no slider is found, the lookup is
        // repeated each frame and nothing is drawn.
        _slider ??= GetComponent<UiSlider>();
        // Written without notifying, because the bar only displays a value and must not set off
        // the slider's change handlers every frame.
        if (_slider != null && square != null) _slider.SetValueWithoutNotify(showVoice ? square.VoiceLevel : square.Height);
    }
}
