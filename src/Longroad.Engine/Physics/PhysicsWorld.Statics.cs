using Longroad.Engine.Scene;

namespace Longroad.Engine.Physics;

public static partial class PhysicsWorld
{
    // Static colliders placed or moved since the last step; their shapes leave the active set after it.
    private static readonly List<Collider> Settling = new();

    // Every static collider in the world, each knowing its place, so that moving the origin walks these
    // rather than every object of the scene.
    private static readonly List<Collider> Statics = new();

    /// <summary>Static colliders in the world.</summary>
    public static int StaticColliderCount => Statics.Count;

    private static void AddStatic(Collider c)
    {
        c.StaticSlot = Statics.Count;
        Statics.Add(c);
    }

    private static void RemoveStatic(Collider c)
    {
        var i = c.StaticSlot;
        if (i < 0 || i >= Statics.Count || Statics[i] != c) return;
        var last = Statics[^1];
        Statics[i] = last;
        last.StaticSlot = i;
        Statics.RemoveAt(Statics.Count - 1);
        c.StaticSlot = -1;
    }

    /// <summary>
    /// Shapes enter the broad phase as active proxies whatever their body, and with sleeping turned off nothing
    /// ever retires them: every road triangle would be re-checked every step. Static shapes only move when told
    /// to, so once the next step has fitted their boxes (one batched update, far cheaper than refitting each
    /// inactive shape on its own) they leave the active set until they are moved again.
    /// </summary>
    private static void SettleStaticAfterStep(Collider c)
    {
        if (!Settling.Contains(c)) Settling.Add(c);
    }

    /// <summary>Moves static geometry to its object's pose: its shapes wake for one step to be refitted together.</summary>
    internal static void MoveStatic(Collider c)
    {
        var body = c.Body!;
        var tree = World.DynamicTree;
        for (var i = 0; i < c.Shapes.Count; i++)
            if (!tree.IsActive(c.Shapes[i])) tree.ActivateProxy(c.Shapes[i]);
        body.Position = c.Transform.Position.ToJ();
        // Each change of pose refits every shape in the tree: leave the orientation alone when it holds.
        var rotation = c.Transform.Rotation.ToJ();
        var now = body.Orientation;
        if (now.X != rotation.X || now.Y != rotation.Y || now.Z != rotation.Z || now.W != rotation.W) body.Orientation = rotation;
        SettleStaticAfterStep(c);
    }

    private static void RetireSettledStatics()
    {
        if (Settling.Count == 0) return;
        var tree = _world!.DynamicTree;
        for (var i = 0; i < Settling.Count; i++)
        {
            var c = Settling[i];
            // Detached (or re-attached to a moving body) since: nothing of it to retire.
            if (c.Body == null || !c.OwnsBody) continue;
            for (var s = 0; s < c.Shapes.Count; s++)
                if (tree.IsActive(c.Shapes[s])) tree.DeactivateProxy(c.Shapes[s]);
        }
        Settling.Clear();
    }
}
