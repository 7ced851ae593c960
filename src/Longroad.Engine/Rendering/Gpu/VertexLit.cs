/*
 * Defines the memory layout of one lit vertex and converts engine matrices, vectors and colours to
 * MonoGame's types. The struct's field order and the offsets in its declaration describe the same
 * bytes, so they must change together.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>Position, colour, normal and UV: what BasicEffect needs for lit, vertex-coloured, textured drawing.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct VertexLit : IVertexType
{
    public Vector3 Position;
    public XColor Color;
    public Vector3 Normal;
    public Vector2 UV;

    /// <summary>
    /// Offsets are running byte sums: position 3 floats (0 to 11), colour 4 bytes (12 to 15),
    /// normal 3 floats (16 to 27), UV 2 floats (28 to 35), giving 36 bytes a vertex.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(16, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

/// <summary>Conversions between the engine's System.Numerics types and MonoGame's.</summary>
internal static class Xna
{
    public static Matrix M(in System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Vector3 V(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Drops alpha and does not clamp, so components above 1 survive for light colours.
    /// </summary>
    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static XColor C(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}
