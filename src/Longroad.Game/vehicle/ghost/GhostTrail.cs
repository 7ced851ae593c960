using System.Numerics;

namespace Longroad.Game.Vehicle.Ghost;

/// <summary>
/// One run over a stretch of road as a trail of poses taken at an even interval from the moment the vehicle
/// crossed the stretch's first checkpoint. Positions and rotations are kept in that checkpoint's own frame, so
/// the trail fits the same stretch wherever the road lies in the world now. Arrays grow as the run goes on and
/// are kept when the trail is cleared, so recording run after run makes no garbage.
/// </summary>
public sealed class GhostTrail
{
    /// <summary>The longest run kept (seconds): a stretch that takes longer was not driven, the car was left standing.</summary>
    public const float MaxSeconds = 600f;

    private Vector3[] _positions;
    private Quaternion[] _rotations;
    private float[] _steer;

    public GhostTrail(float sampleSeconds, int capacity = 256)
    {
        if (!(sampleSeconds > 0f) || !float.IsFinite(sampleSeconds)) throw new ArgumentOutOfRangeException(nameof(sampleSeconds), sampleSeconds, "The interval must be positive.");
        SampleSeconds = sampleSeconds;
        capacity = Math.Max(2, capacity);
        _positions = new Vector3[capacity];
        _rotations = new Quaternion[capacity];
        _steer = new float[capacity];
    }

    /// <summary>Seconds between two poses; pose i was taken at i × this after the start.</summary>
    public float SampleSeconds { get; private set; }

    public int Count { get; private set; }

    /// <summary>Seconds from the stretch's first checkpoint to the next: the run's time. 0 while the run goes on.</summary>
    public double RunSeconds { get; set; }

    /// <summary>Seconds the poses cover.</summary>
    public float Duration => Count > 0 ? (Count - 1) * SampleSeconds : 0f;

    /// <summary>The most poses a run may hold at this interval.</summary>
    public int MaxCount => (int)MathF.Ceiling(MaxSeconds / SampleSeconds) + 2;

    public bool IsFull => Count >= MaxCount;

    public Vector3 PositionAt(int i) => _positions[i];

    public Quaternion RotationAt(int i) => _rotations[i];

    /// <summary>Front-wheel steering at pose i, degrees.</summary>
    public float SteerAt(int i) => _steer[i];

    public void Clear()
    {
        Count = 0;
        RunSeconds = 0;
    }

    /// <summary>Adds the next pose; false (and nothing added) once the trail holds <see cref="MaxCount"/> poses.</summary>
    public bool Add(Vector3 position, Quaternion rotation, float steerDegrees)
    {
        if (Count >= MaxCount) return false;
        if (Count == _positions.Length)
        {
            var size = Math.Min(MaxCount, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _rotations, size);
            Array.Resize(ref _steer, size);
        }
        _positions[Count] = position;
        _rotations[Count] = rotation;
        _steer[Count] = steerDegrees;
        Count++;
        return true;
    }

    /// <summary>
    /// The pose <paramref name="seconds"/> after the start, between the two poses around it: positions on a
    /// curve through the poses (so a bend stays round between two samples), rotations blended. Before the start
    /// it is the first pose, after the last pose the last one. False when the trail is empty.
    /// </summary>
    public bool Sample(float seconds, out Vector3 position, out Quaternion rotation, out float steerDegrees)
    {
        if (Count == 0)
        {
            position = default;
            rotation = Quaternion.Identity;
            steerDegrees = 0f;
            return false;
        }
        var at = float.IsFinite(seconds) ? Math.Clamp(seconds / SampleSeconds, 0f, Count - 1) : 0f;
        var i = Math.Min((int)at, Count - 1);
        var next = Math.Min(i + 1, Count - 1);
        var t = at - i;
        // At the ends the curve carries on the way the last two poses go.
        var before = i > 0 ? _positions[i - 1] : 2f * _positions[i] - _positions[next];
        var after = next + 1 < Count ? _positions[next + 1] : 2f * _positions[next] - _positions[i];
        position = CatmullRom(before, _positions[i], _positions[next], after, t);
        rotation = Quaternion.Slerp(_rotations[i], _rotations[next], t);
        steerDegrees = _steer[i] + (_steer[next] - _steer[i]) * t;
        return true;
    }

    /// <summary>Makes this trail a copy of <paramref name="other"/>, reusing its own arrays where they are large enough.</summary>
    public void CopyFrom(GhostTrail other)
    {
        ArgumentNullException.ThrowIfNull(other);
        SampleSeconds = other.SampleSeconds;
        if (_positions.Length < other.Count)
        {
            _positions = new Vector3[other.Count];
            _rotations = new Quaternion[other.Count];
            _steer = new float[other.Count];
        }
        Array.Copy(other._positions, _positions, other.Count);
        Array.Copy(other._rotations, _rotations, other.Count);
        Array.Copy(other._steer, _steer, other.Count);
        Count = other.Count;
        RunSeconds = other.RunSeconds;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
