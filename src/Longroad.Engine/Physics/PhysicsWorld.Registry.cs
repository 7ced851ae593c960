/*
 * Creates and removes the physics body behind a RigidBody and keeps the Bodies list, in which
 * WorldSlot is a body's own index. Adding pulls the active colliders below the object onto the new
 * body; removing detaches them and lets those still active attach again elsewhere. Both walk the
 * shared Scratch list as a copy, since detaching a collider changes rb.Colliders.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Longroad.Engine.Physics;

// The registry of rigid bodies: adding a body to the world and taking it out again.
public static partial class PhysicsWorld
{
    internal static void AddRigidBody(RigidBody rb)
    {
        if (rb.Body != null) return;
        var world = World;
        var body = world.CreateRigidBody();
        rb.Body = body;
        body.Tag = rb;
        rb.ApplyBodySettings(body);
        var t = rb.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        // The physics body sits at the centre of mass, not the object's origin: origin height 2
        // and centre -0.5, unrotated, give 1.5.
        body.Position = (pos + Vector3.Transform(rb.CenterOfMass, rot)).ToJ();
        body.Orientation = rot.ToJ();
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Contacts.Watch(body);
        rb.PrevPosition = rb.CurrPosition = pos;
        rb.PrevRotation = rb.CurrRotation = rot;
        rb.WrittenVersion = t.Version;
        rb.HasMoveTarget = false;
        rb.WorldSlot = Bodies.Count;
        Bodies.Add(rb);

        Scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(Scratch);
        for (var i = 0; i < Scratch.Count; i++)
        {
            var c = Scratch[i];
            if (!c.IsActiveAndEnabled || FindRigidBody(c) != rb) continue;
            // The collider may still stand as static geometry or belong to a body higher up, and
            // AttachTo does not undo that.
            DetachCollider(c);
            AttachTo(c, rb);
        }
        Scratch.Clear();
        // AttachTo did this for each collider; this call covers a body that got none.
        UpdateMass(rb);
        rb.RestoreVelocities();
        rb.ClearStoredVelocities();
    }

    internal static void RemoveRigidBody(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        Scratch.Clear();
        Scratch.AddRange(rb.Colliders);
        for (var i = 0; i < Scratch.Count; i++) DetachCollider(Scratch[i]);
        Contacts.Unwatch(body);
        if (_world != null && !_world.IsDisposed) _world.Remove(body);
        // Must be null before colliders attach again below, or AttachCollider could choose this
        // body once more.
        rb.Body = null;
        rb.ClearStoredVelocities();
        var last = Bodies.Count - 1;
        var slot = rb.WorldSlot;
        if (slot >= 0 && slot <= last && Bodies[slot] == rb)
        {
            // The last body fills the gap: removing B from A, B, C, D leaves A, D, C, with D's
            // slot now 1.
            Bodies[slot] = Bodies[last];
            Bodies[slot].WorldSlot = slot;
            Bodies.RemoveAt(last);
        }
        else
        {
            Bodies.Remove(rb);
        }
        rb.WorldSlot = -1;
        // Colliders of an object that stays active carry on as static geometry.
        if (rb.SceneObject.ActiveInHierarchy && !rb.IsDestroyed)
        {
            for (var i = 0; i < Scratch.Count; i++)
            {
                var c = Scratch[i];
                if (c.IsActiveAndEnabled && c.SceneObject.ActiveInHierarchy) AttachCollider(c);
            }
        }
        Scratch.Clear();
    }
}
