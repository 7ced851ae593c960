using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Vehicles;
using Longroad.Game.Track;
using Longroad.Game.Vehicle.Deform;
using Longroad.Game.Vehicle.Repair;

namespace Longroad.Game.Autopilot;

/// <summary>
/// The autopilot's detour through a repair garage: while its vehicle smokes it picks the next garage on
/// the road ahead, drifts over to its side of the road, lines up with the way through, stops inside until
/// the doors have closed, the body is mended and the doors are up again, then drives out and back to its
/// lane. It only ever changes the lane it aims for and the pedals and steering it writes.
/// </summary>
public sealed class GarageVisit
{
    public enum Phase
    {
        None,
        Approach,
        Inside,
        Leaving,

        /// <summary>A deliberate scrape along a garage's outer wall, so that a long run dents and smokes.</summary>
        Drill,
    }

    /// <summary>How many pieces ahead a garage is looked for.</summary>
    public const int PiecesAhead = 2;

    /// <summary>Metres before the entrance where the lane change begins and where the vehicle lines up with the garage.</summary>
    private const float DriftFrom = 95f, LineUpFrom = 40f;

    private const float ApproachSpeed = 7f, LeaveSpeed = 8f, AimAhead = 8f;

    /// <summary>Seconds to wait inside for the repair before giving up.</summary>
    private const float MaxWait = 12f;

    public Phase Current { get; private set; }
    public VehicleGarage? Target { get; private set; }
    public int Visits { get; private set; }
    public int Repairs { get; private set; }
    public int Abandoned { get; private set; }
    public int Drills { get; private set; }

    /// <summary>When set, the next garage ahead is driven into (its road-side wall) instead of through.</summary>
    public bool DrillRequested { get; set; }

    private float _side;
    private float _wait;
    private int _search;
    private VehicleGarage? _lastVisited;

    /// <summary>Forgets the visit (after a respawn or unstuck moved the vehicle).</summary>
    public void Reset()
    {
        Current = Phase.None;
        Target = null;
        _wait = 0f;
    }

    /// <summary>
    /// Before the road follower steps: picks a garage when the vehicle smokes and returns the lane offset to aim
    /// for (the garage's side of the road) or NaN to keep the usual lane.
    /// </summary>
    public float LaneFor(VehicleController vehicle, StageManager stage, int piece, float baseLane)
    {
        var deformer = vehicle.GetComponent<MeshDeformer>();
        if (Current == Phase.None)
        {
            var smoking = deformer != null && deformer.IsSmoking;
            if ((!smoking && !DrillRequested) || --_search > 0) return float.NaN;
            _search = 30;
            if (!TryPick(vehicle, stage, piece, drill: !smoking)) return float.NaN;
        }
        var garage = Target!;
        if (!Component.Exists(garage) || !garage.SceneObject.ActiveInHierarchy)
        {
            Give(up: true, "its garage went out of the world");
            return float.NaN;
        }
        var local = garage.Transform.InverseTransformPoint(vehicle.Transform.Position);
        var toEntrance = -local.Z - GarageBuilder.InnerLength * 0.5f;
        if (Current == Phase.Approach && toEntrance > DriftFrom) return float.NaN;
        var blend = Math.Clamp((DriftFrom - toEntrance) / (DriftFrom - LineUpFrom), 0f, 1f);
        if (Current == Phase.Drill)
        {
            // The road-side wall's end, hit with the front's outer half.
            var wall = _side - MathF.Sign(_side) * (GarageBuilder.InnerWidth * 0.5f + 0.35f);
            var level = deformer?.CalculateDeformationLevel() ?? 0f;
            if (level > _drillLevel + 0.01f || local.Z > -GarageBuilder.InnerLength * 0.5f + 1f)
            {
                Log.Info($"Autopilot: {Longroad.Engine.Timing.Time.GameTime:0}s, crash drill against the garage wall at ({garage.Transform.Position.X:0}, {garage.Transform.Position.Z:0}); damage {level:0.0}.");
                DrillRequested = deformer != null && !deformer.IsSmoking;
                Give(up: false, null);
                return float.NaN;
            }
            return MathX.LerpUnclamped(baseLane, wall, MathF.Min(1f, blend * 1.6f));
        }
        return MathX.LerpUnclamped(baseLane, _side, blend);
    }

    /// <summary>After the road follower: takes over steering and pedals once the vehicle is lined up with the garage.</summary>
    public void Steer(VehicleController vehicle, ref DriveCommand cmd, float wheelBase, float maxSteerAngle)
    {
        if (Current is Phase.None or Phase.Drill || Target == null) return;
        var garage = Target;
        var t = garage.Transform;
        var local = t.InverseTransformPoint(vehicle.Transform.Position);
        var half = GarageBuilder.InnerLength * 0.5f;
        var toEntrance = -local.Z - half;
        var deformer = vehicle.GetComponent<MeshDeformer>();
        var mended = deformer == null || deformer.CalculateDeformationLevel() <= 0f;

        if (Current == Phase.Approach && toEntrance > LineUpFrom) return;
        if (MathF.Abs(local.X) > 25f || local.Z > half + 40f)
        {
            Give(up: true, "it lost the line into the garage");
            return;
        }

        var wanted = ApproachSpeed;
        switch (Current)
        {
            case Phase.Approach:
                if (local.Z > -half + 2f) Current = Phase.Inside;
                break;
            case Phase.Inside:
                wanted = 0f;
                _wait += Longroad.Engine.Timing.Time.DeltaTime;
                // Anything leaving the entrance inwards closes the doors again (a walker, say): once mended,
                // the vehicle waits a while for them and then rolls out under them.
                if (mended && (garage.IsOpen || _wait > MaxWait))
                {
                    Repairs++;
                    DrillRequested = false;
                    Log.Info($"Autopilot: {Longroad.Engine.Timing.Time.GameTime:0}s, repaired in the garage at ({t.Position.X:0}, {t.Position.Z:0}) after {_wait:0.0} s inside.");
                    Current = Phase.Leaving;
                }
                else if (_wait > MaxWait)
                {
                    Give(up: true, "the doors never finished");
                    return;
                }
                else if (local.Z < StopAt(deformer))
                {
                    // Roll on until the nose is just short of the exit door.
                    wanted = 2f;
                }
                break;
            case Phase.Leaving:
                wanted = LeaveSpeed;
                if (local.Z > half + 8f)
                {
                    Give(up: false, null);
                    return;
                }
                break;
        }

        // Pure pursuit along the garage's centre line.
        var aim = t.TransformPoint(new Vector3(0f, 0f, MathF.Max(local.Z + AimAhead, -half)));
        cmd.Steer = RoadFollower.SteerTowards(vehicle.Transform.Position, vehicle.Transform.Forward, aim, wheelBase, maxSteerAngle, out _);
        var speed = vehicle.ForwardSpeed;
        var error = wanted - speed;
        cmd.Throttle = Math.Clamp(error * 0.35f, 0f, 1f);
        cmd.Brake = wanted <= 0f ? (speed > 0.2f ? 1f : 0.5f) : Math.Clamp(-error * 0.25f, 0f, 1f);
        if (wanted > 0f && speed < 1f && cmd.Throttle < 0.4f) cmd.Throttle = 0.4f;
        cmd.OffRoad = 0f;
    }

    private float _drillLevel;

    /// <summary>Where the vehicle's centre stops inside (garage space): its nose a metre short of the exit door.</summary>
    private static float StopAt(MeshDeformer? body)
    {
        var length = body?.baseMesh?.Bounds.Size.Z ?? 4.5f;
        return GarageBuilder.InnerLength * 0.5f - 1.3f - length * 0.5f;
    }

    private bool TryPick(VehicleController vehicle, StageManager stage, int piece, bool drill)
    {
        for (var i = piece; i <= piece + PiecesAhead; i++)
        {
            var part = stage.GetTrack(i);
            if (part == null) continue;
            var garage = part.SceneObject.GetComponentInChildren<VehicleGarage>();
            if (garage == null || garage == _lastVisited) continue;
            var local = garage.Transform.InverseTransformPoint(vehicle.Transform.Position);
            // Only one still ahead, with room to line up.
            if (-local.Z - GarageBuilder.InnerLength * 0.5f < LineUpFrom * 0.5f) continue;
            var spline = stage.GetSplineComputer(i);
            SplineSample s = default;
            spline.Evaluate(spline.Project(garage.Transform.Position), ref s);
            var r = s.Right;
            r.Y = 0f;
            if (r.LengthSquared() < 1e-6f) continue;
            var offset = garage.Transform.Position - s.Position;
            offset.Y = 0f;
            _side = Vector3.Dot(offset, Vector3.Normalize(r));
            Target = garage;
            _wait = 0f;
            if (drill)
            {
                Current = Phase.Drill;
                Drills++;
                _drillLevel = vehicle.GetComponent<MeshDeformer>()?.CalculateDeformationLevel() ?? 0f;
                Log.Info($"Autopilot: crash drill: aiming at the wall of the repair garage at checkpoint {i}.");
                return true;
            }
            Current = Phase.Approach;
            Visits++;
            Log.Info($"Autopilot: {Longroad.Engine.Timing.Time.GameTime:0}s, the vehicle smokes; heading for the repair garage at checkpoint {i} ({garage.Transform.Position.X:0}, {garage.Transform.Position.Z:0}).");
            return true;
        }
        return false;
    }

    private void Give(bool up, string? why)
    {
        if (up)
        {
            Abandoned++;
            Log.Info($"Autopilot: gave up on the repair garage: {why}.");
        }
        _lastVisited = Target;
        Reset();
    }
}
