using System.Globalization;
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Track;

namespace Longroad.Game.Vehicle.Ghost;

/// <summary>
/// Races the player against their own best: every stretch from one checkpoint to the next is timed, the
/// fastest run of each stretch (per vehicle kind) is kept in the data directory, and on the next drive over a
/// stretch a see-through car drives that best run beside the player. At the next checkpoint the HUD shows the
/// split against it. The ghost and the split can be switched off in the options (<see cref="GhostSettings"/>);
/// the runs are timed all the same, so the bests are there when they are switched back on.
/// </summary>
public sealed class GhostRuns : SceneSingleton<GhostRuns>, IWorldOriginListener
{
    /// <summary>Seconds the split stays on the HUD.</summary>
    public const float SplitSeconds = 3f;

    private ITrackHost? _host;
    private IGateSource? _gates;
    private GhostBook? _book;
    private GhostRecorder? _recorder;
    private GhostCar? _car;
    private VehicleController? _vehicle;
    private string _vehicleKind = "";
    private GhostTrail? _playing;
    private int _playingFrom = -1;
    private Action<int>? _onStarted;
    private Action<int, GhostTrail>? _onFinished;
    private Action<int, string>? _onSpoiled;

    /// <summary>The split of the last stretch finished ("" before any), its colour, and when it was shown (unscaled seconds).</summary>
    public string SplitText { get; private set; } = "";

    public Color SplitColor { get; private set; } = Color.White;

    public float SplitShownAt { get; private set; } = float.NegativeInfinity;

    /// <summary>Counts the splits shown, so a view sees a new one even when its text is the same.</summary>
    public int SplitCount { get; private set; }

    /// <summary>What the last finished run came to (for the log, tests and the autopilot).</summary>
    public RunOutcome? LastOutcome { get; private set; }

    /// <summary>Runs finished, runs that set a new best, and ghosts started on this drive.</summary>
    public int RunsFinished { get; private set; }

    public int NewBests { get; private set; }

    public int GhostsShown { get; private set; }

    public GhostBook? Book => _book;

    public GhostRecorder? Recorder => _recorder;

    public GhostCar? Car => _car;

    /// <summary>The checkpoint whose stretch the ghost is driving now, or -1.</summary>
    public int GhostStretch => _playing != null ? _playingFrom : -1;

    /// <summary>Sets the ghost up in the driving scene: the road's gates come from <paramref name="stage"/>, the current checkpoint from <paramref name="host"/>.</summary>
    public static GhostRuns Build(StageManager stage, ITrackHost host, GhostBook? book = null)
    {
        var runs = new SceneObject(nameof(GhostRuns)).AddComponent<GhostRuns>();
        SingletonSlot<GhostRuns>.Set(runs);
        runs.Connect(new StageGates(stage), host, book ?? GhostBook.InDataDirectory());
        return runs;
    }

    public void Connect(IGateSource gates, ITrackHost host, GhostBook book)
    {
        _gates = gates ?? throw new ArgumentNullException(nameof(gates));
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _book = book ?? throw new ArgumentNullException(nameof(book));
        if (_recorder != null)
        {
            _recorder.RunStarted -= _onStarted;
            _recorder.RunFinished -= _onFinished;
            _recorder.RunSpoiled -= _onSpoiled;
        }
        _recorder = new GhostRecorder(gates);
        _recorder.RunStarted += _onStarted ??= OnRunStarted;
        _recorder.RunFinished += _onFinished ??= OnRunFinished;
        _recorder.RunSpoiled += _onSpoiled ??= OnRunSpoiled;
        _car ??= GhostCar.Create();
    }

    protected override void OnPhysicsStep()
    {
        var recorder = _recorder;
        if (recorder == null || _host == null) return;
        var vehicle = VehicleManager.ActivePlayerVehicle;
        var rb = vehicle?.Rigidbody;
        if (vehicle == null || rb == null || !vehicle.canControl)
        {
            if (_vehicle != null) Forget("the player left the vehicle");
            return;
        }
        if (vehicle != _vehicle)
        {
            // A new vehicle (a garage visit, a called car) has not driven the stretch it stands in.
            Forget("the vehicle was changed");
            _vehicle = vehicle;
            _vehicleKind = vehicle.Tuning.Name;
        }
        if (_host is GameManager { carGarage.ActiveSelf: true })
        {
            // In the showroom the stretch is not being driven, whatever the vehicle does meanwhile.
            recorder.Reset("the garage was opened");
            return;
        }
        if (VehicleManager.RecordMode == VehicleRecordMode.Play)
        {
            // A replay drives the vehicle: its runs are not the player's.
            recorder.Reset("a replay drives the vehicle");
            return;
        }
        var time = Time.FixedStepCount * (double)Time.FixedDeltaTime;
        var steer = vehicle.Wheels.Count > 0 ? vehicle.Wheels[0].SteerAngle : 0f;
        recorder.Step(time, rb.Position, rb.Rotation, steer, rb.Velocity.Length(), _host.GetCurrentCheckpointIndex());
    }

    protected override void OnFrame() => _book?.ReportFailedWrites();

    protected override void OnLateFrame()
    {
        var car = _car;
        if (car == null) return;
        var trail = _playing;
        if (trail == null || !GhostSettings.Enabled || _recorder == null || _gates == null || !_gates.TryGetGate(_playingFrom, out var gate))
        {
            car.Hide();
            return;
        }
        // The ghost's clock runs with the physics steps and is drawn between them, as the player's vehicle is.
        var now = (Time.FixedStepCount - 1 + EngineLoop.PhysicsInterpolation) * (double)Time.FixedDeltaTime;
        var t = (float)(now - _recorder.StartTime);
        if (t > trail.RunSeconds || !trail.Sample(t, out var position, out var rotation, out var steer))
        {
            // Its run is over: it waits at the checkpoint no more than the best run did.
            car.Hide();
            return;
        }
        car.Place(gate.ToWorld(position), gate.ToWorld(rotation), steer);
    }

    public void OnWorldOriginShifted(Vector3 delta)
    {
        _recorder?.OriginShifted(delta);
        _car?.OriginShifted(delta);
    }

    private void Forget(string reason)
    {
        _recorder?.Reset(reason);
        _vehicle = null;
        StopGhost();
    }

    private void OnRunStarted(int checkpoint)
    {
        StopGhost();
        if (_book == null || _car == null) return;
        var best = _book.Best(new StretchKey(checkpoint, _vehicleKind));
        if (best == null || !_car.ShowKind(_vehicleKind)) return;
        _playing = best;
        _playingFrom = checkpoint;
        GhostsShown++;
    }

    private void OnRunFinished(int from, GhostTrail run)
    {
        if (_book == null) return;
        var key = new StretchKey(from, _vehicleKind);
        var outcome = _book.Offer(key, run);
        LastOutcome = outcome;
        RunsFinished++;
        if (outcome.IsNewBest) NewBests++;
        var split = outcome.Split;
        var text = split is { } s ? GhostSplit.Text(s) : GhostSplit.RunText(outcome.RunSeconds);
        var inv = CultureInfo.InvariantCulture;
        var against = split is { } d
            ? string.Create(inv, $", {d:+0.00;-0.00;0.00} s against the best of {outcome.PreviousBest:0.00} s")
            : ", the first run";
        Log.Info(string.Create(inv, $"Stretch {from} to {from + 1} ({_vehicleKind}): {outcome.RunSeconds:0.00} s{against}{(outcome.IsNewBest ? "; new best." : ".")}"));
        if (!GhostSettings.Enabled) return;
        SplitText = text;
        SplitColor = split is { } c ? GhostSplit.ColorOf(c) : GhostSplit.Even;
        SplitShownAt = Time.UnscaledTime;
        SplitCount++;
    }

    private void OnRunSpoiled(int from, string reason)
    {
        StopGhost();
        Log.Info($"Stretch {from} to {from + 1} not timed: {reason}.");
    }

    private void StopGhost()
    {
        _playing = null;
        _playingFrom = -1;
        _car?.Hide();
    }

    protected override void OnDestroyed()
    {
        // Leaving the drive (a mini-game, quitting) keeps the bests still on their way to disk.
        _book?.WaitForWrites(TimeSpan.FromSeconds(2));
        if (_car != null && Component.Exists(_car)) Objects.Destroy(_car.SceneObject);
    }

    /// <summary>The checkpoint gates of the live road.</summary>
    private sealed class StageGates(StageManager stage) : IGateSource
    {
        public bool TryGetGate(int index, out GatePose gate)
        {
            gate = default;
            if (!Component.Exists(stage) || !stage.TryGetLive(index, out var piece) || piece.checkpoint is not { } checkpoint) return false;
            var t = checkpoint.Transform;
            var box = checkpoint.GetComponent<BoxCollider>();
            var half = box != null ? box.Size.X * 0.5f : 6f;
            gate = new GatePose(t.Position, t.Rotation, half);
            return true;
        }
    }
}
