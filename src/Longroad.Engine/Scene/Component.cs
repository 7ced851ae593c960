using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Longroad.Engine.Physics;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the lifecycle methods at their
/// moments: created (inside instantiate, when the object is active), enabled, start (once, before the
/// first frame step), each frame, after each frame, each physics step, trigger and collision events,
/// app pause/quit, disabled and destroyed. A method that throws is logged and the game goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    [SerializeField] private bool _enabled = true;
    internal bool Created;
    internal bool EnabledActive;
    internal bool Started;
    internal bool StartQueued;
    internal int FrameSlot = -1, LateSlot = -1, PhysicsSlot = -1;
    internal List<Routine>? Routines;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component exists, is enabled and its object is active.</summary>
    public bool IsActiveAndEnabled => EnabledActive && !IsDestroyed;

    /// <summary>True when the component exists and has not been destroyed (nor its object).</summary>
    public static bool Exists([NotNullWhen(true)] Component? c) => c != null && !c.IsDestroyed && c._sceneObject != null && c._sceneObject.IsAlive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.OnEnabledChanged(this);
        }
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Starts a routine owned by this component; it runs its first step at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => RoutineRunner.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => RoutineRunner.Stop(handle);

    public void StopAllRoutines() => RoutineRunner.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => RoutineRunner.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke(string methodName) => RoutineRunner.CancelInvoke(this, methodName);

    public void CancelInvoke() => RoutineRunner.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => RoutineRunner.IsInvoking(this, methodName);

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    protected internal virtual void OnCollisionEnd(Collision collision) { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Runs on a fresh copy right after its fields were copied from <paramref name="source"/>.</summary>
    protected internal virtual void OnCopied(Component source) { }

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
