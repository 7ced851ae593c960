using System.Numerics;
using Jitter2.Collision.Shapes;
using Longroad.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longroad.Engine.Physics;

/// <summary>
/// Base of every collider. A collider joins the nearest enabled <see cref="RigidBody"/> up its parent
/// chain; without one it is static geometry at its own pose. Its layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    /// <summary>A trigger reports overlaps and never makes contact.</summary>
    public bool IsTrigger;

    /// <summary>Surface friction and bounciness, used when the collider is static geometry.</summary>
    public float Friction = 0.6f;

    public float Restitution;

    /// <summary>What vehicle tyres meet on this collider: grip and rolling drag (paved unless set).</summary>
    public WheelSurface WheelSurface = WheelSurface.Paved;

    [SerializeField] private Vector3 _center;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal readonly List<RigidBodyShape> Shapes = new();
    internal JBody? Body;
    internal bool OwnsBody;
    internal int StaticSlot = -1;
    internal Vector3 StaticScale;

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Rebuild();
        }
    }

    /// <summary>The rigid body this collider moves with, or none for static geometry.</summary>
    public RigidBody? AttachedRigidBody { get; internal set; }

    /// <summary>The collision layer (the object's layer, 0..31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider's shapes are in the physics world.</summary>
    public bool IsInWorld => Body != null;

    /// <summary>Number of physics shapes this collider currently has in the world.</summary>
    public int ShapeCount => Shapes.Count;

    /// <summary>Creates this collider's shapes in body space; <paramref name="scale"/> is the object's world scale.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale);

    protected internal sealed override void OnEnabled()
    {
        PhysicsWorld.AttachCollider(this);
        OnColliderEnabled();
    }

    protected internal sealed override void OnDisabled()
    {
        OnColliderDisabled();
        PhysicsWorld.DetachCollider(this);
    }

    protected virtual void OnColliderEnabled() { }

    protected virtual void OnColliderDisabled() { }

    /// <summary>Rebuilds the shapes after a size or offset change.</summary>
    protected void Rebuild()
    {
        if (Body == null) return;
        PhysicsWorld.DetachCollider(this);
        PhysicsWorld.AttachCollider(this);
    }

    /// <summary>Moves static geometry to its object's current pose (static colliders do not track their transform).</summary>
    public void SyncStaticPose()
    {
        if (Body == null || !OwnsBody) return;
        if (Transform.LossyScale != StaticScale)
        {
            Rebuild();
            return;
        }
        PhysicsWorld.MoveStatic(this);
    }

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var rotated = MathF.Abs(rotation.W) < 0.99999f;
        if (offset.LengthSquared() < 1e-12f && !rotated) return shape;
        return rotated
            ? new TransformedShape(shape, offset.ToJ(), JitterMath.ToJMatrix(rotation))
            : new TransformedShape(shape, offset.ToJ());
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>An axis-aligned box around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Rebuild();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Max(Abs(_size * scale), new Vector3(1e-3f));
        into.Add(Place(new BoxShape(s.ToJ()), offset, rotation));
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Rebuild();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        into.Add(Place(new SphereShape(MathF.Max(1e-3f, _radius * MaxAbs(scale))), offset, rotation));
    }
}

/// <summary>A capsule standing along the local Y axis; <see cref="Height"/> includes both end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            Rebuild();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var r = MathF.Max(1e-3f, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        var h = _height * MathF.Abs(scale.Y);
        into.Add(Place(new CapsuleShape(r, MathF.Max(0f, h - 2f * r)), offset, rotation));
    }
}
