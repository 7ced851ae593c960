/*
 * Finds the nearest collider along a ray through the physics world's dynamic tree. The public
 * overload forwards to the internal one, which puts the layer mask, trigger flag and ignored body
 * into static fields and casts, with a second cast slightly aside after a miss. The tree passes
 * candidates to RayFilter, which reads those fields, so they have to be set before a cast and stay
 * unchanged until it ends.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longroad.Engine.Physics;

// Ray casts against the collision tree.
public static partial class PhysicsWorld
{
    private static readonly DynamicTree.RayCastFilterPre RayPre = RayFilter;
    private static int _rayMask;
    private static bool _rayTriggers;
    private static JBody? _rayIgnore;

    /// <summary>The nearest collider hit along a ray (trigger volumes are skipped unless asked for).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    internal static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, RigidBody? ignore)
    {
        hit = default;
        if (_world == null) return false;
        var len = direction.Length();
        // The negated test turns away a NaN length as well as a zero one.
        if (!(len > 1e-9f) || !JitterMath.IsFinite(origin)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore?.Body;
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found;
        try
        {
            found = Cast(origin, dir, max, ref hit);
            if (!found)
            {
                // A ray that runs exactly along a shared triangle edge can slip between both triangles;
                // a second try a millimetre aside settles it.
                var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Cross(dir, Vector3.UnitY) : Vector3.Cross(dir, Vector3.UnitX);
                side = Vector3.Normalize(side);
                // Both parts are perpendicular to the ray and to each other, so the start moves
                // about 0.00117 units sideways and not along the ray.
                var nudge = side * 1e-3f + Vector3.Cross(dir, side) * 6e-4f;
                if (Cast(origin + nudge, dir, max, ref hit)) found = true;
            }
        }
        finally
        {
            _rayIgnore = null;
        }
        return found;
    }

    /// <summary>
    /// Because dir has unit length, lambda is the distance along the ray. Fill comes last in the
    /// chain, so hit keeps its default when an earlier test fails.
    /// </summary>
    private static bool Cast(Vector3 origin, Vector3 dir, float max, ref RaycastHit hit) =>
        _world!.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, RayPre, null, out var proxy, out var normal, out var lambda)
        && proxy is RigidBodyShape s && ShapeOwners.TryGetValue(s.ShapeId, out var owner)
        && Fill(ref hit, owner, origin + dir * lambda, normal.ToV(), lambda);

    private static bool Fill(ref RaycastHit hit, Collider owner, Vector3 point, Vector3 normal, float distance)
    {
        hit.Collider = owner;
        hit.Point = point;
        hit.Normal = normal;
        hit.Distance = distance;
        return true;
    }

    private static bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !ShapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnore != null && s.RigidBody == _rayIgnore) return false;
        // Layer 3 gives the bit 8, so a mask of 8 lets it through; layer 31 gives a negative
        // number, hence != 0 and not > 0.
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }
}
