using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.World.Hazards;

/// <summary>
/// Watches the player's vehicle against mountains: two seconds in contact with them while the player drives
/// ends the run (the vehicle is put away and the lose panel opens). Leaving a mountain starts the count again.
/// It listens to the vehicle's own contacts rather than to a volume of its own, since every trigger on the road
/// (checkpoints, coins, gates, garages) would see such a volume as a second vehicle.
/// </summary>
public sealed class MoutainDetect : Component
{
    /// <summary>Seconds inside mountains that end the run.</summary>
    public const float TrapSeconds = 2f;

    public VehicleController? vehicleRef;
    public float timer;

    private readonly List<Collider> _mountains = new(4);

    /// <summary>Mountain colliders touching the vehicle now.</summary>
    public int Touching => _mountains.Count;

    protected override void OnCollisionBegin(Collision collision)
    {
        var other = collision.Collider;
        if (other != null && other.Tag == Moutain.MountainTag && !_mountains.Contains(other)) _mountains.Add(other);
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        var other = collision.Collider;
        if (other != null && _mountains.Remove(other)) Left();
    }

    protected override void OnDisabled() => _mountains.Clear();

    // Once per mountain collider per physics step, as long as the player is at the wheel.
    protected override void OnPhysicsStep()
    {
        // A mountain put away while touching (its piece left the road) reports no end of contact.
        for (var i = _mountains.Count - 1; i >= 0; i--)
        {
            if (Exists(_mountains[i]) && _mountains[i].IsActiveAndEnabled) continue;
            _mountains.RemoveAt(i);
            Left();
        }
        if (_mountains.Count == 0 || vehicleRef == null || !vehicleRef.canControl) return;
        timer += Time.FixedDeltaTime * _mountains.Count;
        if (timer < TrapSeconds) return;
        timer = 0f;
        vehicleRef.SceneObject.SetActive(false);
        if (UIDashboardDisplay.HaveInstance) UIDashboardDisplay.Instance.DisplayLosePanel();
    }

    private void Left()
    {
        if (vehicleRef != null && vehicleRef.canControl) timer = 0f;
    }
}
