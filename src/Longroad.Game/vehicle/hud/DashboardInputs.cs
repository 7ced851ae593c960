using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// The dashboard's readings of the player's vehicle: engine revolutions, speed, gear and the lamp flags,
/// copied each frame (after the physics steps) from the active player vehicle. With
/// <see cref="followPlayerVehicle"/> off the readings stay as set, which is how scripted dashboards show
/// a fixed picture.
/// </summary>
public sealed class DashboardInputs : Component
{
    public bool followPlayerVehicle = true;

    public float RPM;
    public float KMH;
    public int Gear;
    public bool NGear;
    public bool ChangingGear;
    public int Direction = 1;
    public bool ABS;
    public bool ESP;
    public bool Park;
    public bool Headlights;
    public IndicatorState Indicators;

    protected override void OnFrame()
    {
        if (followPlayerVehicle) Read(VehicleManager.ActivePlayerVehicle);
    }

    /// <summary>Copies the readings of <paramref name="vehicle"/>; none leaves them as they are.</summary>
    public void Read(VehicleController? vehicle)
    {
        if (vehicle == null) return;
        RPM = vehicle.EngineRpm;
        KMH = vehicle.Speed;
        Gear = vehicle.Gear;
        NGear = vehicle.IsNeutral;
        ChangingGear = vehicle.IsChangingGear;
        Direction = vehicle.Direction;
        ABS = vehicle.AbsActive;
        ESP = vehicle.EspActive;
        Park = vehicle.Park;
        Headlights = vehicle.Headlights;
        Indicators = vehicle.Indicator;
    }
}
