/*
 * Turns a checked tuning into a template object that VehicleManager.Spawn can instantiate, since
 * that call needs a VehicleController on the template.
 */
using Longroad.Engine.Audio;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Vehicles;

/// <summary>Builds vehicle templates from a tuning: rigid body, body box, controller and engine sound.</summary>
public static class VehicleFactory
{
    public static SceneObject CreateTemplate(VehicleTuning tuning, string? name = null, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        // Checked before the object is created, so a rejected tuning leaves no half-built template
        // behind.
        if (tuning.FindProblem() is { } p) throw new ArgumentException($"Vehicle tuning '{tuning.Name}': field '{p.Field}' {p.Problem}.", nameof(tuning));
        var obj = SceneObject.CreateTemplate(name ?? tuning.Name);
        obj.Layer = layer;
        obj.AddComponent<RigidBody>();
        obj.AddComponent<BoxCollider>();
        var controller = obj.AddComponent<VehicleController>();
        controller.Tuning = tuning.Copy();
        // Added before the engine sound, which looks for an AudioSource on its object and adds its
        // own only when it finds none.
        obj.AddComponent<AudioSource>();
        obj.AddComponent<VehicleEngineSound>();
        return obj;
    }
}
