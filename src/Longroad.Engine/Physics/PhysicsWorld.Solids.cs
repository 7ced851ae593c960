using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Longroad.Engine.Physics;

// Box queries against every solid shape, static geometry included: what stands where (navigation).
public static partial class PhysicsWorld
{
    private static readonly List<IDynamicTreeProxy> SolidScratch = new();

    /// <summary>
    /// Fills <paramref name="boxes"/> with the world boxes of the solid shapes (trigger volumes left out) that
    /// reach into the box from <paramref name="min"/> to <paramref name="max"/>; the shapes of
    /// <paramref name="ignore"/> are skipped.
    /// </summary>
    public static int OverlapSolidShapes(Vector3 min, Vector3 max, List<Bounds> boxes, RigidBody? ignore = null)
    {
        boxes.Clear();
        if (_world == null) return 0;
        SolidScratch.Clear();
        var query = new JBoundingBox(min.ToJ(), max.ToJ());
        _world.DynamicTree.Query(SolidScratch, query);
        foreach (var proxy in SolidScratch)
        {
            if (proxy is not RigidBodyShape s || !ShapeOwners.TryGetValue(s.ShapeId, out var owner) || owner.IsTrigger) continue;
            if (ignore != null && s.RigidBody == ignore.Body) continue;
            var box = s.WorldBoundingBox;
            var bmin = box.Min.ToV();
            var bmax = box.Max.ToV();
            boxes.Add(new Bounds((bmin + bmax) * 0.5f, bmax - bmin));
        }
        SolidScratch.Clear();
        return boxes.Count;
    }
}
