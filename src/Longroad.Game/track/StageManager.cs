using System.Diagnostics.CodeAnalysis;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Timing;
using Longroad.Game.Core;

namespace Longroad.Game.Track;

/// <summary>
/// Keeps a window of joined track pieces live around one target index, destroys pieces that fall out of
/// it, appends the repeating themes again when the road nears its end, and puts the player at the nearest
/// station at the start of a drive. A piece's index in the sequence is also its checkpoint index.
/// </summary>
public sealed class StageManager : Component
{
    /// <summary>The stage made last, while it exists.</summary>
    public static StageManager? Instance => SingletonSlot<StageManager>.Current;

    public List<TrackData> tracks = new();
    public List<TrackPart> loadedTrackData = new();
    public Transform? trackHolder;
    public List<TrackPart?> createdTracks = new();
    public List<int> activeTrackIndexes = new();
    public int maxChunkCount = 2;

    /// <summary>The drive's controller (checkpoint index, player rig); set by the driving scene.</summary>
    public ITrackHost? Host { get; set; }

    protected override void OnCreated() => SingletonSlot<StageManager>.Set(this);

    protected override void OnDestroyed()
    {
        SingletonSlot<StageManager>.Release(this);
    }

    private bool _sequenceBuilt;

    protected override void Start()
    {
        EnsureSequence();
        // When the player was already placed at a station, that window stands; evaluating 0 now would
        // take the road away from under them.
        if (ExtraDataManager.Instance.IsFinishTutorial() && activeTrackIndexes.Count == 0) Evaluate(0);
    }

    // The game controller may place the player before this component's own start has run (the order of
    // start calls within a scene is not fixed), so the sequence is laid out on first use.
    private void EnsureSequence()
    {
        if (_sequenceBuilt) return;
        _sequenceBuilt = true;
        loadedTrackData.Clear();
        foreach (var theme in tracks) AppendParts(theme);
        createdTracks.Clear();
        for (var i = 0; i < loadedTrackData.Count; i++) createdTracks.Add(null);
    }

    private void AppendParts(TrackData theme)
    {
        foreach (var part in theme.parts)
        {
            if (part != null) loadedTrackData.Add(part);
        }
    }

    // ---- The window ----

    /// <summary>Makes pieces targetIndex − maxChunkCount … targetIndex + maxChunkCount live and joined.</summary>
    public void Evaluate(int targetIndex)
    {
        EnsureSequence();
        var n = loadedTrackData.Count;
        var lastTheme = tracks.Count > 0 ? CountParts(tracks[^1]) : 0;
        if (targetIndex >= n - lastTheme) ReplayTheme(targetIndex);
        n = loadedTrackData.Count;
        if (n == 0) return;

        var end = Math.Min(n - 1, targetIndex + maxChunkCount);
        var start = Math.Max(targetIndex - maxChunkCount, 0);

        for (var a = start; a <= end; a++)
        {
            CreateTrack(a);
            if (!TryGetLive(a, out var piece)) continue;
            if (a > 0 && !piece.hasStartConnection)
            {
                CreateTrack(a - 1);
                if (TryGetLive(a - 1, out var previous)) piece.Connect(previous);
            }
            if (!piece.hasEndConnection && a < n - 1)
            {
                CreateTrack(a + 1);
                if (TryGetLive(a + 1, out var next)) next.Connect(piece);
            }
        }

        for (var a = start; a <= end; a++)
        {
            if (!TryGetLive(a, out var piece)) continue;
            // The player is on the target piece or next to it; a piece two or more away is seconds of
            // driving off, so it may take its colliders in the next frames rather than in this one.
            var far = Math.Abs(a - targetIndex) > NearPieces;
            if (far && !piece.built) piece.HoldColliders(_heldSurfaces);
            piece.InitTrack(a);
            if (!far) piece.ReleaseColliders();
        }
        _evaluatedFrame = Time.FrameCount;

        for (var i = 0; i < activeTrackIndexes.Count;)
        {
            var index = activeTrackIndexes[i];
            if (index < start || index > end)
            {
                var piece = createdTracks[index];
                createdTracks[index] = null;
                if (Component.Exists(piece)) Objects.Destroy(piece.SceneObject);
                activeTrackIndexes.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>
    /// Lays the window around <paramref name="targetIndex"/> afresh, as the same from whatever came before: every live
    /// piece is put away at once, the target's piece is made again at <paramref name="at"/> (where it lies now when
    /// not given), and its neighbours are made and joined outwards from it. The road lies where it lay; what it
    /// carries (stations and their people, hazards, the colliders still to come, the joints' shape) starts anew. A
    /// recorded drive starts from this, and so does its replay, in this game or in another.
    /// </summary>
    public void RebuildAround(int targetIndex, System.Numerics.Vector3? at = null)
    {
        EnsureSequence();
        if (!TryGetLive(targetIndex, out var old))
        {
            Evaluate(targetIndex);
            if (!TryGetLive(targetIndex, out old)) return;
        }
        var position = at ?? old.Transform.Position;
        for (var i = activeTrackIndexes.Count - 1; i >= 0; i--)
        {
            var index = activeTrackIndexes[i];
            var piece = createdTracks[index];
            createdTracks[index] = null;
            activeTrackIndexes.RemoveAt(i);
            if (Component.Exists(piece)) Objects.DestroyImmediate(piece.SceneObject);
        }
        _heldSurfaces.Clear();
        _heldNext = 0;
        var n = loadedTrackData.Count;
        var end = Math.Min(n - 1, targetIndex + maxChunkCount);
        var start = Math.Max(targetIndex - maxChunkCount, 0);
        CreateTrack(targetIndex);
        if (!TryGetLive(targetIndex, out var anchor)) return;
        anchor.MoveTo(position);
        for (var a = targetIndex + 1; a <= end; a++)
        {
            CreateTrack(a);
            if (TryGetLive(a, out var piece) && TryGetLive(a - 1, out var previous)) piece.Connect(previous);
        }
        for (var a = targetIndex - 1; a >= start; a--)
        {
            CreateTrack(a);
            if (TryGetLive(a, out var piece) && TryGetLive(a + 1, out var next)) next.Connect(piece);
        }
        Evaluate(targetIndex);
    }

    /// <summary>Pieces either side of the target that get their colliders within the evaluation itself.</summary>
    public const int NearPieces = 1;

    /// <summary>Collider shapes handed to far pieces per frame (at least one surface a frame).</summary>
    public const int ColliderShapesPerFrame = 60;

    private readonly List<RoadSurface> _heldSurfaces = new();
    private int _heldNext;
    private int _evaluatedFrame = -1;

    /// <summary>True while surfaces of far pieces still wait for their colliders.</summary>
    public bool HasHeldColliders => _heldNext < _heldSurfaces.Count;

    protected override void OnFrame()
    {
        if (!HasHeldColliders || Time.FrameCount == _evaluatedFrame) return;
        var budget = ColliderShapesPerFrame;
        while (budget > 0 && _heldNext < _heldSurfaces.Count)
        {
            var surface = _heldSurfaces[_heldNext++];
            if (Component.Exists(surface)) budget -= Math.Max(1, surface.ReleaseCollider());
        }
        if (_heldNext >= _heldSurfaces.Count)
        {
            _heldSurfaces.Clear();
            _heldNext = 0;
        }
    }

    /// <summary>Appends the repeating themes (1 to the last) to the sequence; indices keep growing.</summary>
    public void ReplayTheme(int targetIndex)
    {
        EnsureSequence();
        for (var t = 1; t < tracks.Count; t++) AppendParts(tracks[t]);
        while (createdTracks.Count < loadedTrackData.Count) createdTracks.Add(null);
    }

    /// <summary>Creates the piece for <paramref name="index"/> unless it is live.</summary>
    public void CreateTrack(int index)
    {
        if (IsLive(index)) return;
        var piece = Objects.Instantiate(loadedTrackData[index], trackHolder);
        PlaceOnChain(piece, index);
        createdTracks[index] = piece;
        activeTrackIndexes.Add(index);
    }

    // A new piece next to a live one goes where the chain puts it rather than at its template's pose: after
    // a replay the template pose lies back where the theme was first laid out, and re-joining the window
    // onto it would pull the road out from under the player.
    private void PlaceOnChain(TrackPart piece, int index)
    {
        if (TryGetLive(index + 1, out var next))
        {
            piece.MoveTo(piece.Transform.Position + next.Transform.Position - piece.GetEndPosition());
        }
        else if (TryGetLive(index - 1, out var previous))
        {
            piece.MoveTo(previous.GetEndPosition());
        }
    }

    // ---- Start of a drive ----

    /// <summary>Makes the window live around the nearest station at or before the saved checkpoint and puts the player there.</summary>
    public void SpawnPlayerToClosetStation()
    {
        EnsureSequence();
        var i = ExtraDataManager.Instance.GetCheckpoint();
        if (loadedTrackData.Count == 0) return;
        // Without a repeating theme the road cannot grow to reach a saved checkpoint beyond it.
        if (tracks.Count < 2) i = Math.Min(i, loadedTrackData.Count - 1);
        while (i >= loadedTrackData.Count) ReplayTheme(i);
        for (; i >= 0; i--)
        {
            if (!loadedTrackData[i].isStation) continue;
            Evaluate(i - 1);
            var piece = createdTracks[i];
            var spawn = piece?.SpawnPlayerPosition;
            if (spawn != null) Host?.MovePlayerPackage(spawn.Position, spawn.Rotation);
            Host?.SetCurrentCheckpointIndex(i);
            return;
        }
    }

    // ---- Queries ----

    public Transform? GetCheckpointSpawnTransform(int index) =>
        TryGetLive(index, out var piece) ? piece.checkpoint?.GetSpawnPoint() : null;

    public Transform? GetCheckpointTransform(int index) =>
        TryGetLive(index, out var piece) ? piece.checkpoint?.Transform : null;

    public bool CheckCheckpointAvailbility(int index)
    {
        if (!TryGetLive(index, out var piece)) return false;
        var checkpoint = piece.checkpoint;
        return checkpoint == null || !checkpoint.isHavingVehicle;
    }

    public Spline GetSplineComputer(int index) =>
        createdTracks[index]?.computer ?? throw new InvalidOperationException($"Track piece {index} is not live.");

    public float GetCheckPointPercent(int index) => createdTracks[index]?.checkpoint?.PercentOnSpline ?? 0f;

    public int GetLevelCount() => loadedTrackData.Count - 1;

    /// <summary>The live piece at <paramref name="index"/>, or null.</summary>
    public TrackPart? GetTrack(int index) => TryGetLive(index, out var piece) ? piece : null;

    public bool IsLive(int index) => TryGetLive(index, out _);

    /// <summary>The live piece at <paramref name="index"/>, if there is one.</summary>
    public bool TryGetLive(int index, [NotNullWhen(true)] out TrackPart? piece)
    {
        piece = index >= 0 && index < createdTracks.Count ? createdTracks[index] : null;
        return Component.Exists(piece);
    }

    /// <summary>Appends a shuffled copy of the last theme, keeping its first piece out and in place.</summary>
    public void ShuffleList()
    {
        EnsureSequence();
        if (tracks.Count == 0) return;
        var copy = new List<TrackPart>();
        foreach (var p in tracks[^1].parts)
        {
            if (p != null) copy.Add(p);
        }
        if (copy.Count > 0) copy.RemoveAt(0);
        var n = copy.Count;
        if (n >= 1)
        {
            for (var j = n - 1; j >= 0; j--)
            {
                // 1 .. count − 2: the draw never picks the first or the last entry.
                var upper = copy.Count - 1;
                var r = upper > 1 ? GameRandom.Range(1, upper) : 1;
                if (r >= copy.Count) continue;
                (copy[j], copy[r]) = (copy[r], copy[j]);
            }
        }
        loadedTrackData.AddRange(copy);
        while (createdTracks.Count < loadedTrackData.Count) createdTracks.Add(null);
    }

    private static int CountParts(TrackData theme)
    {
        var count = 0;
        foreach (var p in theme.parts)
        {
            if (p != null) count++;
        }
        return count;
    }
}
