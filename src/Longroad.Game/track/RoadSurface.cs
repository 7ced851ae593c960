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
    private bool _hold;
    private Mesh? _pending;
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

    /// <summary>True while a fresh collider mesh waits for <see cref="ReleaseCollider"/>.</summary>
    public bool IsColliderPending => _pending != null;

    /// <summary>
    /// While held, rebuilt surfaces are drawn at once but reach the collider only at <see cref="ReleaseCollider"/>:
    /// a piece far ahead of the player can take its collider a frame or two later.
    /// </summary>
    public void HoldCollider(bool hold) => _hold = hold;

    /// <summary>Gives the collider the mesh held back for it, if any; returns its triangle count (0 when none was waiting).</summary>
    public int ReleaseCollider()
    {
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
        if (meshCollider == null) return;
        _pending = colliderSpacing > 0f && road.Spline != null ? Coarse(road, road.Spline) : road.ColliderMesh;
        if (!_hold) ReleaseCollider();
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
