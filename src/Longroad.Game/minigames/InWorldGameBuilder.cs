/*
 * Creates, in code, the objects for the two on-foot games of the driving world and the trigger
 * rings that start them. Build makes the InWorldGames component and fills it from BuildArena and
 * BuildCourse, which each return a root object and the component that runs the game there. The
 * roots and those inner objects are left inactive: InWorldGames.Enter turns on the root, then the
 * inner object, and ending the game turns both off. EquipRing needs no reference to any of this,
 * since a ring looks up InWorldGames when a player walks in.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Characters;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Game.World.Characters;
using Longroad.Game.World.Hazards;

namespace Longroad.Game.MiniGames;

/// <summary>
/// Builds the pushing arena and the race course of the driving scene, each in its own space well away from
/// the road (like the showroom), and the start rings on the stations' forecourts.
/// </summary>
public static class InWorldGameBuilder
{
    /// <summary>
    /// InWorldGames ends a game once the player is over 120 m from the root placed here, so these
    /// spots must stay farther than that from the road. They are 600 m from each other.
    /// </summary>
    public static readonly Vector3 ArenaOrigin = new(-300f, -400f, 0f);
    public static readonly Vector3 CourseOrigin = new(300f, -400f, 0f);

    public const float ArenaRadius = 7.5f;
    /// <summary>
    /// The course's root is at the start line, and the player's distance is measured from there. At
    /// 60 the finish is well inside InWorldGames.LeftBehindDistance (120); a course longer than
    /// that would end the race before the finish.
    /// </summary>
    public const float CourseLength = 60f;
    public const float CourseWidth = 12f;
    public const float RingRadius = 1.6f;

    /// <summary>Where a station's rings stand: along the forecourt (fraction of the piece) and across it (metres, left negative).</summary>
    public const float PushingRingAt = 0.4f;
    public const float RacingRingAt = 0.3f;
    public const float RingSide = -9f;

    /// <summary>The arena and the course for the drive's player and on-foot camera rig.</summary>
    public static InWorldGames? Build(Core.GameManager game)
    {
        // OrbitCamera is looked for on the parent of the character camera. A missing camera,
        // parent or component gives null, and Build then returns null without creating anything.
        var orbit = game.characterCamera?.Transform.Parent?.SceneObject.GetComponent<OrbitCamera>();
        return game.player == null || orbit == null ? null : Build(game.player, orbit);
    }

    public static InWorldGames Build(Player player, OrbitCamera followCamera)
    {
        var games = new SceneObject("InWorldGames").AddComponent<InWorldGames>();
        games.player = player;
        games.followCamera = followCamera;
        (games.pushingArena, games.pushingZone) = BuildArena(player, followCamera);
        (games.raceCourse, games.racingTrack) = BuildCourse(player, followCamera);
        return games;
    }

    public static (SceneObject Arena, PushingZone Zone) BuildArena(Player? player, OrbitCamera? camera)
    {
        var arena = new SceneObject("PushingArena");
        arena.Transform.Position = ArenaOrigin;
        var platform = MeshBuilder.CreateCylinder(ArenaRadius, 1f, 40, new Color(0.93f, 0.62f, 0.25f));
        // A solid hull: a figure shoved hard into the side cannot end up inside a hollow shell.
        var hull = Visual(arena, "Platform", platform, new Vector3(0f, -0.5f, 0f)).AddComponent<MeshCollider>();
        hull.Convex = true;
        hull.Mesh = platform;
        // Thin discs without colliders, layered by height: the rim tops out at 0.04 and the centre
        // at 0.055 above the platform, so the centre shows over the rim. Radii 7.55 and 6.9 leave
        // a white band 0.65 wide at the edge.
        Visual(arena, "Rim", MeshBuilder.CreateCylinder(ArenaRadius + 0.05f, 0.06f, 40, new Color(1f, 1f, 1f)), new Vector3(0f, 0.01f, 0f));
        Visual(arena, "Centre", MeshBuilder.CreateCylinder(ArenaRadius - 0.6f, 0.07f, 40, new Color(0.96f, 0.75f, 0.35f)), new Vector3(0f, 0.02f, 0f));
        // The water below: a catch floor to land on and, above it, the volume that counts who fell.
        var water = Visual(arena, "Water", MeshBuilder.CreateBox(new Vector3(90f, 0.2f, 90f), new Color(0.2f, 0.45f, 0.8f)), new Vector3(0f, -6f, 0f));
        water.AddComponent<BoxCollider>().Size = new Vector3(90f, 0.2f, 90f);

        var zoneObj = SceneObject.CreateChild("PushingZone", arena);
        // Inactive before the component goes on, so the zone cannot start up until its references
        // are set and Enter turns it on.
        zoneObj.SetActive(false);
        var zone = zoneObj.AddComponent<PushingZone>();
        zone.player = player;
        zone.followCamera = camera;
        zone.characterBotPushing = BotTemplate();

        var outObj = SceneObject.CreateChild("OutVolume", arena);
        // From just under the platform's top down to the water: whoever is in it has gone over the edge.
        outObj.Transform.LocalPosition = new Vector3(0f, -3f, 0f);
        var box = outObj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Centred at -3, the box spans heights -0.9 to -5.1. A figure on the platform (top at 0)
        // stays above it, while one falling to the water (surface at -5.9) has to pass through.
        box.Size = new Vector3(88f, 4.2f, 88f);
        outObj.AddComponent<PushingCollider>();
        outObj.AddComponent<PushingOutVolume>().zone = zone;
        arena.SetActive(false);
        return (arena, zone);
    }

    public static (SceneObject Course, RacingTrack Track) BuildCourse(Player? player, OrbitCamera? camera)
    {
        var course = new SceneObject("RaceCourse");
        course.Transform.Position = CourseOrigin;
        var groundSize = new Vector3(CourseWidth + 16f, 1f, CourseLength + 30f);
        var ground = Visual(course, "Ground", MeshBuilder.CreateBox(groundSize, new Color(0.36f, 0.62f, 0.3f)), new Vector3(0f, -0.5f, CourseLength * 0.5f));
        ground.AddComponent<BoxCollider>().Size = groundSize;
        Visual(course, "Track", MeshBuilder.CreateBox(new Vector3(CourseWidth, 0.04f, CourseLength + 8f), new Color(0.78f, 0.33f, 0.25f)), new Vector3(0f, 0.02f, CourseLength * 0.5f));
        // Lines at -4.8, -2.4, 0, 2.4 and 4.8, named Lane0 to Lane4. The 2.4 spacing is not
        // derived from CourseWidth, so a new width needs a new spacing.
        for (var i = -2; i <= 2; i++)
            Visual(course, "Lane" + (i + 2), MeshBuilder.CreateBox(new Vector3(0.08f, 0.05f, CourseLength + 8f), Color.White), new Vector3(i * 2.4f, 0.03f, CourseLength * 0.5f));
        Visual(course, "StartLine", MeshBuilder.CreateBox(new Vector3(CourseWidth, 0.06f, 0.3f), Color.White), new Vector3(0f, 0.03f, 0f));
        Visual(course, "FinishLine", MeshBuilder.CreateBox(new Vector3(CourseWidth, 0.06f, 0.6f), new Color(0.1f, 0.1f, 0.1f)), new Vector3(0f, 0.03f, CourseLength));
        Visual(course, "FinishPostL", MeshBuilder.CreateBox(new Vector3(0.4f, 4f, 0.4f), Color.White), new Vector3(-CourseWidth * 0.5f - 0.4f, 2f, CourseLength));
        Visual(course, "FinishPostR", MeshBuilder.CreateBox(new Vector3(0.4f, 4f, 0.4f), Color.White), new Vector3(CourseWidth * 0.5f + 0.4f, 2f, CourseLength));
        Visual(course, "FinishBanner", MeshBuilder.CreateBox(new Vector3(CourseWidth + 1.2f, 0.9f, 0.2f), new Color(0.95f, 0.2f, 0.25f)), new Vector3(0f, 4f, CourseLength));

        var start = SceneObject.CreateChild("StartPosition", course);
        start.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var end = SceneObject.CreateChild("EndPosition", course);
        end.Transform.LocalPosition = new Vector3(0f, 0f, CourseLength);
        var finish = end.AddComponent<BoxCollider>();
        finish.IsTrigger = true;
        // With its centre raised by 1.5 the trigger stands from the ground to 3 m. It reaches 1 m
        // past both track edges and begins 0.4 m before the line.
        finish.Size = new Vector3(CourseWidth + 2f, 3f, 0.8f);
        finish.Center = new Vector3(0f, 1.5f, 0f);
        end.AddComponent<EndingPosition>();

        var spline = SceneObject.CreateChild("Course Spline", course).AddComponent<Spline>();
        // Local points at 0, 20, 40 and 60 along Z, so the line moves with the course. Enter gives
        // the racing progress bar the spline it finds under the course, so keep this the only one
        // there.
        spline.SetPoints([new SplinePoint(new Vector3(0f, 0f, 0f)), new SplinePoint(new Vector3(0f, 0f, CourseLength / 3f)),
            new SplinePoint(new Vector3(0f, 0f, CourseLength * 2f / 3f)), new SplinePoint(new Vector3(0f, 0f, CourseLength))], SplineSpace.Local);

        var trackObj = SceneObject.CreateChild("RacingTrack", course);
        trackObj.SetActive(false);
        var track = trackObj.AddComponent<RacingTrack>();
        track.startPosition = start.Transform;
        track.endPosition = end.Transform;
        track.numberOfBot = RacingTrack.PoolSize;
        track.curvedCharacterBot = RacerTemplate();
        track.player = player?.Transform;
        track.followCamera = camera;
        course.SetActive(false);
        return (course, track);
    }

    /// <summary>Turns <paramref name="obj"/> (on the ground of a station's forecourt) into the start ring of <paramref name="game"/>.</summary>
    public static InWorldGameRing EquipRing(SceneObject obj, InWorldGame game)
    {
        // Any value but Pushing gets the race's colour, and the race's label below.
        var colour = game == InWorldGame.Pushing ? new Color(1f, 0.55f, 0.12f) : new Color(0.2f, 0.8f, 0.4f);
        var disc = Visual(obj, "Ring", MeshBuilder.CreateCylinder(RingRadius, 0.08f, 28, colour), new Vector3(0f, 0.05f, 0f));
        disc.GetComponent<MeshRenderer>()!.Material = new Material(Color.White, "RingGlow") { Emission = colour * 0.6f };
        var label = SceneObject.CreateChild("Label", obj);
        label.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
        var text = label.AddComponent<WorldLabel>();
        text.Text = game == InWorldGame.Pushing ? "Pushing contest" : "Foot race";
        text.WorldHeight = 0.55f;
        text.MaxDistance = 60f;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // 2.56 m square: its sides lie 0.32 m inside the drawn disc's edge, and only the corners
        // reach past it.
        box.Size = new Vector3(RingRadius * 1.6f, 2f, RingRadius * 1.6f);
        box.Center = new Vector3(0f, 1f, 0f);
        // Enter uses this object's rotation as well as its place: the player comes back 3.5 m
        // along its local X, so obj must be turned to suit.
        var ring = obj.AddComponent<InWorldGameRing>();
        ring.game = game;
        return ring;
    }

    private static CharacterBotPushingGame BotTemplate()
    {
        var root = SceneObject.CreateTemplate("CharacterBotPushingGame");
        var bot = root.AddComponent<CharacterBotPushingGame>();
        var (skin, name) = CharacterModels.AddFigureParts(root, withBody: true);
        bot.skinRendererParent = skin;
        bot.characterName = name;
        bot.characterRigid = root.GetComponent<RigidBody>();
        return bot;
    }

    private static RacingBot RacerTemplate()
    {
        var root = SceneObject.CreateTemplate("RacingBot");
        // EndingPosition tells rivals from the player by tag; Enter gives the player PlayerTag for
        // the length of the race.
        root.Tag = EndingPosition.EnemyTag;
        var bot = root.AddComponent<RacingBot>();
        var (skin, name) = CharacterModels.AddFigureParts(root, withBody: true);
        bot.skinRendererParent = skin;
        bot.characterName = name;
        bot.characterRigid = root.GetComponent<RigidBody>();
        return bot;
    }

    /// <summary>
    /// Adds only the drawing parts, with no collider; callers that need one add it to the returned
    /// object. The material is white because the colour is already in the mesh.
    /// </summary>
    private static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Vector3 position)
    {
        var obj = SceneObject.CreateChild(name, parent);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Color.White, name);
        return obj;
    }
}
