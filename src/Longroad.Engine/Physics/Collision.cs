namespace Longroad.Engine.Physics;

/// <summary>What a collision begin/end reports to both parties; the physics module fills it in.</summary>
public class Collision
{
    /// <summary>The other party's collider.</summary>
    public Collider? Collider { get; set; }
}
