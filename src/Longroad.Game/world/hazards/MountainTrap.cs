using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.World.Hazards;

/// <summary>Fits a player's vehicle with the volume that notices mountains around it.</summary>
public static class MountainTrap
{
    /// <summary>Metres the volume reaches beyond the body on every side.</summary>
    public const float Margin = 0.35f;

    public static MoutainDetect Equip(SceneObject vehicle, VehicleController controller, float width, float height, float length)
    {
        var obj = SceneObject.CreateChild("MoutainDetect", vehicle);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(width + 2f * Margin, height, length + 2f * Margin);
        box.Center = new Vector3(0f, height * 0.5f + 0.2f, 0f);
        var detect = obj.AddComponent<MoutainDetect>();
        detect.vehicleRef = controller;
        return detect;
    }
}
