using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;

namespace Longroad.Game.Track;

/// <summary>
/// Hands a road generator's fresh meshes to the renderer and the collider of the same surface. The
/// collider may follow a coarser strip over the same stretch of curve: every collider triangle is a shape
/// of its own in the physics world, and adding and removing thousands of them when a piece comes and goes
/// is what stalls the frame the streaming window moves in.
/// </summary>
public sealed class RoadSurface : Component
{
    public RoadMeshGenerator? generator;
    public MeshRenderer? meshRenderer;
    public MeshCollider? meshCollider;

    /// <summary>Metres between the collider's cross-sections; 0 takes the drawn surface's own.</summary>
    public float colliderSpacing;

    /// <summary>Cells across the collider (keep it odd so that no cell edge runs along the centre line); 0 takes the drawn surface's own.</summary>
    public int colliderWidthSegments;

    private Action<RoadMeshGenerator>? _onRebuilt;
    private RoadMeshBuilder? _coarse;
    private Mesh? _colliderMesh;
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    /// <summary>The mesh the collider was last given (the generator's own or the coarse strip).</summary>
    public Mesh? ColliderMesh => meshCollider != null ? meshCollider.Mesh : null;

    protected override void OnEnabled()
    {
        if (generator == null) return;
        _onRebuilt ??= Apply;
        generator.Rebuilt += _onRebuilt;
        if (generator.Mesh != null) Apply(generator);
    }

    protected override void OnDisabled()
    {
        if (generator != null && _onRebuilt != null) generator.Rebuilt -= _onRebuilt;
    }

    private void Apply(RoadMeshGenerator road)
    {
        if (meshRenderer != null) meshRenderer.Mesh = road.Mesh;
        if (meshCollider == null) return;
        // Setting the mesh again re-bakes it.
        meshCollider.Mesh = colliderSpacing > 0f && road.Spline != null ? Coarse(road, road.Spline) : road.ColliderMesh;
    }

    private Mesh Coarse(RoadMeshGenerator road, Spline spline)
    {
        var settings = road.Settings;
        settings.SampleSpacing = colliderSpacing;
        if (colliderWidthSegments > 0) settings.WidthSegments = colliderWidthSegments;
        _coarse ??= new RoadMeshBuilder();
        // The same curve, stretch and placement as the drawn surface, so both lie on the same line.
        _coarse.Build(spline.Curve, road.ClipFrom, road.ClipTo, road.Transform.WorldToLocalMatrix, settings);

        // Own arrays: the builder reuses its arrays at the next build.
        var vertices = _coarse.Vertices;
        if (_vertices.Length != vertices.Length) _vertices = new Vector3[vertices.Length];
        Array.Copy(vertices, _vertices, vertices.Length);
        var all = _coarse.AllTriangles;
        if (_triangles.Length != all.Length) _triangles = new int[all.Length];
        Array.Copy(all, _triangles, all.Length);

        _colliderMesh ??= new Mesh($"{road.Name} collider");
        _colliderMesh.Vertices = _vertices;
        _colliderMesh.Triangles = _triangles;
        _colliderMesh.RecalculateBounds();
        return _colliderMesh;
    }
}
