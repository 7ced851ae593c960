using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Physics;

public static partial class PhysicsWorld
{
    /// <summary>
    /// Bodies and static colliders in the world lying further than <paramref name="metres"/> from the pose their
    /// objects hold (a body left behind when its object moved, or moved when its object did not): each as its
    /// object's path and the body's offset from the object. A body moving towards its object during the coming
    /// step (a kinematic move under way) counts by where it stands now; a body whose object game code moved since
    /// the last step does not count (that step teleports it).
    /// </summary>
    public static List<(string Path, Vector3 Offset)> FindStrayBodies(float metres)
    {
        var strays = new List<(string, Vector3)>();
        if (_world == null) return strays;
        var limit = metres * metres;
        foreach (var body in _world.RigidBodies)
        {
            Vector3 expected;
            SceneObject owner;
            switch (body.Tag)
            {
                case RigidBody rb when rb.Body == body:
                    // Moved by game code since the last step: the next step takes the body there.
                    if (!Component.Exists(rb) || rb.Transform.Version != rb.WrittenVersion) continue;
                    owner = rb.SceneObject;
                    expected = rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, rb.Transform.Rotation);
                    break;
                case Collider c when c.Body == body && c.OwnsBody:
                    if (!Component.Exists(c)) continue;
                    owner = c.SceneObject;
                    expected = c.Transform.Position;
                    break;
                case Component orphan:
                    // In the world, but no longer its component's body: nothing moves it with its object.
                    strays.Add((Component.Exists(orphan) ? PathOf(orphan.Transform) + " (orphaned body)" : orphan.GetType().Name + " (orphaned body)", body.Position.ToV()));
                    continue;
                default:
                    continue;
            }
            var offset = body.Position.ToV() - expected;
            if (offset.LengthSquared() > limit) strays.Add((PathOf(owner.Transform), offset));
        }
        return strays;
    }

    private static string PathOf(Transform t)
    {
        var path = t.Name;
        for (var p = t.Parent; p != null; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }
}
