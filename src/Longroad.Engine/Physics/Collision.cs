using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Physics;

/// <summary>
/// What a collision begin/end reports to one party: the other collider, its object and rigid body, the
/// relative velocity at first touch and every contact point. The engine reuses these records: keep
/// the values you need, not the record, past the callback.
/// </summary>
public class Collision
{
    private readonly List<ContactPoint> _contacts = new(8);

    /// <summary>The other party's collider.</summary>
    public Collider? Collider { get; set; }

    /// <summary>The collider of the party receiving this report.</summary>
    public Collider? ThisCollider { get; internal set; }

    /// <summary>The other party's object.</summary>
    public SceneObject? SceneObject => Collider == null ? null : Collider.SceneObject;

    /// <summary>The rigid body the other collider is attached to (none for static geometry).</summary>
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>Velocity of this party minus the other's, sampled when the contact was first detected.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount => _contacts.Count;

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public ContactPoint GetContact(int index) => _contacts[index];

    internal void Clear()
    {
        _contacts.Clear();
        Collider = null;
        ThisCollider = null;
        RelativeVelocity = default;
    }

    internal void AddContact(in ContactPoint p) => _contacts.Add(p);
}

/// <summary>One point of contact. <see cref="Normal"/> points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
}

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over one physics step.</summary>
    Force,

    /// <summary>Metres per second squared regardless of mass, over one physics step.</summary>
    Acceleration,

    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,

    /// <summary>Metres per second regardless of mass, applied at once.</summary>
    VelocityChange,
}
