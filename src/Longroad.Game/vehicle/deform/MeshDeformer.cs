using System.Diagnostics;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.Vehicle.Repair;

namespace Longroad.Game.Vehicle.Deform;

/// <summary>
/// Dents a vehicle's body where it hits something and restores it on repair. Vertices near each contact
/// move along the impact with a linear fall-off; the work is spread over frames (at most
/// <see cref="FrameBudgetSeconds"/> a frame) and visits only the chunks near the contact. After a dent the
/// mesh is refreshed, the chunks are rebuilt and the collision mesh re-baked off the main thread; a badly
/// damaged body smokes, and the player is told once where to get it mended.
/// </summary>
public sealed class MeshDeformer : Component, IRepairDeformMesh
{
    /// <summary>The most time one dent spends in a frame before it waits for the next.</summary>
    public const float FrameBudgetSeconds = 1f / 120f;

    /// <summary>Above this total vertex displacement (mesh units) the body smokes.</summary>
    public const float SmokeLevel = 2f;

    public MeshRenderer? meshToDeform;
    public bool useCollisions = true;
    public MeshCollider? meshColliderToUpdate;
    public List<SceneObject?> ignoreObjects = new();
    public List<SceneObject?> tempIgnoreObjects = new();
    public bool useChunking = true;
    public int maxVertsPerChunk = 100;
    public float minCollisionVelocity = 3f;
    public float maxCollisionVelocity = 30f;
    public float deformationMagnitudeScale = 1f;
    public bool useThreading = true;
    public List<DeformChunk> deformChunks = new();
    public Mesh? baseMesh;
    public Mesh? deformingMesh;
    public List<Vector3> currentVertices = new();
    public List<int> currentTriangles = new();
    public ParticleEmitter? blackSmoke;
    public bool isContact;
    public List<Vector3> originVertices = new();
    public SubMeshRange[] submeshes = [];
    public bool collisionMeshReady;
    public int deformationsRunning;
    public List<MG_GizmoCube> gizmoCubes = new();
    public List<Vector3> gizmoSpheres = new();
    public int specificChunk = -1;

    /// <summary>Where a sub-mesh's triangles lie in <see cref="currentTriangles"/>.</summary>
    public readonly record struct SubMeshRange(int Start, int Count);

    private readonly List<DeformJob> _jobs = new();
    private readonly Stack<DeformJob> _spareJobs = new();
    private LatestOnlyWorker? _chunkWorker;
    private Bounds _chunkBounds;
    private Bounds _baseBounds;
    private bool _started;
    private bool _refreshOnEnable;
    private Action<MeshCollider>? _onBaked;
    private long _bakeRequestedAt;

    /// <summary>Chunk set-ups that finished and were published (for tests and measurements).</summary>
    public int ChunkSetUpsPublished => _chunkWorker?.Completed ?? _syncSetUps;
    private int _syncSetUps;

    /// <summary>True while a chunk set-up is running on its worker.</summary>
    public bool IsChunkSetUpRunning => _chunkWorker?.IsBusy ?? false;

    /// <summary>Seconds from the last bake request to the new collision mesh being in use (NaN before the first).</summary>
    public double LastBakeSeconds { get; private set; } = double.NaN;

    /// <summary>Collision meshes handed to the collider so far.</summary>
    public int BakesInUse { get; private set; }

    /// <summary>Raised on the main thread after a dent has been applied and the mesh refreshed.</summary>
    public event Action<MeshDeformer>? Deformed;

    // ---- start-up ---------------------------------------------------------------------------------

    protected override void Start() => SetUp();

    /// <summary>Takes this body's own copy of the mesh and starts the chunk set-up (runs once, at start).</summary>
    public void SetUp()
    {
        if (_started) return;
        _started = true;
        meshToDeform ??= GetComponent<MeshRenderer>();
        if (meshToDeform?.Mesh is { } shared)
        {
            baseMesh = shared;
            deformingMesh = shared.Copy();
            deformingMesh.IsDynamic = true;
            meshToDeform.Mesh = deformingMesh;
            _baseBounds = shared.Bounds;
            currentVertices = new List<Vector3>(deformingMesh.Vertices);
            originVertices = new List<Vector3>(deformingMesh.Vertices);
            currentTriangles = new List<int>();
            submeshes = new SubMeshRange[deformingMesh.SubMeshCount];
            for (var s = 0; s < submeshes.Length; s++)
            {
                var tris = deformingMesh.GetTriangles(s);
                submeshes[s] = new SubMeshRange(currentTriangles.Count, tris.Length);
                currentTriangles.AddRange(tris);
            }
            // Until the first set-up is published, one chunk holds every vertex: a dent that comes before
            // the worker has finished visits the whole body instead of nothing.
            deformChunks = DeformChunks.Build(currentVertices, _baseBounds, false, maxVertsPerChunk, _baseBounds);
            BeginChunkSetUp();
        }
        if (useCollisions && meshColliderToUpdate == null) meshColliderToUpdate = GetComponent<MeshCollider>();
        if (meshColliderToUpdate != null)
        {
            meshColliderToUpdate.Baked += _onBaked ??= OnColliderBaked;
            // The collider starts out on this body's own copy (one bake at spawn, not during play).
            if (deformingMesh != null && meshColliderToUpdate.Mesh != deformingMesh) meshColliderToUpdate.Mesh = deformingMesh;
        }
    }

    protected override void OnEnabled()
    {
        if (_refreshOnEnable)
        {
            _refreshOnEnable = false;
            BeginChunkSetUp();
            BakeCollider();
        }
        if (meshToDeform != null && deformingMesh != null) CheckDeformStatus();
    }

    /// <summary>
    /// A body switched off mid-dent (a pooled car put away, a scene unloading) drops its dents in flight:
    /// the vertices already moved stay moved and are shown, the counter and the ignore slots are cleared,
    /// and the chunks and collider catch up when it is switched on again.
    /// </summary>
    protected override void OnDisabled()
    {
        var changed = false;
        for (var i = 0; i < _jobs.Count; i++) changed |= _jobs[i].Changed;
        ReleaseAllJobs();
        isContact = false;
        if (changed && deformingMesh != null)
        {
            PushVertices();
            _refreshOnEnable = true;
        }
    }

    /// <summary>A destroyed body stops everything: no job continues and no worker publishes.</summary>
    protected override void OnDestroyed()
    {
        ReleaseAllJobs();
        _chunkWorker?.Close();
        if (meshColliderToUpdate != null && _onBaked != null) meshColliderToUpdate.Baked -= _onBaked;
    }

    // ---- impacts ----------------------------------------------------------------------------------

    protected override void OnCollisionBegin(Collision collision)
    {
        var n = Math.Min(collision.ContactCount, _contactBuffer.Length);
        for (var i = 0; i < n; i++)
        {
            var c = collision.GetContact(i);
            _contactBuffer[i] = new ImpactContact(c.Point, c.OtherCollider != null ? c.OtherCollider.SceneObject : null);
        }
        // The engine reports this body's velocity minus the other's; a dent goes the way the other
        // party moves into this body.
        Impact(collision.SceneObject, -collision.RelativeVelocity, _contactBuffer.AsSpan(0, n));
    }

    protected override void OnCollisionEnd(Collision collision) => isContact = false;

    /// <summary>One contact of a collision: where, and the object of the other collider there.</summary>
    public readonly record struct ImpactContact(Vector3 Point, SceneObject? Other);

    private readonly ImpactContact[] _contactBuffer = new ImpactContact[16];

    /// <summary>
    /// A collision began with <paramref name="other"/>, which moves into this body at <paramref name="impactVelocity"/>
    /// (world space): each contact point starts its own dent unless the collision is ignored.
    /// </summary>
    public void Impact(SceneObject? other, Vector3 impactVelocity, ReadOnlySpan<ImpactContact> contacts)
    {
        if (other == null || other.Layer == WorldLayers.Default || isContact) return;
        isContact = true;
        if (impactVelocity.Length() < minCollisionVelocity) return;
        if (IsIgnored(other, contacts, ignoreObjects) || IsIgnored(other, contacts, tempIgnoreObjects)) return;
        for (var i = 0; i < contacts.Length; i++)
        {
            tempIgnoreObjects.Add(other);
            DeformMesh(contacts[i].Point, impactVelocity, tempIgnoreObjects.Count - 1);
        }
    }

    private static bool IsIgnored(SceneObject other, ReadOnlySpan<ImpactContact> contacts, List<SceneObject?> list)
    {
        if (list.Count == 0) return false;
        if (list.Contains(other)) return true;
        for (var i = 0; i < contacts.Length; i++)
        {
            var o = contacts[i].Other;
            if (o != null && list.Contains(o)) return true;
        }
        return false;
    }

    /// <summary>Dents the body at a world point by a world-space impact velocity.</summary>
    public void DeformMesh(Vector3 _deformPoint, Vector3 _relativeVelocity, int _tempIgnoreIndex)
    {
        if (!_started) SetUp();
        if (meshToDeform == null || deformingMesh == null) return;
        var v = ClampMagnitude(_relativeVelocity, maxCollisionVelocity);
        var d = RemapVector3(v, 0f, maxCollisionVelocity, 0f, deformationMagnitudeScale);
        var t = meshToDeform.Transform;
        var localDent = t.InverseTransformVector(d);
        var localPoint = t.InverseTransformPoint(_deformPoint);
        var reach = 1.05f * localDent.Length();

        var job = _spareJobs.Count > 0 ? _spareJobs.Pop() : new DeformJob();
        job.Chunks = deformChunks;
        job.ChunkIndexes.Clear();
        for (var i = 0; i < job.Chunks.Count; i++)
        {
            if (DeformChunks.InRange(job.Chunks[i].chunkBounds, localPoint, reach)) job.ChunkIndexes.Add(i);
        }
        if (!useChunking && job.ChunkIndexes.Count == 0 && job.Chunks.Count > 0) job.ChunkIndexes.Add(0);
        RunDeformationOverFrames(job, localPoint, localDent, _tempIgnoreIndex);
    }

    /// <summary>
    /// Starts moving the vertices of the given chunks (point and vector in mesh space). The work goes on
    /// in later frames when it does not fit in this frame's budget.
    /// </summary>
    public void RunDeformationOverFrames(List<int> _inRangeChunkIndexes, Vector3 _deformPoint, Vector3 _relativeVelocity, int _tempIgnoreIndex)
    {
        var job = _spareJobs.Count > 0 ? _spareJobs.Pop() : new DeformJob();
        job.Chunks = deformChunks;
        job.ChunkIndexes.Clear();
        job.ChunkIndexes.AddRange(_inRangeChunkIndexes);
        RunDeformationOverFrames(job, _deformPoint, _relativeVelocity, _tempIgnoreIndex);
    }

    private void RunDeformationOverFrames(DeformJob job, Vector3 point, Vector3 dent, int slot)
    {
        deformationsRunning++;
        job.Point = point;
        job.Dent = dent;
        job.Radius = dent.Length();
        job.Slot = slot;
        job.Changed = false;
        job.ChunkCursor = 0;
        job.VertexCursor = 0;
        job.Resumed = false;
        _jobs.Add(job);
        var start = Stopwatch.GetTimestamp();
        if (Advance(job, start + BudgetTicks)) Finish(job);
        _workTicks += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Seconds a dent may spend in one frame (<see cref="FrameBudgetSeconds"/>; lowered only to watch a dent spread over frames).</summary>
    public float budgetSeconds = FrameBudgetSeconds;

    private long BudgetTicks => (long)(budgetSeconds * Stopwatch.Frequency);

    /// <summary>Moves vertices until the job is done (true) or the deadline passes (false).</summary>
    private bool Advance(DeformJob job, long deadline)
    {
        var radius = job.Radius;
        var chunks = job.Chunks;
        while (job.ChunkCursor < job.ChunkIndexes.Count)
        {
            var indexes = chunks[job.ChunkIndexes[job.ChunkCursor]].vertexIndexes;
            while (job.VertexCursor < indexes.Count)
            {
                // A dent that has just resumed moves at least one vertex, so it always gets somewhere.
                if (!job.Resumed && Stopwatch.GetTimestamp() >= deadline)
                {
                    job.Resumed = true;
                    return false;
                }
                job.Resumed = false;
                var vi = indexes[job.VertexCursor++];
                // A repair may have swapped in a fresh list: read the current one each time.
                var vertex = currentVertices[vi];
                var dist = Vector3.Distance(vertex, job.Point);
                if (dist < radius)
                {
                    currentVertices[vi] = vertex + job.Dent * (1f - dist / radius);
                    job.Changed = true;
                }
            }
            job.ChunkCursor++;
            job.VertexCursor = 0;
        }
        return true;
    }

    private void Finish(DeformJob job)
    {
        _jobs.Remove(job);
        if (job.Changed)
        {
            UpdateMesh();
            CheckDeformStatus();
        }
        if (job.Slot >= 0 && job.Slot < tempIgnoreObjects.Count) tempIgnoreObjects[job.Slot] = null;
        deformationsRunning--;
        var changed = job.Changed;
        Recycle(job);
        if (changed) Deformed?.Invoke(this);
    }

    private void Recycle(DeformJob job)
    {
        job.Chunks = null!;
        _spareJobs.Push(job);
    }

    private void ReleaseAllJobs()
    {
        for (var i = 0; i < _jobs.Count; i++) Recycle(_jobs[i]);
        _jobs.Clear();
        deformationsRunning = 0;
        tempIgnoreObjects.Clear();
    }

    private long _workTicks;

    /// <summary>Main-thread seconds spent denting (vertices, mesh refresh, hand-offs) since the last call; resets the count.</summary>
    public double TakeWorkSeconds()
    {
        var s = _workTicks / (double)Stopwatch.Frequency;
        _workTicks = 0;
        return s;
    }

    /// <summary>The managed thread that ran the last chunk set-up.</summary>
    public int LastChunkSetUpThread { get; private set; }

    /// <summary>Number of dents still being applied.</summary>
    public int PendingDeformations => _jobs.Count;

    protected override void OnFrame()
    {
        if (collisionMeshReady && meshColliderToUpdate != null)
        {
            // The collider took the new shapes at the physics step; from here on they are in use.
            collisionMeshReady = false;
        }
        // Each dent in flight gets a fresh budget when it resumes.
        if (_jobs.Count > 0)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < _jobs.Count; i++)
            {
                var job = _jobs[i];
                if (!Advance(job, Stopwatch.GetTimestamp() + BudgetTicks)) continue;
                Finish(job);
                i--;
            }
            _workTicks += Stopwatch.GetTimestamp() - start;
        }
        if (deformationsRunning <= 0)
        {
            deformationsRunning = 0;
            if (tempIgnoreObjects.Count > 0) tempIgnoreObjects.Clear();
        }
    }

    // ---- chunks -----------------------------------------------------------------------------------

    // A recorded drive needs each dent's results at a known step, not whenever a worker is done.
    private bool Threaded => useThreading && !Engine.Timing.Lockstep.IsOn;

    /// <summary>Rebuilds the chunk list from the current bounds of the displayed mesh (on a worker with threading).</summary>
    public void BeginChunkSetUp()
    {
        if (deformingMesh == null) return;
        _chunkBounds = deformingMesh.Bounds;
        if (Threaded)
        {
            _chunkWorker ??= new LatestOnlyWorker(RunChunkSetUp);
            _chunkWorker.Request();
        }
        else
        {
            ChunkSetUp(_chunkBounds);
            _syncSetUps++;
        }
    }

    private void RunChunkSetUp(CancellationToken cancel)
    {
        LastChunkSetUpThread = Environment.CurrentManagedThreadId;
        var chunks = DeformChunks.Build(currentVertices, _chunkBounds, useChunking, maxVertsPerChunk, _baseBounds, cancel);
        if (!cancel.IsCancellationRequested) Volatile.Write(ref deformChunks, chunks);
    }

    /// <summary>Builds the chunks for <paramref name="_meshBounds"/> and publishes them in one swap.</summary>
    public void ChunkSetUp(Bounds _meshBounds)
    {
        LastChunkSetUpThread = Environment.CurrentManagedThreadId;
        var chunks = DeformChunks.Build(currentVertices, _meshBounds, useChunking, maxVertsPerChunk, _baseBounds);
        Volatile.Write(ref deformChunks, chunks);
    }

    public List<DeformChunk> SplitChunk(DeformChunk _chunkToSplit) => DeformChunks.Split(_chunkToSplit, currentVertices, maxVertsPerChunk);

    // ---- mesh and collider ------------------------------------------------------------------------

    /// <summary>Shows the working vertices, then rebuilds the chunks and the collision mesh from them.</summary>
    public void UpdateMesh()
    {
        if (deformingMesh == null) return;
        PushVertices();
        BeginChunkSetUp();
        BakeCollider();
    }

    private void PushVertices()
    {
        var mesh = deformingMesh!;
        var target = mesh.Vertices;
        if (target.Length != currentVertices.Count)
        {
            mesh.Vertices = currentVertices.ToArray();
        }
        else
        {
            currentVertices.CopyTo(target);
            mesh.MarkChanged();
        }
        // Denting never edits the triangle lists: the sub-meshes captured at start are still the mesh's own.
        mesh.RecalculateNormals();
    }

    private void BakeCollider()
    {
        var collider = meshColliderToUpdate;
        if (collider == null || deformingMesh == null) return;
        _bakeRequestedAt = Stopwatch.GetTimestamp();
        if (Threaded && collider.IsActiveAndEnabled)
        {
            collider.RebakeInBackground();
        }
        else
        {
            UpdateCollisionMesh(collider);
        }
    }

    /// <summary>Bakes the collision data at once (without threading) and flags it ready.</summary>
    private void UpdateCollisionMesh(MeshCollider collider)
    {
        collider.Mesh = deformingMesh;
        OnColliderBaked(collider);
    }

    private void OnColliderBaked(MeshCollider collider)
    {
        collisionMeshReady = true;
        BakesInUse++;
        if (_bakeRequestedAt != 0) LastBakeSeconds = (Stopwatch.GetTimestamp() - _bakeRequestedAt) / (double)Stopwatch.Frequency;
    }

    // ---- damage -----------------------------------------------------------------------------------

    /// <summary>Total distance the vertices have moved from where they started (mesh units).</summary>
    public float CalculateDeformationLevel()
    {
        var total = 0f;
        var n = Math.Min(currentVertices.Count, originVertices.Count);
        for (var i = 0; i < n; i++) total += Vector3.Distance(currentVertices[i], originVertices[i]);
        return total;
    }

    /// <summary>A badly damaged body smokes; the player's is pointed at a repair garage, once per installation.</summary>
    public void CheckDeformStatus()
    {
        if (CalculateDeformationLevel() <= SmokeLevel) return;
        PlaySmokeFx();
        // Traffic dents too, but the hint is about the player's own vehicle.
        if (!IsPlayerBody()) return;
        var data = ExtraDataManager.Instance;
        if (data.IsFinishRepairTutorial()) return;
        UIDashboardDisplay.Instance.SetDisplayRepairTutorial(true);
        data.SetFinishRepairTutorial();
    }

    private bool IsPlayerBody()
    {
        var player = VehicleManager.ActivePlayerVehicle;
        return player != null && player.SceneObject == SceneObject;
    }

    public void PlaySmokeFx()
    {
        if (blackSmoke != null && !blackSmoke.IsPlaying) blackSmoke.Play();
    }

    /// <summary>True while the smoke of a badly damaged body plays.</summary>
    public bool IsSmoking => blackSmoke != null && blackSmoke.IsPlaying;

    // ---- repair -----------------------------------------------------------------------------------

    /// <summary>Puts the undamaged body back; dents still being applied carry on into the repaired body.</summary>
    public void Repair()
    {
        Restore();
        ParticlePool.Play(ParticleType.DoneCheckPoint, Transform.Position, Transform.Rotation);
    }

    /// <summary>
    /// Quietly undoes any damage (no effect): for a pooled car coming back into the world. Does nothing to a
    /// body that was never dented.
    /// </summary>
    public void ClearDamage()
    {
        if (IsSmoking || CalculateDeformationLevel() > 0f) Restore();
    }

    private void Restore()
    {
        if (blackSmoke != null && blackSmoke.IsPlaying) blackSmoke.Stop();
        if (!_started) SetUp();
        if (deformingMesh != null && baseMesh != null)
        {
            var source = baseMesh.Vertices;
            if (deformingMesh.Vertices.Length == source.Length) Array.Copy(source, deformingMesh.Vertices, source.Length);
            else deformingMesh.Vertices = (Vector3[])source.Clone();
            for (var s = 0; s < baseMesh.SubMeshCount && s < deformingMesh.SubMeshCount; s++)
            {
                if (deformingMesh.GetTriangles(s).Length != baseMesh.GetTriangles(s).Length)
                    deformingMesh.SetTriangles((int[])baseMesh.GetTriangles(s).Clone(), s);
            }
            currentVertices = new List<Vector3>(source);
            currentTriangles = new List<int>(currentTriangles.Count);
            for (var s = 0; s < baseMesh.SubMeshCount; s++) currentTriangles.AddRange(baseMesh.GetTriangles(s));
            deformingMesh.MarkChanged();
            deformingMesh.RecalculateNormals();
            // Whole again: the body's cheaper twin may stand in for it once more.
            deformingMesh.SetStandIn(baseMesh.StandIn);
            BeginChunkSetUp();
            BakeCollider();
        }
    }

    // ---- recorded drives --------------------------------------------------------------------------

    /// <summary>The body's dented vertices as they stand (empty for a body never set up).</summary>
    public Vector3[] CaptureDamage() => _started ? currentVertices.ToArray() : [];

    /// <summary>
    /// Puts the body back to <paramref name="vertices"/> (from <see cref="CaptureDamage"/>): dents on their way are
    /// dropped, and the mesh, its chunks and its collider are worked out again from these vertices at once. A
    /// recorded drive starts the body so, in the recording and in its replay alike, because the body's collider
    /// decides how it turns. False (and nothing changed) when the vertices do not fit this body or are not numbers.
    /// </summary>
    public bool RestoreDamage(ReadOnlySpan<Vector3> vertices)
    {
        if (!_started) SetUp();
        if (deformingMesh == null || vertices.Length != currentVertices.Count) return false;
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
        ReleaseAllJobs();
        for (var i = 0; i < vertices.Length; i++) currentVertices[i] = vertices[i];
        PushVertices();
        ChunkSetUp(deformingMesh.Bounds);
        _syncSetUps++;
        var collider = meshColliderToUpdate;
        if (collider != null)
        {
            collider.CancelRebake();
            UpdateCollisionMesh(collider);
        }
        return true;
    }

    // ---- helpers ----------------------------------------------------------------------------------

    /// <summary>Per-component range remap along the value's own direction.</summary>
    public static Vector3 RemapVector3(Vector3 value, float fromMagnitude1, float toMagnitude1, float fromMagnitude2, float toMagnitude2)
    {
        var len = value.Length();
        var n = len > 1e-5f ? value / len : Vector3.Zero;
        return new Vector3(
            RemapComponent(value.X, n.X, fromMagnitude1, toMagnitude1, fromMagnitude2, toMagnitude2),
            RemapComponent(value.Y, n.Y, fromMagnitude1, toMagnitude1, fromMagnitude2, toMagnitude2),
            RemapComponent(value.Z, n.Z, fromMagnitude1, toMagnitude1, fromMagnitude2, toMagnitude2));
    }

    private static float RemapComponent(float v, float n, float from1, float to1, float from2, float to2)
    {
        var t = (v - n * from1) / (n * to1 - n * from1);
        if (float.IsNaN(t)) t = 0f;
        return n * from2 + t * (n * to2 - n * from2);
    }

    public static float RemapFloat(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) * (to2 - from2) / (to1 - from1) + from2;

    public static Color GetGizmoColour(MG_GizmoType _colour) => _colour switch
    {
        MG_GizmoType.Bounds => new Color(1f, 0.92156863f, 0.015686275f, 0.5f),
        MG_GizmoType.Chunk => new Color(0f, 1f, 1f, 0.5f),
        _ => new Color(1f, 1f, 1f, 0.5f),
    };

    private static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        var len = v.Length();
        return len > max && len > 0f ? v * (max / len) : v;
    }

    /// <summary>One dent in flight: the chunk list its indices refer to, and where it has got to.</summary>
    private sealed class DeformJob
    {
        public List<DeformChunk> Chunks = null!;
        public readonly List<int> ChunkIndexes = new(32);
        public Vector3 Point;
        public Vector3 Dent;
        public float Radius;
        public int Slot;
        public bool Changed;
        public int ChunkCursor;
        public int VertexCursor;
        public bool Resumed;
    }
}
