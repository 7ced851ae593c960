namespace Longroad.Engine.Vehicles;

/// <summary>Reads (and may rewrite) a vehicle's inputs each physics step; see <see cref="VehicleController.InputTap"/>.</summary>
public interface IVehicleInputTap
{
    void OnInputs(VehicleController vehicle, VehicleInputs applied);
}

/// <summary>What one wheel carries from one physics step into the next.</summary>
public readonly record struct VehicleWheelState(float Compression, float SidewaysSlip, float SteerAngle);

/// <summary>
/// The controller's own state between physics steps (engine, gearbox, steering, wheels): with the body's
/// pose and velocities it fixes what the next step does, so a replay that starts from it drives the same.
/// </summary>
public sealed record VehicleControllerState(
    bool EngineRunning,
    float Rpm,
    int Gear,
    int TargetGear,
    float ShiftTimer,
    int Direction,
    float SteerAngle,
    float Fuel,
    float Heat,
    IReadOnlyList<VehicleWheelState> Wheels);
