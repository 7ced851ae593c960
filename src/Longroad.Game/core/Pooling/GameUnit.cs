using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>Base of pooled world objects (traffic cars, rolling stones).</summary>
public class GameUnit : Component
{
    private Transform? tf;

    /// <summary>Which <see cref="SimplePool"/> pool the object belongs to; set on the template.</summary>
    public PoolType poolType;

    public Transform TF => tf ??= Transform;

    /// <summary>Called once the pool has taken the object back (it is inactive by then): drop what belongs to the world it left.</summary>
    protected internal virtual void OnReturnedToPool() { }
}
