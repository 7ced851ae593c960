using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>A <see cref="SimplePool"/> pool to fill at start.</summary>
[Serializable]
public sealed class PoolAmount
{
    public Transform? root;
    public GameUnit? unitTemplate;
    public int amount;
    public bool collect;
}

/// <summary>A <see cref="ParticlePool"/> pool to fill at start, and the type it plays for.</summary>
[Serializable]
public sealed class ParticleAmount
{
    public Transform? root;
    public ParticleType particleType;
    public ParticleEffect? effectTemplate;
    public int amount;
}

/// <summary>Fills the object and particle pools when it is created; its node is the pools' root.</summary>
public sealed class PoolController : Component
{
    public List<PoolAmount> Pool = new();
    public ParticleAmount[] Particle = [];

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossLoads();
        for (var i = 0; i < Pool.Count; i++)
        {
            var p = Pool[i];
            SimplePool.Preload(p.unitTemplate, p.amount, p.root, p.collect);
        }
        for (var i = 0; i < Particle.Length; i++)
        {
            var p = Particle[i];
            ParticlePool.Preload(p.effectTemplate, p.amount, p.root);
            ParticlePool.Shortcut(p.particleType, p.effectTemplate);
        }
    }

    /// <summary>
    /// The parent node of a pool's holders: the pool controller's node if there is one, else a node named
    /// <paramref name="fallbackName"/> kept across scene loads; cached in <paramref name="cache"/>.
    /// </summary>
    internal static Transform ResolveRoot(ref Transform? cache, string fallbackName)
    {
        if (cache != null && cache.SceneObject.IsAlive) return cache;
        var controller = Objects.FindFirst<PoolController>();
        if (controller != null) return cache = controller.Transform;
        var node = new SceneObject(fallbackName);
        node.KeepAcrossLoads();
        return cache = node.Transform;
    }
}
