using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;

namespace Longroad.Game.Track;

/// <summary>
/// Hands a road generator's fresh meshes to the renderer and the collider of the same surface. The
/// collider may follow a coarser strip over the same stretch of curve, and with a <see cref="cellCollider"/>
/// it is a run of solid slabs, one per stretch between two of the strip's cross-sections: every collider
/// shape is a shape of its own in the physics world, and adding, removing and moving thousands of
/// triangles when a piece comes and goes (or the world's origin moves) is what stalls those frames.
/// </summary>
public sealed class RoadSurface : Component
{
    public RoadMeshGenerator? generator;
    public MeshRenderer? meshRenderer;
    public MeshCollider? meshCollider;

    /// <summary>When set, the surface collides as slabs of the coarse strip (needs a <see cref="colliderSpacing"/>).</summary>
    public CellCollider? cellCollider;

    /// <summary>Depth of the slabs below a surface that has no thickness of its own (the ground).</summary>
    public float slabDepth = 1f;

    /// <summary>How far a slab's top may stand above the drawn surface where the road twists.</summary>
    public const float SlabBulge = 0.02f;

    /// <summary>Metres between the collider's cross-sections; 0 takes the drawn surface's own.</summary>
    public float colliderSpacing;

    /// <summary>Cells across the collider (keep it odd so that no cell edge runs along the centre line); 0 takes the drawn surface's own.</summary>
    public int colliderWidthSegments;

    private Action<RoadMeshGenerator>? _onRebuilt;
    private bool _hold;
    private Mesh? _pending;
    private RoadMeshBuilder? _coarse;
    private Mesh? _colliderMesh;
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector3[] _slabs = [];
    private int _pendingSlabs = -1;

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

    /// <summary>True while a fresh collider mesh waits for <see cref="ReleaseCollider"/>.</summary>
    public bool IsColliderPending => _pending != null || _pendingSlabs >= 0;

    /// <summary>
    /// While held, rebuilt surfaces are drawn at once but reach the collider only at <see cref="ReleaseCollider"/>:
    /// a piece far ahead of the player can take its collider a frame or two later.
    /// </summary>
    public void HoldCollider(bool hold) => _hold = hold;

    /// <summary>Gives the collider the shapes held back for it, if any; returns how many (0 when none were waiting).</summary>
    public int ReleaseCollider()
    {
        if (_pendingSlabs >= 0)
        {
            var slabs = _pendingSlabs;
            _pendingSlabs = -1;
            _hold = false;
            cellCollider?.SetCells(_slabs, RoadMeshBuilder.SlabCorners, slabs);
            return slabs;
        }
        var mesh = _pending;
        _pending = null;
        _hold = false;
        if (mesh == null || meshCollider == null) return 0;
        // Setting the mesh again re-bakes it.
        meshCollider.Mesh = mesh;
        return mesh.Triangles.Length / 3;
    }

    private void Apply(RoadMeshGenerator road)
    {
        if (meshRenderer != null) meshRenderer.Mesh = road.Mesh;
        if (cellCollider != null && colliderSpacing > 0f && road.Spline != null)
        {
            _pendingSlabs = Slabs(road, road.Spline);
            if (!_hold) ReleaseCollider();
            return;
        }
        if (meshCollider == null) return;
        _pending = colliderSpacing > 0f && road.Spline != null ? Coarse(road, road.Spline) : road.ColliderMesh;
        if (!_hold) ReleaseCollider();
    }

    private int Slabs(RoadMeshGenerator road, Spline spline)
    {
        var settings = road.Settings;
        settings.SampleSpacing = colliderSpacing;
        // A slab spans the whole width: cells across would only add corners on the same straight line.
        settings.WidthSegments = 1;
        _coarse ??= new RoadMeshBuilder();
        _coarse.Build(spline.Curve, road.ClipFrom, road.ClipTo, road.Transform.WorldToLocalMatrix, settings);
        return _coarse.CopySlabs(ref _slabs, settings.Thickness > 0f ? settings.Thickness : slabDepth, SlabBulge);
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
