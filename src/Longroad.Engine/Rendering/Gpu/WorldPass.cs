using Longroad.Engine.Hosting;
using Microsoft.Xna.Framework.Graphics;
using Num = System.Numerics;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// Draws the world through the current camera: opaque meshes (grouped by material), lines, the sky
/// behind them, transparent meshes far to near, then particles. Only MonoGame's BasicEffect is used: the sun is its
/// first directional light, a sky-coloured fill and a ground bounce are the other two, and vertex
/// colours times material colours give the flat-shaded look.
/// </summary>
internal static class WorldPass
{
    private static BasicEffect? _lit;
    private static BasicEffect? _plain;
    private static GraphicsDevice? _device;
    private static RasterizerState _cullBack = RasterizerState.CullCounterClockwise;
    private static readonly RasterizerState CullNone = RasterizerState.CullNone;
    private static readonly List<DrawItem> Opaque = new(512);
    private static readonly List<DrawItem> Transparent = new(64);
    // Sorting with a cached comparison delegate allocates nothing (an IComparer would make one per call).
    private static readonly Comparison<DrawItem> OpaqueComparer = OpaqueOrder;
    private static readonly Comparison<DrawItem> TransparentComparer = FarToNear;

    /// <summary>Draw calls of the last frame (the render benchmark prints it).</summary>
    internal static int DrawCalls { get; private set; }

    internal static int CulledLastFrame { get; private set; }

    /// <summary>The colour of a frame that no camera draws.</summary>
    internal static readonly Color DefaultBackground = new(0.55f, 0.75f, 0.95f);

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public GpuMesh Gpu;
        public Mesh Mesh;
        public Material Material;
        public int SubMesh;
        public float Distance;
        public int MaterialKey;
    }

    internal static void Draw(GraphicsDevice device)
    {
        DrawCalls = 0;
        CulledLastFrame = 0;
        GpuFrame.Advance();
        var cam = Camera.Current;
        if (cam == null)
        {
            // Nothing renders the world: show the default background rather than last frame's pixels.
            device.Clear(Xna.C(DefaultBackground));
            return;
        }
        EnsureResources(device);

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        var frustum = new Frustum(view * proj);
        var camPos = cam.Transform.Position;

        // The sky covers every pixel the world leaves, so under it only depth needs clearing.
        if (cam.ClearMode == CameraClear.SolidColor)
            device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, Xna.C(cam.BackgroundColor), 1f, 0);
        else
            device.Clear(ClearOptions.DepthBuffer, Microsoft.Xna.Framework.Color.Black, 1f, 0);

        device.DepthStencilState = DepthStencilState.Default;
        device.BlendState = BlendState.Opaque;
        device.RasterizerState = _cullBack;

        var lit = _lit!;
        lit.View = Xna.M(view);
        lit.Projection = Xna.M(proj);
        SetupLights(lit);

        // How many pixels a thing one metre across spans one metre in front of the camera.
        var pixelsAtOneMetre = device.Viewport.Height / (2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad));
        Collect(device, cam, frustum, camPos, pixelsAtOneMetre);
        Opaque.Sort(OpaqueComparer);
        for (var i = 0; i < Opaque.Count; i++) DrawMesh(device, lit, Opaque[i]);

        var plain = _plain!;
        plain.View = lit.View;
        plain.Projection = lit.Projection;
        SetupFog(plain);
        LineBatch.Draw(device, plain, cam);

        // After the opaque world, so the sky is shaded only where nothing stands in front of it.
        if (cam.ClearMode != CameraClear.SolidColor)
        {
            SkyDome.Draw(device, plain, cam, view, proj);
            plain.View = lit.View;
            plain.Projection = lit.Projection;
            SetupFog(plain);
        }

        if (Transparent.Count > 0)
        {
            Transparent.Sort(TransparentComparer);
            device.BlendState = BlendState.AlphaBlend;
            device.DepthStencilState = DepthStencilState.DepthRead;
            for (var i = 0; i < Transparent.Count; i++) DrawMesh(device, lit, Transparent[i]);
        }

        ParticleBatch.Draw(device, plain, cam);

        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = _cullBack;
        Opaque.Clear();
        Transparent.Clear();
    }

    internal static void CountDraw() => DrawCalls++;

    private static void EnsureResources(GraphicsDevice device)
    {
        if (_device == device && _lit != null) return;
        _device = device;
        _lit = new BasicEffect(device)
        {
            VertexColorEnabled = true,
            LightingEnabled = true,
            PreferPerPixelLighting = false,
            SpecularPower = 16f,
            SpecularColor = Microsoft.Xna.Framework.Vector3.Zero,
        };
        _plain = new BasicEffect(device)
        {
            VertexColorEnabled = true,
            LightingEnabled = false,
            TextureEnabled = false,
        };
        _cullBack = RasterizerState.CullCounterClockwise;
    }

    private static void SetupLights(BasicEffect fx)
    {
        var sunDir = Lighting.SunDirection;
        var sunColor = Lighting.EffectiveSunColor;
        var sun = Xna.Rgb(sunColor) * MathF.Max(0f, Lighting.EffectiveSunIntensity);
        var amb = Lighting.AmbientColor;
        var ambient = Xna.Rgb(amb) * MathF.Max(0f, Lighting.AmbientIntensity);
        var sky = Lighting.Sky;
        var skyLight = Xna.Rgb(sky.Exposed(sky.TopColor)) * 0.22f;
        var ground = Xna.Rgb(sky.GroundColor) * 0.12f;

        fx.AmbientLightColor = ambient;
        fx.DirectionalLight0.Enabled = true;
        fx.DirectionalLight0.Direction = Xna.V(sunDir);
        fx.DirectionalLight0.DiffuseColor = sun;
        fx.DirectionalLight0.SpecularColor = Microsoft.Xna.Framework.Vector3.Zero;
        // A soft fill from the other side keeps faces turned away from the sun readable.
        var fill = Num.Vector3.Normalize(new Num.Vector3(-sunDir.X, -0.6f, -sunDir.Z) + new Num.Vector3(0f, -0.01f, 0f));
        fx.DirectionalLight1.Enabled = true;
        fx.DirectionalLight1.Direction = Xna.V(fill);
        fx.DirectionalLight1.DiffuseColor = skyLight;
        fx.DirectionalLight1.SpecularColor = Microsoft.Xna.Framework.Vector3.Zero;
        fx.DirectionalLight2.Enabled = true;
        fx.DirectionalLight2.Direction = new Microsoft.Xna.Framework.Vector3(0f, 1f, 0f);
        fx.DirectionalLight2.DiffuseColor = ground;
        fx.DirectionalLight2.SpecularColor = Microsoft.Xna.Framework.Vector3.Zero;
        SetupFog(fx);
    }

    private static void SetupFog(BasicEffect fx)
    {
        fx.FogEnabled = Lighting.FogEnabled;
        if (!Lighting.FogEnabled) return;
        fx.FogColor = Xna.Rgb(Lighting.EffectiveFogColor);
        fx.FogStart = Lighting.FogStart;
        fx.FogEnd = MathF.Max(Lighting.FogStart + 0.01f, Lighting.FogEnd);
    }

    private static void Collect(GraphicsDevice device, Camera cam, in Frustum frustum, Num.Vector3 camPos, float pixelsAtOneMetre)
    {
        var list = RenderRegistry.Renderers;
        var mask = cam.CullingMask;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (!r.Visible || mesh == null || mesh.VertexCount == 0) continue;
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var bounds = MeshRenderer.TransformBounds(mesh.Bounds, world);
            if (!frustum.Intersects(bounds))
            {
                CulledLastFrame++;
                continue;
            }
            var dist = Num.Vector3.DistanceSquared(bounds.Center, camPos);
            mesh = MeshToDraw(mesh, bounds, dist, pixelsAtOneMetre);
            var gpu = GpuMesh.Get(device, mesh);
            for (var s = 0; s < mesh.SubMeshCount && s < gpu.SubCount.Length; s++)
            {
                if (gpu.SubCount[s] == 0) continue;
                var mat = r.MaterialFor(s);
                var item = new DrawItem
                {
                    Renderer = r,
                    Gpu = gpu,
                    Mesh = mesh,
                    Material = mat,
                    SubMesh = s,
                    Distance = dist,
                    MaterialKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mat),
                };
                var alpha = mat.Color.A * (r.Tint?.A ?? 1f);
                if (mat.Transparent || alpha < 0.999f) Transparent.Add(item);
                else Opaque.Add(item);
            }
        }
    }

    /// <summary>
    /// What is drawn for <paramref name="mesh"/> with world bounds <paramref name="bounds"/> seen from
    /// <paramref name="distanceSquared"/> away: its far look while it is small on screen, else its plainer
    /// twin while that still has the same surfaces, else the mesh itself.
    /// </summary>
    internal static Mesh MeshToDraw(Mesh mesh, in Bounds bounds, float distanceSquared, float pixelsAtOneMetre)
    {
        if (mesh.FarStandIn is { } far && OnScreenSize(bounds, distanceSquared, pixelsAtOneMetre) < mesh.FarBelowPixels) return far;
        return mesh.StandIn ?? mesh;
    }

    /// <summary>About how many pixels a box spans on screen, seen from <paramref name="distanceSquared"/> away.</summary>
    internal static float OnScreenSize(in Bounds bounds, float distanceSquared, float pixelsAtOneMetre)
    {
        var size = 2f * bounds.Extents.Length();
        var distance = MathF.Sqrt(distanceSquared);
        // From inside the box it fills the view.
        return distance <= size * 0.5f ? float.PositiveInfinity : size * pixelsAtOneMetre / distance;
    }

    private static void DrawMesh(GraphicsDevice device, BasicEffect fx, in DrawItem d)
    {
        var r = d.Renderer;
        var m = d.Material;
        var color = m.Color;
        if (r.Tint is { } tint) color *= tint;
        var texture = r.TextureOverride ?? m.Texture;
        var offset = r.TextureOffsetOverride ?? m.TextureOffset;
        var vb = texture != null ? d.Gpu.For(device, d.Mesh, r.TextureScaleOverride ?? m.TextureScale, offset) : d.Gpu.Vertices;
        if (vb == null || d.Gpu.Indices == null) return;

        fx.World = Xna.M(r.Transform.LocalToWorldMatrix);
        fx.DiffuseColor = Xna.Rgb(color);
        fx.Alpha = Math.Clamp(color.A, 0f, 1f);
        fx.EmissiveColor = Xna.Rgb(m.Emission);
        fx.LightingEnabled = !m.Unlit;
        if (texture != null)
        {
            fx.TextureEnabled = true;
            fx.Texture = GpuTexture.Get(device, texture);
            device.SamplerStates[0] = Sampler(texture);
        }
        else
        {
            fx.TextureEnabled = false;
        }
        device.RasterizerState = m.DoubleSided ? CullNone : _cullBack;
        fx.CurrentTechnique.Passes[0].Apply();
        if (texture != null) device.SamplerStates[0] = Sampler(texture);
        device.SetVertexBuffer(vb);
        device.Indices = d.Gpu.Indices;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, d.Gpu.SubStart[d.SubMesh], d.Gpu.SubCount[d.SubMesh] / 3);
        DrawCalls++;
    }

    internal static SamplerState Sampler(Texture t) => t.Filter == TextureFilter.Point
        ? (t.Repeat ? SamplerState.PointWrap : SamplerState.PointClamp)
        : (t.Repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp);

    // Same material together (fewer state changes), then near to far (early depth rejection).
    private static int OpaqueOrder(DrawItem a, DrawItem b)
    {
        var c = a.MaterialKey.CompareTo(b.MaterialKey);
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    }

    private static int FarToNear(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
}
