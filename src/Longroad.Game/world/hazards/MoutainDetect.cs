using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.World.Hazards;

/// <summary>
/// A volume on the player's vehicle: two seconds in contact with mountains while the player drives ends
/// the run (the vehicle is put away and the lose panel opens). Leaving a mountain starts the count again.
/// </summary>
public sealed class MoutainDetect : Component
{
    /// <summary>Seconds inside mountains that end the run.</summary>
    public const float TrapSeconds = 2f;

    public VehicleController? vehicleRef;
    public float timer;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Tag != Moutain.MountainTag || vehicleRef == null || !vehicleRef.canControl) return;
        timer += Time.FixedDeltaTime;
        if (timer < TrapSeconds) return;
        timer = 0f;
        vehicleRef.SceneObject.SetActive(false);
        if (UIDashboardDisplay.HaveInstance) UIDashboardDisplay.Instance.DisplayLosePanel();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != Moutain.MountainTag || vehicleRef == null || !vehicleRef.canControl) return;
        timer = 0f;
    }
}
