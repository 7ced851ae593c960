using System.Numerics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Splines;

/// <summary>
/// Builds a road surface (sub-mesh 0) with side skirts (sub-mesh 1) along a bound spline, between two
/// position parameters, into <see cref="Mesh"/> (in this object's local space), plus a single-list copy of
/// the same geometry in <see cref="ColliderMesh"/>. Renderers and colliders pick the meshes up through
/// <see cref="Rebuilt"/> or the meshes' versions. When the spline rebuilds, the road follows at the end of
/// the frame unless it was rebuilt explicitly in the meantime, so a join followed by a clip costs one build.
/// </summary>
public sealed class RoadMeshGenerator : Component
{
    [SerializeField] private Spline? _spline;
    [SerializeField] private double _clipFrom;
    [SerializeField] private double _clipTo = 1;

    /// <summary>Full road width in metres at point size 1.</summary>
    public float Width = 8f;

    /// <summary>Depth of the side skirts; 0 leaves them out.</summary>
    public float Thickness = 0.5f;

    /// <summary>Metres between cross-sections.</summary>
    public float SampleSpacing = 1f;

    /// <summary>Quads across the surface.</summary>
    public int WidthSegments = 1;

    /// <summary>Metres of road per texture repeat along it.</summary>
    public float UvTileLength = 8f;

    /// <summary>Raises the surface along the spline's up direction.</summary>
    public float Lift;

    /// <summary>Multiplies the control points' colours.</summary>
    public Color Color = Color.White;

    /// <summary>Follow the spline's rebuilds automatically (at the end of the frame).</summary>
    public bool AutoRebuild = true;

    private readonly RoadMeshBuilder _builder = new();
    private Vector3[] _colliderVertices = [];
    private int[] _colliderTriangles = [];
    private Spline? _subscribed;
    private bool _dirty = true;
    private int _builtFromVersion = -1;
    private Matrix4x4 _builtSplineToLocal;

    /// <summary>Raised after every rebuild of <see cref="Mesh"/> and <see cref="ColliderMesh"/>.</summary>
    public event Action<RoadMeshGenerator>? Rebuilt;

    /// <summary>The road to draw; null until the first build.</summary>
    public Mesh? Mesh { get; private set; }

    /// <summary>The same surface and skirts for a mesh collider: vertices and one triangle list.</summary>
    public Mesh? ColliderMesh { get; private set; }

    public double ClipFrom
    {
        get => _clipFrom;
        set => SetClipRange(value, Math.Max(value, _clipTo));
    }

    public double ClipTo
    {
        get => _clipTo;
        set => SetClipRange(Math.Min(_clipFrom, value), value);
    }

    /// <summary>The spline the road follows. Binding a new one schedules a rebuild.</summary>
    public Spline? Spline
    {
        get => _spline;
        set
        {
            if (ReferenceEquals(_spline, value)) return;
            _spline = value;
            if (IsActiveAndEnabled) Subscribe();
            _dirty = true;
        }
    }

    /// <summary>Limits the road to the position parameters [from, to] of the spline (each clamped to 0–1).</summary>
    public void SetClipRange(double from, double to)
    {
        from = Math.Clamp(from, 0, 1);
        to = Math.Clamp(to, 0, 1);
        if (to < from) (from, to) = (to, from);
        if (from == _clipFrom && to == _clipTo) return;
        _clipFrom = from;
        _clipTo = to;
        _dirty = true;
    }

    public RoadMeshSettings Settings => new()
    {
        Width = Width,
        Thickness = Thickness,
        SampleSpacing = SampleSpacing,
        WidthSegments = WidthSegments,
        UvTileLength = UvTileLength,
        Lift = Lift,
        Color = Color,
    };

    /// <summary>Rebuilds both meshes now from the spline's built curve.</summary>
    public void RebuildImmediate()
    {
        _dirty = false;
        if (_spline == null || !Component.Exists(_spline))
        {
            Log.Error($"Road mesh '{Name}' has no spline to follow; nothing was built.");
            return;
        }

        var curve = _spline.Curve;
        var toLocal = Transform.WorldToLocalMatrix;
        _builtFromVersion = _spline.BuildVersion;
        _builtSplineToLocal = SplineToLocal(_spline);
        var settings = Settings;
        _builder.Build(curve, _clipFrom, _clipTo, toLocal, settings);

        Mesh ??= new Mesh($"{Name} road") { IsDynamic = true };
        Fill(Mesh);
        ColliderMesh ??= new Mesh($"{Name} road collider");
        FillCollider(ColliderMesh);
        Rebuilt?.Invoke(this);
    }

    private void Fill(Mesh mesh)
    {
        // The builder's arrays are handed over as they are; they are only replaced when the size changes,
        // so assigning them again is just the change notice.
        mesh.Vertices = _builder.Vertices;
        mesh.Normals = _builder.Normals;
        mesh.UV = _builder.Uv;
        mesh.Colors = _builder.Colors;
        mesh.SetSubMeshCount(2);
        mesh.SetTriangles(_builder.SurfaceTriangles, 0);
        mesh.SetTriangles(_builder.SideTriangles, 1);
        mesh.RecalculateBounds();
    }

    private void FillCollider(Mesh mesh)
    {
        // Own arrays, so that a collider baking from them never sees the render mesh change under it
        // between two of our rebuilds.
        var vertices = _builder.Vertices;
        if (_colliderVertices.Length != vertices.Length) _colliderVertices = new Vector3[vertices.Length];
        Array.Copy(vertices, _colliderVertices, vertices.Length);
        var all = _builder.AllTriangles;
        if (_colliderTriangles.Length != all.Length) _colliderTriangles = new int[all.Length];
        Array.Copy(all, _colliderTriangles, all.Length);
        mesh.Vertices = _colliderVertices;
        mesh.Triangles = _colliderTriangles;
        mesh.RecalculateBounds();
    }

    protected internal override void OnEnabled() => Subscribe();

    protected internal override void OnDisabled() => Unsubscribe();

    protected internal override void OnLateFrame()
    {
        if (_dirty && AutoRebuild && _spline != null) RebuildImmediate();
    }

    private void Subscribe()
    {
        Unsubscribe();
        if (_spline == null) return;
        _spline.Rebuilt += OnSplineRebuilt;
        _subscribed = _spline;
    }

    private void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.Rebuilt -= OnSplineRebuilt;
        _subscribed = null;
    }

    // A spline that only moved together with this object leaves the local-space mesh as it is.
    private void OnSplineRebuilt(Spline s)
    {
        if (s.BuildVersion != _builtFromVersion || !Nearly(SplineToLocal(s), _builtSplineToLocal)) _dirty = true;
    }

    private Matrix4x4 SplineToLocal(Spline s) =>
        ReferenceEquals(s.Transform, Transform) ? Matrix4x4.Identity : s.Transform.LocalToWorldMatrix * Transform.WorldToLocalMatrix;

    private static bool Nearly(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-4f;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > eps) return false;
            }
        }
        return true;
    }
}
