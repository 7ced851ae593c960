using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longroad.Engine.Physics;

/// <summary>
/// The physics world: steps the simulation once per fixed step (after the components' physics step),
/// keeps bodies and transforms in line, answers ray casts and delivers trigger and collision events.
/// Created on first use; <see cref="EngineRuntime.Reset"/> throws it away.
/// </summary>
public static class PhysicsWorld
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
    private static readonly Action<float> StepHook = Step;
    private static readonly Action<float> RenderPoseHook = ApplyRenderPoses;
    private static readonly DynamicTree.RayCastFilterPre RayPre = RayFilter;
    private static readonly ContactTracker Contacts = new();
    private static int _rayMask;
    private static bool _rayTriggers;
    private static JBody? _rayIgnore;

    static PhysicsWorld() => EngineRuntime.Resetting += Reset;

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

    /// <summary>Shapes in the broad phase, and how many of them it re-checks every step (benchmarks report both).</summary>
    public static (int Total, int Active) BroadPhaseProxies =>
        _world == null ? (0, 0) : (_world.DynamicTree.Proxies.Count, _world.DynamicTree.Proxies.ActiveCount);

    internal static World World => _world ?? Create();

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> touch (and trigger) each other.</summary>
    public static bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (LayerMatrix[a] & (1u << b)) != 0;
    }

    public static void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            LayerMatrix[a] |= 1u << b;
            LayerMatrix[b] |= 1u << a;
        }
        else
        {
            LayerMatrix[a] &= ~(1u << b);
            LayerMatrix[b] &= ~(1u << a);
        }
    }

    /// <summary>A layer mask holding the given layer numbers.</summary>
    public static int MaskOf(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers)
        {
            CheckLayer(l);
            m |= 1 << l;
        }
        return m;
    }

    /// <summary>The nearest collider hit along a ray (trigger volumes are skipped unless asked for).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    internal static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, RigidBody? ignore)
    {
        hit = default;
        if (_world == null) return false;
        var len = direction.Length();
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
        return (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }

    internal static bool LayersCollide(Collider a, Collider b) => (LayerMatrix[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) != 0;

    /// <summary>Runs one physics step by hand (the frame loop does this by itself each fixed step).</summary>
    internal static void Step(float dt)
    {
        if (_world == null || !(dt > 0f)) return;
        StepCount++;
        PollBakes();
        SyncFromTransforms(dt);
        _world.Step(dt, false);
        AfterStep();
        Contacts.Dispatch();
    }

    private static void PollBakes()
    {
        for (var i = WatchedBakes.Count - 1; i >= 0; i--)
        {
            if (!WatchedBakes[i].PollBake()) WatchedBakes.RemoveAt(i);
        }
    }

    internal static void WatchBake(MeshCollider c)
    {
        _ = World;
        if (!WatchedBakes.Contains(c)) WatchedBakes.Add(c);
    }

    private static void SyncFromTransforms(float dt)
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (t.Version != rb.WrittenVersion)
            {
                // Game code moved the object: the body follows (a teleport).
                var rot = t.Rotation;
                var pos = t.Position;
                body.Position = (pos + Vector3.Transform(rb.CenterOfMass, rot)).ToJ();
                body.Orientation = rot.ToJ();
                rb.PrevPosition = rb.CurrPosition = pos;
                rb.PrevRotation = rb.CurrRotation = rot;
                rb.WrittenVersion = t.Version;
            }
            if (rb.HasMoveTarget && rb.IsKinematic)
            {
                var rot = rb.MoveTargetRotation;
                var targetCom = rb.MoveTargetPosition + Vector3.Transform(rb.CenterOfMass, rot);
                body.Velocity = ((targetCom - body.Position.ToV()) / dt).ToJ();
                var delta = rot * Quaternion.Inverse(body.Orientation.ToQ());
                if (delta.W < 0f) delta = -delta;
                var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                var angle = 2f * MathF.Atan2(sinHalf, delta.W);
                var axis = sinHalf > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf : Vector3.Zero;
                body.AngularVelocity = (axis * (angle / dt)).ToJ();
            }
        }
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
                body.Position = (rb.MoveTargetPosition + Vector3.Transform(rb.CenterOfMass, r)).ToJ();
                body.Orientation = r.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            var rot = body.Orientation.ToQ();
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
            if (!rb.Interpolate || rb.Transform.Version != rb.WrittenVersion) continue;
            var pos = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
            var rot = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = rb.Transform.Version;
        }
    }

    // ---- bodies and colliders -------------------------------------------------------------------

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
            DetachCollider(c);
            AttachTo(c, rb);
        }
        Scratch.Clear();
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
        rb.Body = null;
        rb.ClearStoredVelocities();
        var last = Bodies.Count - 1;
        var slot = rb.WorldSlot;
        if (slot >= 0 && slot <= last && Bodies[slot] == rb)
        {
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
        var rbT = rb.Transform;
        var inv = Quaternion.Inverse(rbT.Rotation);
        var world = c.Transform.TransformPoint(c.Center);
        var local = Vector3.Transform(world - rbT.Position, inv) - rb.CenterOfMass;
        var rel = Quaternion.Normalize(inv * c.Transform.Rotation);
        c.AttachedRigidBody = rb;
        BuildInto(c, rb.Body!, local, rel);
        c.OwnsBody = false;
        rb.Colliders.Add(c);
        UpdateMass(rb);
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
        // Shapes enter the broad phase as active proxies whatever their body, and with sleeping turned off
        // nothing ever retires them: every road triangle would be re-checked every step. Static shapes only
        // move when told to (SyncStaticPose, which updates their boxes itself), so they leave the active set.
        for (var i = 0; i < c.Shapes.Count; i++) world.DynamicTree.DeactivateProxy(c.Shapes[i]);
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
        for (var i = 0; i < rb.Colliders.Count && !solid; i++) solid = rb.Colliders[i].Shapes.Count > 0;
        if (rb.FreezeRotation)
        {
            var zero = JSymmetricMatrix.Zero;
            body.SetMassInertia(in zero, 1f / rb.Mass, true);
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

    // ---- lifetime -------------------------------------------------------------------------------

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
        return w;
    }

    private static void Reset()
    {
        if (_world != null)
        {
            FrameHooks.Remove(FramePhase.PhysicsStep, StepHook);
            FrameHooks.Remove(FramePhase.AfterRoutines, RenderPoseHook);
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
        foreach (var m in WatchedBakes) m.CancelRebake();
        WatchedBakes.Clear();
        Contacts.Clear();
        Array.Fill(LayerMatrix, uint.MaxValue);
        _gravity = new Vector3(0f, -9.81f, 0f);
        StepCount = 0;
    }

    private static uint[] NewMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
    }
}
