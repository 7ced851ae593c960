using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>
/// Pools of inactive <see cref="GameUnit"/> copies keyed by <see cref="PoolType"/> (every template of one
/// type shares the pool of the first one registered), so traffic and hazards come and go without
/// creating objects once the pools are warm.
/// </summary>
public static class SimplePool
{
    public const string ResourceFolder = "Pool";

    private static readonly Dictionary<PoolType, GameUnit> poolTypes = new();
    private static readonly Dictionary<PoolType, Pool> poolInstance = new();
    private static readonly List<GameUnit> Scratch = new();
    private static Transform? root;

    /// <summary>The pool controller's node if there is one, else a node "Pool" kept across scene loads.</summary>
    public static Transform Root => PoolController.ResolveRoot(ref root, "Pool");

    public static void Preload(GameUnit? unitTemplate, int qty, Transform? parent, bool collect)
    {
        if (unitTemplate != null && !poolTypes.ContainsKey(unitTemplate.poolType)) poolTypes[unitTemplate.poolType] = unitTemplate;
        if (unitTemplate == null)
        {
            Log.Error((parent != null ? parent.Name : "(no parent)") + " : IS EMPTY!!!");
            return;
        }
        InitPool(unitTemplate, qty, parent, collect);
        // Take qty copies and give them back, so the queue holds at least qty.
        Scratch.Clear();
        for (var i = 0; i < qty; i++) Scratch.Add(Spawn(unitTemplate));
        for (var i = 0; i < Scratch.Count; i++) Despawn(Scratch[i]);
        Scratch.Clear();
    }

    public static void InitPool(GameUnit? unitTemplate, int qty, Transform? parent, bool collect)
    {
        if (unitTemplate == null || poolInstance.ContainsKey(unitTemplate.poolType)) return;
        poolInstance[unitTemplate.poolType] = new Pool(parent, unitTemplate, collect);
    }

    public static bool IsHasPool(GameUnit obj) => poolInstance.ContainsKey(obj.poolType);

    public static Pool GetPool(GameUnit obj) => poolInstance[obj.poolType];

    /// <summary>The template registered for a type; when unknown (or gone), every template under "Pool" is registered first.</summary>
    public static GameUnit? GetTemplateByType(PoolType poolType)
    {
        if (!poolTypes.TryGetValue(poolType, out var template) || !Exists(template))
        {
            foreach (var unit in Templates.LoadAll<GameUnit>(ResourceFolder)) poolTypes[unit.poolType] = unit;
        }
        return poolTypes.TryGetValue(poolType, out template) ? template : null;
    }

    public static T? Spawn<T>(PoolType poolType, Vector3 position, Quaternion rotation) where T : GameUnit
    {
        var template = GetTemplateByType(poolType);
        if (template == null)
        {
            Log.Error($"No pool template for {poolType}.");
            return null;
        }
        return Spawn(template, position, rotation) as T;
    }

    public static GameUnit Spawn(GameUnit obj, Vector3 position, Quaternion rotation)
    {
        EnsurePool(obj);
        return GetPool(obj).Spawn(position, rotation);
    }

    public static GameUnit Spawn(GameUnit obj)
    {
        EnsurePool(obj);
        return GetPool(obj).Spawn();
    }

    private static void EnsurePool(GameUnit obj)
    {
        if (IsHasPool(obj)) return;
        var holder = SceneObject.CreateChild(obj.Name, Root.SceneObject);
        Preload(obj, 1, holder.Transform, true);
    }

    /// <summary>Returns an active object to its pool (or destroys it when its type has no pool); inactive objects are ignored.</summary>
    public static void Despawn(GameUnit obj)
    {
        if (!Exists(obj) || !obj.SceneObject.ActiveSelf) return;
        if (poolInstance.TryGetValue(obj.poolType, out var pool)) pool.Despawn(obj);
        else Objects.Destroy(obj.SceneObject);
    }

    /// <summary>Takes back every handed-out copy of the pools that track theirs.</summary>
    public static void CollectAll()
    {
        foreach (var pool in poolInstance.Values)
            if (pool.IsCollect) pool.Collect();
    }

    private static bool Exists(Component? c) => Component.Exists(c);

    /// <summary>Forgets every pool and template (tests, through the engine reset).</summary>
    [ResetOnStart]
    public static void Reset()
    {
        poolTypes.Clear();
        poolInstance.Clear();
        Scratch.Clear();
        root = null;
    }

    /// <summary>One pool: a first-in-first-out queue of inactive copies of one template.</summary>
    public sealed class Pool
    {
        private readonly Transform? m_sRoot;
        private readonly bool m_collect;
        private readonly Queue<GameUnit> m_inactive = new();
        private readonly HashSet<GameUnit> m_active = new();
        private readonly GameUnit m_unitTemplate;
        private readonly List<GameUnit> m_collectScratch = new();

        public Pool(Transform? parent, GameUnit unitTemplate, bool collect)
        {
            m_sRoot = parent;
            m_unitTemplate = unitTemplate;
            m_collect = collect;
        }

        public bool IsCollect => m_collect;

        public Transform? Root => m_sRoot;

        /// <summary>Copies waiting in the queue (destroyed ones included until they are skipped).</summary>
        public int InactiveCount => m_inactive.Count;

        public int ActiveCount => m_active.Count;

        /// <summary>
        /// Most copies kept waiting; a copy given back beyond them is destroyed. Without a limit the queue ends
        /// as long as the most copies ever out at once, which for a random mix of kinds keeps creeping up.
        /// </summary>
        public int MaxInactive { get; set; } = int.MaxValue;

        public GameUnit Spawn()
        {
            GameUnit? unit = null;
            while (m_inactive.Count > 0)
            {
                var next = m_inactive.Dequeue();
                if (Component.Exists(next))
                {
                    unit = next;
                    break;
                }
            }
            unit ??= Objects.Instantiate(m_unitTemplate, m_sRoot);
            if (m_collect) m_active.Add(unit);
            unit.SceneObject.SetActive(true);
            return unit;
        }

        public GameUnit Spawn(Vector3 position, Quaternion rotation)
        {
            var unit = Spawn();
            unit.TF.SetPositionAndRotation(position, rotation);
            return unit;
        }

        public void Despawn(GameUnit obj)
        {
            if (!Component.Exists(obj)) return;
            obj.SceneObject.SetActive(false);
            if (m_collect) m_active.Remove(obj);
            obj.OnReturnedToPool();
            if (m_inactive.Count >= MaxInactive) Objects.Destroy(obj.SceneObject);
            else m_inactive.Enqueue(obj);
        }

        /// <summary>
        /// Destroys the copies waiting in the queue, so the next spawns are new copies: what a copy kept from its
        /// last use, and which copy comes next (the order a collect put them back in), no longer matter.
        /// </summary>
        public void Purge()
        {
            while (m_inactive.Count > 0)
            {
                var unit = m_inactive.Dequeue();
                if (Component.Exists(unit)) Objects.DestroyImmediate(unit.SceneObject);
            }
        }

        public void Collect()
        {
            m_collectScratch.Clear();
            foreach (var unit in m_active) m_collectScratch.Add(unit);
            for (var i = 0; i < m_collectScratch.Count; i++) Despawn(m_collectScratch[i]);
            m_collectScratch.Clear();
        }
    }
}
