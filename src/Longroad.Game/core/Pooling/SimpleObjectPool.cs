/*
 * Hands out reusable component copies and parks returned ones in one stack per identifier. Both
 * Get overloads go through GetCore, which instantiates only when the key's stack is empty, then
 * pops and wakes an item; Return parks an item and pushes it back under its own key. The shared
 * instance is made on demand from a template, or on a bare object if that lacks the component.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>A pool of <see cref="PoolableBehaviour"/> copies keyed by identifier, last returned first out.</summary>
public sealed class SimpleObjectPool : Component
{
    public const string TemplatePath = "System/PfSimpleObjectPool";

    /// <summary>
    /// Ordinal keys are case-sensitive: "Car" and "car" get separate stacks.
    /// </summary>
    private readonly Dictionary<string, Stack<PoolableBehaviour>> cachedObjects = new(StringComparer.Ordinal);

    public static SimpleObjectPool Instance
    {
        get
        {
            if (SingletonSlot<SimpleObjectPool>.Current is { } known) return known;
            var template = Templates.Load(TemplatePath);
            var made = template?.GetComponent<SimpleObjectPool>() != null
                ? Objects.Instantiate(template).GetComponent<SimpleObjectPool>()!
                : new SceneObject("PfSimpleObjectPool").AddComponent<SimpleObjectPool>();
            SingletonSlot<SimpleObjectPool>.Set(made);
            return made;
        }
    }

    public PoolableBehaviour Get(PoolableBehaviour element, Vector3 position, Quaternion rotation) => GetCore(element, (position, rotation));

    public PoolableBehaviour Get(PoolableBehaviour element) => GetCore(element, null);

    private PoolableBehaviour GetCore(PoolableBehaviour element, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var key = element.Identifier;
        var stack = StackFor(key);
        if (stack.Count == 0)
        {
            var copy = pose is { } p ? Objects.Instantiate(element, p.Position, p.Rotation) : Objects.Instantiate(element);
            // The copy takes the element's key, so Return later pushes it onto the stack that Get
            // searched.
            copy._identifier = key;
            copy.SceneObject.Name = element.Name;
            stack.Push(copy);
        }
        var item = stack.Pop();
        // Placed before waking, so a reused copy already has its new pose when WakeUp runs.
        if (pose is { } at) item.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        item.WakeUp();
        return item;
    }

    public void Return(PoolableBehaviour element)
    {
        // Ignores an item already parked; pushing it twice would let two Get calls hand out the
        // same object.
        if (element.cached) return;
        var stack = StackFor(element.Identifier);
        element.DoCache();
        stack.Push(element);
    }

    private Stack<PoolableBehaviour> StackFor(string key)
    {
        if (!cachedObjects.TryGetValue(key, out var stack))
        {
            stack = new Stack<PoolableBehaviour>();
            cachedObjects[key] = stack;
        }
        return stack;
    }

    protected override void OnDestroyed()
    {
        SingletonSlot<SimpleObjectPool>.Release(this);
    }
}
