using System.Numerics;

namespace Longroad.Engine.Splines;

/// <summary>
/// A curve through an ordered list of control points, with an arc-length table so that the position
/// parameter (0–1) is the travelled fraction of its length. Pure math: no scene, no transform. Building
/// reuses its arrays while the point count stays the same; sampling, projection and travel allocate nothing.
/// </summary>
public sealed class SplineCurve
{
    private const float MinKnotInterval = 1e-4f;

    private SplinePoint[] _points = Array.Empty<SplinePoint>();
    private int _count;

    // Per segment: position(u) = ((A u + B) u + C) u + D, u in 0..1.
    private Vector3[] _a = Array.Empty<Vector3>(), _b = Array.Empty<Vector3>(), _c = Array.Empty<Vector3>(), _d = Array.Empty<Vector3>();

    // Table node j sits at segment j / K, local u = (j % K) / K.
    private Vector3[] _nodePos = Array.Empty<Vector3>();
    private double[] _nodeDist = Array.Empty<double>();
    private int _samplesPerSegment = 16;
    private double _length;

    public SplineType Type { get; set; } = SplineType.CatmullRom;

    /// <summary>Arc-length table resolution; more samples make length and parameter more exact.</summary>
    public int SamplesPerSegment
    {
        get => _samplesPerSegment;
        set => _samplesPerSegment = Math.Clamp(value, 2, 256);
    }

    public int PointCount => _count;
    public ReadOnlySpan<SplinePoint> Points => new(_points, 0, _count);
    public SplinePoint GetPoint(int index) => _points[CheckIndex(index)];
    private int SegmentCount => _count > 1 ? _count - 1 : 0;
    private int NodeCount => SegmentCount * _samplesPerSegment + 1;

    /// <summary>Total length of the curve in the units of its points.</summary>
    public double Length => _length;

    /// <summary>Copies <paramref name="points"/> and rebuilds the curve and its length table.</summary>
    public void Build(ReadOnlySpan<SplinePoint> points)
    {
        if (_points.Length != points.Length) _points = new SplinePoint[points.Length];
        points.CopyTo(_points);
        _count = points.Length;
        Rebuild();
    }

    /// <summary>Rebuilds from the points already held (after <see cref="Type"/> or the resolution changed).</summary>
    public void Rebuild()
    {
        var segments = SegmentCount;
        EnsureSize(ref _a, segments); EnsureSize(ref _b, segments); EnsureSize(ref _c, segments); EnsureSize(ref _d, segments);
        for (var s = 0; s < segments; s++)
        {
            var p0 = _points[s].Position;
            var p1 = _points[s + 1].Position;
            var m0 = OutTangent(s);
            var m1 = InTangent(s + 1);
            // Cubic Hermite in power form.
            _a[s] = 2f * p0 - 2f * p1 + m0 + m1;
            _b[s] = -3f * p0 + 3f * p1 - 2f * m0 - m1;
            _c[s] = m0;
            _d[s] = p0;
        }

        var nodes = _count == 0 ? 0 : NodeCount;
        EnsureSize(ref _nodePos, nodes);
        EnsureSize(ref _nodeDist, nodes);
        if (_count == 1)
        {
            _nodePos[0] = _points[0].Position;
            _nodeDist[0] = 0;
        }
        var k = _samplesPerSegment;
        double total = 0;
        for (var j = 0; j < nodes && segments > 0; j++)
        {
            var seg = Math.Min(j / k, segments - 1);
            var u = (j - seg * k) / (float)k;
            var p = SegmentPosition(seg, u);
            if (j > 0) total += Vector3.Distance(_nodePos[j - 1], p);
            _nodePos[j] = p;
            _nodeDist[j] = total;
        }
        _length = total;
    }

    /// <summary>The position parameter of control point <paramref name="index"/>.</summary>
    public double GetPointPercent(int index)
    {
        CheckIndex(index);
        if (_count < 2) return 0;
        if (_length <= 0) return index / (double)(_count - 1);
        return _nodeDist[index * _samplesPerSegment] / _length;
    }

    /// <summary>Length of the curve between two position parameters (order does not matter).</summary>
    public double CalculateLength(double from = 0, double to = 1) =>
        Math.Abs(Clamp01(to) - Clamp01(from)) * _length;

    /// <summary>The position parameter reached by moving <paramref name="distance"/> along the curve from
    /// <paramref name="from"/> (negative moves backwards); stops at the ends.</summary>
    public double Travel(double from, double distance)
    {
        if (_length <= 0) return Clamp01(from);
        return Clamp01(Clamp01(from) + distance / _length);
    }

    public Vector3 EvaluatePosition(double percent)
    {
        if (_count == 0) return Vector3.Zero;
        if (_count == 1) return _points[0].Position;
        var u = GlobalUOfPercent(percent);
        Split(u, out var seg, out var local);
        return SegmentPosition(seg, local);
    }

    public SplineSample Evaluate(double percent)
    {
        var s = new SplineSample();
        Evaluate(percent, ref s);
        return s;
    }

    public void Evaluate(double percent, ref SplineSample result)
    {
        result.Percent = Clamp01(percent);
        if (_count == 0)
        {
            result.Position = Vector3.Zero;
            result.Forward = Vector3.UnitZ;
            result.Up = Vector3.UnitY;
            result.Size = 1f;
            result.Color = Color.White;
            return;
        }
        if (_count == 1)
        {
            ref readonly var only = ref _points[0];
            result.Position = only.Position;
            result.Forward = Vector3.UnitZ;
            result.Up = Vector3.UnitY;
            Orthonormalise(ref result.Forward, only.Normal, out result.Up);
            result.Size = only.Size;
            result.Color = only.Color;
            return;
        }

        var u = GlobalUOfPercent(result.Percent);
        Split(u, out var seg, out var t);
        result.Position = SegmentPosition(seg, t);
        var forward = SegmentDerivative(seg, t);
        if (forward.LengthSquared() < 1e-12f)
        {
            // A zero-speed spot (coincident handles): fall back to the chord of the surrounding nodes.
            var j = Math.Clamp((int)(u * _samplesPerSegment), 0, NodeCount - 2);
            forward = _nodePos[j + 1] - _nodePos[j];
            if (forward.LengthSquared() < 1e-12f) forward = _points[seg + 1].Position - _points[seg].Position;
            if (forward.LengthSquared() < 1e-12f) forward = Vector3.UnitZ;
        }
        forward = Vector3.Normalize(forward);

        ref readonly var a = ref _points[seg];
        ref readonly var b = ref _points[seg + 1];
        var normal = Vector3.Lerp(NormalOrUp(a.Normal), NormalOrUp(b.Normal), t);
        Orthonormalise(ref forward, normal, out var up);
        result.Forward = forward;
        result.Up = up;
        result.Size = a.Size + (b.Size - a.Size) * t;
        result.Color = Color.Lerp(a.Color, b.Color, t);
    }

    /// <summary>
    /// The position parameter of the point on the curve nearest to <paramref name="point"/>, searched between
    /// <paramref name="from"/> and <paramref name="to"/>. A coarse pass over the length table picks the region,
    /// a pass over the table nodes around it narrows it, and a golden-section search on the curve finishes.
    /// </summary>
    public double Project(Vector3 point, double from = 0, double to = 1)
    {
        if (_count < 2) return Clamp01(from);
        from = Clamp01(from);
        to = Clamp01(to);
        if (to < from) (from, to) = (to, from);

        var uFrom = GlobalUOfPercent(from);
        var uTo = GlobalUOfPercent(to);
        var k = _samplesPerSegment;
        var stride = Math.Max(1, k / 4);

        // Coarse pass: the two range ends and every stride-th table node inside the range.
        var bestU = uFrom;
        var bestD = Vector3.DistanceSquared(PositionAtGlobalU(uFrom), point);
        var dEnd = Vector3.DistanceSquared(PositionAtGlobalU(uTo), point);
        if (dEnd < bestD) { bestD = dEnd; bestU = uTo; }
        var jFirst = (int)Math.Ceiling(uFrom * k);
        var jLast = (int)Math.Floor(uTo * k);
        for (var j = jFirst - jFirst % stride; j <= jLast; j += stride)
        {
            if (j < jFirst) continue;
            var d = Vector3.DistanceSquared(_nodePos[j], point);
            if (d < bestD) { bestD = d; bestU = j / (double)k; }
        }

        // Fine pass: every node within one stride of the coarse winner.
        var centre = (int)Math.Round(bestU * k);
        var lo = Math.Max(jFirst, centre - stride);
        var hi = Math.Min(jLast, centre + stride);
        for (var j = lo; j <= hi; j++)
        {
            var d = Vector3.DistanceSquared(_nodePos[j], point);
            if (d < bestD) { bestD = d; bestU = j / (double)k; }
        }

        // Refine between the neighbouring nodes on the curve itself.
        var step = 1.0 / k;
        var a = Math.Max(uFrom, bestU - step);
        var b = Math.Min(uTo, bestU + step);
        var u = GoldenSection(point, a, b);
        if (Vector3.DistanceSquared(PositionAtGlobalU(u), point) > bestD) u = bestU;
        return PercentOfGlobalU(u);
    }

    /// <summary>Projects and samples in one call.</summary>
    public void Project(Vector3 point, ref SplineSample result, double from = 0, double to = 1) =>
        Evaluate(Project(point, from, to), ref result);

    private double GoldenSection(Vector3 point, double a, double b)
    {
        const double invPhi = 0.6180339887498949;
        var c = b - (b - a) * invPhi;
        var d = a + (b - a) * invPhi;
        var fc = Vector3.DistanceSquared(PositionAtGlobalU(c), point);
        var fd = Vector3.DistanceSquared(PositionAtGlobalU(d), point);
        for (var i = 0; i < 24 && b - a > 1e-7; i++)
        {
            if (fc < fd)
            {
                b = d; d = c; fd = fc;
                c = b - (b - a) * invPhi;
                fc = Vector3.DistanceSquared(PositionAtGlobalU(c), point);
            }
            else
            {
                a = c; c = d; fc = fd;
                d = a + (b - a) * invPhi;
                fd = Vector3.DistanceSquared(PositionAtGlobalU(d), point);
            }
        }
        return (a + b) * 0.5;
    }

    // Global u runs over 0..segments; its integer part names the segment.
    private double GlobalUOfPercent(double percent)
    {
        var segments = SegmentCount;
        percent = Clamp01(percent);
        if (_length <= 0) return percent * segments;
        var target = percent * _length;
        var nodes = NodeCount;
        int lo = 0, hi = nodes - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_nodeDist[mid] <= target) lo = mid; else hi = mid;
        }
        var span = _nodeDist[hi] - _nodeDist[lo];
        var frac = span > 0 ? (target - _nodeDist[lo]) / span : 0;
        return (lo + Math.Clamp(frac, 0, 1)) / _samplesPerSegment;
    }

    private double PercentOfGlobalU(double u)
    {
        var segments = SegmentCount;
        if (_length <= 0) return segments > 0 ? Clamp01(u / segments) : 0;
        var x = Math.Clamp(u * _samplesPerSegment, 0, NodeCount - 1);
        var j = Math.Min((int)x, NodeCount - 2);
        var dist = _nodeDist[j] + (_nodeDist[j + 1] - _nodeDist[j]) * (x - j);
        return Clamp01(dist / _length);
    }

    private Vector3 PositionAtGlobalU(double u)
    {
        Split(u, out var seg, out var t);
        return SegmentPosition(seg, t);
    }

    private void Split(double u, out int segment, out float local)
    {
        var segments = SegmentCount;
        segment = Math.Clamp((int)u, 0, segments - 1);
        local = (float)Math.Clamp(u - segment, 0, 1);
    }

    private Vector3 SegmentPosition(int s, float u) => ((_a[s] * u + _b[s]) * u + _c[s]) * u + _d[s];

    private Vector3 SegmentDerivative(int s, float u) => (3f * _a[s] * u + 2f * _b[s]) * u + _c[s];

    // Hermite tangents, in position units per segment: what leaves point i and what arrives at point i.
    private Vector3 OutTangent(int i)
    {
        ref readonly var p = ref _points[i];
        switch (Type)
        {
            case SplineType.Linear:
                return _points[i + 1].Position - p.Position;
            case SplineType.Bezier:
                return p.Type == SplinePointType.Broken ? 3f * (p.Tangent2 - p.Position) : 3f * (p.Position - p.Tangent);
            default:
                if (p.Type == SplinePointType.Broken) return 3f * (p.Tangent2 - p.Position);
                return CatmullRomVelocity(i) * KnotInterval(i, i + 1);
        }
    }

    private Vector3 InTangent(int i)
    {
        ref readonly var p = ref _points[i];
        switch (Type)
        {
            case SplineType.Linear:
                return p.Position - _points[i - 1].Position;
            case SplineType.Bezier:
                return 3f * (p.Position - p.Tangent);
            default:
                if (p.Type == SplinePointType.Broken) return 3f * (p.Position - p.Tangent);
                return CatmullRomVelocity(i) * KnotInterval(i - 1, i);
        }
    }

    // Velocity of the centripetal Catmull-Rom curve at point i over its knot parameter. The ends get a
    // mirrored phantom neighbour, which makes the curve leave its first point straight at its neighbour.
    private Vector3 CatmullRomVelocity(int i)
    {
        var p = _points[i].Position;
        var prev = i > 0 ? _points[i - 1].Position : 2f * p - _points[i + 1].Position;
        var next = i < _count - 1 ? _points[i + 1].Position : 2f * p - _points[i - 1].Position;
        var t0 = Interval(prev, p);
        var t1 = Interval(p, next);
        return (p - prev) / t0 - (next - prev) / (t0 + t1) + (next - p) / t1;
    }

    private float KnotInterval(int i, int j) => Interval(_points[i].Position, _points[j].Position);

    private static float Interval(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), MinKnotInterval);

    private static Vector3 NormalOrUp(Vector3 n) => n.LengthSquared() < 1e-12f ? Vector3.UnitY : n;

    // Makes up perpendicular to forward; forward is unit length on entry.
    private static void Orthonormalise(ref Vector3 forward, Vector3 normal, out Vector3 up)
    {
        var right = Vector3.Cross(normal, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            right = Vector3.Cross(MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, forward);
        }
        right = Vector3.Normalize(right);
        up = Vector3.Cross(forward, right);
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The spline has {_count} control points.");
        return index;
    }

    private static double Clamp01(double v) => v < 0 ? 0 : v > 1 ? 1 : double.IsNaN(v) ? 0 : v;

    private static void EnsureSize<T>(ref T[] array, int size)
    {
        if (array.Length != size) array = new T[size];
    }
}
