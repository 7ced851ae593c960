using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Vehicles;

/// <summary>Record/replay state of the vehicle controls as the dashboard shows it.</summary>
public enum VehicleRecordMode
{
    Neutral = 0,
    Play = 1,
    Record = 2,
}

/// <summary>
/// The player's vehicle and camera: spawning vehicles from templates, registering one as the player's,
/// unregistering it (optionally destroying it) and announcing a change of vehicle.
/// </summary>
public static class VehicleManager
{
    private static VehicleController? _player;

    /// <summary>The registered player vehicle (none on foot or once it was destroyed).</summary>
    public static VehicleController? ActivePlayerVehicle => Component.Exists(_player) ? _player : null;

    /// <summary>The chase camera that follows the player's vehicle.</summary>
    public static VehicleCamera? ActivePlayerCamera { get; set; }

    public static VehicleRecordMode RecordMode { get; set; } = VehicleRecordMode.Neutral;

    /// <summary>Raised by <see cref="AnnounceVehicleChange"/> with the current player vehicle.</summary>
    public static event Action<VehicleController?>? VehicleChanged;

    /// <summary>The player's vehicle had a collision that passed its crash filter.</summary>
    public static event Action<VehicleController, Collision>? PlayerVehicleCollided;

    /// <summary>
    /// Creates a vehicle from <paramref name="template"/> at a pose with the three switches: registered as the
    /// player's vehicle, controllable by the player, engine running.
    /// </summary>
    public static VehicleController Spawn(VehicleController template, Vector3 position, Quaternion rotation, bool registerAsPlayerVehicle, bool isControllable, bool engineRunning)
    {
        ArgumentNullException.ThrowIfNull(template);
        var v = Objects.Instantiate(template, position, rotation);
        v.canControl = isControllable;
        v.engineRunning = engineRunning;
        if (registerAsPlayerVehicle) RegisterPlayerVehicle(v, isControllable, engineRunning);
        return v;
    }

    public static VehicleController Spawn(SceneObject template, Vector3 position, Quaternion rotation, bool registerAsPlayerVehicle, bool isControllable, bool engineRunning)
    {
        var controller = template.GetComponent<VehicleController>()
                         ?? throw new ArgumentException($"Template '{template.Name}' has no vehicle controller.", nameof(template));
        return Spawn(controller, position, rotation, registerAsPlayerVehicle, isControllable, engineRunning);
    }

    /// <summary>Makes <paramref name="vehicle"/> the player's vehicle, controllable and with its engine running.</summary>
    public static void RegisterPlayerVehicle(VehicleController vehicle) => RegisterPlayerVehicle(vehicle, true, true);

    public static void RegisterPlayerVehicle(VehicleController vehicle, bool isControllable, bool engineRunning)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var old = ActivePlayerVehicle;
        if (old != null && old != vehicle) old.canControl = false;
        _player = vehicle;
        vehicle.canControl = isControllable;
        vehicle.engineRunning = engineRunning;
        ActivePlayerCamera?.ResetFollow();
    }

    /// <summary>The player leaves the vehicle: it stays where it is, no longer controllable.</summary>
    public static void DeRegisterPlayerVehicle()
    {
        var v = ActivePlayerVehicle;
        if (v != null) v.canControl = false;
        _player = null;
    }

    public static void DeRegisterPlayerVehicleAndDestroy()
    {
        var v = ActivePlayerVehicle;
        DeRegisterPlayerVehicle();
        if (v != null) Objects.Destroy(v.SceneObject);
    }

    public static void AnnounceVehicleChange()
    {
        var handler = VehicleChanged;
        if (handler == null) return;
        try
        {
            handler(ActivePlayerVehicle);
        }
        catch (Exception ex)
        {
            Log.Error($"Vehicle change handler failed: {ex}");
        }
    }

    internal static void RaisePlayerCollision(VehicleController v, Collision c)
    {
        try
        {
            PlayerVehicleCollided?.Invoke(v, c);
        }
        catch (Exception ex)
        {
            Log.Error($"Player vehicle collision handler failed: {ex}");
        }
    }

    [ResetOnStart]
    private static void Reset()
    {
        _player = null;
        ActivePlayerCamera = null;
        RecordMode = VehicleRecordMode.Neutral;
        VehicleChanged = null;
        PlayerVehicleCollided = null;
    }
}
