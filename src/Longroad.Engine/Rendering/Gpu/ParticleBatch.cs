/*
 * Collects the emitters that have particles, sorts them by distance, then fills and draws them one
 * at a time. Fill overwrites the shared vertex array from its start, so an emitter has to be drawn
 * before the next one is filled. The index array is the same for all of them and is built once.
 * Particles within one emitter are not sorted. Depth, culling and blend states stay as the last
 * draw set them.
 */
using Microsoft.Xna.Framework.Graphics;
using Num = System.Numerics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// Turns every live particle into a camera-facing quad in one reused vertex array and draws each
/// emitter with one call, far emitters first, blended over the scene without writing depth.
/// </summary>
internal static class ParticleBatch
{
    /// <summary>
    /// 16,000 quads need 64,000 vertices, which an unsigned 16-bit index can still reach. Fill
    /// drops an emitter's particles beyond that number.
    /// </summary>
    private const int MaxQuads = 16000;
    private static VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[1024];
    private static readonly short[] Indices = BuildIndices();
    private static readonly List<(ParticleEmitter Emitter, float Distance)> Order = new(64);
    private static readonly Comparison<(ParticleEmitter Emitter, float Distance)> OrderComparer = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static Texture? _disc;

    internal static void Draw(GraphicsDevice device, BasicEffect fx, Camera cam)
    {
        var list = RenderRegistry.Emitters;
        if (list.Count == 0) return;
        var camPos = cam.Transform.Position;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.ParticleCount == 0) continue;
            // Squared distance gives the same order as distance, without the square root.
            Order.Add((e, Num.Vector3.DistanceSquared(e.Transform.Position, camPos)));
        }
        if (Order.Count == 0) return;
        Order.Sort(OrderComparer);

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        fx.World = Microsoft.Xna.Framework.Matrix.Identity;
        fx.DiffuseColor = Microsoft.Xna.Framework.Vector3.One;
        fx.Alpha = 1f;
        // BasicEffect adds emissive to diffuse when unlit, so a value left by an earlier draw
        // would brighten the particles.
        fx.EmissiveColor = Microsoft.Xna.Framework.Vector3.Zero;
        fx.TextureEnabled = true;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
        _disc ??= Texture.SoftDisc(32);
        for (var k = 0; k < Order.Count; k++)
        {
            var e = Order[k].Emitter;
            var n = Fill(e, right, up, camPos);
            if (n == 0) continue;
            var tex = e.Texture ?? _disc;
            fx.Texture = GpuTexture.Get(device, tex);
            device.BlendState = e.Additive ? BlendState.Additive : BlendState.NonPremultiplied;
            fx.CurrentTechnique.Passes[0].Apply();
            device.SamplerStates[0] = WorldPass.Sampler(tex);
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, n * 4, Indices, 0, n * 2);
            WorldPass.CountDraw();
        }
        // The list is static: entries left in it would be drawn again next frame.
        Order.Clear();
        fx.TextureEnabled = false;
    }

    private static int Fill(ParticleEmitter e, Num.Vector3 right, Num.Vector3 up, Num.Vector3 camPos)
    {
        var ps = e.Particles;
        var n = Math.Min(ps.Length, MaxQuads);
        // Growth at least doubles the array but stops at 64,000 vertices, the most that the
        // indices address.
        if (_vertices.Length < n * 4) Array.Resize(ref _vertices, Math.Min(MaxQuads * 4, Math.Max(n * 4, _vertices.Length * 2)));
        var stretch = e.Stretch;
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref ps[i];
            var t = p.Age / p.Life;
            // Halved because r and u run from the centre to the edge. With sizes 1 to 3, age 1 of
            // life 4 and scale 1, t is 0.25, the full size 1.5 and the result 0.75.
            var size = MathX.LerpUnclamped(e.StartSize, e.EndSize, t) * p.SizeScale * 0.5f;
            var c = Xna.C(Color.Lerp(e.StartColor, e.EndColor, t));
            Num.Vector3 r, u;
            if (stretch && p.Velocity.LengthSquared() > 1e-6f)
            {
                // A streak: long along the velocity, thin across it, turned towards the camera.
                var axis = p.Velocity * e.StretchFactor * 0.5f;
                // Perpendicular to both the motion and the line of sight. When the particle flies
                // straight along that line the product vanishes, and the camera's right is used
                // instead.
                var side = Num.Vector3.Cross(p.Velocity, p.Position - camPos);
                side = side.LengthSquared() > 1e-12f ? Num.Vector3.Normalize(side) * size : right * size;
                r = side;
                // The half width is added at both ends, so a slow streak never gets shorter than
                // it is wide. Speed 10, factor 0.1 and size 0.05 give a half length of 0.55.
                u = axis + Num.Vector3.Normalize(axis) * size;
            }
            else
            {
                r = right * size;
                u = up * size;
            }
            var v = i * 4;
            _vertices[v] = new VertexPositionColorTexture(Xna.V(p.Position - r + u), c, new Microsoft.Xna.Framework.Vector2(0, 0));
            _vertices[v + 1] = new VertexPositionColorTexture(Xna.V(p.Position + r + u), c, new Microsoft.Xna.Framework.Vector2(1, 0));
            _vertices[v + 2] = new VertexPositionColorTexture(Xna.V(p.Position + r - u), c, new Microsoft.Xna.Framework.Vector2(1, 1));
            _vertices[v + 3] = new VertexPositionColorTexture(Xna.V(p.Position - r - u), c, new Microsoft.Xna.Framework.Vector2(0, 1));
        }
        return n;
    }

    private static short[] BuildIndices()
    {
        var idx = new short[MaxQuads * 6];
        for (var q = 0; q < MaxQuads; q++)
        {
            var v = q * 4;
            // From quad 8192 on, the cast wraps to a negative short, but its 16 bits are unchanged
            // and the GPU reads them as unsigned.
            idx[q * 6] = (short)v;
            idx[q * 6 + 1] = (short)(v + 1);
            idx[q * 6 + 2] = (short)(v + 2);
            idx[q * 6 + 3] = (short)v;
            idx[q * 6 + 4] = (short)(v + 2);
            idx[q * 6 + 5] = (short)(v + 3);
        }
        return idx;
    }
}
