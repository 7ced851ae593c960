using Longroad.Engine.Physics;

namespace Longroad.Game.Track;

/// <summary>The tags the road's trigger volumes react to, and whose tag counts when a collider enters.</summary>
public static class TrackTags
{
    public const string Player = "Player";
    public const string AutoCar = "AutoCar";

    /// <summary>The tag of the rigid body the collider belongs to (a body's colliders may sit on child objects).</summary>
    public static string BodyTag(Collider? other)
    {
        if (other == null) return "";
        var body = other.AttachedRigidBody;
        return body != null ? body.Tag : other.Tag;
    }
}
