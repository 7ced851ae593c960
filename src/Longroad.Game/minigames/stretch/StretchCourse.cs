using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>What an obstacle asks of the vehicle: the one shape that gets through it.</summary>
public enum ObstacleKind
{
    /// <summary>A board with a slit along the ground: only a flattened vehicle slips under it.</summary>
    Under,
    /// <summary>A narrow slot between two blocks: only a stretched, thin vehicle fits through.</summary>
    Slot,
    /// <summary>A low wall across the road: only a flying vehicle clears it.</summary>
    Over,
}

/// <summary>One obstacle of a course: where it stands, what it asks, and whether touching it wrecks (a wall) or pushes back (crates).</summary>
public readonly record struct Obstacle(float Z, ObstacleKind Kind, bool Wrecks);

/// <summary>A marker on the course: a hint trigger ("Missile"), placed along z.</summary>
public readonly record struct HintTrigger(float Z);

/// <summary>
/// The stretching game's courses, made in code: the designed levels of each variant (harder as they go:
/// walls in place of crates, closer together) and the segment templates the random courses are made of.
/// Every obstacle is sized against the variant's body so that exactly one shape passes it.
/// </summary>
public static class StretchCourse
{
    public const float RoadHalfWidth = 3f;
    public const float ObstacleDepth = 0.6f;
    public const float ObstacleTop = 3.5f;
    /// <summary>The finish comes this far after the last obstacle of a designed level.</summary>
    public const float FinishAfter = 14f;

    public static readonly Color CrateColor = new(0.78f, 0.55f, 0.28f);
    public static readonly Color WallColor = new(0.86f, 0.18f, 0.16f);
    private static readonly Color RoadColor = new(0.3f, 0.31f, 0.35f);
    private static readonly Color StripeColor = new(0.95f, 0.93f, 0.85f);
    private static readonly Color SideColor = new(0.35f, 0.62f, 0.32f);

    private static float Ground => StretchVariant.GroundPosition.Y;

    /// <summary>The designed car levels, easiest first; each ends with a finish <see cref="FinishAfter"/> after its last obstacle.</summary>
    public static readonly Obstacle[][] CarLevels =
    [
        [new(18f, ObstacleKind.Under, false), new(40f, ObstacleKind.Over, false)],
        [new(18f, ObstacleKind.Slot, false), new(34f, ObstacleKind.Under, true), new(52f, ObstacleKind.Over, false)],
        [new(16f, ObstacleKind.Under, true), new(30f, ObstacleKind.Slot, true), new(44f, ObstacleKind.Over, false), new(58f, ObstacleKind.Slot, false)],
        [new(16f, ObstacleKind.Over, true), new(28f, ObstacleKind.Under, false), new(40f, ObstacleKind.Slot, true), new(52f, ObstacleKind.Over, true), new(64f, ObstacleKind.Under, true)],
        [new(16f, ObstacleKind.Slot, true), new(27f, ObstacleKind.Over, true), new(38f, ObstacleKind.Under, false), new(49f, ObstacleKind.Slot, true), new(60f, ObstacleKind.Over, true), new(71f, ObstacleKind.Under, true)],
    ];

    /// <summary>Hint triggers of the designed car levels (the first level's swaps the hint before the first flight).</summary>
    public static readonly float[][] CarHints = [[30f], [10f, 44f], [], [], []];

    public static readonly Obstacle[][] AnimalLevels =
    [
        [new(14f, ObstacleKind.Under, false), new(32f, ObstacleKind.Over, false)],
        [new(14f, ObstacleKind.Slot, false), new(26f, ObstacleKind.Under, true), new(40f, ObstacleKind.Over, false)],
        [new(12f, ObstacleKind.Over, true), new(22f, ObstacleKind.Slot, true), new(32f, ObstacleKind.Under, false), new(42f, ObstacleKind.Over, true)],
        [new(12f, ObstacleKind.Under, true), new(21f, ObstacleKind.Over, true), new(30f, ObstacleKind.Slot, true), new(39f, ObstacleKind.Under, true), new(48f, ObstacleKind.Over, false)],
    ];

    public static readonly float[][] AnimalHints = [[24f], [8f, 34f], [], []];

    /// <summary>The random courses' segments (offsets from the segment's start); for the car the last three are the hard ones.</summary>
    public static readonly Obstacle[][] CarSegments =
    [
        [new(0f, ObstacleKind.Under, false)],
        [new(0f, ObstacleKind.Slot, false)],
        [new(0f, ObstacleKind.Over, false)],
        [new(0f, ObstacleKind.Under, true)],
        [new(0f, ObstacleKind.Slot, true)],
        [new(0f, ObstacleKind.Over, true)],
        [new(0f, ObstacleKind.Under, true), new(14f, ObstacleKind.Over, false)],
        [new(0f, ObstacleKind.Slot, true), new(14f, ObstacleKind.Under, true)],
        [new(0f, ObstacleKind.Over, true), new(14f, ObstacleKind.Slot, false)],
        [new(0f, ObstacleKind.Under, true), new(10f, ObstacleKind.Slot, true), new(20f, ObstacleKind.Over, true)],
        [new(0f, ObstacleKind.Over, true), new(10f, ObstacleKind.Under, true), new(20f, ObstacleKind.Slot, true)],
        [new(0f, ObstacleKind.Slot, true), new(10f, ObstacleKind.Over, true), new(20f, ObstacleKind.Under, true)],
    ];

    /// <summary>The animal's segments; its last two never open a course.</summary>
    public static readonly Obstacle[][] AnimalSegments =
    [
        [new(0f, ObstacleKind.Under, false)],
        [new(0f, ObstacleKind.Slot, false)],
        [new(0f, ObstacleKind.Over, false)],
        [new(0f, ObstacleKind.Under, true)],
        [new(0f, ObstacleKind.Slot, true)],
        [new(0f, ObstacleKind.Over, true)],
        [new(0f, ObstacleKind.Under, true), new(8f, ObstacleKind.Over, true)],
        [new(0f, ObstacleKind.Slot, true), new(8f, ObstacleKind.Under, true)],
    ];

    public static Obstacle[][] Levels(StretchVariant v) => v.IsAnimal ? AnimalLevels : CarLevels;
    public static float[][] Hints(StretchVariant v) => v.IsAnimal ? AnimalHints : CarHints;
    public static Obstacle[][] Segments(StretchVariant v) => v.IsAnimal ? AnimalSegments : CarSegments;

    /// <summary>The gap an obstacle leaves: its slit's top (under), half its slot's width (slot) or its wall's top (over).</summary>
    public static float GapOf(StretchVariant v, ObstacleKind kind) => kind switch
    {
        // Flattened the body is a third (a quarter) of its height; normal it would not fit.
        ObstacleKind.Under => Ground + v.BodySize.Y * MathF.Max(v.FlatScale.Y * 1.6f, 0.45f),
        // Stretched the body is a third (a quarter) of its width; normal it would not fit.
        ObstacleKind.Slot => (v.BodySize.X * 0.5f + v.BodySize.X * v.TallScale.X * 0.5f) * 0.5f,
        // In the air its underside is at the flying height; stretched its top would reach above the wall.
        _ => v.FlyHeight - 0.3f,
    };

    /// <summary>Builds the designed level <paramref name="index"/> as an inactive template.</summary>
    public static SceneObject BuildLevel(StretchVariant v, int index, SceneObject parent, Materials m)
    {
        var root = SceneObject.CreateChild($"Course {index + 1}", parent);
        var obstacles = Levels(v)[index];
        var last = 0f;
        foreach (var o in obstacles)
        {
            BuildObstacle(v, root, o, m);
            last = MathF.Max(last, o.Z);
        }
        foreach (var z in Hints(v)[index]) BuildHint(root, z);
        var finish = SceneObject.CreateChild("Finish", root);
        finish.Transform.LocalPosition = new Vector3(0f, MapRandomCar.FinishHeight, last + FinishAfter);
        BuildFinish(finish, m);
        BuildRoad(root, last + FinishAfter + 40f, m);
        root.SetActive(false);
        return root;
    }

    /// <summary>Builds the segment templates of the random courses (inactive).</summary>
    public static SceneObject[] BuildSegments(StretchVariant v, SceneObject parent, Materials m)
    {
        var all = Segments(v);
        var result = new SceneObject[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            var seg = SceneObject.CreateChild($"Segment {i}", parent);
            foreach (var o in all[i]) BuildObstacle(v, seg, o, m);
            seg.SetActive(false);
            result[i] = seg;
        }
        return result;
    }

    /// <summary>The road under a random course (it scrolls with the course).</summary>
    public static void BuildRoad(SceneObject parent, float length, Materials m)
    {
        var road = SceneObject.CreateChild("Road", parent);
        var start = -30f;
        var total = length - start;
        Box(road, "Asphalt", new Vector3(0f, Ground - 0.2f, start + total / 2f), new Vector3(RoadHalfWidth * 2f + 0.4f, 0.4f, total), m.Road);
        Box(road, "Verge L", new Vector3(-RoadHalfWidth - 4.2f, Ground - 0.25f, start + total / 2f), new Vector3(8f, 0.4f, total), m.Side);
        Box(road, "Verge R", new Vector3(RoadHalfWidth + 4.2f, Ground - 0.25f, start + total / 2f), new Vector3(8f, 0.4f, total), m.Side);
        // Dashes and kerb posts so the motion reads at a glance.
        for (var z = start; z < length; z += 6f)
        {
            Box(road, "Dash", new Vector3(0f, Ground + 0.01f, z), new Vector3(0.25f, 0.02f, 2.4f), m.Stripe);
            Box(road, "Post L", new Vector3(-RoadHalfWidth - 0.5f, Ground + 0.4f, z), new Vector3(0.25f, 0.8f, 0.25f), m.Stripe);
            Box(road, "Post R", new Vector3(RoadHalfWidth + 0.5f, Ground + 0.4f, z), new Vector3(0.25f, 0.8f, 0.25f), m.Stripe);
        }
    }

    public static void BuildObstacle(StretchVariant v, SceneObject parent, Obstacle o, Materials m)
    {
        var node = SceneObject.CreateChild($"{(o.Wrecks ? "Wall" : "Crates")} {o.Kind}", parent);
        node.Transform.LocalPosition = new Vector3(0f, 0f, o.Z);
        node.AddComponent<ObstacleInfo>().kind = o.Kind;
        var tag = o.Wrecks ? StretchTags.Wall : StretchTags.Box;
        var mat = o.Wrecks ? m.Wall : m.Crate;
        var gap = GapOf(v, o.Kind);
        var w = RoadHalfWidth;
        switch (o.Kind)
        {
            case ObstacleKind.Under:
                Solid(node, tag, mat, m.Seam, new Vector3(-w, gap, 0f), new Vector3(w, ObstacleTop, ObstacleDepth));
                // Two legs hold the board up at the road's edges, clear of the vehicle.
                Box(node, "Leg L", new Vector3(-w + 0.15f, (Ground + gap) / 2f, 0f), new Vector3(0.3f, gap - Ground, ObstacleDepth), mat);
                Box(node, "Leg R", new Vector3(w - 0.15f, (Ground + gap) / 2f, 0f), new Vector3(0.3f, gap - Ground, ObstacleDepth), mat);
                break;
            case ObstacleKind.Slot:
                Solid(node, tag, mat, m.Seam, new Vector3(-w, Ground, 0f), new Vector3(-gap, ObstacleTop, ObstacleDepth));
                Solid(node, tag, mat, m.Seam, new Vector3(gap, Ground, 0f), new Vector3(w, ObstacleTop, ObstacleDepth));
                break;
            default:
                Solid(node, tag, mat, m.Seam, new Vector3(-w, Ground, 0f), new Vector3(w, gap, ObstacleDepth));
                break;
        }
    }

    /// <summary>A touchable block from <paramref name="min"/> to <paramref name="max"/> (x, y; z is its depth around the node).</summary>
    private static void Solid(SceneObject node, string tag, Material mat, Material seam, Vector3 min, Vector3 max)
    {
        var size = new Vector3(max.X - min.X, max.Y - min.Y, max.Z);
        var center = new Vector3((min.X + max.X) / 2f, (min.Y + max.Y) / 2f, 0f);
        var block = Box(node, tag, center, size, mat);
        block.Tag = tag;
        block.AddComponent<CourseVolume>().size = size;
        // Crates read as a stack of boxes, walls as bricks: seams across the face.
        var rows = Math.Max(1, (int)MathF.Round(size.Y / 0.7f));
        for (var r = 1; r < rows; r++)
            Box(block, "Seam", new Vector3(0f, -size.Y / 2f + r * size.Y / rows, -size.Z / 2f - 0.01f), new Vector3(size.X, 0.05f, 0.02f), seam);
    }

    private static void BuildHint(SceneObject parent, float z)
    {
        var hint = SceneObject.CreateChild("Hint Trigger", parent);
        hint.Tag = StretchTags.Missile;
        hint.Transform.LocalPosition = new Vector3(0f, 1.5f, z);
        hint.AddComponent<CourseVolume>().size = new Vector3(RoadHalfWidth * 2f, 6f, 0.4f);
    }

    /// <summary>The finish: an arch over the road and a line across it that every shape crosses.</summary>
    public static void BuildFinish(SceneObject finish, Materials m)
    {
        var toGround = Ground - MapRandomCar.FinishHeight;
        var line = SceneObject.CreateChild("Finish Line", finish);
        line.Tag = StretchTags.Finish;
        line.Transform.LocalPosition = new Vector3(0f, toGround + 2.5f, 0f);
        line.AddComponent<CourseVolume>().size = new Vector3(RoadHalfWidth * 2f, 5f, 0.6f);
        for (var i = 0; i < 8; i++)
            Box(finish, "Check", new Vector3(-RoadHalfWidth + 0.375f + i * 0.75f, toGround + 0.01f, (i % 2) * 0.5f - 0.25f), new Vector3(0.75f, 0.02f, 0.5f), i % 2 == 0 ? m.Stripe : m.Dark);
        Box(finish, "Pole L", new Vector3(-RoadHalfWidth - 0.3f, toGround / 2f, 0f), new Vector3(0.3f, -toGround + 0.4f, 0.3f), m.Stripe);
        Box(finish, "Pole R", new Vector3(RoadHalfWidth + 0.3f, toGround / 2f, 0f), new Vector3(0.3f, -toGround + 0.4f, 0.3f), m.Stripe);
        Box(finish, "Banner", new Vector3(0f, 0.2f, 0f), new Vector3(RoadHalfWidth * 2f + 0.9f, 0.7f, 0.2f), m.Banner);
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 localPosition, Vector3 size, Material material)
    {
        var obj = SceneObject.CreateChild(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(size, Color.White);
        r.Material = material;
        return obj;
    }

    /// <summary>The few materials every course shares.</summary>
    public sealed class Materials
    {
        public readonly Material Seam = new(new Color(0.2f, 0.12f, 0.08f), "Seam");
        public readonly Material Crate = new(CrateColor, "Crate");
        public readonly Material Wall = new(WallColor, "Wall") { Emission = new Color(0.25f, 0.03f, 0.02f) };
        public readonly Material Road = new(RoadColor, "Road");
        public readonly Material Stripe = new(StripeColor, "Stripe");
        public readonly Material Side = new(SideColor, "Verge");
        public readonly Material Dark = new(new Color(0.08f, 0.08f, 0.1f), "Finish Dark");
        public readonly Material Banner = new(new Color(1f, 0.8f, 0.15f), "Banner") { Emission = new Color(0.3f, 0.22f, 0.02f) };
    }
}

/// <summary>Marks an obstacle with the shape that passes it (the autopilot reads the course ahead through it).</summary>
public sealed class ObstacleInfo : Component
{
    public ObstacleKind kind;
}
