using Longroad.Engine.Scene;

namespace Longroad.Engine.Physics;

/// <summary>Base of every collider; the physics module fills in shapes and bodies.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never makes contact.</summary>
    public bool IsTrigger;
}
