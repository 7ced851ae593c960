/*
 * Holds a node's components and works out whether the node is active in the hierarchy. Changes to
 * the active flag or the parent lead to RefreshActive, which compares the new state with the
 * cached one, passes a change to Lifecycle for each component and then goes down to the children.
 * Adding a component to a live object also goes to Lifecycle, while AddComponentForClone leaves
 * that to Lifecycle.Realize. Scene membership is kept in two places that must agree: OwnerScene on
 * the nodes and the scene's list of roots.
 */
using System.Diagnostics.CodeAnalysis;
namespace Longroad.Engine.Scene;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a pose and a list of components.
/// Objects created with <c>new</c> join the active scene; templates (<see cref="CreateTemplate"/>) live
/// outside every scene and never receive lifecycle calls.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's flag and its ancestors' flags. RefreshActive updates it, and
    /// Lifecycle can overwrite it through SetActiveInHierarchyRaw.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;
    internal Scene? OwnerScene;
    internal bool IsTemplate;
    /// <summary>
    /// Set by Objects.Destroy so that a second call does not queue the object again.
    /// </summary>
    internal bool DestroyQueued;

    public SceneObject(string name = "SceneObject") : this(name, Scenes.SceneForNewObjects)
    {
    }

    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        IsTemplate = scene == null;
        if (scene != null)
        {
            OwnerScene = scene;
            scene.AddRoot(this);
            // Set directly, because a new object has no components to wake.
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates an object that belongs to no scene: a template to instantiate from.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    /// <summary>Creates an object as a child of <paramref name="parent"/> (template or live alike).</summary>
    public static SceneObject CreateChild(string name, SceneObject parent)
    {
        // With a live parent the child starts as an active root of the parent's scene;
        // OnParentChanged takes it off the roots and matches its active state to the parent.
        var obj = new SceneObject(name, parent.OwnerScene);
        obj.IsTemplate = parent.IsTemplate;
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{Name}' must be 0..31.");
            _layer = value;
        }
    }

    public Transform Transform { get; }
    public Scene? Scene => OwnerScene;
    public bool IsAlive { get; private set; } = true;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool CompareTag(string tag) => Tag == tag;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when the object exists and has not been destroyed (the engine's "is gone" test).</summary>
    public static bool Exists([NotNullWhen(true)] SceneObject? obj) => obj != null && obj.IsAlive;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        // Under an inactive parent this changes nothing yet; the callbacks come when the parent
        // wakes and RefreshActive reaches this node.
        RefreshActive();
    }

    /// <summary>Moves this object (a root) to the scene that survives scene loads.</summary>
    public void KeepAcrossLoads()
    {
        // The whole tree moves, even when called on a child. Active states stay as they are, so no
        // lifecycle calls run.
        var root = Transform.Root.SceneObject;
        if (root.IsTemplate || root.OwnerScene == null || root.OwnerScene == Scenes.Persistent) return;
        root.OwnerScene.RemoveRoot(root);
        Scenes.Persistent.AddRoot(root);
        root.SetSceneRecursive(Scenes.Persistent);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        // Attaching and listing come before the lifecycle call, which reads the component's
        // SceneObject and may run OnCreated at once; that callback can already find the component
        // through GetComponent.
        component.Attach(this);
        _components.Add(component);
        if (!IsTemplate) Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void AddComponentForClone(Component component)
    {
        // Nothing is registered here; Lifecycle.MarkLive does that when the copy gets its scene.
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order added wins. DestroyTree leaves destroyed components in the
        // list, so they have to be skipped.
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores active state.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A template is not active in the hierarchy, so it is exempt here and its children are
        // judged by their own flags below.
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            var c = child.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // The own flag is tested at each node, so a child switched off cuts off its whole subtree.
        // Matches are appended, parent before children.
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    internal void OnParentChanged(SceneObject? oldParent)
    {
        var parent = Transform.Parent?.SceneObject;
        if (parent != null)
        {
            // Must run while OwnerScene is still the old scene, because SetSceneRecursive replaces
            // it and the removal would then look in the wrong list.
            if (oldParent == null && OwnerScene != null && Transform.Parent != null) OwnerScene.RemoveRoot(this);
            if (parent.OwnerScene != OwnerScene) SetSceneRecursive(parent.OwnerScene);
            IsTemplate = parent.IsTemplate;
        }
        else if (OwnerScene != null)
        {
            OwnerScene.AddRoot(this);
        }
        // Comes last so that it reads the new parent: an active root moved under an inactive node
        // is deactivated here.
        RefreshActive();
    }

    internal void OnSiblingOrderChanged() => Lifecycle.HierarchyOrderChanged?.Invoke(this);

    internal void SetSceneRecursive(Scene? scene)
    {
        // Only ownership changes here; the callers update the root lists.
        OwnerScene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent?.SceneObject;
        var now = _activeSelf && (parent == null ? !IsTemplate : parent._activeInHierarchy) && IsAlive;
        // Children depend on this value, so an unchanged node ends the walk. When a root wakes, a
        // child switched off stops it there, and a grandchild switched on stays inactive.
        if (now == _activeInHierarchy)
        {
            return;
        }
        // Written before the callbacks and the children, since Activate and each child's
        // RefreshActive read it.
        _activeInHierarchy = now;
        if (now)
        {
            // Activation runs top-down: an object's components wake before its children's.
            for (var i = 0; i < _components.Count; i++) Lifecycle.OnActivated(_components[i]);
        }
        else
        {
            for (var i = 0; i < _components.Count; i++) Lifecycle.OnDeactivated(_components[i]);
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive();
    }

    /// <summary>
    /// Runs no callbacks. Realize uses it to set an inactive starting state, and DestroyTree uses
    /// it once the components are already disabled.
    /// </summary>
    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;

    internal void MarkDestroyed() => IsAlive = false;

    internal List<Component> ComponentList => _components;

    public override string ToString() => IsAlive ? Name : Name + " (destroyed)";
}
