/*
 * Supplies the vehicle tests with tunings from a sample JSON file, spawns vehicles from them, and
 * puts those vehicles under the control of a test's own inputs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;

namespace Longroad.Engine.Tests.Vehicles;

internal static class VehicleTestScene
{
    /// <summary>
    /// The compiler fills in the caller's source path, so the JSON is looked for beside the calling
    /// source file, not in the build output.
    /// </summary>
    public static string SamplePath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "sample-vehicles.json");

    private static IReadOnlyDictionary<string, VehicleTuning>? _samples;

    public static VehicleTuning Sample(string name)
    {
        // Parsed on first use and then kept for later tests; callers receive a Copy() instead of
        // the cached object.
        _samples ??= VehicleTuningLoader.LoadFile(SamplePath());
        return _samples[name].Copy();
    }

    public static VehicleController Spawn(VehicleTuning tuning, Vector3 position, float yawDegrees = 0f, bool player = true)
    {
        var template = VehicleFactory.CreateTemplate(tuning);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathX.Deg2Rad);
        return VehicleManager.Spawn(template, position, rot, registerAsPlayerVehicle: player, isControllable: player, engineRunning: true);
    }

    /// <summary>Hands the vehicle to a script: its <see cref="VehicleController.inputs"/> drive it.</summary>
    public static VehicleController Scripted(this VehicleController v)
    {
        v.canControl = false;
        v.externalController = true;
        return v;
    }

    /// <summary>
    /// Heading in degrees: 0 along +Z, 90 along +X, wrapping at 180.
    /// </summary>
    public static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }
}
