using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Models;

/// <summary>Hands the wheel models of a built vehicle to its controller, which turns and steers them.</summary>
public sealed class VehicleLook : Component
{
    public const string WheelPrefix = "Wheel";

    public VehicleController? controller;

    protected override void OnCreated() => Bind();

    protected override void Start() => Bind();

    public void Bind()
    {
        controller ??= GetComponent<VehicleController>();
        if (controller == null) return;
        var wheels = controller.Wheels;
        for (var i = 0; i < wheels.Count; i++)
        {
            if (wheels[i].Visual != null) continue;
            wheels[i].Visual = Transform.Find(WheelPrefix + i);
        }
    }
}
