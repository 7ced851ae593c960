/*
 * Runs the fixed physics step and keeps transforms and physics bodies in agreement. Step carries
 * moved poses and kinematic targets into the bodies, steps the world, then writes the results back
 * to the transforms. After each write to a transform its Version is kept in WrittenVersion, so a
 * difference means other code has moved the object. Between steps ApplyRenderPoses writes blended
 * poses to the transforms only, and the bodies keep their simulated ones.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Longroad.Engine.Hosting;

namespace Longroad.Engine.Physics;

// Stepping: bodies follow their transforms, the world steps, transforms follow the bodies.
public static partial class PhysicsWorld
{
    private static readonly Action<float> StepHook = Step;
    private static readonly Action<float> RenderPoseHook = ApplyRenderPoses;

    /// <summary>Runs one physics step by hand (the frame loop does this by itself each fixed step).</summary>
    internal static void Step(float dt)
    {
        // Zero, negative and NaN steps are all refused; SyncFromTransforms divides by dt.
        if (_world == null || !(dt > 0f)) return;
        StepCount++;
        PollBakes();
        SyncFromTransforms(dt);
        _world.Step(dt, false);
        RetireSettledStatics();
        AfterStep();
        Contacts.Dispatch();
    }

    private static void PollBakes()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be polled.
        for (var i = WatchedBakes.Count - 1; i >= 0; i--)
        {
            if (!WatchedBakes[i].PollBake()) WatchedBakes.RemoveAt(i);
        }
    }

    internal static void WatchBake(MeshCollider c)
    {
        // Only the getter's effect matters here; Step polls the bakes only once _world is set.
        _ = World;
        if (!WatchedBakes.Contains(c)) WatchedBakes.Add(c);
    }

    private static void SyncFromTransforms(float dt)
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var body = rb.Body!;
            TeleportIfMoved(rb);
            if (rb.HasMoveTarget && rb.IsKinematic)
            {
                var rot = rb.MoveTargetRotation;
                var targetCom = rb.MoveTargetPosition + Vector3.Transform(rb.CenterOfMass, rot);
                // The speed that covers the remaining way in exactly one step: 0.2 units at dt
                // 0.02 gives 10.
                body.Velocity = ((targetCom - body.Position.ToV()) / dt).ToJ();
                var delta = rot * Quaternion.Inverse(body.Orientation.ToQ());
                // A quaternion and its negative are the same rotation; a positive W takes the
                // shorter way, so 270 degrees becomes 90 the other way.
                if (delta.W < 0f) delta = -delta;
                // Rounding can push W just past 1, and the root of a negative number would be NaN.
                var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                var angle = 2f * MathF.Atan2(sinHalf, delta.W);
                var axis = sinHalf > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf : Vector3.Zero;
                body.AngularVelocity = (axis * (angle / dt)).ToJ();
            }
        }
    }

    /// <summary>Game code moved the object since the body was last written: the body follows (a teleport).</summary>
    private static void TeleportIfMoved(RigidBody rb)
    {
        var t = rb.Transform;
        if (t.Version == rb.WrittenVersion) return;
        var body = rb.Body!;
        var rot = t.Rotation;
        var pos = t.Position;
        body.Position = (pos + Vector3.Transform(rb.CenterOfMass, rot)).ToJ();
        body.Orientation = rot.ToJ();
        // Both poses are set, or interpolation would sweep the object across from its old place.
        rb.PrevPosition = rb.CurrPosition = pos;
        rb.PrevRotation = rb.CurrRotation = rot;
        rb.WrittenVersion = t.Version;
    }

    private static void AfterStep()
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var body = rb.Body!;
            if (rb.HasMoveTarget && rb.IsKinematic)
            {
                rb.HasMoveTarget = false;
                var r = rb.MoveTargetRotation;
                // Puts the body exactly on its target, whatever the step's integration left over,
                // and the zeroed velocities keep it from drifting on in the next step.
                body.Position = (rb.MoveTargetPosition + Vector3.Transform(rb.CenterOfMass, r)).ToJ();
                body.Orientation = r.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            var rot = body.Orientation.ToQ();
            // Undoes the centre of mass offset: body height 1.5 with centre -0.5, unrotated, puts
            // the origin back at 2.
            var pos = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass, rot);
            rb.PrevPosition = rb.CurrPosition;
            rb.PrevRotation = rb.CurrRotation;
            rb.CurrPosition = pos;
            rb.CurrRotation = rot;
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = rb.Transform.Version;
        }
    }

    /// <summary>Writes interpolated poses so drawing and the late frame step see smooth motion.</summary>
    private static void ApplyRenderPoses(float dt)
    {
        var alpha = EngineLoop.PhysicsInterpolation;
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            // An object moved since the last write keeps its new pose, which the next step picks
            // up as a teleport.
            if (!rb.Interpolate || rb.Transform.Version != rb.WrittenVersion) continue;
            // With alpha 0.25, a move from 2 to 4 is drawn at 2.5.
            var pos = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
            var rot = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = rb.Transform.Version;
        }
    }
}
