using System.Numerics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.Tests.Drive;
using Longroad.Game.Vehicle.Deform;

namespace Longroad.Game.Tests.Repair;

/// <summary>Bodies made of chosen vertices, and a stand-in for the object that hits them.</summary>
public abstract class DeformerTestBase : DriveTestBase
{
    /// <summary>Something on a layer that dents.</summary>
    protected static SceneObject Wall(string name = "Wall") => new(name) { Layer = WorldLayers.Walls };

    /// <summary>A body whose mesh holds exactly <paramref name="vertices"/> (one triangle per three, padded).</summary>
    protected static MeshDeformer Body(IReadOnlyList<Vector3> vertices, bool threading = false, Action<MeshDeformer>? setUp = null)
    {
        var mesh = new Mesh("TestBody");
        var verts = vertices.ToArray();
        var padded = verts.Length + (3 - verts.Length % 3) % 3;
        Array.Resize(ref verts, padded);
        for (var i = vertices.Count; i < padded; i++) verts[i] = vertices[^1];
        mesh.Vertices = verts;
        var tris = new int[padded];
        for (var i = 0; i < padded; i++) tris[i] = i;
        mesh.Triangles = tris;
        var obj = new SceneObject("Body");
        obj.AddComponent<MeshRenderer>().Mesh = mesh;
        var deformer = obj.AddComponent<MeshDeformer>();
        deformer.useThreading = threading;
        setUp?.Invoke(deformer);
        deformer.SetUp();
        return deformer;
    }

    /// <summary>A body on the player's registered vehicle (a bare controller, no physics needed), with smoke.</summary>
    protected static MeshDeformer PlayerBody(IReadOnlyList<Vector3> vertices, float scale) => Body(vertices, setUp: d =>
    {
        d.deformationMagnitudeScale = scale;
        d.SceneObject.AddComponent<Longroad.Engine.Physics.RigidBody>().IsKinematic = true;
        var controller = d.SceneObject.AddComponent<Longroad.Engine.Vehicles.VehicleController>();
        Longroad.Engine.Vehicles.VehicleManager.RegisterPlayerVehicle(controller, false, false);
        AddSmoke(d);
    });

    /// <summary>A stopped smoke emitter as the body's <see cref="MeshDeformer.blackSmoke"/>.</summary>
    protected static void AddSmoke(MeshDeformer d)
    {
        d.blackSmoke = d.SceneObject.AddComponent<Longroad.Engine.Rendering.ParticleEmitter>();
        d.blackSmoke.PlayOnEnable = false;
        d.blackSmoke.Stop(true);
    }

    /// <summary>A grid of vertices in the z = 0 plane, <paramref name="n"/> a side, spacing <paramref name="step"/>, centred on the origin.</summary>
    protected static List<Vector3> Grid(int n, float step)
    {
        var list = new List<Vector3>();
        var half = (n - 1) * step * 0.5f;
        for (var i = 0; i < n; i++)
        for (var j = 0; j < n; j++)
            list.Add(new Vector3(i * step - half, j * step - half, 0f));
        return list;
    }

    protected static void Hit(MeshDeformer body, SceneObject other, Vector3 velocity, params Vector3[] points)
    {
        var contacts = new MeshDeformer.ImpactContact[points.Length];
        for (var i = 0; i < points.Length; i++) contacts[i] = new MeshDeformer.ImpactContact(points[i], other);
        body.Impact(other, velocity, contacts);
    }

    /// <summary>Ends the contact, as the engine does when the bodies part.</summary>
    protected static void Part(MeshDeformer body) => body.isContact = false;
}
