using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Physics;

/// <summary>
/// Collision geometry from a <see cref="Rendering.Mesh"/>: a static triangle mesh, or with
/// <see cref="Convex"/> the convex hull of its vertices (which may move with a rigid body). Re-baking a
/// large mesh can run on a worker thread (<see cref="RebakeInBackground"/>); the result is handed to
/// the collider on the main thread at the next physics step, and a newer request cancels an older one.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _mesh;
    [SerializeField] private bool _convex;

    /// <summary>When set, a change of the mesh's version starts a background re-bake by itself.</summary>
    public bool AutoRebake;

    private BakedMesh? _baked;
    private CancellationTokenSource? _bakeCancel;
    // Publishing a finished bake and cancelling it take this lock, so a bake cancelled by a newer request
    // can never overwrite the newer one's result.
    private readonly object _handoverGate = new();
    private volatile BakedMesh? _handover;
    private int _requestedVersion = -1;

    /// <summary>Raised on the main thread once a background bake is in place.</summary>
    public event Action<MeshCollider>? Baked;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _baked = null;
            Rebuild();
        }
    }

    public bool Convex
    {
        get => _convex;
        set
        {
            _convex = value;
            _baked = null;
            Rebuild();
        }
    }

    /// <summary>True while a background bake is running or waiting to be handed over.</summary>
    public bool IsBaking => _bakeCancel != null || _handover != null;

    /// <summary>The mesh version the collider's current shapes were built from (-1 before the first bake).</summary>
    public int BakedVersion => _baked?.Version ?? -1;

    /// <summary>Number of triangles in the collision geometry (0 for a convex hull).</summary>
    public int TriangleCount => _baked?.Triangles?.Indices.Length ?? 0;

    /// <summary>
    /// Copies the mesh now and bakes it on a worker thread; the collider keeps its old shapes until the
    /// new ones are handed over on the main thread.
    /// </summary>
    public void RebakeInBackground()
    {
        if (_mesh == null) return;
        CancelRebake();
        var snapshot = Snapshot(_mesh, _convex);
        var cts = new CancellationTokenSource();
        _bakeCancel = cts;
        _requestedVersion = snapshot.Version;
        var token = cts.Token;
        Task.Run(() =>
        {
            try
            {
                var baked = Bake(snapshot, token);
                lock (_handoverGate)
                {
                    if (!token.IsCancellationRequested) _handover = baked;
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception ex)
            {
                Log.Error($"Mesh collider '{snapshot.Name}': background bake failed: {ex.Message}");
            }
        }, token);
        PhysicsWorld.WatchBake(this);
    }

    public void CancelRebake()
    {
        lock (_handoverGate)
        {
            _bakeCancel?.Cancel();
            _bakeCancel?.Dispose();
            _bakeCancel = null;
            _handover = null;
        }
    }

    protected override void OnColliderEnabled()
    {
        if (AutoRebake) PhysicsWorld.WatchBake(this);
    }

    protected override void OnColliderDisabled() => CancelRebake();

    protected internal override void OnDestroyed() => CancelRebake();

    /// <summary>Main thread, each physics step while watched: picks up a finished bake; false when nothing is left to watch.</summary>
    internal bool PollBake()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return false;
        BakedMesh? done;
        lock (_handoverGate)
        {
            done = _handover;
            _handover = null;
        }
        if (done != null && done.Version != _requestedVersion) done = null;
        if (done != null)
        {
            _bakeCancel?.Dispose();
            _bakeCancel = null;
            _baked = done;
            if (Body != null)
            {
                PhysicsWorld.DetachCollider(this);
                PhysicsWorld.AttachCollider(this);
            }
            try
            {
                Baked?.Invoke(this);
            }
            catch (Exception ex)
            {
                Log.Error($"{this} failed in baked callback: {ex}");
            }
        }
        if (AutoRebake && _mesh != null && _bakeCancel == null && _mesh.Version != BakedVersion && _mesh.Version != _requestedVersion)
            RebakeInBackground();
        return AutoRebake || _bakeCancel != null || _handover != null;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (_mesh == null) return;
        if (_baked == null || (_baked.Version != _mesh.Version && _bakeCancel == null))
        {
            try
            {
                _baked = Bake(Snapshot(_mesh, _convex), CancellationToken.None);
            }
            catch (Exception ex)
            {
                Log.Error($"Mesh collider on '{Name}': mesh '{_mesh.Name}' cannot be baked: {ex.Message}");
                return;
            }
        }
        if (_baked.Convex)
        {
            if (_baked.HullPoints == null) return;
            var pts = new JVector[_baked.HullPoints.Length];
            for (var i = 0; i < pts.Length; i++) pts[i] = (_baked.HullPoints[i] * scale).ToJ();
            try
            {
                into.Add(Place(new PointCloudShape(pts), offset, rotation));
            }
            catch (Exception ex)
            {
                Log.Error($"Mesh collider on '{Name}': mesh '{_mesh.Name}' has no volume for a convex hull: {ex.Message}");
            }
            return;
        }
        if (AttachedRigidBody is { IsKinematic: false })
        {
            Log.Error($"Mesh collider on '{Name}': a triangle mesh cannot move with a dynamic rigid body; set Convex.");
            return;
        }
        var tri = _baked.Triangles;
        if (tri == null) return;
        if (scale != Vector3.One || offset != Vector3.Zero || MathF.Abs(rotation.W) < 0.99999f)
        {
            // Scaled or offset geometry needs its own triangle set in body space.
            var src = _baked.Source!;
            var moved = new Vector3[src.Vertices.Length];
            for (var i = 0; i < moved.Length; i++) moved[i] = Vector3.Transform(src.Vertices[i] * scale, rotation) + offset;
            tri = BuildTriangles(moved, src.Indices);
            if (tri == null) return;
        }
        AddScattered(into, tri);
    }

    // Triangles come off a mesh in strips, one neighbour after the other; fed to the broad phase's tree in
    // that order they build it lopsided, and every later insert, move and overlap test walks the long
    // branches. Taking them with a large stride coprime to the count (every one exactly once) spreads
    // consecutive inserts across the mesh.
    private static void AddScattered(List<RigidBodyShape> into, TriangleMesh tri)
    {
        var start = into.Count;
        foreach (var t in TriangleShape.CreateAllShapes(tri)) into.Add(t);
        var n = into.Count - start;
        if (n < 3) return;
        var stride = ScatterStride;
        while (Gcd(stride, n) != 1) stride++;
        var order = new RigidBodyShape[n];
        for (var i = 0; i < n; i++) order[i] = into[start + (int)((long)i * stride % n)];
        for (var i = 0; i < n; i++) into[start + i] = order[i];
    }

    private const int ScatterStride = 7919;

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    private sealed class MeshSnapshot
    {
        public required string Name;
        public required Vector3[] Vertices;
        public required int[] Indices;
        public required int Version;
        public required bool Convex;
    }

    private sealed class BakedMesh
    {
        public int Version;
        public bool Convex;
        public TriangleMesh? Triangles;
        public Vector3[]? HullPoints;
        public MeshSnapshot? Source;
    }

    private static MeshSnapshot Snapshot(Mesh mesh, bool convex)
    {
        var count = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++) count += mesh.GetTriangles(s).Length;
        var indices = new int[count];
        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            Array.Copy(t, 0, indices, at, t.Length);
            at += t.Length;
        }
        return new MeshSnapshot { Name = mesh.Name, Vertices = (Vector3[])mesh.Vertices.Clone(), Indices = indices, Version = mesh.Version, Convex = convex };
    }

    private static BakedMesh Bake(MeshSnapshot s, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        for (var i = 0; i < s.Indices.Length; i++)
        {
            if ((uint)s.Indices[i] >= (uint)s.Vertices.Length)
                throw new InvalidDataException($"triangle index {s.Indices[i]} at {i} is outside the {s.Vertices.Length} vertices");
        }
        if (s.Convex) return new BakedMesh { Version = s.Version, Convex = true, HullPoints = s.Vertices.Length >= 4 ? s.Vertices : null, Source = s };
        token.ThrowIfCancellationRequested();
        var tri = BuildTriangles(s.Vertices, s.Indices);
        token.ThrowIfCancellationRequested();
        return new BakedMesh { Version = s.Version, Triangles = tri, Source = s };
    }

    private static TriangleMesh? BuildTriangles(Vector3[] vertices, int[] indices)
    {
        if (indices.Length < 3) return null;
        var verts = new JVector[vertices.Length];
        for (var i = 0; i < verts.Length; i++) verts[i] = vertices[i].ToJ();
        // Degenerate triangles (zero area) are skipped rather than failing the whole mesh.
        return new TriangleMesh(verts, indices, true);
    }
}
