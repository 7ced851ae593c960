using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.World.Hazards;

/// <summary>Fits a player's vehicle with the watch that notices mountains it is stuck against.</summary>
public static class MountainTrap
{
    public static MoutainDetect Equip(SceneObject vehicle, VehicleController controller)
    {
        var detect = vehicle.AddComponent<MoutainDetect>();
        detect.vehicleRef = controller;
        return detect;
    }
}
