using System.Numerics;

namespace Longroad.Engine.Physics;

// Box queries against the moving bodies (vehicles, figures): where something may be put down.
public static partial class PhysicsWorld
{
    /// <summary>
    /// Fills <paramref name="results"/> with the rigid bodies whose solid shapes reach into the axis-aligned
    /// box around <paramref name="center"/>; static geometry (roads, ground, buildings) is not counted.
    /// </summary>
    public static int OverlapBodies(Vector3 center, Vector3 halfExtents, List<RigidBody> results, RigidBody? ignore = null)
    {
        results.Clear();
        var min = center - halfExtents;
        var max = center + halfExtents;
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            if (rb == ignore || rb.Body == null) continue;
            if (TryBoundsOf(rb, out var bmin, out var bmax) &&
                bmin.X < max.X && bmax.X > min.X && bmin.Y < max.Y && bmax.Y > min.Y && bmin.Z < max.Z && bmax.Z > min.Z)
                results.Add(rb);
        }
        return results.Count;
    }

    /// <summary>The world box around a body's solid shapes (triggers left out); false when it has none in the world.</summary>
    public static bool TryBoundsOf(RigidBody rb, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        var any = false;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var shape in c.Shapes)
            {
                // From the body's pose now: a body put down since the last step is asked about where it stands.
                if (shape is Jitter2.Collision.IUpdatableBoundingBox fresh) fresh.UpdateWorldBoundingBox(0f);
                var box = shape.WorldBoundingBox;
                min = Vector3.Min(min, box.Min.ToV());
                max = Vector3.Max(max, box.Max.ToV());
                any = true;
            }
        }
        return any;
    }
}
