using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Characters;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Autopilot;
using Longroad.Game.Core;
using Longroad.Game.Track.Content;
using Longroad.Game.Track.Effects;
using Longroad.Game.Vehicle.Models;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Scenes;

/// <summary>
/// Build index 1: the driving world. The road streams in through the stage manager; the player starts on
/// foot at a station with the rig of cameras around them, the managers run the drive and the traffic.
/// </summary>
public static class DrivingScene
{
    public const int BuildIndex = 1;
    public const string Name = "Driving";

    /// <summary>Copies of each traffic kind made when the scene starts (kinds with no copies left make more on demand).</summary>
    public const int TrafficCopiesPerKind = 2;

    /// <summary>Traffic cars of one kind kept waiting in its pool; more are let go, so the pools stop growing on a long drive.</summary>
    public const int TrafficIdleCopiesPerKind = 3;

    /// <summary>Where the saved vehicle is parked, relative to the player package at a station.</summary>
    public static readonly Vector3 ParkingOffset = new(3.5f, 0.4f, 5f);

    /// <summary>
    /// How far the camera may get from the world's origin, metres, before the world moves back under it.
    /// Below 8192 m a single-precision position steps by half a millimetre at most; the live road reaches
    /// a few hundred metres round the camera.
    /// </summary>
    public const float OriginShiftDistance = 4000f;

    public static void Register()
    {
        VehicleTemplates.RegisterAll(VehicleKinds.Shipped);
        World.Characters.CharacterModels.RegisterAll();
        Engine.Scene.Scenes.Register(BuildIndex, Name, Build, Prepare);
    }

    /// <summary>
    /// What a background load does before the switch, a small step per frame so that the loading bar keeps
    /// moving: the road's piece templates one at a time, then the vehicles, figures and the HUD. The switch
    /// itself then only places copies. Yields the share done (0–1).
    /// </summary>
    public static IEnumerable<float> Prepare()
    {
        foreach (var done in TrackContent.PrepareThemes()) yield return done * RoadShare;
        var warm = new List<string>();
        foreach (var type in Enum.GetValues<PoolType>()) warm.Add(VehicleTemplates.PathOf(type));
        foreach (var type in Enum.GetValues<CarType>())
            if (type != CarType.None) warm.Add(VehicleTemplates.PathOf(type));
        warm.AddRange(World.Characters.CharacterModels.TemplatePaths);
        warm.Add(Vehicle.Hud.DashboardBuilder.TemplatePath);
        for (var i = 0; i < warm.Count; i++)
        {
            if (Templates.Exists(warm[i])) Templates.Load(warm[i]);
            yield return RoadShare + TemplateShare * (i + 1) / warm.Count;
        }
        // The synthesised sounds (the weather loops and the music among them), one clip a frame.
        var sounds = new List<string>(UI.Sound.SoundLibrary.Names);
        for (var i = 0; i < sounds.Count; i++)
        {
            UI.Sound.SoundLibrary.Get(sounds[i]);
            yield return RoadShare + TemplateShare + (1f - RoadShare - TemplateShare) * (i + 1) / sounds.Count;
        }
    }

    private const float TemplateShare = 0.2f;

    /// <summary>The share of the preparation the road takes (its piece templates are most of the work).</summary>
    private const float RoadShare = 0.6f;

    public static void Build(Scene scene)
    {
        WorldOrigin.ShiftBeyond = OriginShiftDistance;
        var sun = BuildSky();
        BuildPools();
        // Stations spawn their crowds as soon as their pieces are made, so the bot manager comes first.
        new SceneObject("CharacterBotManager").AddComponent<World.Characters.CharacterBotManager>();
        // The stage manager starts before the game controller, which asks it for the nearest station.
        var stage = TrackContent.CreateStage(TrackContent.LoadThemes(), null);
        var game = BuildGameController();
        stage.Host = game;
        BuildPlayerRig(game);
        game.carGarage = UI.Shop.ShowroomBuilder.Build();
        MiniGames.InWorldGameBuilder.Build(game);
        new SceneObject("AutoCarManager").AddComponent<AutoCarManager>();
        World.Weather.WeatherBuilder.Build(sun, VehicleModelBuilder.Lights, StartTimeOfDay);
        var screens = new SceneObject("UIManager").AddComponent<UI.UIManager>();
        Guidance.TutorialBuilder.Build(game, screens);
        new SceneObject("DriveRecordControl").AddComponent<Vehicle.Replay.DriveRecordControl>();
        Vehicle.Ghost.GhostRuns.Build(stage, game);
        if (GameBoot.Launch.Flag("autopilot")) new SceneObject("Autopilot").AddComponent<AutopilotDriver>();
    }

    /// <summary>Time of day when a drive starts (0.5 is noon): a morning, with the first dusk a minute away.</summary>
    public const float StartTimeOfDay = 0.3f;

    private static Light BuildSky()
    {
        var sky = new Sky
        {
            TopColor = new Color(0.25f, 0.52f, 0.93f),
            HorizonColor = new Color(0.74f, 0.88f, 1f),
            GroundColor = new Color(0.5f, 0.6f, 0.45f),
        };
        var light = Lighting.SetOutdoors(sky, 0.55f, fog: true, new Vector3(50f, -35f, 0f), 1.05f);
        light.Color = new Color(1f, 0.96f, 0.86f);
        return light;
    }

    private static void BuildPools()
    {
        // The pools outlive the scene (their controller is kept across loads): a second drive after a
        // mini-game finds them filled, and a new controller would only add copies nobody plays again.
        if (Objects.FindFirst<PoolController>(includeInactive: true) is { SceneObject.IsAlive: true }) return;
        // The pool controller fills its pools when it is created, so its lists are set while it is inactive.
        var obj = new SceneObject("PoolController");
        obj.SetActive(false);
        var controller = obj.AddComponent<PoolController>();
        foreach (var type in Enum.GetValues<PoolType>())
        {
            var template = Templates.Load<AICar>(VehicleTemplates.PathOf(type));
            controller.Pool.Add(new PoolAmount { root = obj.Transform, unitTemplate = template, amount = TrafficCopiesPerKind, collect = true });
        }
        controller.Particle = TrackEffects.ParticleAmounts(obj.Transform);
        obj.SetActive(true);
        foreach (var p in controller.Pool)
            if (p.unitTemplate != null && SimplePool.IsHasPool(p.unitTemplate)) SimplePool.GetPool(p.unitTemplate).MaxInactive = TrafficIdleCopiesPerKind;
    }

    private static GameManager BuildGameController()
    {
        var game = new SceneObject("GameManager").AddComponent<GameManager>();
        game.so_CarTemplate = Catalogues.Vehicles;
        game.plonkoCharacterData = Catalogues.Characters;
        return game;
    }

    private static void BuildPlayerRig(GameManager game)
    {
        var package = new SceneObject("PlayerPackage");
        game.playerPackage = package;

        var walker = SceneObject.CreateChild("Player", package);
        var motor = walker.AddComponent<CharacterMotor>();
        game.player = World.Characters.PlayerRig.Equip(walker, motor);
        // The autopilot writes the walker's inputs itself; everyone else walks with the keyboard and mouse.
        if (!GameBoot.Launch.Flag("autopilot")) walker.AddComponent<World.Player.WalkerControls>().motor = motor;

        var orbit = SceneObject.CreateChild("CharacterCamera", package);
        var rig = orbit.AddComponent<OrbitCamera>();
        rig.Target = walker.Transform;
        rig.Distance = 6f;
        rig.Pitch = 18f;
        motor.CameraTransform = orbit.Transform;
        var view = SceneObject.CreateChild("Camera", orbit);
        var cam = view.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 800f;
        game.characterCamera = cam;

        var shop = SceneObject.CreateChild("CharacterShopCamera", package);
        shop.Transform.LocalPosition = new Vector3(0f, 1.4f, 3.2f);
        shop.Transform.LocalRotation = MathX.Euler(8f, 180f, 0f);
        var shopCam = shop.AddComponent<Camera>();
        shopCam.FieldOfView = 40f;
        shop.SetActive(false);
        game.characterShopCamera = shopCam;

        var parking = SceneObject.CreateChild("SpawnStartingCar", package);
        parking.Transform.LocalPosition = ParkingOffset;
        game.spawnStartingCar = parking.Transform;

        // The chase rig follows the registered vehicle on its own, so it is not part of the walker's package.
        var chaseRig = new SceneObject("VehicleCamera");
        var chase = chaseRig.AddComponent<VehicleCamera>();
        chase.TPDistance = 8.5f;
        chase.TPHeight = 3.2f;
        var chaseView = SceneObject.CreateChild("Camera", chaseRig);
        var vehicleCam = chaseView.AddComponent<Camera>();
        vehicleCam.FieldOfView = 62f;
        vehicleCam.FarClip = 800f;
        game.vehicleCamera = chase;
        chaseRig.SetActive(false);
    }
}
