using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Splines;

/// <summary>
/// A spline placed in the scene. Its control points are stored in the local space of its transform; the
/// curve it answers questions with (sampling, projection, length, point parameters) is built in world space
/// from the points as they were at the last rebuild. Editing points does not reshape the curve by itself:
/// the edit takes effect at the next <see cref="Rebuild"/> (end of frame) or <see cref="RebuildImmediate"/>.
/// That lets a piece build its curve from a temporarily extended point list, take its own points back, and
/// keep answering with the extended, smooth shape until it is rebuilt again. Moving the transform is noticed
/// on the next query (or by <see cref="RefreshPlacement"/>) and re-places the built curve without reshaping it.
/// </summary>
public sealed class Spline : Component
{
    [SerializeField] private SplinePoint[] _points = [];
    [SerializeField] private SplineType _type = SplineType.CatmullRom;
    [SerializeField] private int _samplesPerSegment = 16;

    private readonly SplineCurve _curve = new();
    private SplinePoint[] _builtLocal = [];
    private SplinePoint[] _worldScratch = [];
    private bool _built;
    private bool _rebuildQueued;
    private int _placementVersion = int.MinValue;

    /// <summary>Raised after the curve was rebuilt or re-placed, so that meshes and other dependents follow.</summary>
    public event Action<Spline>? Rebuilt;

    /// <summary>Number of control points as currently set (which may differ from the built curve until a rebuild).</summary>
    public int PointCount => _points.Length;

    /// <summary>Counts rebuilds of the curve's shape (re-placing it after a move does not count).</summary>
    public int BuildVersion { get; private set; }

    /// <summary>True when points or settings changed since the curve was last built.</summary>
    public bool IsDirty { get; private set; } = true;

    public SplineType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; IsDirty = true; } }
    }

    public int SamplesPerSegment
    {
        get => _samplesPerSegment;
        set { if (_samplesPerSegment != value) { _samplesPerSegment = value; IsDirty = true; } }
    }

    /// <summary>The built curve in world space (placement up to date).</summary>
    public SplineCurve Curve
    {
        get { EnsureCurrent(); return _curve; }
    }

    /// <summary>Control points of the built curve in world space (the extended list while a piece is joined).</summary>
    public int BuiltPointCount
    {
        get { EnsureCurrent(); return _curve.PointCount; }
    }

    // ---- Points ----

    /// <summary>A copy of all control points.</summary>
    public SplinePoint[] GetPoints(SplineSpace space = SplineSpace.World)
    {
        var result = new SplinePoint[_points.Length];
        GetPoints(result, space);
        return result;
    }

    /// <summary>Copies all control points into <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetPoints(List<SplinePoint> results, SplineSpace space = SplineSpace.World)
    {
        results.Clear();
        var m = space == SplineSpace.World ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rotation = space == SplineSpace.World ? Transform.Rotation : Quaternion.Identity;
        for (var i = 0; i < _points.Length; i++) results.Add(Convert(_points[i], m, rotation));
    }

    /// <summary>Copies all control points into <paramref name="results"/>, which must hold at least <see cref="PointCount"/>.</summary>
    public void GetPoints(Span<SplinePoint> results, SplineSpace space = SplineSpace.World)
    {
        var m = space == SplineSpace.World ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rotation = space == SplineSpace.World ? Transform.Rotation : Quaternion.Identity;
        for (var i = 0; i < _points.Length; i++) results[i] = Convert(_points[i], m, rotation);
    }

    public SplinePoint GetPoint(int index, SplineSpace space = SplineSpace.World)
    {
        var p = _points[CheckIndex(index)];
        return space == SplineSpace.World ? Convert(p, Transform.LocalToWorldMatrix, Transform.Rotation) : p;
    }

    /// <summary>
    /// Where the curve passes control point <paramref name="index"/>, worked out now from the current points and
    /// the current pose (not from the built curve), since the curve runs through its points.
    /// </summary>
    public Vector3 GetPointPosition(int index, SplineSpace space = SplineSpace.World)
    {
        var local = _points[CheckIndex(index)].Position;
        return space == SplineSpace.World ? Transform.TransformPoint(local) : local;
    }

    /// <summary>Replaces every control point (the count may change). Takes effect at the next rebuild.</summary>
    public void SetPoints(ReadOnlySpan<SplinePoint> newPoints, SplineSpace space = SplineSpace.World)
    {
        if (_points.Length != newPoints.Length) _points = new SplinePoint[newPoints.Length];
        if (space == SplineSpace.Local)
        {
            newPoints.CopyTo(_points);
        }
        else
        {
            var m = Transform.WorldToLocalMatrix;
            var rotation = Quaternion.Inverse(Transform.Rotation);
            for (var i = 0; i < newPoints.Length; i++) _points[i] = Convert(newPoints[i], m, rotation);
        }
        IsDirty = true;
    }

    public void SetPoints(SplinePoint[] newPoints, SplineSpace space = SplineSpace.World) =>
        SetPoints(new ReadOnlySpan<SplinePoint>(newPoints), space);

    public void SetPoint(int index, SplinePoint point, SplineSpace space = SplineSpace.World)
    {
        CheckIndex(index);
        _points[index] = space == SplineSpace.World
            ? Convert(point, Transform.WorldToLocalMatrix, Quaternion.Inverse(Transform.Rotation))
            : point;
        IsDirty = true;
    }

    /// <summary>Moves one control point, handles included.</summary>
    public void SetPointPosition(int index, Vector3 position, SplineSpace space = SplineSpace.World)
    {
        CheckIndex(index);
        var local = space == SplineSpace.World ? Transform.InverseTransformPoint(position) : position;
        _points[index].Move(local - _points[index].Position);
        IsDirty = true;
    }

    // ---- Building ----

    /// <summary>Rebuilds the curve at the end of this frame (several edits in one frame cost one build).</summary>
    public void Rebuild() => _rebuildQueued = true;

    /// <summary>Rebuilds the curve from the current points now and tells dependents.</summary>
    public void RebuildImmediate()
    {
        if (_builtLocal.Length != _points.Length) _builtLocal = new SplinePoint[_points.Length];
        Array.Copy(_points, _builtLocal, _points.Length);
        _built = true;
        BuildVersion++;
        _rebuildQueued = false;
        IsDirty = false;
        Place();
        Rebuilt?.Invoke(this);
    }

    /// <summary>Re-places the built curve after the transform moved; the shape is kept.</summary>
    public void RefreshPlacement()
    {
        if (!_built) { RebuildImmediate(); return; }
        Place();
        Rebuilt?.Invoke(this);
    }

    protected internal override void OnLateFrame()
    {
        if (_rebuildQueued) RebuildImmediate();
        else if (_built && _placementVersion != Transform.Version) RefreshPlacement();
    }

    private void Place()
    {
        var n = _builtLocal.Length;
        if (_worldScratch.Length != n) _worldScratch = new SplinePoint[n];
        var m = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        for (var i = 0; i < n; i++) _worldScratch[i] = Convert(_builtLocal[i], m, rotation);
        _curve.Type = _type;
        _curve.SamplesPerSegment = _samplesPerSegment;
        _curve.Build(_worldScratch);
        _placementVersion = Transform.Version;
    }

    private void EnsureCurrent()
    {
        if (!_built) RebuildImmediate();
        else if (_placementVersion != Transform.Version) RefreshPlacement();
    }

    // ---- Queries (world space, on the built curve) ----

    /// <summary>Length of the whole built curve in metres.</summary>
    public double Length => Curve.Length;

    /// <summary>Length of the curve between two position parameters.</summary>
    public double CalculateLength(double from = 0, double to = 1) => Curve.CalculateLength(from, to);

    /// <summary>The position parameter (0–1) of control point <paramref name="index"/> of the built curve.</summary>
    public double GetPointPercent(int index) => Curve.GetPointPercent(index);

    public SplineSample Evaluate(double percent) => Curve.Evaluate(percent);

    public void Evaluate(double percent, ref SplineSample result) => Curve.Evaluate(percent, ref result);

    public Vector3 EvaluatePosition(double percent) => Curve.EvaluatePosition(percent);

    /// <summary>The position parameter of the point of the curve nearest to <paramref name="worldPoint"/> within [from, to].</summary>
    public double Project(Vector3 worldPoint, double from = 0, double to = 1) => Curve.Project(worldPoint, from, to);

    public void Project(Vector3 worldPoint, ref SplineSample result, double from = 0, double to = 1) =>
        Curve.Project(worldPoint, ref result, from, to);

    /// <summary>The position parameter reached by driving <paramref name="distance"/> metres from <paramref name="from"/>.</summary>
    public double Travel(double from, double distance) => Curve.Travel(from, distance);

    private static SplinePoint Convert(in SplinePoint p, in Matrix4x4 m, Quaternion rotation)
    {
        var r = p;
        r.Position = Vector3.Transform(p.Position, m);
        r.Tangent = Vector3.Transform(p.Tangent, m);
        r.Tangent2 = Vector3.Transform(p.Tangent2, m);
        r.Normal = Vector3.Transform(p.Normal, rotation);
        return r;
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_points.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Spline '{Name}' has {_points.Length} control _points.");
        return index;
    }
}
