using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>A small pool owned by one component: inactive copies in a queue, handed-out ones in order.</summary>
public sealed class MiniPool<T> where T : Component
{
    private readonly Queue<T> pools = new();
    private readonly List<T> listActives = new();
    private T? itemTemplate;
    private Transform? parent;

    public IReadOnlyList<T> Actives => listActives;

    public int InactiveCount => pools.Count;

    public void OnInit(T itemTemplate, int amount, Transform? parent)
    {
        this.itemTemplate = itemTemplate;
        this.parent = parent;
        for (var i = 0; i < amount; i++)
        {
            var copy = Objects.Instantiate(itemTemplate, parent);
            // Queued directly rather than through Despawn, so copies of an inactive template are kept too.
            copy.SceneObject.SetActive(false);
            pools.Enqueue(copy);
        }
    }

    public T Spawn(Vector3 position, Quaternion rotation)
    {
        if (itemTemplate == null) throw new InvalidOperationException($"{nameof(MiniPool<T>)}<{typeof(T).Name}> was used before {nameof(OnInit)}.");
        T? item = null;
        while (pools.Count > 0 && item == null)
        {
            var next = pools.Dequeue();
            if (Component.Exists(next)) item = next;
        }
        item ??= Objects.Instantiate(itemTemplate, parent);
        listActives.Add(item);
        item.Transform.SetPositionAndRotation(position, rotation);
        item.SceneObject.SetActive(true);
        return item;
    }

    /// <summary>Takes back an active copy; inactive or destroyed objects are ignored.</summary>
    public void Despawn(T obj)
    {
        if (!Component.Exists(obj) || !obj.SceneObject.ActiveSelf) return;
        obj.SceneObject.SetActive(false);
        pools.Enqueue(obj);
        listActives.Remove(obj);
    }

    /// <summary>Takes back every handed-out copy, oldest first.</summary>
    public void Collect()
    {
        while (listActives.Count > 0)
        {
            var first = listActives[0];
            if (Component.Exists(first) && first.SceneObject.ActiveSelf)
            {
                Despawn(first);
                continue;
            }
            // Deactivated or destroyed behind the pool's back: Despawn would skip it and loop forever.
            listActives.RemoveAt(0);
            if (Component.Exists(first)) pools.Enqueue(first);
        }
    }
}
