/*
 * Contacts that the physics library reports per shape pair are gathered during a step and turned
 * into callbacks per collider pair after it. The two Filter methods fill the current trigger set,
 * while the begin and end handlers hooked up by Watch keep a map of live arbiters and a count per
 * pair. Dispatch then compares this step's triggers with the previous step's and empties the begin
 * and end queues into the components. Forget and Clear drop contacts without queueing an end. All
 * this state is keyed by ColliderPair, so it does not matter which side reports first.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Longroad.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longroad.Engine.Physics;

/// <summary>
/// Turns the physics library's shape-pair contacts into collider-pair events: trigger overlaps found by
/// the narrow-phase filter (which then drops the contact), collision begin/end counted per collider pair,
/// and the delivery of both to the components of the objects involved after each step.
/// </summary>
internal sealed class ContactTracker : INarrowPhaseFilter, IBroadPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter _edges = new();
    /// <summary>
    /// Overlaps gathered since the last Dispatch. It trades places with the set below on each
    /// Dispatch, so neither is reallocated.
    /// </summary>
    private HashSet<ColliderPair> _triggersNow = new();
    private HashSet<ColliderPair> _triggersBefore = new();
    /// <summary>
    /// Live contacts with the pair each was counted under. OnEnd reads the pair from here and so
    /// needs no shape owner lookup.
    /// </summary>
    private readonly Dictionary<Arbiter, ColliderPair> _arbiters = new();
    /// <summary>
    /// Live arbiters per pair; an entry exists only while its count is at least 1. A box resting on
    /// three triangles of one mesh collider holds a count of 3, yet gives one begin and one end.
    /// </summary>
    private readonly Dictionary<ColliderPair, int> _pairCounts = new();
    private readonly List<PendingBegin> _begins = new();
    private readonly List<ColliderPair> _ends = new();
    private readonly List<Arbiter> _scratch = new();
    /// <summary>
    /// Two records, so both sides of a begin are filled before the first callback runs and can
    /// change anything.
    /// </summary>
    private readonly Collision _forA = new();
    private readonly Collision _forB = new();
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;

    public ContactTracker()
    {
        _onBegin = OnBegin;
        _onEnd = OnEnd;
    }

    /// <summary>
    /// The velocity follows the pair's A/B order, not the arbiter's body order, and is taken in
    /// OnBegin because the bodies may move differently by the time Dispatch runs.
    /// </summary>
    private readonly record struct PendingBegin(ColliderPair Pair, Vector3 VelocityAMinusB);

    public int TrackedCount => _arbiters.Count;

    public void Watch(JBody body)
    {
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
    }

    public void Unwatch(JBody body)
    {
        body.BeginCollide -= _onBegin;
        body.EndCollide -= _onEnd;
    }

    /// <summary>
    /// Broad phase: false drops the pair before any contact is computed. Proxies or shapes without
    /// a known collider pass through untouched.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var owners = PhysicsWorld.ShapeOwners;
        if (!owners.TryGetValue(a.ShapeId, out var ca) || !owners.TryGetValue(b.ShapeId, out var cb)) return true;
        // Shapes of one collider, such as neighbouring cells or triangles, must not collide with
        // each other.
        if (ca == cb || !PhysicsWorld.LayersCollide(ca, cb)) return false;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        // Two pieces of static geometry never touch (the narrow phase would skip them anyway), but as
        // pairs they would fill the broad phase: a road lying on its ground strip overlaps it with
        // thousands of triangles, every one of them a pair walked at each step.
        if (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        // Trigger overlaps are tested here rather than in the narrow phase, which skips pairs where
        // neither body is dynamic (a kinematic walker in a static zone).
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        if (NarrowPhase.Overlap(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position))
            _triggersNow.Add(ColliderPair.Of(ca, cb));
        // A trigger pair stops here whether or not it overlaps, so it gets no contact.
        return false;
    }

    /// <summary>
    /// Narrow phase: false discards the contact found. A trigger pair arriving here is recorded as
    /// an overlap too; the set keeps it once even if the broad phase filter added it.
    /// </summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var owners = PhysicsWorld.ShapeOwners;
        if (owners.TryGetValue(shapeA.ShapeId, out var ca) && owners.TryGetValue(shapeB.ShapeId, out var cb) && (ca.IsTrigger || cb.IsTrigger))
        {
            if (ca != cb) _triggersNow.Add(ColliderPair.Of(ca, cb));
            return false;
        }
        // Triangles get the library's edge filter, which deals with hits on edges shared by
        // neighbouring triangles and may alter the normal and points through the ref arguments.
        if (shapeA is TriangleShape || shapeB is TriangleShape)
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        return true;
    }

    private void OnBegin(Arbiter arbiter)
    {
        // Both bodies raise the event; the first one counts.
        if (_arbiters.ContainsKey(arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        var owners = PhysicsWorld.ShapeOwners;
        // The arbiter's key holds the two shape ids. A contact whose shapes have no known owner is
        // not tracked, and OnEnd then ignores it as well.
        if (!owners.TryGetValue(data.Key.Key1, out var c1) || !owners.TryGetValue(data.Key.Key2, out var c2) || c1 == c2) return;
        var pair = ColliderPair.Of(c1, c2);
        _arbiters[arbiter] = pair;
        _pairCounts.TryGetValue(pair, out var n);
        _pairCounts[pair] = n + 1;
        // n is the count before this contact, so only the first contact of a pair queues a begin.
        if (n == 0)
        {
            var v1 = arbiter.Body1.Velocity.ToV();
            var v2 = arbiter.Body2.Velocity.ToV();
            // Puts the difference in pair order: if A owns the first shape it is v1 - v2,
            // otherwise v2 - v1.
            _begins.Add(new PendingBegin(pair, pair.A == c1 ? v1 - v2 : v2 - v1));
        }
    }

    /// <summary>
    /// Removing the arbiter first makes a second end event from the other body a no-op.
    /// </summary>
    private void OnEnd(Arbiter arbiter)
    {
        if (!_arbiters.Remove(arbiter, out var pair)) return;
        Release(pair, true);
    }

    /// <summary>
    /// Takes one contact off the pair. From 3 the count goes to 2 and nothing is reported; from 1
    /// the entry goes and, if asked for, an end is queued.
    /// </summary>
    private void Release(ColliderPair pair, bool report)
    {
        if (!_pairCounts.TryGetValue(pair, out var n)) return;
        if (n > 1)
        {
            _pairCounts[pair] = n - 1;
            return;
        }
        _pairCounts.Remove(pair);
        if (report) _ends.Add(pair);
    }

    /// <summary>Drops every contact of a collider leaving the world (the library reports no end for it).</summary>
    public void Forget(Collider c)
    {
        // Matches are collected first and removed after the walk, so the map is not changed while
        // it is enumerated. Trigger sets are left alone: a pair no longer found overlapping gets
        // its exit from the next Dispatch.
        _scratch.Clear();
        foreach (var kv in _arbiters)
            if (kv.Value.A == c || kv.Value.B == c) _scratch.Add(kv.Key);
        for (var i = 0; i < _scratch.Count; i++)
        {
            _arbiters.Remove(_scratch[i], out var pair);
            Release(pair, false);
        }
        _scratch.Clear();
    }

    public void Clear()
    {
        _triggersNow.Clear();
        _triggersBefore.Clear();
        _arbiters.Clear();
        _pairCounts.Clear();
        _begins.Clear();
        _ends.Clear();
    }

    /// <summary>After a step: trigger enter/stay/exit, then collision begin and end.</summary>
    public void Dispatch()
    {
        foreach (var p in _triggersNow)
        {
            // A pair in both sets stays, one only in the new set enters, and one only in the old
            // set exits below.
            var kind = _triggersBefore.Contains(p) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            SendTrigger(p.A, p.B, kind);
            SendTrigger(p.B, p.A, kind);
        }
        foreach (var p in _triggersBefore)
        {
            if (_triggersNow.Contains(p)) continue;
            SendTrigger(p.A, p.B, EventKind.TriggerExit);
            SendTrigger(p.B, p.A, EventKind.TriggerExit);
        }
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        // After the swap this is the older set, emptied to gather the next step.
        _triggersNow.Clear();

        for (var i = 0; i < _begins.Count; i++)
        {
            var b = _begins[i];
            // Checked per event, since an earlier callback may have destroyed or disabled either
            // collider. A begin needs both parties; an end is still told to the one that remains.
            if (!Live(b.Pair.A) || !Live(b.Pair.B)) continue;
            Fill(_forA, b.Pair.A, b.Pair.B, b.VelocityAMinusB);
            Fill(_forB, b.Pair.B, b.Pair.A, -b.VelocityAMinusB);
            SendCollision(b.Pair.A, _forA, true);
            SendCollision(b.Pair.B, _forB, true);
        }
        _begins.Clear();
        for (var i = 0; i < _ends.Count; i++)
        {
            var p = _ends[i];
            // Ends use the velocities at dispatch time. Their contact list is empty unless the
            // pair has touched again, because the last arbiter is already out of the map.
            var rel = VelocityOf(p.A) - VelocityOf(p.B);
            if (Live(p.A))
            {
                Fill(_forA, p.A, p.B, rel);
                SendCollision(p.A, _forA, false);
            }
            if (Live(p.B))
            {
                Fill(_forB, p.B, p.A, -rel);
                SendCollision(p.B, _forB, false);
            }
        }
        _ends.Clear();
        // Lets go of the colliders, so the reused records do not keep them referenced between
        // steps.
        _forA.Clear();
        _forB.Clear();
    }

    private static bool Live(Collider c) => Component.Exists(c) && c.Body != null;

    private static Vector3 VelocityOf(Collider c) => c.AttachedRigidBody is { Body: not null } rb ? rb.Body!.Velocity.ToV() : Vector3.Zero;

    /// <summary>
    /// Walks all live arbiters for each record, so the cost grows with events times contacts.
    /// Points from several shape pairs of the same two colliders end up in one list.
    /// </summary>
    private void Fill(Collision record, Collider self, Collider other, Vector3 relative)
    {
        record.Clear();
        record.Collider = other;
        record.ThisCollider = self;
        record.RelativeVelocity = relative;
        foreach (var kv in _arbiters)
        {
            var pair = kv.Value;
            if (!((pair.A == self && pair.B == other) || (pair.A == other && pair.B == self))) continue;
            ref var data = ref kv.Key.Handle.Data;
            var selfIsBody1 = kv.Key.Body1 == self.Body;
            var p1 = kv.Key.Body1.Position;
            var p2 = kv.Key.Body2.Position;
            for (var i = 0; i < 4; i++)
            {
                // An arbiter has four contact slots, and the mask tells which are in use.
                if ((data.UsageMask & MaskOf(i)) == 0) continue;
                ref var contact = ref ContactAt(ref data, i);
                var a = (p1 + contact.RelativePosition1).ToV();
                var b = (p2 + contact.RelativePosition2).ToV();
                // The library's normal points away from the first body.
                var n = contact.Normal.ToV();
                // The point is midway between the two surfaces: heights 0.02 and 0 give 0.01. The
                // normal must run from the other party towards self, so it is flipped when self is
                // the first body.
                record.AddContact(new ContactPoint((a + b) * 0.5f, selfIsBody1 ? -n : n, self, other));
            }
        }
    }

    private static uint MaskOf(int i) => i switch
    {
        0 => ContactData.MaskContact0,
        1 => ContactData.MaskContact1,
        2 => ContactData.MaskContact2,
        _ => ContactData.MaskContact3,
    };

    /// <summary>
    /// Returns a reference into the arbiter's data, so the slot is read without copying it.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
    }

    private static void SendTrigger(Collider self, Collider other, EventKind kind)
    {
        if (!Component.Exists(self)) return;
        var obj = self.SceneObject;
        SendTriggerTo(obj, other, kind);
        var rb = self.AttachedRigidBody;
        // The rigid body's object hears it too, but only when it is a different object, so no
        // component is called twice.
        if (rb != null && Component.Exists(rb) && rb.SceneObject != obj) SendTriggerTo(rb.SceneObject, other, kind);
    }

    private static void SendTriggerTo(SceneObject obj, Collider other, EventKind kind)
    {
        var comps = obj.ComponentList;
        // Indexing with Count read on each pass lets a callback add or remove components without
        // breaking the loop. Exceptions are caught per component, so the rest are still called.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c} failed in {kind}: {ex}");
            }
        }
    }

    private static void SendCollision(Collider self, Collision record, bool begin)
    {
        var obj = self.SceneObject;
        SendCollisionTo(obj, record, begin);
        var rb = self.AttachedRigidBody;
        if (rb != null && Component.Exists(rb) && rb.SceneObject != obj) SendCollisionTo(rb.SceneObject, record, begin);
    }

    /// <summary>
    /// The components of one party share the same record, and a failing one is logged without
    /// stopping the others.
    /// </summary>
    private static void SendCollisionTo(SceneObject obj, Collision record, bool begin)
    {
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (begin) c.OnCollisionBegin(record);
                else c.OnCollisionEnd(record);
            }
            catch (Exception ex)
            {
                Log.Error($"{c} failed in {(begin ? "collision begin" : "collision end")}: {ex}");
            }
        }
    }
}

/// <summary>Two colliders in a fixed order (lower id first), so a pair has one key whichever reports it.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public readonly Collider A;
    public readonly Collider B;

    private ColliderPair(Collider a, Collider b)
    {
        A = a;
        B = b;
    }

    /// <summary>
    /// Ids 7 and 3 give A = 3 and B = 7 in either argument order. Callers rule out x == y
    /// beforehand.
    /// </summary>
    public static ColliderPair Of(Collider x, Collider y) => x.Id < y.Id ? new ColliderPair(x, y) : new ColliderPair(y, x);

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

    /// <summary>
    /// Ids never change after construction, so the hash stays valid while the pair is a key.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
}
