using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longroad.Engine.Physics;

// Colliders attached to a rigid body, or standing alone as static geometry, and the mass they give.
public static partial class PhysicsWorld
{
    internal static void AttachCollider(Collider c)
    {
        if (c.Body != null || c.IsDestroyed) return;
        var rb = FindRigidBody(c);
        if (rb is { Body: not null }) AttachTo(c, rb);
        else AttachStatic(c);
    }

    private static RigidBody? FindRigidBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private static void AttachTo(Collider c, RigidBody rb)
    {
        var (local, rel) = PoseInBody(c, rb);
        c.AttachedRigidBody = rb;
        BuildInto(c, rb.Body!, local, rel);
        c.OwnsBody = false;
        rb.Colliders.Add(c);
        UpdateMass(rb);
    }

    /// <summary>
    /// Where a collider sits in its body (from the centre of mass), worked out from the local poses between the two
    /// rather than from their world poses: the same body gets the same shapes, and so the same inertia to the last
    /// digit, wherever it stands when its colliders are built (a car taken from a pool or made new, a replay's start).
    /// </summary>
    private static (Vector3 Local, Quaternion Rotation) PoseInBody(Collider c, RigidBody rb)
    {
        var rbT = rb.Transform;
        var point = c.Center;
        var rot = Quaternion.Identity;
        var t = c.Transform;
        while (t != null && t != rbT)
        {
            point = Vector3.Transform(point * t.LocalScale, t.LocalRotation) + t.LocalPosition;
            rot = t.LocalRotation * rot;
            t = t.Parent;
        }
        if (t == null)
        {
            // Not below the body after all: fall back on the world poses.
            var inv = Quaternion.Inverse(rbT.Rotation);
            var world = c.Transform.TransformPoint(c.Center);
            return (Vector3.Transform(world - rbT.Position, inv) - rb.CenterOfMass, Quaternion.Normalize(inv * c.Transform.Rotation));
        }
        return (point * rbT.LossyScale - rb.CenterOfMass, Quaternion.Normalize(rot));
    }

    private static void AttachStatic(Collider c)
    {
        var world = World;
        var body = world.CreateRigidBody();
        var t = c.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.Friction = c.Friction;
        body.Restitution = c.Restitution;
        body.Tag = c;
        c.AttachedRigidBody = null;
        c.OwnsBody = true;
        c.StaticScale = t.LossyScale;
        body.MotionType = MotionType.Static;
        BuildInto(c, body, c.Center * t.LossyScale, Quaternion.Identity);
        SettleStaticAfterStep(c);
        AddStatic(c);
        Contacts.Watch(body);
    }

    private static void BuildInto(Collider c, JBody body, Vector3 offset, Quaternion rotation)
    {
        c.Shapes.Clear();
        try
        {
            c.BuildShapes(c.Shapes, offset, rotation, c.Transform.LossyScale);
        }
        catch (Exception ex)
        {
            Log.Error($"{c}: cannot build collision shape: {ex.Message}");
            c.Shapes.Clear();
        }
        for (var i = 0; i < c.Shapes.Count; i++)
        {
            var s = c.Shapes[i];
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            ShapeOwners[s.ShapeId] = c;
        }
        c.Body = body;
    }

    internal static void DetachCollider(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        Contacts.Forget(c);
        for (var i = 0; i < c.Shapes.Count; i++) ShapeOwners.Remove(c.Shapes[i].ShapeId);
        var worldAlive = _world != null && !_world.IsDisposed;
        if (c.OwnsBody)
        {
            RemoveStatic(c);
            Contacts.Unwatch(body);
            if (worldAlive) _world!.Remove(body);
        }
        else if (worldAlive)
        {
            for (var i = 0; i < c.Shapes.Count; i++) body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        c.Body = null;
        c.OwnsBody = false;
        var rb = c.AttachedRigidBody;
        c.AttachedRigidBody = null;
        if (rb != null)
        {
            rb.Colliders.Remove(c);
            if (rb.Body != null && worldAlive) UpdateMass(rb);
        }
    }

    internal static void UpdateMass(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        var solid = false;
        var triggers = false;
        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            if (c.Shapes.Count == 0) continue;
            if (c.IsTrigger) triggers = true;
            else solid = true;
        }
        if (rb.FreezeRotation)
        {
            var zero = JSymmetricMatrix.Zero;
            body.SetMassInertia(in zero, 1f / rb.Mass, true);
        }
        else if (solid && triggers)
        {
            // A trigger volume riding on a body (a sensor around a vehicle) adds no weight: the inertia is
            // the solid shapes' alone, as the physics engine would work it out without the volume.
            var sum = JSymmetricMatrix.Zero;
            var mass = 0f;
            for (var i = 0; i < rb.Colliders.Count; i++)
            {
                var c = rb.Colliders[i];
                if (c.IsTrigger) continue;
                for (var k = 0; k < c.Shapes.Count; k++)
                {
                    c.Shapes[k].CalculateMassInertia(out var inertia, out _, out var m);
                    sum += inertia;
                    mass += m;
                }
            }
            if (mass > 0f) body.SetMassInertia(sum * (rb.Mass / mass), rb.Mass, false);
            else body.SetMassInertia(rb.Mass);
        }
        else if (solid)
        {
            body.SetMassInertia(rb.Mass);
        }
        else
        {
            var inertia = JSymmetricMatrix.Identity;
            body.SetMassInertia(in inertia, rb.Mass, false);
        }
    }

    internal static void RebuildShapes(RigidBody rb)
    {
        Scratch.Clear();
        Scratch.AddRange(rb.Colliders);
        for (var i = 0; i < Scratch.Count; i++) DetachCollider(Scratch[i]);
        for (var i = 0; i < Scratch.Count; i++) AttachTo(Scratch[i], rb);
        Scratch.Clear();
    }
}
