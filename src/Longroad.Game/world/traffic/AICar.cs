using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Safety;

namespace Longroad.Game.World.Traffic;

/// <summary>
/// A traffic car: drives from control point to control point of its track piece's spline by writing the
/// controller's inputs, with a three-state machine (drive, stop, turn).
/// </summary>
public sealed class AICar : GameUnit, IWorldOriginListener
{
    private const float SteerRate = 50f;

    public static readonly MovingState movingState = new();
    public static readonly StopAndTurnState stopAndTurnState = new();
    public static readonly TurningState turningState = new();

    public VehicleController? carController;
    public VehicleSafety? safety;
    public Spline? splineComputer;
    public readonly List<Vector3> splineKnots = new();
    public int currentPointTargetIndex = 1;
    public Vector3 targetPosition;
    public IState<AICar>? currentState;

    // Per-car values of the shared states.
    internal float stopTimer;
    internal float turnTimer;
    internal float turnTime;
    internal bool turnClockwise;

    private SplinePoint[] _points = [];

    /// <summary>The knots and the target are world positions: they move with the origin.</summary>
    public void OnWorldOriginShifted(Vector3 delta)
    {
        for (var i = 0; i < splineKnots.Count; i++) splineKnots[i] -= delta;
        targetPosition -= delta;
    }

    protected override void OnCreated()
    {
        carController ??= GetComponent<VehicleController>();
        safety ??= GetComponent<VehicleSafety>();
        FreshState = carController?.CaptureState();
    }

    /// <summary>The controller as the car came out of the workshop (full tank, cold engine), put back on every spawn.</summary>
    public VehicleControllerState? FreshState { get; private set; }

    // Back in the pool the car lets go of the road it drove: the piece may be gone, and a waiting car
    // holding its spline would keep the whole piece in memory.
    protected internal override void OnReturnedToPool() => splineComputer = null;

    // The states run once per frame yet add the physics step length, not the frame time, to their timers
    // and to the throttle and steering they build up. That is on purpose, as traffic was tuned: a stop or
    // a turn lasts a fixed number of frames whatever the frame rate, and throttle and steering grow by a
    // fixed amount per frame. Adding the frame time would change how every traffic car drives. A paused frame
    // (time scale 0) is no frame of driving: the pedals would build up and the stops run out behind the menu.
    protected override void OnFrame()
    {
        if (currentState == null || carController == null || !(Time.DeltaTime > 0f)) return;
        currentState.OnExecute(this);
    }

    public void SetSplineComputer(Spline spline, int index)
    {
        if (ReferenceEquals(spline, splineComputer)) return;
        splineComputer = spline;
        OnInit();
        safety?.SetCheckPoint(index);
    }

    public void OnInit()
    {
        splineKnots.Clear();
        if (splineComputer != null)
        {
            var count = splineComputer.PointCount;
            if (_points.Length < count) _points = new SplinePoint[count];
            splineComputer.GetPoints(_points.AsSpan(0, count), SplineSpace.World);
            for (var i = 0; i < count; i++) splineKnots.Add(_points[i].Position);
        }
        currentPointTargetIndex = 1;
        targetPosition = splineKnots.Count > 1 ? splineKnots[1] : Transform.Position;
        ChangeState(movingState);
    }

    public void ChangeState(IState<AICar>? state)
    {
        currentState?.OnExit(this);
        currentState = state;
        currentState?.OnEnter(this);
    }

    /// <summary>True once the car has driven past its piece's last control point.</summary>
    public bool HasPassedLastKnot => currentPointTargetIndex >= splineKnots.Count;

    public void Gas()
    {
        var i = Inputs;
        if (i == null) return;
        i.Throttle += Time.FixedDeltaTime;
        i.Brake = 0f;
        i.Steer = 0f;
        i.Handbrake = 0f;
    }

    public void Stop()
    {
        var i = Inputs;
        if (i == null) return;
        i.Throttle = 0f;
        i.Brake = 0f;
        i.Handbrake = 1f;
        i.Steer = 0f;
    }

    public void TurnLeft() => Turn(-1f);

    public void TurnRight() => Turn(1f);

    public float GetDistanceFromTargetPosition() => Vector3.Distance(Transform.Position, targetPosition);

    public float GetSteeringAngle() => TrafficSteering.SteeringAngle(Transform.Forward, targetPosition - Transform.Position);

    public bool GetTurnDirection() => TrafficSteering.TurnsClockwise(Transform.Forward, targetPosition - Transform.Position);

    public void TargetNextPosition()
    {
        currentPointTargetIndex++;
        if (currentPointTargetIndex < splineKnots.Count) targetPosition = splineKnots[currentPointTargetIndex];
    }

    private VehicleInputs? Inputs => carController?.inputs;

    private void Turn(float direction)
    {
        var i = Inputs;
        if (i == null) return;
        // The controller keeps the record within its bounds, so the growth stops at full lock.
        i.Steer += direction * SteerRate * Time.FixedDeltaTime;
        i.Throttle = 0f;
        i.Brake = 1f;
        i.Handbrake = 0f;
    }
}
