/*
 * Builds small roadside props from boxes, spheres, cylinders and cones and hangs them in the scene
 * under a given parent. Place makes the object and asks MeshOf for its mesh; MeshOf answers from a
 * cache, and on the first request for a kind has Build shape it in a fresh MeshBuilder. Build
 * steers the builder through its current Color and Transform, which apply to the shapes added
 * after them, so colour comes before shape and a changed transform is put back to identity. Meshes
 * stand at about y = 0, and the pumpkin, gravestone and snowman face negative x.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// The low-poly props the road themes stand beside the course: bushes and pines, cacti, palms, lollipops,
/// ice crystals, street lamps, neon poles, pumpkins and gravestones, snowy pines, presents and snowmen.
/// Each kind's mesh is built once per scene and shared by its copies.
/// </summary>
public sealed class ThemeProps
{
    /// <summary>
    /// Keyed by kind alone, because position, yaw and scale live on each object's transform.
    /// Changing a mesh taken from here changes each prop of that kind.
    /// </summary>
    private readonly Dictionary<ThemeProp, Mesh> _meshes = new();
    /// <summary>
    /// White, since the colours are set per shape in Build; the same material can then serve
    /// differently coloured props.
    /// </summary>
    private readonly Material _material = new(Color.White, "Theme Prop");
    private readonly Material _glow = new(Color.White, "Theme Glow") { Emission = new Color(0.45f, 0.45f, 0.45f) };

    /// <summary>A prop standing at <paramref name="position"/> under <paramref name="parent"/>, turned by <paramref name="yaw"/> degrees.</summary>
    public SceneObject Place(ThemeProp kind, SceneObject parent, Vector3 position, float yaw, float scale = 1f)
    {
        var obj = SceneObject.CreateChild(kind.ToString(), parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        obj.Transform.LocalScale = new Vector3(scale);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshOf(kind);
        // The renderer has one material for its whole mesh, so the lamp's dark post takes the glow
        // along with its head.
        r.Material = kind is ThemeProp.NeonPole or ThemeProp.Crystal or ThemeProp.Lamp ? _glow : _material;
        return obj;
    }

    /// <summary>
    /// Looks the kind up first and builds only on a miss, so the first prop of a kind pays for the
    /// mesh and later ones reuse it.
    /// </summary>
    public Mesh MeshOf(ThemeProp kind)
    {
        if (_meshes.TryGetValue(kind, out var mesh)) return mesh;
        var b = new MeshBuilder();
        Build(kind, b);
        mesh = b.ToMesh(kind.ToString());
        _meshes[kind] = mesh;
        return mesh;
    }

    /// <summary>
    /// A kind without a case here adds no shapes. A new kind needs its own case, and a place in the
    /// glow test of Place if it should shine.
    /// </summary>
    private static void Build(ThemeProp kind, MeshBuilder b)
    {
        switch (kind)
        {
            case ThemeProp.Bush:
                b.Color = new Color(0.25f, 0.6f, 0.25f);
                Sphere(b, new Vector3(0f, 0.5f, 0f), 0.6f, new Vector3(1.3f, 0.9f, 1f));
                b.Color = new Color(0.95f, 0.4f, 0.55f);
                Sphere(b, new Vector3(0.3f, 0.85f, 0.35f), 0.1f);
                Sphere(b, new Vector3(-0.35f, 0.75f, 0.3f), 0.1f);
                break;
            case ThemeProp.Pine:
            case ThemeProp.SnowyPine:
                b.Color = new Color(0.45f, 0.3f, 0.15f);
                Cylinder(b, new Vector3(0f, 0.5f, 0f), 0.18f, 1f);
                // Each tier starts 0.9 higher and is 0.3 narrower, but all are 1.4 tall, so they
                // overlap by 0.5: the first spans y 1 to 2.4, the second 1.9 to 3.3, the third 2.8
                // to 4.2.
                for (var i = 0; i < 3; i++)
                {
                    b.Color = new Color(0.12f, 0.45f + i * 0.05f, 0.2f);
                    Cone(b, new Vector3(0f, 1f + i * 0.9f, 0f), 1.3f - i * 0.3f, 1.4f);
                    if (kind == ThemeProp.SnowyPine)
                    {
                        b.Color = Color.White;
                        Cone(b, new Vector3(0f, 1.75f + i * 0.9f, 0f), 0.55f - i * 0.1f, 0.6f);
                    }
                }
                if (kind == ThemeProp.SnowyPine)
                {
                    b.Color = new Color(1f, 0.85f, 0.2f);
                    Sphere(b, new Vector3(0f, 3.9f, 0f), 0.2f);
                }
                break;
            case ThemeProp.Cactus:
                b.Color = new Color(0.3f, 0.6f, 0.3f);
                Cylinder(b, new Vector3(0f, 1.1f, 0f), 0.3f, 2.2f);
                Cylinder(b, new Vector3(0.55f, 1.2f, 0f), 0.18f, 0.9f);
                // The box takes its size first, then its centre. It spans x 0.12 to 0.52, starting
                // inside the trunk (radius 0.3) and ending inside the arm, which leaves no gap.
                b.AddBox(new Vector3(0.4f, 0.25f, 0.25f), new Vector3(0.32f, 0.8f, 0f));
                Cylinder(b, new Vector3(-0.5f, 1.5f, 0f), 0.16f, 0.8f);
                b.AddBox(new Vector3(0.35f, 0.22f, 0.22f), new Vector3(-0.3f, 1.15f, 0f));
                break;
            case ThemeProp.Palm:
                b.Color = new Color(0.6f, 0.45f, 0.28f);
                // Segments are as tall as their spacing, 0.55, so they meet end to end while
                // drifting in x and thinning. The last is centred at (0.3, 3.05) with radius
                // 0.125, hence the crown at x = 0.3.
                for (var i = 0; i < 6; i++) Cylinder(b, new Vector3(i * 0.06f, 0.3f + i * 0.55f, 0f), 0.2f - i * 0.015f, 0.55f);
                b.Color = new Color(0.2f, 0.65f, 0.25f);
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.Tau / 5f;
                    // Matrices apply left to right: the leaf tilts down, turns to its fifth of the
                    // circle (0, 72, 144 degrees and on), then moves to the crown. Moving it first
                    // would swing the crown's offset round too.
                    b.Transform = Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(0.3f, 3.4f, 0f);
                    // Centred at half its length, so the leaf's root lies at the origin and is the
                    // pivot of both turns.
                    b.AddBox(new Vector3(1.6f, 0.08f, 0.45f), new Vector3(0.8f, 0f, 0f));
                }
                b.Transform = Matrix4x4.Identity;
                b.Color = new Color(0.45f, 0.3f, 0.15f);
                Sphere(b, new Vector3(0.35f, 3.25f, 0.15f), 0.18f);
                break;
            case ThemeProp.Lollipop:
                b.Color = Color.White;
                Cylinder(b, new Vector3(0f, 1f, 0f), 0.07f, 2f);
                b.Color = new Color(1f, 0.35f, 0.6f);
                // The quarter turn lays the upright cylinder's axis along z, so the sweet shows
                // its round face.
                b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 2.4f, 0f);
                b.AddCylinder(0.6f, 0.16f, 16);
                b.Color = new Color(1f, 0.95f, 0.5f);
                // Thicker than the pink disc by 0.02, so it stands out 0.01 on both sides instead
                // of sharing its faces.
                b.AddCylinder(0.35f, 0.18f, 16);
                b.Transform = Matrix4x4.Identity;
                break;
            case ThemeProp.Crystal:
                b.Color = new Color(0.65f, 0.88f, 1f);
                b.Transform = Matrix4x4.CreateRotationZ(0.15f);
                Cone(b, new Vector3(0f, 0f, 0f), 0.45f, 2.2f, 5);
                // Leans the small crystal toward positive x about its foot, away from the large
                // one, then moves the foot aside.
                b.Transform = Matrix4x4.CreateRotationZ(-0.5f) * Matrix4x4.CreateTranslation(0.4f, 0f, 0.1f);
                Cone(b, Vector3.Zero, 0.3f, 1.3f, 5);
                b.Transform = Matrix4x4.Identity;
                break;
            case ThemeProp.Lamp:
                b.Color = new Color(0.2f, 0.22f, 0.25f);
                Cylinder(b, new Vector3(0f, 1.6f, 0f), 0.08f, 3.2f);
                b.AddBox(new Vector3(0.7f, 0.08f, 0.1f), new Vector3(0.3f, 3.2f, 0f));
                b.Color = new Color(1f, 0.92f, 0.6f);
                b.AddBox(new Vector3(0.3f, 0.15f, 0.25f), new Vector3(0.6f, 3.1f, 0f));
                break;
            case ThemeProp.NeonPole:
                b.Color = new Color(1f, 0.3f, 0.9f);
                b.AddBox(new Vector3(0.15f, 3.5f, 0.15f), new Vector3(0f, 1.75f, 0f));
                b.Color = new Color(0.2f, 0.95f, 1f);
                b.AddBox(new Vector3(0.9f, 0.12f, 0.12f), new Vector3(0f, 3.5f, 0f));
                b.AddBox(new Vector3(0.7f, 0.12f, 0.12f), new Vector3(0f, 2.2f, 0f));
                break;
            case ThemeProp.Pumpkin:
                b.Color = new Color(1f, 0.5f, 0.08f);
                Sphere(b, new Vector3(0f, 0.45f, 0f), 0.55f, new Vector3(1.2f, 0.85f, 1.2f));
                b.Color = new Color(0.3f, 0.5f, 0.15f);
                Cylinder(b, new Vector3(0f, 0.95f, 0f), 0.07f, 0.25f);
                // The carved face looks at the road.
                b.Color = new Color(1f, 0.95f, 0.3f);
                // The body's half width is 0.55 × 1.2 = 0.66, which puts the eyes at its negative
                // x side.
                b.AddBox(new Vector3(0.04f, 0.14f, 0.14f), new Vector3(-0.66f, 0.58f, 0.2f));
                b.AddBox(new Vector3(0.04f, 0.14f, 0.14f), new Vector3(-0.66f, 0.58f, -0.2f));
                b.AddBox(new Vector3(0.04f, 0.1f, 0.45f), new Vector3(-0.64f, 0.32f, 0f));
                break;
            case ThemeProp.Gravestone:
                b.Color = new Color(0.55f, 0.55f, 0.6f);
                b.AddBox(new Vector3(0.25f, 1.1f, 0.8f), new Vector3(0f, 0.55f, 0f));
                // Turned to lie along x, the cylinder matches the slab's 0.25 thickness and 0.8
                // width; centred on the slab's top edge, its upper half rounds the stone off at y
                // = 1.5.
                b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 1.1f, 0f);
                b.AddCylinder(0.4f, 0.25f, 12);
                b.Transform = Matrix4x4.Identity;
                b.Color = new Color(0.3f, 0.3f, 0.34f);
                b.AddBox(new Vector3(0.03f, 0.5f, 0.1f), new Vector3(-0.14f, 0.85f, 0f));
                b.AddBox(new Vector3(0.03f, 0.1f, 0.35f), new Vector3(-0.14f, 0.95f, 0f));
                break;
            case ThemeProp.Present:
                b.Color = new Color(0.15f, 0.6f, 0.3f);
                b.AddBox(new Vector3(0.9f, 0.8f, 0.9f), new Vector3(0f, 0.4f, 0f));
                b.Color = new Color(0.95f, 0.2f, 0.2f);
                // The ribbons stand 0.02 proud of the box at the sides and top, so their faces
                // don't coincide with it and flicker.
                b.AddBox(new Vector3(0.94f, 0.82f, 0.18f), new Vector3(0f, 0.41f, 0f));
                b.AddBox(new Vector3(0.18f, 0.82f, 0.94f), new Vector3(0f, 0.41f, 0f));
                Sphere(b, new Vector3(0f, 0.9f, 0f), 0.15f);
                break;
            case ThemeProp.Snowman:
                b.Color = Color.White;
                Sphere(b, new Vector3(0f, 0.55f, 0f), 0.6f);
                Sphere(b, new Vector3(0f, 1.4f, 0f), 0.42f);
                Sphere(b, new Vector3(0f, 2f, 0f), 0.3f);
                b.Color = new Color(1f, 0.5f, 0.1f);
                // Cones are built pointing up; this turn points the nose toward negative x, its
                // tip at x = -0.65.
                b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.35f, 2f, 0f);
                Cone(b, Vector3.Zero, 0.06f, 0.3f, 6);
                // The eyes and hat below are given in the prop's own space, so the nose's turn
                // must be undone first.
                b.Transform = Matrix4x4.Identity;
                b.Color = new Color(0.1f, 0.1f, 0.1f);
                b.AddBox(new Vector3(0.05f, 0.06f, 0.06f), new Vector3(-0.27f, 2.08f, 0.1f));
                b.AddBox(new Vector3(0.05f, 0.06f, 0.06f), new Vector3(-0.27f, 2.08f, -0.1f));
                Cylinder(b, new Vector3(0f, 2.4f, 0f), 0.22f, 0.35f);
                Cylinder(b, new Vector3(0f, 2.24f, 0f), 0.34f, 0.04f);
                b.Color = new Color(0.85f, 0.15f, 0.15f);
                Cylinder(b, new Vector3(0f, 1.75f, 0f), 0.32f, 0.12f);
                break;
        }
    }

    /// <summary>
    /// Without a scale it stays round; with one it becomes an ellipsoid.
    /// </summary>
    private static void Sphere(MeshBuilder b, Vector3 at, float radius, Vector3? scale = null)
    {
        var keep = b.Transform;
        // Scaling comes before the move, so it stretches the sphere about its own centre and
        // leaves its position alone. The caller's transform comes last, and is restored
        // afterwards.
        b.Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(at) * keep;
        b.AddSphere(radius, 10, 7);
        b.Transform = keep;
    }

    /// <summary>
    /// Placed by its centre: one standing on the ground needs y at half its height, as the lamp's
    /// 1.6 for 3.2.
    /// </summary>
    private static void Cylinder(MeshBuilder b, Vector3 at, float radius, float height)
    {
        var keep = b.Transform;
        b.Transform = Matrix4x4.CreateTranslation(at) * keep;
        b.AddCylinder(radius, height, 10);
        b.Transform = keep;
    }

    /// <summary>A cone standing on <paramref name="baseAt"/>, its tip <paramref name="height"/> above.</summary>
    private static void Cone(MeshBuilder b, Vector3 baseAt, float radius, float height, int segments = 10)
    {
        var keep = b.Transform;
        b.Transform = Matrix4x4.CreateTranslation(baseAt) * keep;
        // Pairs of radius and height, spun round the vertical axis: from the tip out to the rim,
        // then back to the centre, which closes the base.
        Span<Vector2> profile = [new(0f, height), new(radius, 0f), new(0f, 0f)];
        b.AddLathe(profile, segments);
        b.Transform = keep;
    }
}
