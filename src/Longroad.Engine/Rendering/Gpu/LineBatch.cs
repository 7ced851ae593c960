/*
 * Builds a two-triangle ribbon on the CPU for each drawable segment of the registered lines, then
 * sends them all together. Draw writes into two static arrays that Ensure enlarges and that stay
 * allocated between frames. View and projection are used as the caller left them on the effect;
 * the world matrix, tint and device states are set here. Blending goes back to opaque afterwards,
 * while culling stays off.
 */
using Microsoft.Xna.Framework.Graphics;
using Num = System.Numerics;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>Line renderers as camera-facing ribbons, all in one draw call.</summary>
internal static class LineBatch
{
    private static VertexPositionColor[] _vertices = new VertexPositionColor[256];
    private static short[] _indices = new short[384];

    internal static void Draw(GraphicsDevice device, BasicEffect fx, Camera cam)
    {
        var list = RenderRegistry.Lines;
        if (list.Count == 0) return;
        var camPos = cam.Transform.Position;
        var quads = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var line = list[i];
            var count = line.Positions.Length;
            if (count < 2) continue;
            // Four points make 4 segments as a loop, the last joining point 3 to point 0 through
            // the modulo below, but 3 when open.
            var segments = line.Loop ? count : count - 1;
            // A negative EndWidth keeps Width along the whole line; zero is a real value and
            // tapers it to a point.
            var endWidth = line.EndWidth < 0f ? line.Width : line.EndWidth;
            for (var s = 0; s < segments; s++)
            {
                // Signed 16-bit indices leave room for 8191 quads (32,764 vertices). Once they are
                // used up, later lines stop here too and go undrawn.
                if ((quads + 1) * 4 > short.MaxValue) break;
                var a = line.WorldPosition(s);
                var b = line.WorldPosition((s + 1) % count);
                var ta = s / (float)segments;
                var tb = (s + 1) / (float)segments;
                var dir = b - a;
                var side = Num.Vector3.Cross(dir, (a + b) * 0.5f - camPos);
                // The cross product vanishes for a zero-length segment or one pointing straight at
                // the camera. Normalising it would give NaN corners, so the segment is skipped.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Num.Vector3.Normalize(side) * 0.5f;
                var wa = MathX.LerpUnclamped(line.Width, endWidth, ta);
                var wb = MathX.LerpUnclamped(line.Width, endWidth, tb);
                var end = line.EndColor ?? line.Color;
                var ca = Xna.C(Color.Lerp(line.Color, end, ta));
                var cb = Xna.C(Color.Lerp(line.Color, end, tb));
                Ensure(quads + 1);
                var v = quads * 4;
                _vertices[v] = new VertexPositionColor(Xna.V(a - side * wa), ca);
                _vertices[v + 1] = new VertexPositionColor(Xna.V(a + side * wa), ca);
                _vertices[v + 2] = new VertexPositionColor(Xna.V(b + side * wb), cb);
                _vertices[v + 3] = new VertexPositionColor(Xna.V(b - side * wb), cb);
                var k = quads * 6;
                _indices[k] = (short)v;
                _indices[k + 1] = (short)(v + 1);
                _indices[k + 2] = (short)(v + 2);
                _indices[k + 3] = (short)v;
                _indices[k + 4] = (short)(v + 2);
                _indices[k + 5] = (short)(v + 3);
                quads++;
            }
        }
        if (quads == 0) return;
        fx.World = Microsoft.Xna.Framework.Matrix.Identity;
        fx.DiffuseColor = Microsoft.Xna.Framework.Vector3.One;
        fx.Alpha = 1f;
        fx.TextureEnabled = false;
        device.RasterizerState = RasterizerState.CullNone;
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.Default;
        fx.CurrentTechnique.Passes[0].Apply();
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, quads * 4, _indices, 0, quads * 2);
        WorldPass.CountDraw();
        device.BlendState = BlendState.Opaque;
    }

    private static void Ensure(int quads)
    {
        // The starting arrays hold 64 quads. The 65th needs 260 vertices and gets 512, and
        // resizing keeps the quads already written this frame.
        if (_vertices.Length < quads * 4) Array.Resize(ref _vertices, Math.Max(quads * 4, _vertices.Length * 2));
        if (_indices.Length < quads * 6) Array.Resize(ref _indices, Math.Max(quads * 6, _indices.Length * 2));
    }
}
