using System.Collections;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.Core;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Vehicle.Repair;

/// <summary>
/// The volume inside a garage. It remembers the last repairable body that drove in; when the doors have
/// closed it waits a second, mends that body (free of charge, nothing saved), waits another second and
/// opens the doors again.
/// </summary>
public sealed class RepairZone : Component
{
    /// <summary>Seconds of real time before the repair, and again before the doors open.</summary>
    public const float RepairDelay = 1f;

    public SceneObject? currrentRepairedVehicle;
    public IRepairDeformMesh? repairDeformMesh;

    private readonly WaitRealSeconds _wait = Wait.RealSeconds(RepairDelay);

    /// <summary>Repairs carried out by this zone (for the log and tests).</summary>
    public int RepairsDone { get; private set; }

    /// <summary>Raised after a body was mended here.</summary>
    public static event Action<RepairZone, IRepairDeformMesh>? Repaired;

    [ResetOnStart]
    private static void ResetState() => Repaired = null;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj == currrentRepairedVehicle) return;
        var owner = other.AttachedRigidBody != null ? other.AttachedRigidBody.SceneObject : null;
        repairDeformMesh = owner?.GetComponent<IRepairDeformMesh>();
        if (repairDeformMesh != null) currrentRepairedVehicle = obj;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject == currrentRepairedVehicle) currrentRepairedVehicle = null;
    }

    public void Repair() => StartRoutine(RepairRoutine());

    public IEnumerator RepairRoutine()
    {
        yield return _wait;
        var body = repairDeformMesh;
        // Nothing recorded (or the body has since been destroyed): the doors still open again.
        if (body != null && (body is not Component c || Exists(c)))
        {
            body.Repair();
            RepairsDone++;
            SoundManager.PlaySound(SoundEffect.RepairSound, null, 1f);
            Repaired?.Invoke(this, body);
        }
        yield return _wait;
        EventManager.CallOnControlGarageDoor(VehicleGarage.OpenScale);
    }
}
