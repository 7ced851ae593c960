/*
 * Turns the readings of several bindings into one value, a pressed state and the started,
 * performed and canceled events. OnEnabled resets the state and notes what is already held; each
 * Update then calls Evaluate to pick the strongest binding, works out press and release edges, and
 * advances a small state machine held in _mode. StepIdle begins an activation, and the cases in
 * Update carry it on or end it. Handlers run in the middle of this and may disable the action, so
 * state is written before an event is raised or checked again after it. Edge queries compare a
 * stored update number with the current one.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Longroad.Engine.Input;

/// <summary>A named thing the player does, fed by its bindings. Updated by <see cref="InputSystem.Update"/> while
/// its map is enabled; the started/performed/canceled events fire from there.</summary>
public sealed class InputAction
{
    /// <summary>
    /// Releasing takes a lower value than pressing, so a trigger resting near the press point does
    /// not flicker. With a press point of 0.5, a press begins at 0.5 and lasts until the actuation
    /// falls below 0.375.
    /// </summary>
    private const float ReleaseRatio = 0.75f;

    /// <summary>
    /// Where the current activation stands. Phase is the public view; this also records which rule
    /// will end the activation.
    /// </summary>
    private enum Mode
    {
        Idle,
        ButtonHeld,
        ValueActive,
        Tap,
        Hold,
        WaitForRelease,
    }

    private InputBinding[] _bindings = Array.Empty<InputBinding>();
    private Mode _mode;
    private Vector2 _value;
    private float _actuation;
    private bool _pressed;
    /// <summary>
    /// Set on enable when a control was already actuated and InitialStateCheck is off. Until it
    /// clears, Update returns early and reads stay at zero.
    /// </summary>
    private bool _suppressed;
    /// <summary>
    /// The value seen on enable; a suppressed action that is not a button wakes when the value
    /// differs from it.
    /// </summary>
    private Vector2 _baseline;
    private bool _freshlyEnabled;
    /// <summary>
    /// Fixed at the press, so a change of driving binding during a tap or hold does not change its
    /// duration.
    /// </summary>
    private Interaction _activeInteraction;
    private double _startTime;
    /// <summary>
    /// Number of the update in which each edge last happened. Comparing it with UpdateCount means
    /// no flag has to be cleared every frame; -1 stands for not yet.
    /// </summary>
    private int _pressedUpdate = -1;
    private int _releasedUpdate = -1;
    private int _performedUpdate = -1;

    internal InputAction(string name, ActionType type, ControlType expectedControlType, bool initialStateCheck,
        Interaction interaction)
    {
        Name = name;
        Type = type;
        ExpectedControlType = expectedControlType;
        InitialStateCheck = initialStateCheck;
        DefaultInteraction = interaction;
    }

    public event Action<InputAction>? Started;
    public event Action<InputAction>? Performed;
    public event Action<InputAction>? Canceled;

    public string Name { get; }
    public ActionMap Map { get; internal set; } = null!;
    public ActionType Type { get; }
    public ControlType ExpectedControlType { get; }

    /// <summary>On enable, a control already actuated counts at once. Without it, a button already held must be
    /// released first and a value must change before the action sees it.</summary>
    public bool InitialStateCheck { get; }

    /// <summary>Interaction for bindings that set none.</summary>
    public Interaction DefaultInteraction { get; }

    public IReadOnlyList<InputBinding> Bindings => _bindings;
    /// <summary>
    /// Map is assigned after construction, so an action without a map counts as disabled.
    /// </summary>
    public bool Enabled => Map is not null && Map.Enabled;
    public ActionPhase Phase { get; private set; } = ActionPhase.Disabled;

    /// <summary>When the current press or activation began (<see cref="InputSystem.Time"/>).</summary>
    public double StartTime => _startTime;

    /// <summary>The binding that drove the action most recently (the most actuated one), or null.</summary>
    public InputBinding? ActiveBinding { get; private set; }

    public string FullName => Map is null ? Name : Map.Name + "/" + Name;

    public float GetActuation() => _actuation;

    public bool IsPressed() => _pressed;

    public bool WasPressedThisFrame() => _pressedUpdate == InputSystem.UpdateCount;

    public bool WasReleasedThisFrame() => _releasedUpdate == InputSystem.UpdateCount;

    public bool WasPerformedThisFrame() => _performedUpdate == InputSystem.UpdateCount;

    public bool IsInProgress() => Phase is ActionPhase.Started or ActionPhase.Performed;

    /// <summary>
    /// Throws for button and axis actions instead of returning a vector with an empty Y.
    /// </summary>
    public Vector2 ReadVector2()
    {
        if (ExpectedControlType != ControlType.Vector2)
            throw new InvalidOperationException("Action '" + FullName + "' gives a " + ExpectedControlType
                + " value; read it with ReadValue<float>().");
        return _value;
    }

    /// <summary>float (buttons give their actuation, axes their signed value), Vector2 or bool (pressed).</summary>
    public T ReadValue<T>() where T : struct
    {
        // The exact type check comes first, so Unsafe.As only relabels a value that already has
        // type T and avoids boxing it.
        if (typeof(T) == typeof(float))
        {
            if (ExpectedControlType == ControlType.Vector2)
                throw new InvalidOperationException("Action '" + FullName + "' gives a Vector2; read it with ReadVector2().");
            // A button action gives its strength without sign; an axis action gives the signed X,
            // so -0.7 stays -0.7.
            float f = ExpectedControlType == ControlType.Button ? _actuation : _value.X;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(Vector2))
        {
            Vector2 v = ReadVector2();
            return Unsafe.As<Vector2, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = _pressed;
            return Unsafe.As<bool, T>(ref b);
        }
        throw new InvalidOperationException("Action '" + FullName + "' cannot be read as " + typeof(T).Name + ".");
    }

    public override string ToString() => FullName;

    /// <summary>
    /// Keeps the array itself, not a copy.
    /// </summary>
    internal void SetBindings(InputBinding[] bindings) => _bindings = bindings;

    /// <summary>
    /// Raises no event. Whatever is held now is reported by the next Update, unless it is
    /// suppressed here.
    /// </summary>
    internal void OnEnabled(int schemeMask)
    {
        Phase = ActionPhase.Waiting;
        _mode = Mode.Idle;
        _pressed = false;
        _value = Vector2.Zero;
        _actuation = 0f;
        _pressedUpdate = _releasedUpdate = _performedUpdate = -1;
        // Runs after the reset and leaves _value at zero, so with InitialStateCheck a held control
        // shows up as a change in the next Update.
        Evaluate(schemeMask, out Vector2 current, out float actuation, out _);
        _freshlyEnabled = true;
        _suppressed = !InitialStateCheck && actuation > 0f;
        _baseline = current;
    }

    internal void OnDisabled()
    {
        // Must be read before Phase is overwritten, or a running activation would end without
        // Canceled.
        bool inProgress = IsInProgress();
        _mode = Mode.Idle;
        _pressed = false;
        _value = Vector2.Zero;
        _actuation = 0f;
        ActiveBinding = null;
        Phase = ActionPhase.Disabled;
        // Raised last, so handlers find the action disabled and its values at zero. No release is
        // recorded: WasReleasedThisFrame reports only edges found by Update.
        if (inProgress) Canceled?.Invoke(this);
    }

    internal void Update(double now, int update, int schemeMask)
    {
        Evaluate(schemeMask, out Vector2 value, out float actuation, out InputBinding? driving);
        bool fresh = _freshlyEnabled;
        _freshlyEnabled = false;

        if (_suppressed)
        {
            // A button must fall below the release level, 0.375 for a press point of 0.5. Other
            // types need just a value different from the one on enable.
            bool letGo = Type == ActionType.Button
                ? actuation < DefaultPressPoint * ReleaseRatio
                : value != _baseline;
            if (!letGo) return;
            _suppressed = false;
            // A button had to be let go; a value has just changed and is reported like any other change.
            if (Type == ActionType.Button) fresh = false;
        }

        // The readings are stored before any event is raised, so a handler that reads the action
        // gets this frame's value.
        Vector2 previous = _value;
        _value = value;
        _actuation = actuation;
        ActiveBinding = driving;

        bool wasPressed = _pressed;
        float pressPoint = DefaultPressPoint;
        // The threshold depends on the previous state: at an actuation of 0.4 and a press point of
        // 0.5, a pressed action stays pressed and a released one stays released.
        _pressed = wasPressed ? actuation >= pressPoint * ReleaseRatio : actuation >= pressPoint;
        bool pressEdge = _pressed && !wasPressed;
        bool releaseEdge = !_pressed && wasPressed;
        if (pressEdge) _pressedUpdate = update;
        if (releaseEdge) _releasedUpdate = update;

        // Skips the state machine: each change is performed, including the change back to zero,
        // and Started is not raised. Phase then remains Performed, so disabling the action raises
        // Canceled.
        if (Type == ActionType.PassThrough)
        {
            if (value != previous || (fresh && actuation > 0f))
            {
                Phase = ActionPhase.Performed;
                Perform(update);
            }
            return;
        }

        switch (_mode)
        {
            case Mode.Idle:
                StepIdle(now, update, pressEdge, actuation, driving);
                break;
            case Mode.ButtonHeld:
                // Performed was already raised at the press, so only the release is left to
                // report.
                if (releaseEdge) Cancel();
                break;
            case Mode.ValueActive:
                // Reaching zero is reported as Canceled and not as one more Performed. A value
                // that stays the same raises nothing.
                if (actuation <= 0f) Cancel();
                else if (value != previous) Perform(update);
                break;
            case Mode.Tap:
                if (releaseEdge)
                {
                    // The small margin absorbs rounding in the time difference. With a duration of
                    // 0.2, a release after 0.15 performs and one after 0.25 does not.
                    if (now - _startTime <= _activeInteraction.Duration + 1e-6) PerformAndWait(update);
                    else Cancel();
                }
                else if (now - _startTime > _activeInteraction.Duration + 1e-6)
                {
                    Cancel();
                    // Cancel sets Idle, so this comes after it. The control is still down and must
                    // be released before anything can start again.
                    _mode = Mode.WaitForRelease;
                }
                break;
            case Mode.Hold:
                // A release cancels both before and after the hold was performed. The Phase test
                // lets a hold perform once per press, although the mode stays Hold until the
                // release.
                if (releaseEdge) Cancel();
                else if (Phase == ActionPhase.Started && now - _startTime >= _activeInteraction.Duration - 1e-6)
                {
                    Phase = ActionPhase.Performed;
                    Perform(update);
                }
                break;
            case Mode.WaitForRelease:
                if (releaseEdge) _mode = Mode.Idle;
                break;
        }
    }

    private static float DefaultPressPoint => InputSystem.DefaultButtonPressPoint;

    /// <summary>
    /// Starts an activation if this update calls for one. Button actions and bindings with an
    /// interaction need a press edge; other value actions start at any actuation above zero.
    /// </summary>
    private void StepIdle(double now, int update, bool pressEdge, float actuation, InputBinding? driving)
    {
        Interaction interaction = InteractionOf(driving);
        if (interaction.Kind != InteractionKind.None || Type == ActionType.Button)
        {
            if (!pressEdge) return;
            _activeInteraction = interaction;
            _startTime = now;
            Phase = ActionPhase.Started;
            switch (interaction.Kind)
            {
                case InteractionKind.Tap:
                    _mode = Mode.Tap;
                    Started?.Invoke(this);
                    break;
                case InteractionKind.Hold:
                    _mode = Mode.Hold;
                    Started?.Invoke(this);
                    // A hold without duration performs in the same update. A Started handler may
                    // have disabled the action, so mode and phase are tested again before
                    // Performed is raised.
                    if (interaction.Duration <= 0f && _mode == Mode.Hold && Phase == ActionPhase.Started)
                    {
                        Phase = ActionPhase.Performed;
                        Perform(update);
                    }
                    break;
                default:
                    _mode = Mode.ButtonHeld;
                    Started?.Invoke(this);
                    // The same test as for Hold: without it, an action disabled by its Started
                    // handler would be put back to Performed.
                    if (_mode == Mode.ButtonHeld && Phase == ActionPhase.Started)
                    {
                        Phase = ActionPhase.Performed;
                        Perform(update);
                    }
                    break;
            }
            return;
        }

        if (actuation <= 0f) return;
        _mode = Mode.ValueActive;
        _startTime = now;
        Phase = ActionPhase.Started;
        Started?.Invoke(this);
        if (_mode == Mode.ValueActive && Phase == ActionPhase.Started)
        {
            Phase = ActionPhase.Performed;
            Perform(update);
        }
    }

    /// <summary>
    /// A binding's own interaction takes precedence over the action's. With no driving binding the
    /// default applies.
    /// </summary>
    private Interaction InteractionOf(InputBinding? binding)
    {
        if (binding is not null && binding.Interaction.Kind != InteractionKind.None) return binding.Interaction;
        return DefaultInteraction;
    }

    private void Perform(int update)
    {
        _performedUpdate = update;
        Performed?.Invoke(this);
    }

    /// <summary>
    /// Ends a successful tap. The state returns to waiting before the event, so a handler that
    /// disables the action neither has its Disabled phase overwritten nor triggers Canceled as
    /// well.
    /// </summary>
    private void PerformAndWait(int update)
    {
        _mode = Mode.Idle;
        Phase = ActionPhase.Waiting;
        _performedUpdate = update;
        Performed?.Invoke(this);
    }

    /// <summary>
    /// State first, event last, so whatever a handler does to the action remains in force.
    /// </summary>
    private void Cancel()
    {
        _mode = Mode.Idle;
        Phase = ActionPhase.Waiting;
        Canceled?.Invoke(this);
    }

    /// <summary>The strongest binding wins: the largest magnitude (axes keep their sign).</summary>
    private void Evaluate(int schemeMask, out Vector2 value, out float actuation, out InputBinding? driving)
    {
        value = Vector2.Zero;
        actuation = 0f;
        driving = null;
        InputBinding[] bindings = _bindings;
        for (int i = 0; i < bindings.Length; i++)
        {
            if (!bindings[i].TryRead(schemeMask, out Vector2 v)) continue;
            // Vectors compete by length and the rest by absolute X: a stick at (0.6, 0.8) counts
            // as 1 and beats an axis at -0.7.
            float size = ExpectedControlType == ControlType.Vector2 || IsVectorControl(bindings[i])
                ? v.Length()
                : MathF.Abs(v.X);
            // The comparison is strict, so on a tie the earlier binding in the array stays the
            // driving one.
            if (driving is null || size > actuation)
            {
                actuation = size;
                value = v;
                driving = bindings[i];
            }
        }
        // Drops sign and direction: an axis at -1 drives a button action with 1.
        if (ExpectedControlType == ControlType.Button) value = new Vector2(actuation, 0f);
        // A readable binding at rest has been picked above, but it does not count as driving.
        if (actuation <= 0f) driving = null;
    }

    private static bool IsVectorControl(InputBinding binding) =>
        binding.ControlType == ControlType.Vector2;
}
