using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>
/// Pools of one-shot effects, one per template, replayed in rotation: each play takes the next copy, and a
/// pool grows by one copy only when the copy under the cursor is still playing.
/// </summary>
public static class ParticlePool
{
    public const int DefaultCopies = 10;

    private static readonly Dictionary<ParticleType, ParticleEffect> shortcuts = new();
    private static readonly Dictionary<ParticleEffect, Pool> pools = new(ReferenceEqualityComparer.Instance);
    private static Transform? root;

    /// <summary>The pool controller's node if there is one, else a node "ParticlePool" kept across scene loads.</summary>
    public static Transform Root => PoolController.ResolveRoot(ref root, "ParticlePool");

    /// <summary>Makes a pool of <paramref name="qty"/> stopped copies under <paramref name="parent"/>, unless the template already has one.</summary>
    public static void Preload(ParticleEffect? effectTemplate, int qty, Transform? parent)
    {
        if (effectTemplate == null || pools.ContainsKey(effectTemplate)) return;
        pools[effectTemplate] = new Pool(parent, effectTemplate, qty);
    }

    /// <summary>Registers the template played for a type; the first registration of a type wins.</summary>
    public static void Shortcut(ParticleType particleType, ParticleEffect? particleSystem)
    {
        if (particleSystem == null) return;
        shortcuts.TryAdd(particleType, particleSystem);
    }

    public static void Play(ParticleType particleType, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (shortcuts.TryGetValue(particleType, out var template)) Play(template, position, rotation, parent);
    }

    public static void Play(ParticleEffect? effectTemplate, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (effectTemplate == null) return;
        if (!pools.TryGetValue(effectTemplate, out var pool))
        {
            var holder = SceneObject.CreateChild("VFX_" + effectTemplate.Name, Root.SceneObject);
            pool = new Pool(holder.Transform, effectTemplate, DefaultCopies);
            pools[effectTemplate] = pool;
        }
        pool.Play(position, rotation, parent);
    }

    /// <summary>The pool of a template, or null (tests and diagnostics).</summary>
    public static Pool? GetPool(ParticleEffect effectTemplate) => pools.TryGetValue(effectTemplate, out var pool) ? pool : null;

    /// <summary>Forgets every pool and shortcut (tests, through the engine reset).</summary>
    [ResetOnStart]
    public static void Reset()
    {
        shortcuts.Clear();
        pools.Clear();
        root = null;
    }

    /// <summary>Every copy of one template, playing or not, and the cursor of the last one played.</summary>
    public sealed class Pool
    {
        private readonly Transform? m_sRoot;
        private readonly List<ParticleEffect> inactive;
        private readonly ParticleEffect effectTemplate;
        private int index;

        public Pool(Transform? parent, ParticleEffect effectTemplate, int qty)
        {
            m_sRoot = parent;
            this.effectTemplate = effectTemplate;
            inactive = new List<ParticleEffect>(Math.Max(qty, 1));
            for (var i = 0; i < qty; i++) inactive.Add(NewCopy());
        }

        public int Count => inactive.Count;

        public int Index => index;

        public ParticleEffect this[int i] => inactive[i];

        public void Play(Vector3 position, Quaternion rotation, Transform? parent)
        {
            if (inactive.Count == 0)
            {
                // A pool preloaded empty gets its first copy here.
                inactive.Add(NewCopy());
                index = 0;
            }
            else
            {
                index++;
                if (index >= inactive.Count) index = 0;
            }
            var effect = inactive[index];
            if (!Component.Exists(effect))
            {
                // A copy played under a parent went with that parent's scene; replace it in its slot.
                effect = NewCopy();
                inactive[index] = effect;
            }
            else if (effect.IsPlaying)
            {
                effect = NewCopy();
                inactive.Insert(index, effect);
            }
            effect.Transform.SetPositionAndRotation(position, rotation);
            effect.Transform.SetParent(parent, worldPositionStays: true);
            effect.Play();
        }

        private ParticleEffect NewCopy()
        {
            var copy = Objects.Instantiate(effectTemplate, m_sRoot);
            copy.Stop();
            return copy;
        }
    }
}
