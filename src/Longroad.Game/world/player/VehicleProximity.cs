using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.World.Player;

/// <summary>
/// Offers the HUD's "Get in" button while the on-foot figure stands next to the player's own vehicle (the
/// parked one at the start of a drive, or the one just left), and takes it away again when the figure walks off.
/// </summary>
public sealed class VehicleProximity : Component
{
    /// <summary>How close (metres, on the ground plane) the figure must be to the vehicle's centre.</summary>
    public float reach = 4.5f;

    private VehicleController? _offered;

    protected override void OnFrame()
    {
        var near = NearVehicle();
        if (near == _offered) return;
        _offered = near;
        if (!UIDashboardDisplay.HaveInstance) return;
        if (near != null) UIDashboardDisplay.Instance.DisplayGetOnButton(near);
        else UIDashboardDisplay.Instance.HideGetOnButton();
    }

    protected override void OnDisabled()
    {
        // The figure is put away when the player gets in; the offer goes with it.
        if (_offered != null && UIDashboardDisplay.HaveInstance) UIDashboardDisplay.Instance.HideGetOnButton();
        _offered = null;
    }

    private VehicleController? NearVehicle()
    {
        var game = GameManager.Instance;
        if (game.isDriving) return null;
        var vehicle = game.currentVehicle;
        if (!Exists(vehicle) || !vehicle!.SceneObject.ActiveInHierarchy) return null;
        var d = vehicle.Transform.Position - Transform.Position;
        return new Vector2(d.X, d.Z).LengthSquared() <= reach * reach ? vehicle : null;
    }
}
