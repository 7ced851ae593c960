using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Physics;

public static partial class PhysicsWorld
{
    private static readonly List<Collider> OriginScratch = new();
    private static readonly Action<Vector3> OriginHook = ShiftOrigin;
    private static readonly Action BeforeOriginHook = SettleTeleports;

    /// <summary>
    /// Before the world moves: bodies whose objects game code moved since the last step (a piece laid after
    /// the step and moved onto the chain) take those poses now. The move then shifts body and transform
    /// alike and counts them as written; a teleport still pending would be lost.
    /// </summary>
    private static void SettleTeleports()
    {
        if (_world == null) return;
        for (var i = 0; i < Bodies.Count; i++) TeleportIfMoved(Bodies[i]);
    }

    /// <summary>
    /// The world's origin moved by <paramref name="delta"/> and every root transform with it: bodies, their
    /// interpolation poses and targets, and the static colliders (which do not follow their transforms by
    /// themselves) move the same way, so nothing counts as a teleport and motion carries on smoothly.
    /// </summary>
    private static void ShiftOrigin(Vector3 delta)
    {
        if (_world == null) return;
        var d = delta.ToJ();
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            if (FixedToOrigin.Holds(rb.Transform)) continue;
            var body = rb.Body!;
            body.Position -= d;
            rb.PrevPosition -= delta;
            rb.CurrPosition -= delta;
            if (rb.HasMoveTarget) rb.MoveTargetPosition -= delta;
            rb.WrittenVersion = rb.Transform.Version;
        }
        // A copy: a collider whose scale changed rebuilds, and that leaves and re-enters the list.
        OriginScratch.Clear();
        OriginScratch.AddRange(Statics);
        for (var i = 0; i < OriginScratch.Count; i++)
        {
            var c = OriginScratch[i];
            if (c.OwnsBody && !FixedToOrigin.Holds(c.Transform)) c.SyncStaticPose();
        }
        OriginScratch.Clear();
    }
}
