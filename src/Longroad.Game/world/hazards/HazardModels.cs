using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.World.Hazards;

/// <summary>
/// The road's hazards as templates the track pieces copy: the rising barrier, the rock slide with its stones,
/// and rock mountains piled by <see cref="MoutainGeneration"/>. Each is built once, on first use.
/// </summary>
public static class HazardModels
{
    /// <summary>Width of a barrier: one lane of the road.</summary>
    public const float BarrierWidth = 4.2f;

    public const float BarrierHeight = 1.7f;

    private static readonly Color Rock = new(0.5f, 0.47f, 0.44f);
    private static readonly Color RedRock = new(0.66f, 0.4f, 0.27f);
    private static readonly Color SnowRock = new(0.62f, 0.64f, 0.68f);

    private static SceneObject? _barrier;
    private static SceneObject? _slide;
    private static SceneObject? _ringMountain;
    private static SceneObject? _hillMountain;

    [ResetOnStart]
    private static void Reset()
    {
        _barrier = null;
        _slide = null;
        _ringMountain = null;
        _hillMountain = null;
    }

    /// <summary>A red-and-white block sunk into one lane whose top starts flush with the road.</summary>
    public static SceneObject Barrier() => _barrier ??= BuildBarrier();

    /// <summary>A rocky bank beside the road that lets boulders roll across it.</summary>
    public static SceneObject RockSlide() => _slide ??= BuildSlide();

    /// <summary>A mountain of rocks: a ring that climbs outwards (snowy crags) or a noisy hill (red mesas).</summary>
    public static SceneObject Mountain(bool ring) => ring ? _ringMountain ??= BuildMountain(true) : _hillMountain ??= BuildMountain(false);

    private static SceneObject BuildBarrier()
    {
        var root = SceneObject.CreateTemplate("AutomaticBarrier");
        var rb = root.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(BarrierWidth, BarrierHeight, 0.6f);
        box.Center = new Vector3(0f, -BarrierHeight * 0.5f, 0f);
        root.AddComponent<AutomaticBarrier>();
        var b = new MeshBuilder();
        const int stripes = 6;
        var w = BarrierWidth / stripes;
        for (var i = 0; i < stripes; i++)
        {
            b.Color = i % 2 == 0 ? new Color(0.9f, 0.15f, 0.12f) : new Color(0.97f, 0.97f, 0.95f);
            b.AddBox(new Vector3(w, BarrierHeight, 0.6f), new Vector3(-BarrierWidth * 0.5f + w * (i + 0.5f), -BarrierHeight * 0.5f, 0f));
        }
        b.Color = new Color(1f, 0.8f, 0.1f);
        b.AddBox(new Vector3(BarrierWidth + 0.05f, 0.12f, 0.65f), new Vector3(0f, -0.06f, 0f));
        Visual(root, "Block", b.ToMesh("Barrier"));
        return root;
    }

    private static SceneObject BuildSlide()
    {
        var root = SceneObject.CreateTemplate("RockSlide");
        var slide = root.AddComponent<RockSlide>();
        slide.stoneTemplate = BuildStone();
        // A bank of boulders behind the release points; the stones roll out along the slide's forward axis.
        var b = new MeshBuilder();
        var random = new Random(7);
        for (var i = 0; i < 9; i++)
        {
            var x = -6f + 1.5f * i + (float)random.NextDouble();
            var s = 1.6f + (float)random.NextDouble() * 1.2f;
            b.Transform = Matrix4x4.CreateScale(s, s * 0.8f, s) * Matrix4x4.CreateTranslation(x, s * 0.4f, -3f - (float)random.NextDouble() * 1.5f);
            RockShape(b, RedRock, i);
        }
        b.Transform = Matrix4x4.Identity;
        Visual(root, "Bank", b.ToMesh("RockBank"));
        for (var i = 0; i < 3; i++)
        {
            var marker = SceneObject.CreateChild("StoneSpawn" + i, root);
            marker.Transform.LocalPosition = new Vector3(-4f + 4f * i, 2.2f, -0.5f);
            marker.AddComponent<RollingStoneSpawnPosition>();
        }
        return root;
    }

    private static RollingStone BuildStone()
    {
        var root = SceneObject.CreateTemplate("RollingStone");
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 600f;
        rb.AngularDamping = 0.05f;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 1.1f;
        sphere.Friction = 0.9f;
        var stone = root.AddComponent<RollingStone>();
        stone.rb = rb;
        var b = new MeshBuilder();
        b.Transform = Matrix4x4.CreateScale(1.15f);
        RockShape(b, RedRock, 3);
        Visual(root, "Stone", b.ToMesh("Stone"));
        return stone;
    }

    /// <summary>A jagged boulder about two metres across, centred at the builder's origin.</summary>
    private static void RockShape(MeshBuilder b, Color colour, int seed)
    {
        var ball = new MeshBuilder { Color = colour };
        ball.AddSphere(1f, 7, 5);
        var mesh = ball.ToMesh("Rock");
        // Pushing each vertex in or out by a seeded amount makes the ball a rock; shared positions move alike.
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++) v[i] *= 0.82f + 0.3f * Hash(v[i], seed);
        mesh.Vertices = v;
        mesh.RecalculateNormals();
        b.AddMesh(mesh);
    }

    private static float Hash(Vector3 p, int seed)
    {
        var h = (int)MathF.Round(p.X * 97f) * 73856093 ^ (int)MathF.Round(p.Y * 97f) * 19349663 ^ (int)MathF.Round(p.Z * 97f) * 83492791 ^ seed * 2654435;
        return (h & 1023) / 1023f;
    }

    private static SceneObject BuildMountain(bool ring)
    {
        var root = SceneObject.CreateTemplate(ring ? "RingMountain" : "HillMountain");
        var colour = ring ? SnowRock : RedRock;
        var rocks = new SceneObject[3];
        for (var i = 0; i < rocks.Length; i++) rocks[i] = RockTemplate(colour, i);
        var generator = root.AddComponent<MoutainGeneration>();
        generator.rockTemplates = rocks;
        generator.numberOfRocks = ring ? 70 : 60;
        generator.mountainRadius = ring ? 11f : 12f;
        generator.mountainHeight = ring ? 7f : 9f;
        // The same pile every run, without disturbing the game's own random sequence.
        GameRandom.WithSource(new Random(ring ? 4242 : 1717), ring ? generator.GenerateMountain : generator.GenerateMountainWithPerlin);
        MergeRocks(root, colour, ring);
        return root;
    }

    private static SceneObject RockTemplate(Color colour, int variant)
    {
        var rock = SceneObject.CreateTemplate("Rock" + variant);
        var b = new MeshBuilder();
        b.Transform = Matrix4x4.CreateScale(2.2f, 1.7f, 2f);
        RockShape(b, colour, variant);
        rock.AddComponent<MeshRenderer>().Mesh = b.ToMesh("Rock" + variant);
        return rock;
    }

    /// <summary>
    /// One mesh for the whole pile (one draw), a dome of rock under it so that it reads as one mountain, and
    /// colliders only where a vehicle can reach: the dome and the rocks within reach of the ground.
    /// </summary>
    private static void MergeRocks(SceneObject root, Color colour, bool ring)
    {
        var b = new MeshBuilder();
        var generated = new List<Transform>();
        for (var i = 0; i < root.Transform.ChildCount; i++) generated.Add(root.Transform.GetChild(i));
        foreach (var t in generated)
        {
            var renderer = t.SceneObject.GetComponent<MeshRenderer>();
            if (renderer?.Mesh == null) continue;
            b.Transform = t.LocalToWorldMatrix;
            b.AddMesh(renderer.Mesh);
        }
        var radius = root.GetComponent<MoutainGeneration>()!.mountainRadius;
        b.Transform = Matrix4x4.CreateScale(radius * 1.05f, ring ? 3.5f : 5f, radius * 1.05f);
        b.Color = colour * 0.85f;
        b.AddSphere(1f, 14, 7);
        b.Transform = Matrix4x4.Identity;
        foreach (var t in generated) Objects.DestroyImmediate(t.SceneObject);
        Visual(root, "Rocks", b.ToMesh(root.Name));

        var dome = SceneObject.CreateChild("Dome", root);
        dome.Tag = Moutain.MountainTag;
        dome.AddComponent<Moutain>();
        // A sphere whose cap stands as high as the drawn dome at its edge-on view.
        var domeHeight = ring ? 3.5f : 5f;
        var r = (radius * radius + domeHeight * domeHeight) / (2f * domeHeight);
        var sphere = dome.AddComponent<SphereCollider>();
        sphere.Radius = r;
        dome.Transform.LocalPosition = new Vector3(0f, domeHeight - r, 0f);
    }

    private static void Visual(SceneObject parent, string name, Mesh mesh)
    {
        var obj = SceneObject.CreateChild(name, parent);
        obj.AddComponent<MeshRenderer>().Mesh = mesh;
    }
}
