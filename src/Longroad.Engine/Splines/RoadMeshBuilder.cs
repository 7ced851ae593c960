using System.Numerics;

namespace Longroad.Engine.Splines;

/// <summary>
/// Extrudes a road cross-section along part of a curve into plain vertex arrays: a surface (sub-mesh 0)
/// and, with a thickness, two side skirts (sub-mesh 1). Across the surface u runs 0 (left) to 1 (right);
/// along it v is the distance from the start of the clip range divided by the tile length, so lane
/// markings keep their spacing whatever the piece's length. Triangles face their normal with
/// cross(b − a, c − a) pointing outwards. Arrays are reused while the vertex count stays the same.
/// </summary>
public sealed class RoadMeshBuilder
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _surface = Array.Empty<int>();
    private int[] _sides = Array.Empty<int>();
    private int[] _all = Array.Empty<int>();

    public Vector3[] Vertices => _vertices;
    public Vector3[] Normals => _normals;
    public Vector2[] Uv => _uv;
    public Color[] Colors => _colors;
    public int[] SurfaceTriangles => _surface;
    public int[] SideTriangles => _sides;

    /// <summary>Surface and skirts in one list, for a collider.</summary>
    public int[] AllTriangles => _all;

    /// <summary>Cross-sections in the last build.</summary>
    public int RingCount { get; private set; }

    /// <summary>Corner points of each slab written by <see cref="CopySlabs"/>.</summary>
    public const int SlabCorners = 8;

    private int _across;
    private int _ringVerts;

    /// <summary>
    /// Builds the road over the position parameters [<paramref name="from"/>, <paramref name="to"/>] of
    /// <paramref name="curve"/>. <paramref name="curveToMesh"/> maps the curve's space into the mesh's
    /// (the inverse of the mesh owner's placement when the curve is in world space).
    /// </summary>
    public void Build(SplineCurve curve, double from, double to, in Matrix4x4 curveToMesh, in RoadMeshSettings settings)
    {
        from = Math.Clamp(from, 0, 1);
        to = Math.Clamp(to, 0, 1);
        if (to < from) (from, to) = (to, from);
        var total = curve.Length;
        var start = from * total;
        var length = (to - from) * total;
        if (curve.PointCount < 2 || length <= 1e-6)
        {
            RingCount = 0;
            Resize(0, 0, 0);
            return;
        }

        var spacing = settings.SampleSpacing > 0.01f ? settings.SampleSpacing : 0.01f;
        var rings = Math.Max(2, (int)Math.Ceiling(length / spacing) + 1);
        var across = Math.Max(1, settings.WidthSegments);
        var withSides = settings.Thickness > 0f;
        var ringVerts = across + 1 + (withSides ? 4 : 0);
        var tile = settings.UvTileLength > 1e-4f ? settings.UvTileLength : 1f;
        RingCount = rings;
        _across = across;
        _ringVerts = ringVerts;
        Resize(rings * ringVerts, (rings - 1) * across * 6, withSides ? (rings - 1) * 12 : 0);

        var sample = new SplineSample();
        for (var r = 0; r < rings; r++)
        {
            var along = length * r / (rings - 1);
            var percent = total > 0 ? (start + along) / total : from;
            if (r == rings - 1) percent = to;
            curve.Evaluate(percent, ref sample);

            var centre = Vector3.Transform(sample.Position, curveToMesh);
            var right = Direction(sample.Right, curveToMesh);
            var up = Direction(sample.Up, curveToMesh);
            var half = settings.Width * sample.Size * 0.5f;
            var v = (float)(along / tile);
            var color = sample.Color * settings.Color;
            var leftEdge = centre - right * half + up * settings.Lift;
            var step = right * (2f * half / across);

            var baseIndex = r * ringVerts;
            for (var k = 0; k <= across; k++)
            {
                var i = baseIndex + k;
                _vertices[i] = leftEdge + step * k;
                _normals[i] = up;
                _uv[i] = new Vector2(k / (float)across, v);
                _colors[i] = color;
            }
            if (withSides)
            {
                var rightEdge = leftEdge + step * across;
                var down = up * settings.Thickness;
                var s = baseIndex + across + 1;
                SetSide(s, leftEdge, leftEdge - down, -right, v, color);
                SetSide(s + 2, rightEdge, rightEdge - down, right, v, color);
            }
        }

        var t = 0;
        var st = 0;
        for (var r = 0; r < rings - 1; r++)
        {
            var back = r * ringVerts;
            var front = back + ringVerts;
            for (var k = 0; k < across; k++)
            {
                // Back-left, front-left, front-right / back-left, front-right, back-right.
                _surface[t++] = back + k; _surface[t++] = front + k; _surface[t++] = front + k + 1;
                _surface[t++] = back + k; _surface[t++] = front + k + 1; _surface[t++] = back + k + 1;
            }
            if (withSides)
            {
                var l = across + 1;
                int bt = back + l, bb = back + l + 1, ft = front + l, fb = front + l + 1;
                _sides[st++] = bb; _sides[st++] = fb; _sides[st++] = ft;
                _sides[st++] = bb; _sides[st++] = ft; _sides[st++] = bt;
                bt += 2; bb += 2; ft += 2; fb += 2;
                _sides[st++] = bb; _sides[st++] = ft; _sides[st++] = fb;
                _sides[st++] = bb; _sides[st++] = bt; _sides[st++] = ft;
            }
        }
        Array.Copy(_surface, _all, _surface.Length);
        Array.Copy(_sides, 0, _all, _surface.Length, _sides.Length);
    }

    /// <summary>
    /// The last build as solid slabs, <see cref="SlabCorners"/> points each in the mesh's space: the four
    /// corners of a stretch of surface between two cross-sections, then the same four
    /// <paramref name="depth"/> below them. The cross-section is a straight line, so a stretch's top is
    /// flat unless it twists (a road turning while it climbs), where a slab's top would stand above the
    /// drawn surface; such a stretch is cut across into as many slabs as keep that under
    /// <paramref name="maxBulge"/>. Returns the number of slabs; grows <paramref name="into"/> when it is
    /// too small.
    /// </summary>
    public int CopySlabs(ref Vector3[] into, float depth, float maxBulge)
    {
        var count = 0;
        var bulge = MathF.Max(1e-4f, maxBulge);
        for (var r = 0; r < RingCount - 1; r++)
        {
            var back = r * _ringVerts;
            var front = back + _ringVerts;
            Vector3 l0 = _vertices[back], r0 = _vertices[back + _across], l1 = _vertices[front], r1 = _vertices[front + _across];
            Vector3 up0 = _normals[back], up1 = _normals[front];
            // How far the corners are from one plane; the slab's top (their hull) stands a quarter of it
            // above the surface's middle, and cutting the stretch into n across cuts that n times.
            var twist = MathF.Abs(Vector3.Dot(l0 + r1 - r0 - l1, Vector3.Normalize(up0 + up1)));
            var n = Math.Clamp((int)MathF.Ceiling(twist / (4f * bulge)), 1, MaxSlabsAcross);
            if (into.Length < (count + n) * SlabCorners) Array.Resize(ref into, Math.Max(into.Length * 2, (count + n) * SlabCorners));
            for (var k = 0; k < n; k++)
            {
                float a = k / (float)n, b = (k + 1) / (float)n;
                var o = count++ * SlabCorners;
                into[o] = Vector3.Lerp(l0, r0, a);
                into[o + 1] = Vector3.Lerp(l0, r0, b);
                into[o + 2] = Vector3.Lerp(l1, r1, a);
                into[o + 3] = Vector3.Lerp(l1, r1, b);
                into[o + 4] = into[o] - up0 * depth;
                into[o + 5] = into[o + 1] - up0 * depth;
                into[o + 6] = into[o + 2] - up1 * depth;
                into[o + 7] = into[o + 3] - up1 * depth;
            }
        }
        return count;
    }

    /// <summary>Most slabs a twisted stretch is cut into.</summary>
    public const int MaxSlabsAcross = 32;

    private void SetSide(int i, Vector3 top, Vector3 bottom, Vector3 normal, float v, Color color)
    {
        _vertices[i] = top; _normals[i] = normal; _uv[i] = new Vector2(0f, v); _colors[i] = color;
        _vertices[i + 1] = bottom; _normals[i + 1] = normal; _uv[i + 1] = new Vector2(1f, v); _colors[i + 1] = color;
    }

    private static Vector3 Direction(Vector3 d, in Matrix4x4 m)
    {
        var t = Vector3.TransformNormal(d, m);
        var len = t.Length();
        return len > 1e-8f ? t / len : d;
    }

    private void Resize(int vertices, int surface, int sides)
    {
        if (_vertices.Length != vertices)
        {
            _vertices = new Vector3[vertices];
            _normals = new Vector3[vertices];
            _uv = new Vector2[vertices];
            _colors = new Color[vertices];
        }
        if (_surface.Length != surface) _surface = new int[surface];
        if (_sides.Length != sides) _sides = new int[sides];
        if (_all.Length != surface + sides) _all = new int[surface + sides];
    }
}
