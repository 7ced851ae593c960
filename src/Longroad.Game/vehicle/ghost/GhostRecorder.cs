using System.Numerics;

namespace Longroad.Game.Vehicle.Ghost;

/// <summary>Where the checkpoint gates stand: what the ghost's recorder needs from the road.</summary>
public interface IGateSource
{
    /// <summary>The gate of checkpoint <paramref name="index"/> (its centre on the road, facing the way the road runs) while its piece is live.</summary>
    bool TryGetGate(int index, out GatePose gate);
}

/// <summary>A checkpoint gate: where it stands, which way the road runs through it, and half its width.</summary>
public readonly record struct GatePose(Vector3 Position, Quaternion Rotation, float HalfWidth)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    public Quaternion ToLocal(Quaternion world) => Quaternion.Normalize(Quaternion.Conjugate(Rotation) * world);

    public Vector3 ToWorld(Vector3 local) => Position + Vector3.Transform(local, Rotation);

    public Quaternion ToWorld(Quaternion local) => Quaternion.Normalize(Rotation * local);

    public GatePose Shifted(Vector3 delta) => this with { Position = Position - delta };
}

/// <summary>
/// Times the player's vehicle from checkpoint gate to checkpoint gate and keeps each run's poses. A run starts
/// when the vehicle drives forward through a gate and ends when it drives through the next one; the moment of
/// each crossing is found between two physics steps, so a split does not depend on where the steps fell.
/// Anything that moves the vehicle other than driving (a respawn, an unstuck, a jump on the level menu, a
/// garage visit, a replay) spoils the run it happens in: no time is taken for that stretch.
/// </summary>
public sealed class GhostRecorder
{
    /// <summary>Seconds between two kept poses.</summary>
    public const float DefaultSampleSeconds = 0.05f;

    /// <summary>The least jump between two steps (metres) taken for the vehicle being moved rather than driven.</summary>
    private const float LeastJump = 2f;

    /// <summary>Metres beyond a gate's half width that still count as driving through it.</summary>
    private const float GateMargin = 1.5f;

    /// <summary>A crossing counts only this close to the gate (metres, along the road) before and after the step.</summary>
    private const float CrossingReach = 30f;

    private readonly IGateSource _gates;
    private GhostTrail _run;
    private GhostTrail _spare;
    private bool _havePrevious;
    private double _previousTime;
    private Vector3 _previousPosition;
    private Quaternion _previousRotation;
    private float _previousSteer;
    private GatePose _startGate;
    private double _nextSampleTime;

    public GhostRecorder(IGateSource gates, float sampleSeconds = DefaultSampleSeconds)
    {
        _gates = gates ?? throw new ArgumentNullException(nameof(gates));
        _run = new GhostTrail(sampleSeconds, 512);
        _spare = new GhostTrail(sampleSeconds, 512);
    }

    /// <summary>The checkpoint the run under way started at, or -1 when no run is being timed.</summary>
    public int StartCheckpoint { get; private set; } = -1;

    /// <summary>When the run under way crossed its first gate (seconds on the caller's clock).</summary>
    public double StartTime { get; private set; }

    /// <summary>The gate the run under way started at, as it stands now.</summary>
    public GatePose StartGate => _startGate;

    public bool IsTiming => StartCheckpoint >= 0;

    /// <summary>Why the last run was given up, for the log ("" before any).</summary>
    public string LastSpoiled { get; private set; } = "";

    /// <summary>A run from <c>from</c> to <c>from + 1</c> ended; the trail is lent for the call only (copy what is kept).</summary>
    public event Action<int, GhostTrail>? RunFinished;

    /// <summary>A run began at the gate of this checkpoint.</summary>
    public event Action<int>? RunStarted;

    /// <summary>A run under way was given up (moved, turned back, left the vehicle …).</summary>
    public event Action<int, string>? RunSpoiled;

    /// <summary>
    /// One physics step: the vehicle's pose at <paramref name="time"/> seconds (the caller's clock; it only
    /// moves forward). <paramref name="currentCheckpoint"/> is the drive's current checkpoint: the gates
    /// watched are those of it and the next one, and those around the run under way.
    /// </summary>
    public void Step(double time, Vector3 position, Quaternion rotation, float steerDegrees, float speed, int currentCheckpoint)
    {
        if (!_havePrevious)
        {
            Remember(time, position, rotation, steerDegrees);
            return;
        }
        var dt = time - _previousTime;
        if (!(dt > 0))
        {
            Remember(time, position, rotation, steerDegrees);
            return;
        }
        var driven = MathF.Max(0f, speed) * (float)dt;
        if (Vector3.Distance(position, _previousPosition) > MathF.Max(LeastJump, 3f * driven))
        {
            Spoil("the vehicle was moved");
            Remember(time, position, rotation, steerDegrees);
            return;
        }

        // Poses at even intervals from the start, between this step and the last.
        if (IsTiming) KeepSamplesUpTo(time, position, rotation, steerDegrees);

        // The gates: the run's next one first, then the current checkpoint's and its next. One step crosses one gate at most.
        var next = IsTiming ? StartCheckpoint + 1 : -1;
        var crossed = next >= 0 && CheckGate(next, time, position, rotation, steerDegrees);
        if (!crossed && currentCheckpoint >= 0 && currentCheckpoint != next) crossed = CheckGate(currentCheckpoint, time, position, rotation, steerDegrees);
        if (!crossed && currentCheckpoint >= 0 && currentCheckpoint + 1 != next) CheckGate(currentCheckpoint + 1, time, position, rotation, steerDegrees);
        if (IsTiming && (_run.IsFull || time - StartTime > GhostTrail.MaxSeconds)) Spoil("the stretch took too long");
        Remember(time, position, rotation, steerDegrees);
    }

    /// <summary>Gives up the run under way (a respawn, the vehicle left or swapped, a replay taking over).</summary>
    public void Spoil(string reason)
    {
        if (!IsTiming) return;
        var from = StartCheckpoint;
        StartCheckpoint = -1;
        _run.Clear();
        LastSpoiled = reason;
        RunSpoiled?.Invoke(from, reason);
    }

    /// <summary>Forgets the last pose too: the next step starts afresh (a new vehicle, back from a pause in another scene).</summary>
    public void Reset(string reason)
    {
        Spoil(reason);
        _havePrevious = false;
    }

    /// <summary>The world moved back by <paramref name="delta"/>: so does everything remembered in it.</summary>
    public void OriginShifted(Vector3 delta)
    {
        _previousPosition -= delta;
        _startGate = _startGate.Shifted(delta);
    }

    /// <summary>Whether the last step drove through the gate of checkpoint <paramref name="index"/> (either way), and what follows from it.</summary>
    private bool CheckGate(int index, double time, Vector3 position, Quaternion rotation, float steer)
    {
        if (index < 0 || !_gates.TryGetGate(index, out var gate)) return false;
        var forward = gate.Forward;
        var before = Vector3.Dot(_previousPosition - gate.Position, forward);
        var after = Vector3.Dot(position - gate.Position, forward);
        if ((before < 0f) == (after < 0f)) return false;
        if (MathF.Abs(before) > CrossingReach || MathF.Abs(after) > CrossingReach) return false;
        var f = before / (before - after);
        var at = Vector3.Lerp(_previousPosition, position, f);
        var side = at - gate.Position - forward * Vector3.Dot(at - gate.Position, forward);
        if (side.Length() > gate.HalfWidth + GateMargin) return false;
        if (after < 0f)
        {
            // Back through a gate: the stretch was not driven from end to end.
            Spoil("the vehicle turned back through a checkpoint");
            return true;
        }
        var crossTime = _previousTime + (time - _previousTime) * f;
        var crossRotation = Quaternion.Slerp(_previousRotation, rotation, f);
        var crossSteer = _previousSteer + (steer - _previousSteer) * f;
        if (IsTiming && index == StartCheckpoint + 1)
        {
            _run.RunSeconds = crossTime - StartTime;
            var finished = _run;
            var from = StartCheckpoint;
            StartCheckpoint = -1;
            // The finished trail is handed over while the next run fills the other one.
            (_run, _spare) = (_spare, _run);
            RunFinished?.Invoke(from, finished);
        }
        // Any other gate driven through (the start gate again, one further on) starts a run from there.
        BeginRun(index, gate, crossTime, at, crossRotation, crossSteer);
        return true;
    }

    private void BeginRun(int index, GatePose gate, double time, Vector3 position, Quaternion rotation, float steer)
    {
        StartCheckpoint = index;
        StartTime = time;
        _startGate = gate;
        _run.Clear();
        _run.Add(gate.ToLocal(position), gate.ToLocal(rotation), steer);
        _nextSampleTime = time + _run.SampleSeconds;
        RunStarted?.Invoke(index);
    }

    private void KeepSamplesUpTo(double time, Vector3 position, Quaternion rotation, float steer)
    {
        var span = time - _previousTime;
        while (_nextSampleTime <= time)
        {
            var f = Math.Clamp((float)((_nextSampleTime - _previousTime) / span), 0f, 1f);
            var p = Vector3.Lerp(_previousPosition, position, f);
            var r = Quaternion.Slerp(_previousRotation, rotation, f);
            var s = _previousSteer + (steer - _previousSteer) * f;
            if (!_run.Add(_startGate.ToLocal(p), _startGate.ToLocal(r), s)) return;
            _nextSampleTime = StartTime + _run.Count * (double)_run.SampleSeconds;
        }
    }

    private void Remember(double time, Vector3 position, Quaternion rotation, float steer)
    {
        _havePrevious = true;
        _previousTime = time;
        _previousPosition = position;
        _previousRotation = rotation;
        _previousSteer = steer;
    }
}
