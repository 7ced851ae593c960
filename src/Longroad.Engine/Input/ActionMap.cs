/*
 * Switches a fixed group of actions on and off together and passes updates on to them. Enable and
 * Update hand each action the owning set's scheme mask, and InputSystem is told when the map goes
 * on or off. Set must be assigned before either is called; the ActionSet constructor does that.
 */
namespace Longroad.Engine.Input;

/// <summary>A group of actions enabled and disabled together.</summary>
public sealed class ActionMap
{
    private readonly InputAction[] _actions;

    internal ActionMap(string name, InputAction[] actions)
    {
        Name = name;
        _actions = actions;
        foreach (InputAction action in actions) action.Map = this;
    }

    public string Name { get; }
    public ActionSet Set { get; internal set; } = null!;
    public IReadOnlyList<InputAction> Actions => _actions;
    public bool Enabled { get; private set; }

    public InputAction? FindAction(string name, bool throwIfNotFound = false)
    {
        foreach (InputAction action in _actions)
            if (string.Equals(action.Name, name, StringComparison.OrdinalIgnoreCase)) return action;
        if (throwIfNotFound)
            throw new KeyNotFoundException("Action map '" + Name + "' has no action '" + name + "'.");
        return null;
    }

    public InputAction this[string actionName] => FindAction(actionName, throwIfNotFound: true)!;

    public void Enable()
    {
        ObjectDisposedException.ThrowIf(Set.IsDisposed, Set);
        if (Enabled) return;
        // Set before the calls below, so a nested Enable from one of them returns at once.
        Enabled = true;
        int mask = Set.SchemeMask;
        foreach (InputAction action in _actions) action.OnEnabled(mask);
        InputSystem.OnMapEnabled(this);
    }

    public void Disable()
    {
        if (!Enabled) return;
        // Cleared first, which also makes a running Update loop stop before its next action.
        Enabled = false;
        InputSystem.OnMapDisabled(this);
        foreach (InputAction action in _actions) action.OnDisabled();
    }

    internal void Update(double now, int update)
    {
        // Read afresh on each update, so a scheme change reaches actions that are already enabled;
        // 0 means no scheme is active.
        int mask = Set.SchemeMask;
        foreach (InputAction action in _actions)
        {
            // A callback may have disabled the map part-way through.
            if (!Enabled) return;
            action.Update(now, update, mask);
        }
    }

    public override string ToString() => Name;
}
