using System.Numerics;
using Jitter2;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Physics;

/// <summary>
/// The physics world: steps the simulation once per fixed step (after the components' physics step),
/// keeps bodies and transforms in line, answers ray casts and delivers trigger and collision events.
/// Created on first use; <see cref="EngineRuntime.Reset"/> throws it away.
/// </summary>
public static partial class PhysicsWorld
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Order of the world step among the physics-step hooks.</summary>
    public const int StepHookOrder = 0;

    /// <summary>Order of the render-pose update among the after-routines hooks (before tweens at 0).</summary>
    public const int RenderPoseHookOrder = -100;

    private static World? _world;
    private static readonly List<RigidBody> Bodies = new();
    private static readonly List<Collider> Scratch = new();
    private static readonly List<MeshCollider> WatchedBakes = new();
    internal static readonly Dictionary<ulong, Collider> ShapeOwners = new();
    private static readonly uint[] LayerMatrix = NewMatrix();
    private static Vector3 _gravity = new(0f, -9.81f, 0f);
    private static readonly ContactTracker Contacts = new();

    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Physics steps taken since the world was created.</summary>
    public static int StepCount { get; private set; }

    public static int RigidBodyCount => Bodies.Count;

    public static bool Exists => _world != null;

    /// <summary>Touching collider contacts the event tracker holds (for tests: it must not keep gone ones).</summary>
    internal static int TrackedContactCount => Contacts.TrackedCount;

    /// <summary>Shapes in the broad phase, and how many of them it re-checks every step (benchmarks report both).</summary>
    public static (int Total, int Active) BroadPhaseProxies =>
        _world == null ? (0, 0) : (_world.DynamicTree.Proxies.Count, _world.DynamicTree.Proxies.ActiveCount);

    /// <summary>Sum of the broad phase's box areas (lower is a tighter tree, cheaper to cast rays through); for benchmarks.</summary>
    public static double BroadPhaseTreeCost => _world == null ? 0 : _world.DynamicTree.CalculateCost();

    internal static World World => _world ?? Create();

    private static World Create()
    {
        var w = new World
        {
            Gravity = _gravity.ToJ(),
            // Sleeping bodies skip the narrow phase, which would end trigger overlaps that still hold.
            AllowDeactivation = false,
            NarrowPhaseFilter = Contacts,
            BroadPhaseFilter = Contacts,
        };
        _world = w;
        FrameHooks.Add(FramePhase.PhysicsStep, StepHookOrder, StepHook);
        FrameHooks.Add(FramePhase.AfterRoutines, RenderPoseHookOrder, RenderPoseHook);
        WorldOrigin.EngineShifting += OriginHook;
        return w;
    }

    [ResetOnStart]
    private static void Reset()
    {
        if (_world != null)
        {
            FrameHooks.Remove(FramePhase.PhysicsStep, StepHook);
            FrameHooks.Remove(FramePhase.AfterRoutines, RenderPoseHook);
            WorldOrigin.EngineShifting -= OriginHook;
            try
            {
                _world.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error($"Physics world did not close cleanly: {ex.Message}");
            }
        }
        _world = null;
        foreach (var rb in Bodies)
        {
            rb.Body = null;
            rb.WorldSlot = -1;
            rb.Colliders.Clear();
        }
        Bodies.Clear();
        foreach (var c in ShapeOwners.Values)
        {
            c.Body = null;
            c.Shapes.Clear();
            c.AttachedRigidBody = null;
        }
        ShapeOwners.Clear();
        foreach (var c in Statics)
        {
            // Static colliders without shapes (an empty mesh) are not among the shapes' owners.
            c.StaticSlot = -1;
            c.Body = null;
            c.OwnsBody = false;
        }
        Statics.Clear();
        foreach (var m in WatchedBakes) m.CancelRebake();
        WatchedBakes.Clear();
        Contacts.Clear();
        Settling.Clear();
        Array.Fill(LayerMatrix, uint.MaxValue);
        _gravity = new Vector3(0f, -9.81f, 0f);
        StepCount = 0;
    }
}
