/*
 * Follows one vehicle through the controller's physics step. Enabling the component hooks a step
 * handler and a crash filter into the controller; each step then refreshes the wheel-contact flag,
 * samples the pose on a timer, checks the player for lack of progress and last deals with a fast
 * fall. The order matters, because the sampler reads the fresh flag and may itself respawn or
 * deactivate the vehicle before the fall test. Traffic is nudged, sent to its checkpoint or given
 * back to its manager, while the player's vehicle raises events or the lose panel. The
 * controller's canControl and externalController flags choose the path.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Track;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Vehicle.Safety;

/// <summary>
/// The game's watchdog beside the vehicle controller, on every vehicle: it keeps the last pose with all
/// wheels down, tells the HUD when the player's vehicle has stopped making progress, frees or recycles stuck
/// traffic, ends the run when the player's vehicle drops off the world, and decides which collisions count
/// as crashes. Runs each physics step.
/// </summary>
public sealed class VehicleSafety : Component, IWorldOriginListener
{
    private const float SampleSeconds = 2f;
    private const float StuckSeconds = 10f;
    private const float MovedDistance = 1f;
    private const float StuckDistance = 2f;
    /// <summary>
    /// Compared with deathCount, which stuck respawns raise too. With falls alone, counts 0, 1 and
    /// 2 lead to a respawn and a count of 3 to a despawn.
    /// </summary>
    private const int MaxTrafficFalls = 3;

    public VehicleController? controller;

    /// <summary>The traffic logic on the same vehicle (traffic templates only).</summary>
    public AICar? aiCarComponent;

    public int deathCount;
    public bool isSafe;
    public Vector3 last10sSafePosition;
    /// <summary>
    /// Stays all zeros, which is no valid rotation, until the first sample taken with all wheels
    /// down.
    /// </summary>
    public Quaternion last10sSafeRotation = new(0, 0, 0, 0);
    public Vector3 past10sPosition;
    public float timer;
    public float stuckTimer;
    /// <summary>
    /// Replaced once per StuckSeconds, so it can be ten seconds old whatever its name says.
    /// </summary>
    public Vector3 last5sPosition;

    /// <summary>The remembered poses are world positions: they move with the origin.</summary>
    public void OnWorldOriginShifted(Vector3 delta)
    {
        // With a delta of 1000 on X, a remembered 1010 becomes 10. Left alone, the distance checks
        // would read the shift itself as movement.
        last10sSafePosition -= delta;
        past10sPosition -= delta;
        last5sPosition -= delta;
    }
    public bool IsStuck;
    public int currentIndexCheckPoint;
    public bool isEnableContact;

    private RigidBody? _body;
    private Action<VehicleController>? _step;
    private Func<VehicleController, Collision, bool>? _filter;

    /// <summary>The controller drives for the player or for a script, not for the traffic logic.</summary>
    public bool IsPlayerLike => controller != null && (controller.canControl || !controller.externalController);

    public bool IsTraffic => controller != null && !controller.canControl && controller.externalController;

    /// <summary>
    /// Cached once found. While there is no body the lookup is repeated on each call, so callers
    /// test for null.
    /// </summary>
    public RigidBody? Body => _body ??= controller?.Rigidbody ?? GetComponent<RigidBody>();

    protected override void OnCreated()
    {
        controller ??= GetComponent<VehicleController>();
        aiCarComponent ??= GetComponent<AICar>();
    }

    protected override void OnEnabled()
    {
        EventManager.OnObtainMiniGame += StopVehicle;
        if (controller != null)
        {
            // The delegate is kept in a field so that OnDisabled removes the very one added here,
            // and enabling again reuses it.
            controller.BeforeInputs += _step ??= OnControllerStep;
            controller.CrashFilter = _filter ??= FilterCrash;
        }
    }

    protected override void OnDisabled()
    {
        EventManager.OnObtainMiniGame -= StopVehicle;
        if (controller != null && _step != null) controller.BeforeInputs -= _step;
    }

    /// <summary>Runs inside the controller's physics step, after its ground check and before it applies inputs.</summary>
    private void OnControllerStep(VehicleController vehicle)
    {
        if (controller == null) return;
        // Read before the checks below, since SavePos can move the vehicle or deactivate it; the
        // active test after them catches the second case.
        var grounded = controller.isGrounded;
        CheckSafe();
        SavePos();
        CheckStuck();
        if (grounded || !SceneObject.ActiveInHierarchy) return;

        var body = Body;
        if (body == null) return;
        // An airborne vehicle under player control has its spin cleared on each step, so it does
        // not tumble.
        if (controller.canControl) body.AngularVelocityRadians = Vector3.Zero;
        if (body.Velocity.Y >= SafetyRules.FallSpeed) return;

        if (controller.canControl)
        {
            // The run ends here; the lose panel's buttons bring the vehicle back.
            SceneObject.SetActive(false);
            if (Hud.UIDashboardDisplay.HaveInstance) Hud.UIDashboardDisplay.Instance.DisplayLosePanel();
        }
        else if (controller.externalController)
        {
            if (deathCount < MaxTrafficFalls)
            {
                Respawn();
            }
            else
            {
                // Cleared before the vehicle is given up, so that it starts with a full allowance
                // if it is used again.
                deathCount = 0;
                DespawnTraffic();
            }
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    public void CheckSafe()
    {
        var wheels = controller!.Wheels;
        // A single raised wheel makes the pose unsafe; a controller with no wheels counts as safe.
        var all = true;
        for (var i = 0; i < wheels.Count; i++)
            if (!wheels[i].IsGrounded) { all = false; break; }
        isSafe = all;
    }

    public void SavePos()
    {
        timer += Time.FixedDeltaTime;
        if (!(timer > SampleSeconds)) return;
        timer = 0f;
        var position = Transform.Position;
        var moved = Vector3.Distance(past10sPosition, position) >= MovedDistance;
        // Traffic that moved less than one unit in the two-second sample is freed instead of
        // recorded. The early return keeps the old reference position and the last safe pose.
        if (IsTraffic && !moved)
        {
            AutoCarUnstuck();
            return;
        }
        past10sPosition = position;
        if (isSafe)
        {
            last10sSafePosition = position;
            last10sSafeRotation = Transform.Rotation;
        }
    }

    public void CheckStuck()
    {
        if (controller == null || !controller.canControl) return;
        var position = Transform.Position;
        // Tested on every step, so the stuck notice goes as soon as the player is more than two
        // units away, without waiting for the ten-second check.
        if (Vector3.Distance(position, last5sPosition) > StuckDistance)
            EventManager.CallOnPlayerVehicleStuck("Disable", false);
        stuckTimer += Time.FixedDeltaTime;
        if (!(stuckTimer > StuckSeconds)) return;
        stuckTimer = 0f;
        if (Vector3.Distance(position, last5sPosition) < StuckDistance)
            EventManager.CallOnPlayerVehicleStuck("Enable", true);
        last5sPosition = position;
    }

    public void AutoCarUnstuck()
    {
        IsStuck = true;
        var wheels = controller!.Wheels;
        // The nudge patterns read wheels 0 to 3, so a vehicle with fewer can only be respawned.
        if (wheels.Count < 4)
        {
            Respawn();
            IsStuck = false;
            return;
        }
        var t = Transform;
        // With only wheels 0 and 2 down, the target lies 3 units against Right and 2 along Up.
        // With all four down or all four up no pattern fits, and the car is respawned.
        if (SafetyRules.TryGetUnstuckTarget(wheels[0].IsGrounded, wheels[1].IsGrounded, wheels[2].IsGrounded, wheels[3].IsGrounded,
                t.Position, t.Right, t.Forward, t.Up, out var target))
        {
            Unstuck(target);
            return;
        }
        Respawn();
        IsStuck = false;
    }

    public void Unstuck(Vector3 position)
    {
        var body = Body;
        if (body == null)
        {
            Transform.Position = position;
            return;
        }
        body.SetPose(position, body.Rotation);
        // Both velocities are cleared so that the old motion does not carry the body away from its
        // new pose.
        body.Velocity = Vector3.Zero;
        body.AngularVelocityRadians = Vector3.Zero;
    }

    public void Respawn()
    {
        var stage = StageManager.Instance;
        if (stage != null && stage.CheckCheckpointAvailbility(currentIndexCheckPoint)) RespawnToCurrentCheckPoint();
        else DespawnTraffic();
    }

    public void RespawnToCurrentCheckPoint()
    {
        // Counted before the spawn point is looked up, so an attempt that finds none still counts.
        deathCount++;
        var spawn = StageManager.Instance?.GetCheckpointSpawnTransform(currentIndexCheckPoint);
        if (spawn == null) return;
        var body = Body;
        if (body != null)
        {
            body.SetPose(spawn.Position, spawn.Rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocityRadians = Vector3.Zero;
        }
        else
        {
            Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        }
        // Clears the old inputs. It also sets both override flags, so the lines that set them
        // again must come after it.
        StopInput();
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
        controller!.overrideInputs = false;
        // Gives a vehicle without player control back to outside control, undoing StopInput's
        // blanket true for the player's.
        controller.externalController = !controller.canControl;
        if (aiCarComponent != null) aiCarComponent.OnInit();
    }

    public void SetCheckPoint(int index) => currentIndexCheckPoint = index;

    public void StopVehicle()
    {
        if (Body != null) Body.Velocity = Vector3.Zero;
    }

    public void StopInput()
    {
        if (controller == null) return;
        controller.overrideInputs = true;
        controller.inputs.Clear();
        controller.externalController = true;
    }

    public void DisableOverrideInputs(bool value)
    {
        if (controller == null) return;
        // The argument is inverted: true takes the vehicle out of external control, false puts it
        // there.
        controller.overrideInputs = false;
        controller.externalController = !value;
    }

    public void DisableOverrideInputs()
    {
        if (controller != null) controller.overrideInputs = false;
    }

    public void FlipCar()
    {
        var body = Body;
        if (controller == null || body == null) return;
        if (!SafetyRules.ShouldFlip(controller.Speed, body.IsKinematic, body.Rotation)) return;
        // Raised one unit along world up, with its heading kept and pitch and roll removed. A roll
        // of 200 degrees is read as -160 and qualifies; a speed of 5 or more does not.
        body.SetPose(body.Position + Vector3.UnitY, SafetyRules.Upright(body.Rotation));
    }

    public bool CheckCarRotation()
    {
        var body = Body;
        return body != null && SafetyRules.IsOverturned(body.IsKinematic, body.Rotation);
    }

    /// <summary>
    /// The controller's crash filter: whether a collision may dent, spark and sound. Only hard hits against
    /// the ground and the two scenery layers count.
    /// </summary>
    public bool FilterCrash(VehicleController vehicle, Collision collision)
    {
        // A soft hit returns here and leaves isEnableContact as the last hard hit set it.
        if (!SafetyRules.IsCrash(collision.ContactCount, collision.RelativeVelocity.Length())) return false;
        var layer = collision.Collider == null ? -1 : collision.Collider.SceneObject.Layer;
        isEnableContact = SafetyRules.IsCrashLayer(layer);
        return isEnableContact;
    }

    private void DespawnTraffic()
    {
        // Only a vehicle with traffic logic is offered to the manager; without that logic or a
        // manager it is just deactivated.
        var manager = aiCarComponent != null ? AutoCarManager.Find() : null;
        if (manager != null) manager.CarDespawn(controller!);
        else SceneObject.SetActive(false);
    }
}
