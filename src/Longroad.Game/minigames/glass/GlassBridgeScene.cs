/*
 * Builds the glass-bridge scene in code and keeps its camera on the player. Register hands Build
 * to the engine under the scene's build index; Build then lays out ledges, panes, character,
 * falling body, old glass, camera and sounds, and finally the manager, whose fields tie them
 * together. PanePosition and the size constants are shared by the bridge and the old glass hung
 * below it, so changing one moves both. BridgeCamera runs each late frame and reads the player
 * root that Build gave it. The shatter sound is made once and shared until the engine's next
 * start.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Autopilot;
using Longroad.Game.Core;
using Longroad.Game.MiniGames.Voice;
using Longroad.Game.Track.Progress;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;
using Longroad.Game.World.Characters;

namespace Longroad.Game.MiniGames.Glass;

/// <summary>
/// The glass-bridge scene: a stone ledge, four steps of two glass panes a jump apart over a drop lost in the
/// haze, the far ledge, the character, a camera behind it, the level label and hints, and the result screens.
/// </summary>
public static class GlassBridgeScene
{
    public const string Name = "GlassBridge";
    public const float PaneThickness = 0.12f;
    /// <summary>
    /// Centre to centre along Z. Panes are 2.4 long, so 3.4 leaves a gap of 1 between steps.
    /// </summary>
    public const float StepSpacing = 3.4f;
    /// <summary>
    /// Z of the first step's centre. Its near edge is at 4 - 1.2 = 2.8 and the start ledge ends at
    /// 1, which leaves a first gap of 1.8.
    /// </summary>
    public const float FirstStep = 4f;
    /// <summary>
    /// Sideways distance of each pane from the middle line. With a width of 2.2 a pane spans 0.25
    /// to 2.45 from the middle, so the two sides stay 0.5 apart.
    /// </summary>
    public const float PaneOffset = 1.35f;
    public static readonly Vector3 PaneSize = new(2.2f, PaneThickness, 2.4f);

    /// <summary>Build index: the chooser's entry for the glass bridge.</summary>
    public static int BuildIndex => MiniGameScenes.BuildIndexOf(MiniGameScenes.EntryOf(MiniGame.GlassBridge));

    public static void Register() => Engine.Scene.Scenes.Register(BuildIndex, Name, Build);

    /// <summary>Where step <paramref name="step"/>'s pane of a side sits (its centre).</summary>
    public static Vector3 PanePosition(int step, bool left) =>
        new(left ? -PaneOffset : PaneOffset, 0f, FirstStep + step * StepSpacing);

    /// <summary>
    /// Objects come first and the manager last, because the manager's fields point at what was
    /// built before it. Those fields are set after AddComponent returns, so code running inside
    /// AddComponent would still find them unset.
    /// </summary>
    public static void Build(Scene scene)
    {
        var sky = new Sky
        {
            TopColor = new Color(0.12f, 0.16f, 0.32f),
            HorizonColor = new Color(0.55f, 0.62f, 0.8f),
            GroundColor = new Color(0.05f, 0.05f, 0.09f),
        };
        Lighting.SetOutdoors(sky, 0.6f, fog: true, new Vector3(55f, -25f, 0f));

        var stone = new Material(new Color(0.48f, 0.46f, 0.5f), "Ledge");
        // A box is placed by its centre: 2 high at Y -1 puts the top at 0, the height the
        // character's root starts at. Box adds no collider, so the ledge is only a picture.
        Box("Start Ledge", new Vector3(0f, -1f, -2f), new Vector3(6f, 2f, 6f), stone);
        // Grows with the number of steps: for 4 steps it is 4 + 4 * 3.4 + 2 = 19.6. The far ledge
        // then spans 17.6 to 23.6, and the last pane's far edge, at 15.4, is 2.2 short of it.
        var endZ = FirstStep + GlassDownManager.Steps * StepSpacing + 2f;
        Box("End Ledge", new Vector3(0f, -1f, endZ + 1f), new Vector3(6f, 2f, 6f), stone);
        // The drop: a dark floor far below, in the haze.
        Box("Abyss", new Vector3(0f, -60f, 10f), new Vector3(200f, 1f, 200f), new Material(new Color(0.04f, 0.04f, 0.07f), "Abyss"))
            .AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var rail = new Material(new Color(0.2f, 0.22f, 0.28f), "Rail");
        // The beams run from Z 2 to endZ. At X 0 and ±2.7 they lie in the gap between the sides
        // and just outside the panes, and their tops, at -0.15, stay below the panes' undersides
        // at -0.06.
        foreach (var x in new[] { -2.7f, 0f, 2.7f })
            Box("Beam", new Vector3(x, -0.25f, (FirstStep + endZ) / 2f - 1f), new Vector3(0.15f, 0.2f, endZ - FirstStep + 2f), rail);

        var map = new SceneObject("GlassDownMap").AddComponent<GlassDownMap>();
        var glass = new Material(new Color(0.7f, 0.9f, 1f, 0.45f), "Glass") { Transparent = true, Emission = new Color(0.08f, 0.12f, 0.16f) };
        var green = new Material(new Color(0.25f, 1f, 0.45f, 0.85f), "Safe Glass") { Transparent = true, Emission = new Color(0.15f, 0.7f, 0.25f) };
        var left = new GlassSquid[GlassDownManager.Steps];
        var right = new GlassSquid[GlassDownManager.Steps];
        for (var i = 0; i < GlassDownManager.Steps; i++)
        {
            // Both sides get the same shapes and materials and differ only in place and name, so
            // nothing built here tells the player one pane from the other. The index in each array
            // is the step, counted from the start ledge.
            left[i] = Pane(map.SceneObject, i, true, glass, green);
            right[i] = Pane(map.SceneObject, i, false, glass, green);
        }
        map.glassSquidLeft = left;
        map.glassSquidRight = right;

        // The character: root at the world's origin frame (the jumps end on world positions), body turned and dropped.
        var root = new SceneObject("GlassDownPlayer");
        root.AddComponent<GlassDownPlayer>();
        root.Transform.Position = new Vector3(0f, 0f, 0f);
        // The spine is a separate child so that the figure can turn and drop without moving the
        // root. The falling body follows the spine, while the camera and the jumps use the root.
        var spine = SceneObject.CreateChild("Spine", root);
        DoReMi.DoReMiLooks.EnsureCharacterModels();
        var character = spine.AddComponent<Character>();
        var (skin, name) = CharacterModels.AddFigureParts(spine, withBody: false);
        character.skinRendererParent = skin;
        // The figure comes with a name part that has no use here, so its object is removed during
        // the build.
        Objects.DestroyImmediate(name.SceneObject);

        // A body riding with the character: on the way down it breaks the old glass under the bridge.
        var faller = new SceneObject("Falling Body");
        // The same 0.9 as the target's offset below, so the body starts on its target and its
        // first computed velocity is zero.
        faller.Transform.Position = spine.Transform.Position + new Vector3(0f, 0.9f, 0f);
        var fallBody = faller.AddComponent<RigidBody>();
        // FollowingBody sets the velocity anew on every physics step, and gravity would add a
        // drift to it. The frozen rotation keeps the capsule upright when it strikes glass.
        fallBody.UseGravity = false;
        fallBody.FreezeRotation = true;
        // As tall as the character, so that even the fast start of the fall cannot step over a pane.
        var fallShape = faller.AddComponent<CapsuleCollider>();
        fallShape.Radius = 0.4f;
        // Centred 0.9 above the spine, the capsule reaches from the feet to 1.8. With an upright
        // figure it meets the old glass, whose top is at -2.2 + 0.06 = -2.14, after a drop of
        // about 2.14.
        fallShape.Height = 1.8f;
        var follow0 = faller.AddComponent<FollowingBody>();
        follow0.body = fallBody;
        follow0.target = SceneObject.CreateChild("Body Centre", spine).Transform;
        follow0.target.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var under = new SceneObject("Old Glass");
        // Old glass hangs under both sides of every step, so a fall from any pane has one beneath
        // it.
        for (var i = 0; i < GlassDownManager.Steps; i++)
        foreach (var side in new[] { true, false })
            OldPane(under, PanePosition(i, side) + new Vector3(0f, OldGlassDepth, 0f), $"Old Pane {i} {(side ? "L" : "R")}");

        var camera = new SceneObject("Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        var follow = camera.AddComponent<BridgeCamera>();
        follow.target = root.Transform;

        var end = new SceneObject("End Point");
        // Stands at ledge-top height, 2 in from the far ledge's near edge, so a jump that ends
        // here lands on stone.
        end.Transform.Position = new Vector3(0f, 0f, endZ);

        var audio = new SceneObject("Sounds");
        var sounds = audio.AddComponent<SoundAll>();
        sounds.fxSound = audio.AddComponent<AudioSource>();
        // The order is jump, coin, shatter; keep it, as a clip in an array is known only by its
        // index.
        sounds.audioClips = [SoundLibrary.Get(SoundLibrary.Jump), SoundLibrary.Get(SoundLibrary.GainCoin), ShatterClip()];

        var manager = new SceneObject("GlassDownManager").AddComponent<GlassDownManager>();
        manager.glassDownMap = map;
        manager.playerPlonko = character;
        manager.pointPlayer = root.Transform;
        manager.pointSpine = spine.Transform;
        manager.pointEnd = end.Transform;
        manager.soundAll = sounds;
        BuildHud(manager);
        var chooser = DoReMi.DoReMiLooks.BuildChooser("UIChooseSkinGlass", 20, doReMi: false);
        // The chooser's Apply reaches the character only through this link. Its Close could fall
        // back on the manager's instance, but without the link a chosen skin would not be put on.
        chooser.glassManager = manager;
        manager.uIChooseSkinGlass = chooser;
        var screens = ResultScreensBuilder.Build(Name);
        manager.uIGameWin = screens.Win;
        manager.uILoseNormal = screens.Lose;
        if (GameBoot.Launch.Flag("autopilot")) new SceneObject("Glass Pilot").AddComponent<GlassBridgePilot>().manager = manager;
    }

    /// <summary>
    /// Gives a bridge pane three looks in one place: clear glass shown, green glass and shards
    /// hidden. None has a collider, so the panes hold nobody up by physics.
    /// </summary>
    private static GlassSquid Pane(SceneObject parent, int step, bool left, Material glass, Material green)
    {
        var obj = SceneObject.CreateChild($"Pane {step} {(left ? "L" : "R")}", parent);
        obj.Transform.Position = PanePosition(step, left);
        var pane = obj.AddComponent<GlassSquid>();
        pane.objGlass = Visual(obj, "Glass", PaneSize, glass);
        // Larger by 0.02, so the green box encloses the clear one by 0.01 on each side and their
        // faces never coincide and flicker.
        pane.objGreen = Visual(obj, "Green", PaneSize + new Vector3(0.02f), green);
        pane.objGreen.SetActive(false);
        var shards = SceneObject.CreateChild("Shards", obj);
        shards.AddComponent<FallingShards>();
        for (var i = 0; i < 9; i++)
        {
            var s = Visual(shards, "Shard", new Vector3(0.7f, PaneThickness, 0.75f), glass);
            // Lays nine shards in a 3 by 3 grid about the centre: the remainder picks the column
            // and the whole division the row. Shard 5 gets column 2 and row 1, so it sits at X
            // 0.72, Z 0. The grid is 2.14 by 2.31, just inside the pane's 2.2 by 2.4.
            s.Transform.LocalPosition = new Vector3((i % 3 - 1) * 0.72f, 0f, (i / 3 - 1) * 0.78f);
        }
        shards.SetActive(false);
        pane.objSpine = shards;
        return pane;
    }

    /// <summary>How far under the bridge the old glass hangs.</summary>
    public const float OldGlassDepth = -2.2f;

    /// <summary>A pane of old glass under the bridge: whole until something falls on it, then nine free shards.</summary>
    public static WeakenGlass OldPane(SceneObject parent, Vector3 position, string name)
    {
        var obj = SceneObject.CreateChild(name, parent);
        obj.Transform.Position = position;
        var glass = obj.AddComponent<WeakenGlass>();
        glass.normalColor = new Color(0.55f, 0.75f, 0.85f, 0.5f);
        glass.glowColor = new Color(0.85f, 0.95f, 1f, 0.8f);
        var material = new Material(glass.normalColor, "Old Glass") { Transparent = true, Emission = new Color(0.05f, 0.08f, 0.1f) };
        // Sits on the pane's own object, not on the whole-glass child, so WeakenGlass.Damage has
        // to remove it separately before the shards can fall freely.
        glass.boxCollider = obj.AddComponent<BoxCollider>();
        glass.boxCollider.Size = PaneSize;
        glass.center = obj.Transform;
        glass.okayGlass = Visual(obj, "Whole", PaneSize, material);
        // SetGlow fades this renderer. Its material starts in normalColor, so fading back returns
        // the pane to the look it was built with.
        glass.renderer = glass.okayGlass.GetComponent<MeshRenderer>();
        var broken = SceneObject.CreateChild("Broken", obj);
        var shards = new RigidBody[9];
        var shardSize = new Vector3(0.7f, PaneThickness, 0.75f);
        for (var i = 0; i < shards.Length; i++)
        {
            var s = Visual(broken, "Shard", shardSize, material);
            s.Transform.LocalPosition = new Vector3((i % 3 - 1) * 0.73f, 0f, (i / 3 - 1) * 0.8f);
            // A repeatable scatter instead of a random one: the remainder runs from 0 to 10,
            // giving turns from -10 to 10. Shard 1 has 37 % 11 = 4, so (4 - 5) * 2 = -2.
            s.Transform.LocalRotation = MathX.Euler(0f, (i * 37 % 11 - 5) * 2f, 0f);
            s.AddComponent<BoxCollider>().Size = shardSize;
            shards[i] = s.AddComponent<RigidBody>();
            shards[i].Mass = 0.4f;
            // Shards stay put until Damage turns this off, switches gravity on and pushes them.
            shards[i].IsKinematic = true;
        }
        broken.SetActive(false);
        glass.brokenGlass = broken;
        glass.rigidbodies = shards;
        // The source is on the pane's root, which outlives the whole-glass child destroyed in the
        // break, so the sound can play on.
        glass.audioSource = obj.AddComponent<AudioSource>();
        glass.audioSource.Clip = ShatterClip();
        return glass;
    }

    private static SceneObject Visual(SceneObject parent, string name, Vector3 size, Material material)
    {
        var obj = SceneObject.CreateChild(name, parent);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(size, Color.White);
        r.Material = material;
        return obj;
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 size, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(size, Color.White);
        r.Material = material;
        return obj;
    }

    private static void BuildHud(GlassDownManager manager)
    {
        var canvas = UiBuilder.Canvas("Glass Bridge HUD", 10);
        var level = UiBuilder.Text(canvas, "LEVEL 1", 72f, Color.White, TextAnchor.MiddleCenter, "Level")
            .At(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(600f, 100f), new Vector2(0.5f, 1f));
        level.FontStyle = UiFontStyle.Bold;
        level.OutlineColor = new Color(0.05f, 0.1f, 0.3f);
        level.OutlineWidth = 4f;
        var control = canvas.SceneObject.AddComponent<LevelControl>();
        control.levelText = level;
        manager.levelControl = control;

        var hints = UiBuilder.Node(canvas, "Left Right Hints");
        foreach (var (text, x, anchor) in new[] { ("◀ Left", 60f, UiAnchor.Left), ("Right ▶", -60f, UiAnchor.Right) })
        {
            // The pivot takes its X from the anchor, so 60 on the left and -60 on the right leave
            // equal margins. Trimming the arrows leaves object names such as "Left Hint".
            var t = UiBuilder.Text(hints, text, 64f, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleCenter, text.Trim('◀', '▶', ' ') + " Hint")
                .At(anchor, new Vector2(x, -160f), new Vector2(360f, 100f), new Vector2(anchor.X, 0.5f));
            t.FontStyle = UiFontStyle.Bold;
            // Lets taps pass through the words to whatever lies behind them.
            t.RaycastTarget = false;
        }
        hints.SceneObject.SetActive(false);
        manager.objLeftRight = hints.SceneObject;

        // Made without a click handler; the manager is given the button instead.
        manager.BtnBack = UiBuilder.IconButton(canvas, UiIcons.Close, null, 110f, new Color(0.35f, 0.38f, 0.46f), true, "Back Button")
            .At(UiAnchor.TopLeft, new Vector2(40f, -40f), new Vector2(110f), new Vector2(0f, 1f));
        var loading = UiBuilder.Panel(canvas, new Color(0.03f, 0.05f, 0.12f, 0.94f), 0, "Loading Panel").Fill();
        UiBuilder.Text(loading, "Loading…", 56f, Color.White, TextAnchor.MiddleCenter, "Loading Text").At(UiAnchor.Center, Vector2.Zero, new Vector2(700f, 90f));
        loading.SceneObject.SetActive(false);
        manager.LoadingPanel = loading.SceneObject;
        // Escape and the pad's Back pause the game (the ✕ button goes home).
        canvas.SceneObject.AddComponent<UiPanel>().OnBack.AddListener(Game.UI.PauseMenu.OpenCurrent);
    }

    private static AudioClip? _shatter;

    /// <summary>Breaking glass: a burst of bright noise with a few ringing partials, falling away in half a second.</summary>
    private static AudioClip ShatterClip()
    {
        // Each old pane and the scene's sound set ask for this clip, so the samples are computed
        // once.
        if (_shatter != null) return _shatter;
        const int rate = 44_100;
        // Half of 44,100 samples is half a second in one channel. The fixed seed below gives the
        // same noise each time the clip is built.
        var s = new float[rate / 2];
        var random = new Random(19);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / rate;
            var decay = MathF.Exp(-t * 9f);
            // The ring fades more slowly than the noise: at half a second the noise factor is
            // exp(-4.5), about 0.01, and the ring's exp(-3), about 0.05, so the tail is mostly
            // tone.
            var ring = 0.25f * (MathF.Sin(2f * MathF.PI * 3100f * t) + MathF.Sin(2f * MathF.PI * 4700f * t) * 0.7f) * MathF.Exp(-t * 6f);
            s[i] = 0.6f * decay * ((float)random.NextDouble() * 2f - 1f) + ring;
        }
        return _shatter = AudioClip.FromSamples("Shatter", s, rate, 1);
    }

    [Engine.Hosting.ResetOnStart]
    private static void ResetClip() => _shatter = null;
}

/// <summary>Keeps behind and above the character, looking along the bridge.</summary>
public sealed class BridgeCamera : Component
{
    public Transform? target;
    public Vector3 offset = new(0f, 3.6f, -6.5f);

    /// <summary>
    /// Runs late in the frame, so it can use the place the character has reached in this one.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (target == null) return;
        // Follows along the bridge only: the fall is watched from where the jump began.
        var focus = new Vector3(0f, 0f, target.Position.Z);
        var want = focus + offset;
        // The share of the remaining distance covered this frame: about 0.07 at 60 frames a
        // second. The clamp makes a frame of 0.25 seconds or more land on the goal instead of
        // passing it.
        var t = Math.Clamp(Engine.Timing.Time.DeltaTime * 4f, 0f, 1f);
        // A position of exactly zero counts as not yet placed, so the first frame starts at the
        // goal instead of gliding in from the origin. The offset's height keeps the camera away
        // from zero afterwards.
        Transform.Position = Vector3.Lerp(Transform.Position == Vector3.Zero ? want : Transform.Position, want, t);
        // Uses the position just set, so it must follow the move. At rest the view drops 3.2 over
        // 10.5, about 17 degrees down along the bridge.
        Transform.Rotation = MathX.LookRotation(focus + new Vector3(0f, 0.4f, 4f) - Transform.Position);
    }
}
