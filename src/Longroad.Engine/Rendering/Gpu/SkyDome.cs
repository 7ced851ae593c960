/*
 * Draws the sky in two steps, the dome with its clouds and then the sun disc, both at depth 1, so
 * whatever is drawn later covers what came before. Draw calls Build when the colours or the cloud
 * switch differ from the last build; Build replaces the CPU arrays and drops the GPU buffers,
 * which makes Draw call Upload. The sun is recomputed on each draw from the lighting. Draw leaves
 * its own view, projection and disabled fog on the effect, so later users of the effect must set
 * theirs.
 */
using Microsoft.Xna.Framework.Graphics;
using Num = System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// A gradient dome with flat-shaded cloud puffs, centred on the camera. It is drawn after the opaque
/// world, squeezed onto the far plane (a depth range of 1 to 1) with the depth test on and depth writes
/// off, so it shades only the pixels nothing else covered and stands in for a colour clear. Rebuilt,
/// into buffers kept on the GPU, only when the sky's colours change.
/// </summary>
internal static class SkyDome
{
    /// <summary>
    /// Degrees, in ascending order, because Build joins each ring to the next. They lie closest
    /// together near the horizon, where the gradient changes fastest, and the two end rings shrink
    /// to the poles.
    /// </summary>
    private static readonly float[] RingElevations = [-90f, -20f, -4f, 0f, 4f, 10f, 20f, 35f, 55f, 75f, 90f];
    private const int Segments = 24;

    private static VertexPositionColor[] _vertices = [];
    private static short[] _indices = [];
    /// <summary>
    /// Holds the values baked into the vertices, in the same order as the key in Draw. Rotation and
    /// exposure are missing because they are applied at draw time and need no rebuild.
    /// </summary>
    private static (Color, Color, Color, Color, bool) _builtFor;
    private static readonly VertexPositionColor[] SunDisc = new VertexPositionColor[13];
    private static readonly short[] SunIndices = new short[36];
    private static VertexBuffer? _gpuVertices;
    private static IndexBuffer? _gpuIndices;

    /// <summary>Depth buffer read with less-or-equal and never written: the far plane passes where nothing was drawn.</summary>
    private static readonly DepthStencilState FarPlane = new()
    {
        Name = "SkyDome.FarPlane",
        DepthBufferEnable = true,
        DepthBufferWriteEnable = false,
        DepthBufferFunction = CompareFunction.LessEqual,
    };

    internal static void Draw(GraphicsDevice device, BasicEffect fx, Camera cam, in Num.Matrix4x4 view, in Num.Matrix4x4 proj)
    {
        var sky = Lighting.Sky;
        var key = (sky.TopColor, sky.HorizonColor, sky.GroundColor, sky.CloudColor, sky.Clouds);
        if (_vertices.Length == 0 || !key.Equals(_builtFor)) Build(sky);
        // Covers a fresh build, which leaves the field null, as well as a replaced device or a
        // disposed buffer. Checking the vertices is enough, since both buffers are created and
        // released together.
        if (_gpuVertices == null || _gpuVertices.GraphicsDevice != device || _gpuVertices.IsDisposed) Upload(device);

        // The viewport fixes the depth written, but clipping still follows the projection, so the
        // dome has to fit between the near and far planes. Near 0.3 and far 1000 give 800.
        var radius = MathF.Max(cam.NearClip * 4f, cam.FarClip * 0.8f);
        var world = Num.Matrix4x4.CreateScale(radius)
            * Num.Matrix4x4.CreateRotationY(sky.Rotation * MathX.Deg2Rad)
            * Num.Matrix4x4.CreateTranslation(cam.Transform.Position);
        fx.World = Xna.M(world);
        fx.View = Xna.M(view);
        fx.Projection = Xna.M(proj);
        fx.TextureEnabled = false;
        fx.FogEnabled = false;
        // Exposure scales the baked colours through the diffuse tint; a negative value counts as
        // zero and gives a black sky.
        var e = MathF.Max(0f, sky.Exposure);
        fx.DiffuseColor = new Microsoft.Xna.Framework.Vector3(e, e, e);
        fx.Alpha = 1f;
        device.DepthStencilState = FarPlane;
        device.BlendState = BlendState.Opaque;
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        var viewport = device.Viewport;
        device.Viewport = new Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height, 1f, 1f);
        try
        {
            fx.CurrentTechnique.Passes[0].Apply();
            device.SetVertexBuffer(_gpuVertices);
            device.Indices = _gpuIndices;
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, _indices.Length / 3);
            WorldPass.CountDraw();
            DrawSun(device, fx, cam, radius);
        }
        finally
        {
            // Restored even when a draw throws; otherwise everything drawn later would land on the
            // far plane.
            device.Viewport = viewport;
        }
    }

    private static void Upload(GraphicsDevice device)
    {
        ReleaseBuffers();
        _gpuVertices = new VertexBuffer(device, VertexPositionColor.VertexDeclaration, _vertices.Length, BufferUsage.WriteOnly);
        _gpuVertices.SetData(_vertices);
        _gpuIndices = new IndexBuffer(device, IndexElementSize.SixteenBits, _indices.Length, BufferUsage.WriteOnly);
        _gpuIndices.SetData(_indices);
        GpuStats.Created(2);
    }

    private static void ReleaseBuffers()
    {
        // Returning here when nothing is held keeps the count in GpuStats balanced, as Build and
        // Upload may both call this for the same rebuild.
        if (_gpuVertices == null) return;
        _gpuVertices.Dispose();
        _gpuIndices?.Dispose();
        _gpuVertices = null;
        _gpuIndices = null;
        GpuStats.Released(2);
    }

    private static void DrawSun(GraphicsDevice device, BasicEffect fx, Camera cam, float radius)
    {
        var toSun = -Lighting.SunDirection;
        // The disc stays until the sun is about 6 degrees below the horizon, so it sinks out of
        // view instead of vanishing at the edge.
        if (toSun.Y < -0.1f || Lighting.EffectiveSunIntensity <= 0.01f) return;
        var centre = toSun * 0.95f;
        var right = Num.Vector3.Normalize(Num.Vector3.Cross(Num.Vector3.UnitY, toSun));
        // With the sun exactly overhead the cross product is zero and normalising gives NaN; any
        // horizontal axis will do then.
        if (float.IsNaN(right.X)) right = Num.Vector3.UnitX;
        var up = Num.Vector3.Cross(toSun, right);
        // At distance 0.95 this radius spans about 2.7 degrees, so the disc is some 5.4 degrees
        // across.
        var size = 0.045f;
        var glow = new XColor(1f, 0.97f, 0.8f);
        SunDisc[0] = new VertexPositionColor(Xna.V(centre), glow);
        for (var i = 0; i < 12; i++)
        {
            var a = i / 12f * MathF.Tau;
            SunDisc[i + 1] = new VertexPositionColor(Xna.V(centre + (right * MathF.Cos(a) + up * MathF.Sin(a)) * size), glow);
            SunIndices[i * 3] = 0;
            SunIndices[i * 3 + 1] = (short)(i + 1);
            // The last triangle returns to rim vertex 1 and closes the fan.
            SunIndices[i * 3 + 2] = (short)(i == 11 ? 1 : i + 2);
        }
        // Sky rotation is left out so the disc stays in line with the light, and the white tint
        // below keeps exposure from dimming it.
        fx.World = Xna.M(Num.Matrix4x4.CreateScale(radius) * Num.Matrix4x4.CreateTranslation(cam.Transform.Position));
        fx.DiffuseColor = Microsoft.Xna.Framework.Vector3.One;
        device.RasterizerState = RasterizerState.CullNone;
        fx.CurrentTechnique.Passes[0].Apply();
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, SunDisc, 0, SunDisc.Length, SunIndices, 0, 12);
        WorldPass.CountDraw();
    }

    private static void Build(Sky sky)
    {
        _builtFor = (sky.TopColor, sky.HorizonColor, sky.GroundColor, sky.CloudColor, sky.Clouds);
        var verts = new List<VertexPositionColor>();
        var idx = new List<short>();
        // Dome rings from the bottom up, each vertex shared so the gradient is smooth.
        for (var r = 0; r < RingElevations.Length; r++)
        {
            var el = RingElevations[r] * MathX.Deg2Rad;
            var y = MathF.Sin(el);
            var rad = MathF.Cos(el);
            var c = DomeColor(sky, RingElevations[r]);
            // One extra vertex repeats the seam, 25 per ring, so b can be a + 1 without wrapping.
            // For ring 0, segment 23, the corners are 23, 24, 48 and 49.
            for (var s = 0; s <= Segments; s++)
            {
                var a = s / (float)Segments * MathF.Tau;
                verts.Add(new VertexPositionColor(new Microsoft.Xna.Framework.Vector3(rad * MathF.Cos(a), y, rad * MathF.Sin(a)), Xna.C(c)));
            }
        }
        for (var r = 0; r + 1 < RingElevations.Length; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = (short)(r * (Segments + 1) + s);
                var b = (short)(a + 1);
                var c = (short)(a + Segments + 1);
                var d = (short)(c + 1);
                // Seen from inside the dome: clockwise is a, b, d then a, d, c.
                AddFacing(verts, idx, a, b, d, inward: true);
                AddFacing(verts, idx, a, d, c, inward: true);
            }
        }
        // Clouds must follow the dome in the index list: at equal depth, the later triangle wins.
        if (sky.Clouds) AddClouds(sky, verts, idx);
        _vertices = verts.ToArray();
        _indices = idx.ToArray();
        ReleaseBuffers();
    }

    /// <summary>
    /// Picks the winding by testing the normal against the triangle's centre as seen from the
    /// origin, which works only for shapes around the origin. Corners (1,0,0), (1,0,1), (1,1,1)
    /// have normal (-1,0,0) and a dot product of -1, so they face inward and keep their order.
    /// </summary>
    private static void AddFacing(List<VertexPositionColor> v, List<short> idx, short a, short b, short c, bool inward)
    {
        var pa = ToNum(v[a].Position);
        var n = Num.Vector3.Cross(ToNum(v[b].Position) - pa, ToNum(v[c].Position) - pa);
        var centre = (pa + ToNum(v[b].Position) + ToNum(v[c].Position)) / 3f;
        var facesIn = Num.Vector3.Dot(n, centre) < 0f;
        idx.Add(a);
        if (facesIn == inward) { idx.Add(b); idx.Add(c); }
        else { idx.Add(c); idx.Add(b); }
    }

    private static void AddClouds(Sky sky, List<VertexPositionColor> verts, List<short> idx)
    {
        // The fixed seed puts the clouds in the same places on each rebuild, so a colour change
        // does not move them. An added or reordered random call would shift the ones after it.
        var rng = new Random(7);
        var builder = new MeshBuilder();
        for (var i = 0; i < 14; i++)
        {
            var azimuth = (i / 14f + (float)rng.NextDouble() * 0.04f) * MathF.Tau;
            var elevation = (5f + (float)rng.NextDouble() * 14f) * MathX.Deg2Rad;
            var dist = 0.82f;
            var centre = new Num.Vector3(MathF.Cos(azimuth) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Sin(azimuth) * MathF.Cos(elevation)) * dist;
            // Turns local X outward and local Z along the horizon, the direction in which the
            // puffs are spaced and stretched most.
            var face = Num.Quaternion.CreateFromAxisAngle(Num.Vector3.UnitY, -azimuth);
            var puffs = 3 + rng.Next(3);
            for (var p = 0; p < puffs; p++)
            {
                // Centres the row on the cloud: four puffs sit at -0.0525, -0.0175, 0.0175 and
                // 0.0525.
                var along = (p - (puffs - 1) * 0.5f) * 0.035f;
                var s = 0.022f + (float)rng.NextDouble() * 0.02f;
                var offset = Num.Vector3.Transform(new Num.Vector3(0f, (float)rng.NextDouble() * 0.008f, along), face);
                builder.Transform = Num.Matrix4x4.CreateScale(s * 1.2f, s * 0.7f, s * 1.5f) * Num.Matrix4x4.CreateFromQuaternion(face) * Num.Matrix4x4.CreateTranslation(centre + offset);
                builder.AddSphere(1f, 7, 4);
            }
        }
        var mesh = builder.ToMesh("Clouds");
        var baseIndex = verts.Count;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var n = mesh.Normals[i];
            // Light is baked in from the normal: straight up gives 1.0, straight down 0.8, and the
            // X term makes one side slightly brighter than the other.
            var shade = 0.8f + 0.2f * MathX.Clamp01(n.Y * 0.5f + 0.5f) + 0.04f * n.X;
            var c = sky.CloudColor * shade;
            c.A = 1f;
            var p = mesh.Vertices[i];
            verts.Add(new VertexPositionColor(new Microsoft.Xna.Framework.Vector3(p.X, p.Y, p.Z), Xna.C(c)));
        }
        // The mesh counts its vertices from zero, so its indices move past the 275 dome vertices.
        foreach (var t in mesh.Triangles) idx.Add((short)(baseIndex + t));
    }

    /// <summary>
    /// Both branches give the horizon colour at 0, so no seam shows. Below, the ground colour is
    /// reached at -12 degrees; above, the power speeds up the first part of the blend, with 10
    /// degrees giving about 0.27 instead of 0.11.
    /// </summary>
    private static Color DomeColor(Sky sky, float elevation)
    {
        if (elevation <= 0f) return Color.Lerp(sky.HorizonColor, sky.GroundColor, MathX.Clamp01(-elevation / 12f));
        var t = MathF.Pow(MathX.Clamp01(elevation / 90f), 0.6f);
        return Color.Lerp(sky.HorizonColor, sky.TopColor, t);
    }

    private static Num.Vector3 ToNum(Microsoft.Xna.Framework.Vector3 v) => new(v.X, v.Y, v.Z);
}
