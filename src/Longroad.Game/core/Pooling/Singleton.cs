using System.Reflection;
using Longroad.Engine;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>
/// The one component of a kind for screens and services. <see cref="Instance"/> finds it in the loaded
/// scenes, or creates it from the template named by <see cref="SingletonAttribute"/>; copies beyond the
/// first remove themselves.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static bool _instantiated;
    private static int _epoch;
    private static readonly List<T> Found = new();

    /// <summary>This object removed itself as a duplicate.</summary>
    public bool isDestroy;

    // Set once this object's creation step kept it; a later copy defers to it.
    private bool _kept;

    public static bool Instantiated
    {
        get
        {
            Forget();
            return _instantiated;
        }
    }

    public static T? Instance
    {
        get
        {
            Forget();
            if (!_instantiated) Resolve();
            return SingletonSlot<T>.Current;
        }
        set
        {
            _epoch = SingletonEpoch.Current;
            SingletonSlot<T>.Set(value);
            _instantiated = value != null;
        }
    }

    // An engine reset since the instance was found makes it stale.
    private static void Forget()
    {
        if (_epoch == SingletonEpoch.Current) return;
        _epoch = SingletonEpoch.Current;
        _instantiated = false;
    }

    private static void Resolve()
    {
        var attribute = typeof(T).GetCustomAttribute<SingletonAttribute>();
        // A fresh list: destroying a duplicate runs its callbacks, which may ask for the instance again.
        var found = Objects.FindAll<T>();
        if (found.Count > 0)
        {
            var first = found[0];
            SingletonSlot<T>.Set(first);
            for (var i = 1; i < found.Count; i++)
            {
                found[i].isDestroy = true;
                Objects.DestroyImmediate(found[i].SceneObject);
            }
            if (attribute is { IsDontDestroy: true }) first.SceneObject.KeepAcrossLoads();
            _instantiated = true;
            return;
        }
        if (attribute == null || string.IsNullOrEmpty(attribute.Name)) return;
        var template = Templates.Load(attribute.Name);
        if (template == null || template.GetComponent<T>() == null) return;
        var copy = Objects.Instantiate(template);
        copy.Name = typeof(T).FullName ?? typeof(T).Name;
        if (attribute.IsDontDestroy) copy.KeepAcrossLoads();
        var made = copy.GetComponent<T>();
        SingletonSlot<T>.Set(made);
        _instantiated = made != null;
    }

    protected override void OnCreated()
    {
        isDestroy = false;
        if (HasKeptTwin())
        {
            isDestroy = true;
            Log.Info($"{typeof(T).Name} on '{Name}' is a duplicate and removes itself.");
            Objects.Destroy(SceneObject);
        }
        else
        {
            _kept = true;
        }
        OnAwake();
    }

    // Copies created in the same scene build all exist before any of them runs its creation step, so
    // "more than one exists" would remove every copy; the first one to be created stays instead.
    private bool HasKeptTwin()
    {
        Forget();
        if (_instantiated && SingletonSlot<T>.Current is { } known && known != this) return true;
        Found.Clear();
        Objects.FindAll(Found, includeInactive: true);
        var twin = false;
        for (var i = 0; i < Found.Count && !twin; i++)
            twin = Found[i] != this && Found[i]._kept && !Found[i].isDestroy;
        Found.Clear();
        return twin;
    }

    protected override void OnDestroyed()
    {
        Forget();
        _instantiated = false;
        SingletonSlot<T>.Release((T)this);
    }

    /// <summary>Runs at the end of the creation step.</summary>
    protected virtual void OnAwake() { }

    public virtual void Init() { }
}
