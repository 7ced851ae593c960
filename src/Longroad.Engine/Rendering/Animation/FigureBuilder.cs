/*
 * Assembles a figure as a small tree of scene objects: a root on the ground, a body at hip height,
 * and the head, arms and legs as children of the body, so that moving or turning the body carries
 * them along. Each part gets its own mesh, modelled around the joint it turns about, and the root
 * gets the animator. The part names must match FigurePose.PartNames.
 */
using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Rendering;

/// <summary>The colours of a built figure.</summary>
public readonly record struct FigureColors(Color Skin, Color Shirt, Color Trousers, Color Shoes)
{
    public static FigureColors Default => new(new Color(1f, 0.8f, 0.62f), new Color(0.95f, 0.35f, 0.3f), new Color(0.25f, 0.35f, 0.7f), new Color(0.2f, 0.2f, 0.22f));
}

/// <summary>
/// Builds a blocky low-poly figure about 1.8 m tall whose parts carry the names the
/// <see cref="Animator"/> clips move: Body (pivot at the hips) with Head, ArmL, ArmR (pivots at the
/// shoulders), LegL and LegR (pivots at the hips). The root stands on the ground at its origin, facing +Z.
/// </summary>
public static class FigureBuilder
{
    /// <summary>
    /// Equals the leg's reach: the shoe's underside is at -0.85 - 0.05 = -0.9 below the hip, which
    /// puts the soles at height 0.
    /// </summary>
    private const float HipHeight = 0.9f;

    public static SceneObject Create(string name, FigureColors colors, SceneObject? parent = null, bool template = false)
    {
        // The template flag is checked first, so a parent is used only when it is false.
        var root = template ? SceneObject.CreateTemplate(name) : parent != null ? SceneObject.CreateChild(name, parent) : new SceneObject(name);
        var body = Part("Body", root, new Vector3(0, HipHeight, 0), Torso(colors));
        // 0.62 is the top of the shirt box (0.32 + 0.3), so the neck starts there.
        Part("Head", body, new Vector3(0, 0.62f, 0), Head(colors));
        Part("ArmL", body, new Vector3(-0.27f, 0.56f, 0), Arm(colors));
        Part("ArmR", body, new Vector3(0.27f, 0.56f, 0), Arm(colors));
        Part("LegL", body, new Vector3(-0.1f, 0f, 0), Leg(colors));
        Part("LegR", body, new Vector3(0.1f, 0f, 0), Leg(colors));
        root.AddComponent<Animator>();
        return root;
    }

    private static SceneObject Part(string name, SceneObject parent, Vector3 localPosition, Mesh mesh)
    {
        var o = SceneObject.CreateChild(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        return o;
    }

    private static Mesh Torso(FigureColors c)
    {
        // The builder's colour applies to the shapes added after it is set, so each colour change
        // must come before its box.
        var b = new MeshBuilder { Color = c.Shirt };
        b.AddBox(new Vector3(0.44f, 0.6f, 0.26f), new Vector3(0, 0.32f, 0));
        b.Color = c.Trousers;
        // Slightly narrower than the shirt, so where the two overlap (0.02 to 0.07) the shirt
        // covers it.
        b.AddBox(new Vector3(0.42f, 0.1f, 0.25f), new Vector3(0, 0.02f, 0));
        return b.ToMesh("Torso");
    }

    private static Mesh Head(FigureColors c)
    {
        var b = new MeshBuilder { Color = c.Skin };
        b.AddBox(new Vector3(0.09f, 0.08f, 0.09f), new Vector3(0, 0.03f, 0));
        // Scale comes before translation in row-vector order; swapped, the 0.2 lift would be
        // stretched as well.
        b.Transform = Matrix4x4.CreateScale(1f, 1.05f, 1f) * Matrix4x4.CreateTranslation(0, 0.2f, 0);
        b.AddSphere(0.17f, 10, 6);
        b.Transform = Matrix4x4.CreateTranslation(0, 0.2f, 0);
        b.Color = new Color(0.15f, 0.1f, 0.08f);
        // The front face at 0.158 + 0.01 = 0.168 stands just proud of the head's curve there, on
        // the +Z side the figure faces.
        b.AddBox(new Vector3(0.05f, 0.06f, 0.02f), new Vector3(-0.065f, 0.02f, 0.158f));
        b.AddBox(new Vector3(0.05f, 0.06f, 0.02f), new Vector3(0.065f, 0.02f, 0.158f));
        b.Transform = Matrix4x4.Identity;
        return b.ToMesh("Head");
    }

    private static Mesh Arm(FigureColors c)
    {
        var b = new MeshBuilder { Color = c.Shirt };
        // Reaches from 0.02 above the shoulder pivot to 0.28 below it, so the arm hangs from its
        // joint and swings about its upper end.
        b.AddBox(new Vector3(0.13f, 0.3f, 0.14f), new Vector3(0, -0.13f, 0));
        b.Color = c.Skin;
        b.AddBox(new Vector3(0.11f, 0.28f, 0.12f), new Vector3(0, -0.41f, 0));
        return b.ToMesh("Arm");
    }

    private static Mesh Leg(FigureColors c)
    {
        var b = new MeshBuilder { Color = c.Trousers };
        b.AddBox(new Vector3(0.16f, 0.78f, 0.18f), new Vector3(0, -0.4f, 0));
        b.Color = c.Shoes;
        // Shifted 0.04 forward, so the shoe sticks out further at the toes than at the heel.
        b.AddBox(new Vector3(0.17f, 0.1f, 0.28f), new Vector3(0, -0.85f, 0.04f));
        return b.ToMesh("Leg");
    }
}
