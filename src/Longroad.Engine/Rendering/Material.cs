using System.Numerics;

namespace Longroad.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour multiplied with the vertex colours, an optional texture with tiling
/// and offset, and flags for unlit and transparent drawing. Materials are shared by reference between
/// renderers; use <see cref="MeshRenderer.Tint"/> or <see cref="MeshRenderer.GetInstanceMaterial"/> to
/// change one renderer alone.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material")
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>UV multiplier (tiling); (2, 2) repeats the texture twice each way.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Light the surface gives off by itself (lamps, signs); black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Ignores the sun and ambient light: full colour everywhere (sky props, UI in the world).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended with what is behind it, drawn after the opaque scene from far to near.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draws back faces too (thin cards such as leaves or flags).</summary>
    public bool DoubleSided { get; set; }

    public Material Copy() => (Material)MemberwiseClone();

    /// <summary>The white lit material used when a renderer has none.</summary>
    public static Material Default { get; } = new("Default");

    public override string ToString() => $"Material({Name})";
}
