using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Track;
using Longroad.Game.Vehicle.Safety;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Autopilot;

/// <summary>
/// Plays the drive the way a player would: walks to the vehicle and gets on through the game controller,
/// then drives the road by writing the vehicle's inputs, and when things go wrong uses the same unstuck,
/// flip and respawn operations the HUD's buttons use. It never moves the vehicle itself.
/// </summary>
public sealed class AutopilotDriver : Component
{
    /// <summary>How close the walker gets before boarding, metres.</summary>
    public float boardingDistance = 3.5f;

    /// <summary>Seconds off the road before asking for the unstuck booster.</summary>
    public float offRoadSeconds = 3f;

    /// <summary>Beyond this distance from its lane the vehicle counts as off the road.</summary>
    public float offRoadDistance = 9f;

    /// <summary>Seconds lying on its side before asking for the flip.</summary>
    public float overturnedSeconds = 1.5f;

    /// <summary>Seconds after a fall before pressing respawn, as the lose panel's countdown would.</summary>
    public float respawnDelay = 1f;

    /// <summary>Seconds without reaching a new checkpoint before a respawn is forced.</summary>
    public float noProgressSeconds = 60f;

    /// <summary>Seconds of game time between the progress lines written to the log.</summary>
    public float reportSeconds = 60f;

    /// <summary>
    /// Seconds of driving between deliberate crashes into the road-side wall of a repair garage, so that a long
    /// run dents, smokes and gets mended at the next garage; 0 never crashes on purpose.
    /// </summary>
    public float crashDrillSeconds = 300f;

    /// <summary>How far ahead traffic is watched, metres.</summary>
    public float trafficLookAhead = 28f;

    /// <summary>Centre-to-centre distance kept to the side of a car being passed, metres.</summary>
    private const float PassingWidth = 2.7f;

    /// <summary>The furthest the autopilot goes from the centre line (the road is nine to ten metres wide).</summary>
    private const float MaxLane = 3.4f;

    public readonly RoadFollower follower = new();

    /// <summary>The detour through a repair garage while the vehicle smokes.</summary>
    public readonly GarageVisit garageVisit = new();

    /// <summary>Claims the mini-game rewards the station gates hand out.</summary>
    public readonly MiniGamePilot miniGames = new();

    /// <summary>The pushing contest and the foot race at the first station (with the arenas option).</summary>
    public readonly ArenaVisit arenas = new(GameBoot.Launch.Flag(GameBoot.ArenasOption));

    /// <summary>Into each unlocked mini-game from its gate beside a station, once per run.</summary>
    public readonly MiniGameGateVisit gateVisit = new();

    /// <summary>The one trip through the level menu back to the saved checkpoint.</summary>
    public readonly LevelMenuVisit levelMenuVisit = new();

    /// <summary>The one look into the fitting room while on foot.</summary>
    public readonly FittingRoomVisit fittingRoomVisit = new();

    /// <summary>Buying the cheapest vehicle the coins cover, and the one trial drive.</summary>
    public readonly ShopVisit shopVisit = new();

    /// <summary>Recording a stretch of the drive and watching it again from the replay list.</summary>
    public readonly ReplayVisit replayVisit = new();

    /// <summary>Goes back along the road once to drive stretches again beside their ghosts.</summary>
    public readonly GhostVisit ghostVisit = new();

    /// <summary>The driving lesson of the options, taken once per run.</summary>
    public readonly LessonVisit lessonVisit = new();

    /// <summary>The first-run lesson, played like a new player: read, continue, walk the line, get in.</summary>
    public readonly TutorialPilot tutorial = new();

    private readonly List<AICar> _traffic = new();
    private readonly List<World.Hazards.AutomaticBarrier> _barriers = new();
    private int _trafficRefresh;
    private float _baseLane = float.NaN;

    public int Boardings { get; private set; }
    public int Recalls { get; private set; }
    public int Unstucks { get; private set; }
    public int Flips { get; private set; }
    public int Respawns { get; private set; }

    /// <summary>Traffic cars the last look round found (a drive of any length keeps this to the cars about).</summary>
    internal int WatchedTrafficCount => _traffic.Count;

    private int _piece = -1;
    private float _offRoadTimer;
    private float _overturnedTimer;
    private float _fallenTimer;
    private float _progressTimer;
    private float _reportTimer;
    private float _drillTimer;
    private int _lastCheckpoint = -1;
    private bool _stuckSignal;
    private Action<string, bool>? _onStuck;

    protected override void OnEnabled() => EventManager.OnPlayerVehicleStuck += _onStuck ??= OnStuck;

    protected override void OnDisabled()
    {
        if (_onStuck != null) EventManager.OnPlayerVehicleStuck -= _onStuck;
    }

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        _reportTimer += Time.DeltaTime;
        if (_reportTimer >= reportSeconds)
        {
            _reportTimer = 0f;
            Report(game);
        }
        // A replay drives the vehicle by itself: no mini-game, unstuck or respawn may pull it off its line.
        if (Vehicle.Replay.DriveRecordControl.HaveInstance && Vehicle.Replay.DriveRecordControl.Instance.IsReplaying && !replayVisit.IsWatching) return;
        if (miniGames.Step()) return;
        if (arenas.Step(game)) return;
        // The race against the ghost starts over in a new driving scene: the stretching animal waits until it is over.
        gateVisit.variantsToo = ghostVisit.Done || !Vehicle.Ghost.GhostSettings.Enabled;
        if (gateVisit.Step(game, busy: garageVisit.Current != GarageVisit.Phase.None)) return;
        if (game.isDriving) Drive(game);
        else WalkToVehicle(game);
    }

    private void OnStuck(string trigger, bool showHand)
    {
        if (showHand) _stuckSignal = true;
    }

    private void WalkToVehicle(GameManager game)
    {
        var walker = game.player?.Motor;
        if (walker == null || !walker.SceneObject.ActiveInHierarchy) return;
        if (tutorial.Step(game, walker, Time.UnscaledDeltaTime))
        {
            // Get in on the lesson's last panel boards the vehicle: from here it is driven as after any boarding.
            if (!game.isDriving) return;
            Boardings++;
            ResetDriving(game);
            return;
        }
        if (fittingRoomVisit.Step(Time.DeltaTime))
        {
            walker.Input.Move = Vector2.Zero;
            return;
        }
        var vehicle = game.currentVehicle;
        if (!Component.Exists(vehicle))
        {
            // A fresh start parks nothing: call the vehicle back as the HUD's button does.
            Recalls++;
            game.GetBackCurrentVehicle();
            Boardings++;
            ResetDriving(game);
            return;
        }
        var to = vehicle!.Transform.Position - walker.Transform.Position;
        to.Y = 0f;
        if (to.Length() <= boardingDistance)
        {
            walker.Input.Move = Vector2.Zero;
            game.SwitchToDrivingView(vehicle);
            // As the get-on button does: the player, not a script, drives it now.
            vehicle.externalController = false;
            vehicle.canControl = true;
            Boardings++;
            ResetDriving(game);
            return;
        }
        walker.Input.Move = StickToward(walker, to);
    }

    /// <summary>The walking stick's direction that heads the walker along <paramref name="to"/> (flat, any length).</summary>
    internal static Vector2 StickToward(Engine.Characters.CharacterMotor walker, Vector3 to)
    {
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f) return Vector2.Zero;
        var dir = Vector3.Normalize(to);
        // The walker moves relative to its camera's heading, as a stick would.
        var cam = walker.CameraTransform;
        var fwd = cam != null ? cam.Forward : Vector3.UnitZ;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        return new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, fwd));
    }

    private void Drive(GameManager game)
    {
        var vehicle = VehicleManager.ActivePlayerVehicle;
        var stage = StageManager.Instance;
        if (vehicle == null || stage == null) return;

        if (game.currentCheckPointIndex != _lastCheckpoint)
        {
            _lastCheckpoint = game.currentCheckPointIndex;
            _progressTimer = 0f;
        }
        _progressTimer += Time.DeltaTime;

        if (!vehicle.SceneObject.ActiveInHierarchy)
        {
            // Fell off the world: wait as the lose panel would, then press respawn.
            _fallenTimer += Time.DeltaTime;
            if (_fallenTimer >= respawnDelay) Respawn(game);
            return;
        }
        _fallenTimer = 0f;

        if (_progressTimer >= noProgressSeconds)
        {
            Respawn(game);
            return;
        }

        if (replayVisit.Step())
        {
            if (replayVisit.Done) ResetDriving(game);
            return;
        }

        if (levelMenuVisit.Step(Time.DeltaTime))
        {
            ResetDriving(game);
            return;
        }

        if (ghostVisit.Step(Time.DeltaTime))
        {
            ResetDriving(game);
            return;
        }

        if (lessonVisit.Step(Time.UnscaledDeltaTime, vehicle.inputs) == LessonVisit.Result.Holding)
        {
            vehicle.overrideInputs = true;
            return;
        }

        switch (shopVisit.Step(Time.DeltaTime))
        {
            case ShopVisit.Result.Holding:
                vehicle.overrideInputs = true;
                vehicle.inputs.Throttle = 0f;
                vehicle.inputs.Brake = 1f;
                vehicle.inputs.Steer = 0f;
                return;
            case ShopVisit.Result.Done:
                ResetDriving(game);
                return;
        }

        if (_stuckSignal)
        {
            _stuckSignal = false;
            Unstuck(game);
            return;
        }

        var safety = vehicle.GetComponent<VehicleSafety>();
        if (safety != null && safety.CheckCarRotation())
        {
            _overturnedTimer += Time.DeltaTime;
            if (_overturnedTimer >= overturnedSeconds)
            {
                _overturnedTimer = 0f;
                Flips++;
                game.FlipCar();
                if (safety.CheckCarRotation()) Unstuck(game);
            }
        }
        else
        {
            _overturnedTimer = 0f;
        }

        if (game.currentCheckPointIndex > _piece) SetPiece(game.currentCheckPointIndex);
        var current = SplineOf(stage, _piece);
        if (current == null)
        {
            SetPiece(game.currentCheckPointIndex);
            current = SplineOf(stage, _piece);
            if (current == null) return;
        }
        var next = SplineOf(stage, _piece + 1);
        var t = vehicle.Transform;
        var holdBack = KeepClearOfTraffic(vehicle);
        if (crashDrillSeconds > 0f && garageVisit.Current == GarageVisit.Phase.None)
        {
            _drillTimer += Time.DeltaTime;
            if (_drillTimer >= crashDrillSeconds)
            {
                _drillTimer = 0f;
                garageVisit.DrillRequested = true;
            }
        }
        var garageLane = garageVisit.LaneFor(vehicle, stage, _piece, _baseLane);
        if (!float.IsNaN(garageLane)) follower.LaneOffset = garageLane;
        var cmd = follower.Step(current, next, t.Position, t.Forward, vehicle.ForwardSpeed);
        garageVisit.Steer(vehicle, ref cmd, follower.WheelBase, follower.MaxSteerAngle);
        if (holdBack)
        {
            cmd.Throttle = 0f;
            cmd.Brake = MathF.Max(cmd.Brake, 0.6f);
        }
        if (cmd.AtPieceEnd && next != null)
        {
            SetPiece(_piece + 1);
        }

        if (cmd.OffRoad > offRoadDistance)
        {
            _offRoadTimer += Time.DeltaTime;
            if (_offRoadTimer >= offRoadSeconds)
            {
                Unstuck(game);
                return;
            }
        }
        else
        {
            _offRoadTimer = 0f;
        }

        vehicle.overrideInputs = true;
        var inputs = vehicle.inputs;
        inputs.Throttle = cmd.Throttle;
        inputs.Brake = cmd.Brake;
        inputs.Steer = cmd.Steer;
        inputs.Handbrake = 0f;
    }

    private void Report(GameManager game)
    {
        var data = ExtraDataManager.Instance;
        Log.Info($"Autopilot: {Time.GameTime:0}s, checkpoint {game.currentCheckPointIndex} (saved {data.GetCheckpoint()}), coins {data.GetCoin()}, " +
                 $"traffic {Objects.Count<World.Traffic.AICar>()}, bots {Objects.Count<World.Characters.CharacterBot>()}, weather {World.Weather.WeatherManager.Find()?.currentWeather}, live objects {Objects.LiveObjectCount()}, " +
                 $"boardings {Boardings}, recalls {Recalls}, unstucks {Unstucks}, flips {Flips}, respawns {Respawns}, " +
                 $"garage visits {garageVisit.Visits}, repairs {garageVisit.Repairs}, purchases {shopVisit.Purchases}, trials {shopVisit.Trials}");
    }

    /// <summary>
    /// Moves further to the side while a traffic car is ahead in or near the lane, and holds back when one is
    /// close and square in front. Returns true to brake.
    /// </summary>
    private bool KeepClearOfTraffic(VehicleController vehicle)
    {
        if (float.IsNaN(_baseLane)) _baseLane = follower.LaneOffset;
        if (--_trafficRefresh <= 0)
        {
            _trafficRefresh = 20;
            // FindAll appends: without the clear the list kept every car ever met, destroyed ones too.
            _traffic.Clear();
            Objects.FindAll(_traffic);
            _barriers.Clear();
            Objects.FindAll(_barriers);
        }
        var t = vehicle.Transform;
        var fwd = t.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return false;
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var lane = follower.LaneOffset;
        var wanted = _baseLane;
        var passLeft = false;
        var brake = false;
        for (var i = 0; i < _traffic.Count; i++)
        {
            var car = _traffic[i];
            if (!Component.Exists(car) || !car.SceneObject.ActiveInHierarchy) continue;
            Consider(car.Transform.Position - t.Position, fwd, right, lane, ref wanted, ref passLeft, ref brake);
        }
        // A barrier closes one lane: it is passed like a car standing in it.
        for (var i = 0; i < _barriers.Count; i++)
        {
            var barrier = _barriers[i];
            if (!Component.Exists(barrier) || !barrier.SceneObject.ActiveInHierarchy) continue;
            Consider(barrier.Transform.Position - t.Position, fwd, right, lane, ref wanted, ref passLeft, ref brake);
        }
        follower.LaneOffset = passLeft ? -_baseLane : Math.Min(wanted, MaxLane);
        return brake;
    }

    private void Consider(Vector3 d, Vector3 fwd, Vector3 right, float lane, ref float wanted, ref bool passLeft, ref bool brake)
    {
        var ahead = Vector3.Dot(d, fwd);
        if (ahead < -3f || ahead > trafficLookAhead) return;
        var side = Vector3.Dot(d, right);
        if (MathF.Abs(side) > PassingWidth + 1f) return;
        // Where it is across the road; pass it on the right unless it keeps to the right itself.
        var across = lane + side;
        if (across > 1f) passLeft = true;
        else wanted = MathF.Max(wanted, across + PassingWidth);
        if (MathF.Abs(side) < 1.8f && ahead > 0f && ahead < 10f) brake = true;
    }

    private void Unstuck(GameManager game)
    {
        Unstucks++;
        game.UnstuckBooster();
        ResetDriving(game);
    }

    private void Respawn(GameManager game)
    {
        Respawns++;
        game.RespawnToCurrentCheckpoint();
        ResetDriving(game);
    }

    private void ResetDriving(GameManager game)
    {
        _fallenTimer = 0f;
        _offRoadTimer = 0f;
        _overturnedTimer = 0f;
        _progressTimer = 0f;
        _stuckSignal = false;
        garageVisit.Reset();
        SetPiece(game.currentCheckPointIndex);
    }

    private void SetPiece(int index)
    {
        _piece = index;
        follower.Reset();
    }

    private static Spline? SplineOf(StageManager stage, int index) =>
        stage.IsLive(index) ? stage.GetSplineComputer(index) : null;
}
