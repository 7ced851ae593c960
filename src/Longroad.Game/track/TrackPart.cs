using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Game.Core;

namespace Longroad.Game.Track;

/// <summary>
/// One prebuilt piece of road: a spline with a road mesh, a checkpoint and coins. The stage manager moves
/// pieces end to end and lets each borrow one control point from each neighbour so that the road runs
/// smoothly across the joint; the road is then clipped back to the piece's own points.
/// </summary>
public class TrackPart : Component
{
    public CheckPoint? _checkpoint;
    public bool isStation;
    public Transform? spawnPlayerPosition;
    public Spline? computer;
    public RoadMeshGenerator? meshRenderer;

    /// <summary>Surfaces that follow the road's clip range (the ground strips either side).</summary>
    public List<RoadMeshGenerator> groundRenderers = new();

    public double startValue;
    public double endValue = 1;
    public bool hasEndConnection;
    public bool hasStartConnection;
    public SplinePoint endPoint;
    public SplinePoint startPoint;
    public TruckSaveData.TrackInfo? trackInfo;
    public List<TrackCoin> coins = new();
    public Transform? coinHolder;
    public bool built;

    /// <summary>Metres past the start of the visible road where the checkpoint stands.</summary>
    public const float CheckpointDistance = 5f;

    private readonly List<Collider> _colliders = new();
    private readonly List<RoadSurface> _surfaces = new();
    private Action<TrackCoin>? _collect;
    private SplinePoint[] _scratch = [];

    public CheckPoint? checkpoint => _checkpoint;
    public bool IsStation => isStation;
    public Transform? SpawnPlayerPosition => spawnPlayerPosition;

    /// <summary>The global index this copy was initialised with (−1 before <see cref="InitTrack"/>).</summary>
    public int Index { get; private set; } = -1;


    // ---- Joining ----

    /// <summary>Joins this piece after <paramref name="target"/>: moves onto its end and borrows its second-to-last point.</summary>
    public void Connect(TrackPart target)
    {
        var spline = Computer;
        MoveTo(target.GetEndPosition());
        target.Receive(this);

        var own = spline.GetPoints();
        var extra = hasEndConnection ? 1 : 0;
        var list = Scratch(own.Length + 1 + extra);
        own.CopyTo(list.AsSpan(1));
        if (hasEndConnection) list[own.Length + 1] = endPoint;
        startPoint = target.GetEndConnectPts();
        list[0] = startPoint;

        spline.SetPoints(new ReadOnlySpan<SplinePoint>(list, 0, own.Length + 1 + extra));
        spline.RebuildImmediate();
        hasStartConnection = true;
        RecalculateValue();
        spline.SetPoints(own);
    }

    /// <summary>Extends this piece's spline at its end towards <paramref name="target"/>, the next piece.</summary>
    public void Receive(TrackPart target)
    {
        var spline = Computer;
        var own = spline.GetPoints();
        var shift = hasStartConnection ? 1 : 0;
        var count = own.Length + 1 + shift;
        var list = Scratch(count);
        if (hasStartConnection) list[0] = startPoint;
        own.CopyTo(list.AsSpan(shift));
        endPoint = target.GetStartConnectPts();
        list[count - 1] = endPoint;

        spline.SetPoints(new ReadOnlySpan<SplinePoint>(list, 0, count));
        spline.RebuildImmediate();
        hasEndConnection = true;
        RecalculateValue();
        spline.SetPoints(own);
    }

    /// <summary>Where the curve passes the piece's last control point, worked out from the current pose.</summary>
    public Vector3 GetEndPosition()
    {
        var spline = Computer;
        return spline.GetPointPosition(spline.PointCount - 1);
    }

    /// <summary>Moves the piece; static colliders (road, ground, triggers) do not follow by themselves.</summary>
    public void MoveTo(Vector3 position)
    {
        // Joining a piece that already lies on the chain moves it nowhere; re-placing its road and ground
        // colliders would cost a refit of every triangle for nothing.
        if (Vector3.DistanceSquared(Transform.Position, position) < 1e-10f) return;
        Transform.Position = position;
        Computer.RefreshPlacement();
        SyncColliders(SceneObject);
    }

    /// <summary>Re-places the static colliders under <paramref name="root"/> after it moved.</summary>
    public void SyncColliders(SceneObject root)
    {
        root.GetComponentsInChildren(_colliders, true);
        foreach (var c in _colliders) c.SyncStaticPose();
    }

    public SplinePoint GetStartConnectPts() => Computer.GetPoint(1);

    public SplinePoint GetEndConnectPts()
    {
        var spline = Computer;
        return spline.GetPoint(spline.PointCount - 2);
    }

    /// <summary>Where the piece's own road begins and ends on the (possibly extended) built curve.</summary>
    public void RecalculateValue()
    {
        var spline = Computer;
        var n = spline.BuiltPointCount;
        endValue = hasEndConnection ? spline.GetPointPercent(n - 2) : spline.GetPointPercent(n - 1);
        startValue = hasStartConnection ? spline.GetPointPercent(1) : spline.GetPointPercent(0);
    }

    /// <summary>Lets the surfaces built from now on wait for <see cref="ReleaseColliders"/> before they collide.</summary>
    internal void HoldColliders(List<RoadSurface> pending)
    {
        SceneObject.GetComponentsInChildren(_surfaces, true);
        foreach (var s in _surfaces)
        {
            s.HoldCollider(true);
            pending.Add(s);
        }
    }

    /// <summary>Gives every surface still waiting its collider now.</summary>
    internal void ReleaseColliders()
    {
        SceneObject.GetComponentsInChildren(_surfaces, true);
        foreach (var s in _surfaces) s.ReleaseCollider();
    }

    // ---- Set-up ----

    /// <summary>Binds the saved coin status of piece <paramref name="index"/>, builds the road, sets up coins and checkpoint. Once per copy.</summary>
    public void InitTrack(int index)
    {
        if (built) return;
        Index = index;
        trackInfo = ExtraDataManager.Instance.GetTrackInfo(index);
        if (trackInfo.coinStatus == null)
        {
            trackInfo.coinStatus = new List<bool>(coins.Count);
            for (var i = 0; i < coins.Count; i++) trackInfo.coinStatus.Add(true);
        }
        Build();
        UpdateCoin();
        _checkpoint?.SetUp(index);
        built = true;
    }

    /// <summary>Clips and rebuilds the road, then stands the checkpoint a few metres into it.</summary>
    public virtual void Build()
    {
        // The checkpoint goes first: moving its trigger among a road's freshly added triangles costs the
        // physics engine's broad phase many times what it costs before they are there.
        PlaceCheckpoint();
        ClipAndRebuild(meshRenderer, startValue, endValue);
        foreach (var ground in groundRenderers) ClipAndRebuild(ground, startValue, endValue);
    }

    protected void PlaceCheckpoint()
    {
        if (_checkpoint == null) return;
        var spline = Computer;
        var length = (float)spline.CalculateLength(0, 1);
        if (length <= 0f) return;
        var percent = (float)(startValue * length + CheckpointDistance) / length;
        _checkpoint.percentOnSpline = percent;
        var sample = spline.Evaluate(percent);
        _checkpoint.Transform.SetPositionAndRotation(sample.Position, sample.Rotation);
        SyncColliders(_checkpoint.SceneObject);
    }

    protected static void ClipAndRebuild(RoadMeshGenerator? road, double from, double to)
    {
        if (road == null) return;
        road.SetClipRange(from, to);
        road.RebuildImmediate();
    }

    /// <summary>Shows each coin that is still there by the saved status and binds the pick-up.</summary>
    public virtual void UpdateCoin()
    {
        var status = trackInfo?.coinStatus;
        if (status == null || status.Count == 0 || status.Count != coins.Count) return;
        _collect ??= CollectCoinAction;
        for (var i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            if (coin == null) continue;
            coin.SceneObject.SetActive(status[Math.Min(i, status.Count - 1)]);
            coin.SetUp(_collect);
        }
    }

    public void CollectCoinAction(TrackCoin coin)
    {
        var status = trackInfo?.coinStatus;
        var i = coins.IndexOf(coin);
        if (status == null || i < 0 || i >= status.Count) return;
        status[i] = false;
        ExtraDataManager.Instance.SaveGame();
    }

    public void SetUp(int index) => _checkpoint?.SetUp(index);

    // ---- Authoring ----

    /// <summary>Moves the control points so that the first lies on the piece's origin; unless <paramref name="keepPosition"/>, the piece follows so the curve stays where it was.</summary>
    public void Format(bool keepPosition)
    {
        var spline = Computer;
        var points = spline.GetPoints();
        if (points.Length == 0) return;
        var first = points[0].Position;
        var delta = Transform.Position - first;
        for (var i = 0; i < points.Length; i++) points[i].Move(delta);
        spline.SetPoints(points);
        // Points are kept relative to the piece, so moving it carries the curve back to where it was.
        if (!keepPosition) Transform.Position = first;
        spline.RebuildImmediate();
    }

    public void SetSpline(Spline target)
    {
        computer = target;
        if (meshRenderer != null) meshRenderer.Spline = target;
        foreach (var ground in groundRenderers) ground.Spline = target;
    }

    public void ClearCoinList()
    {
        foreach (var coin in coins)
        {
            if (Component.Exists(coin)) Objects.DestroyImmediate(coin.SceneObject);
        }
        coins.Clear();
    }

    protected Spline Computer =>
        computer ?? throw new InvalidOperationException($"Track piece '{Name}' has no spline.");

    private SplinePoint[] Scratch(int count)
    {
        if (_scratch.Length < count) _scratch = new SplinePoint[count];
        return _scratch;
    }
}
