using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Game.World.Hazards;

/// <summary>
/// A barrier that rises and falls on a fixed rhythm: moves <see cref="direction"/> along world up in one
/// second, holds, moves back, holds — a four-second cycle that starts upwards from where it was placed.
/// </summary>
public sealed class AutomaticBarrier : Component, IWorldOriginListener, Vehicle.Replay.IDriveRestart
{
    public static readonly MovingBarrierState MovingState = new();
    public static readonly StopBarrierState StopState = new();

    /// <summary>Seconds each move takes.</summary>
    public const float MoveSeconds = 1f;

    private Transform? tf;
    public float direction = 1.7f;
    public float timer;
    public float stopTime = 1f;
    public IState<AutomaticBarrier>? currentState;

    private RigidBody? _body;
    private Vector3 _from;
    private Vector3 _to;
    private float _moveElapsed = float.PositiveInfinity;

    public Transform TF => tf ??= Transform;

    /// <summary>True while a move is under way.</summary>
    public bool IsMoving => _moveElapsed < MoveSeconds;

    private Vector3 _home;
    private float _homeDirection;
    private bool _placed;

    protected override void Start()
    {
        _body = GetComponent<RigidBody>();
        _home = TF.Position;
        _homeDirection = direction;
        _placed = true;
        ChangeState(MovingState);
    }

    /// <summary>Back where it was placed, its cycle starting over upwards, as on the piece's first frame.</summary>
    public void RestartForDrive()
    {
        if (!_placed) return;
        direction = _homeDirection;
        _moveElapsed = float.PositiveInfinity;
        if (_body != null && _body.IsInWorld) _body.SetPose(_home, TF.Rotation);
        TF.Position = _home;
        currentState = null;
        ChangeState(MovingState);
    }

    public void ChangeState(IState<AutomaticBarrier>? state)
    {
        currentState?.OnExit(this);
        currentState = state;
        if (state == null) return;
        timer = 0f;
        state.OnEnter(this);
    }

    /// <summary>Starts the one-second move to the current position plus world up × <see cref="direction"/>.</summary>
    public void Move()
    {
        _from = TF.Position;
        _to = _from + Vector3.UnitY * direction;
        _moveElapsed = 0f;
    }

    public void OnExcuteMoving() => Step(StopState);

    public void OnExcuteStop() => Step(MovingState);

    protected override void OnFrame()
    {
        currentState?.OnExecute(this);
        AdvanceMove();
    }

    public void OnWorldOriginShifted(Vector3 delta)
    {
        _home -= delta;
        _from -= delta;
        _to -= delta;
    }

    private void Step(IState<AutomaticBarrier> next)
    {
        timer += Time.DeltaTime;
        if (timer > stopTime) ChangeState(next);
    }

    private void AdvanceMove()
    {
        if (_moveElapsed >= MoveSeconds) return;
        _moveElapsed += Time.DeltaTime;
        var k = MathX.Clamp01(_moveElapsed / MoveSeconds);
        // Eased at both ends, as a hydraulic barrier moves.
        k = k * k * (3f - 2f * k);
        var p = Vector3.Lerp(_from, _to, k);
        if (_body != null && _body.IsInWorld) _body.MovePosition(p);
        else TF.Position = p;
    }
}

/// <summary>The barrier travels.</summary>
public sealed class MovingBarrierState : IState<AutomaticBarrier>
{
    public void OnEnter(AutomaticBarrier t) => t.Move();

    public void OnExecute(AutomaticBarrier t) => t.OnExcuteMoving();

    public void OnExit(AutomaticBarrier t) { }
}

/// <summary>The barrier holds, and the next move goes the other way.</summary>
public sealed class StopBarrierState : IState<AutomaticBarrier>
{
    public void OnEnter(AutomaticBarrier t) => t.direction = -t.direction;

    public void OnExecute(AutomaticBarrier t) => t.OnExcuteStop();

    public void OnExit(AutomaticBarrier t) { }
}
