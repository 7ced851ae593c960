using System.Collections;

namespace Longroad.Engine.Input;

/// <summary>Action maps with their control schemes, built from a JSON description
/// (<see cref="FromJson"/>; the format is described on <see cref="ActionSetParser"/>).
/// Enumerating the set enumerates every action of every map.</summary>
public sealed class ActionSet : IEnumerable<InputAction>, IDisposable
{
    private readonly ActionMap[] _maps;
    private readonly ControlScheme[] _schemes;

    internal ActionSet(string name, ActionMap[] maps, ControlScheme[] schemes)
    {
        Name = name;
        _maps = maps;
        _schemes = schemes;
        foreach (ActionMap map in maps) map.Set = this;
    }

    public string Name { get; }
    public IReadOnlyList<ActionMap> Maps => _maps;
    public IReadOnlyList<ControlScheme> ControlSchemes => _schemes;

    /// <summary>The scheme whose bindings are read, or null to read every binding.</summary>
    public ControlScheme? ActiveControlScheme { get; private set; }

    public bool IsDisposed { get; private set; }

    internal int SchemeMask => ActiveControlScheme?.Mask ?? 0;

    /// <summary>Build a set from its JSON description; <paramref name="sourceName"/> (a file name) starts every
    /// error message.</summary>
    public static ActionSet FromJson(string json, string? sourceName = null) => ActionSetParser.Parse(json, sourceName);

    /// <summary>Index of the named scheme, or -1.</summary>
    public int FindControlSchemeIndex(string name)
    {
        for (int i = 0; i < _schemes.Length; i++)
            if (string.Equals(_schemes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Read only the bindings of the named scheme (null: all bindings). Enabled actions pick the change up
    /// on the next update.</summary>
    public void SetActiveControlScheme(string? name)
    {
        if (name is null)
        {
            ActiveControlScheme = null;
            return;
        }
        int index = FindControlSchemeIndex(name);
        if (index < 0) throw new KeyNotFoundException("Action set '" + Name + "' has no control scheme '" + name + "'.");
        ActiveControlScheme = _schemes[index];
    }

    /// <summary>The first scheme whose required devices are all present, or null.</summary>
    public ControlScheme? FindSupportedControlScheme()
    {
        foreach (ControlScheme scheme in _schemes)
            if (scheme.IsSupported) return scheme;
        return null;
    }

    public ActionMap? FindActionMap(string name, bool throwIfNotFound = false)
    {
        foreach (ActionMap map in _maps)
            if (string.Equals(map.Name, name, StringComparison.OrdinalIgnoreCase)) return map;
        if (throwIfNotFound) throw new KeyNotFoundException("Action set '" + Name + "' has no action map '" + name + "'.");
        return null;
    }

    /// <summary>Find an action by "Map/Action" or by its bare name in any map.</summary>
    public InputAction? FindAction(string nameOrPath, bool throwIfNotFound = false)
    {
        int slash = nameOrPath.IndexOf('/');
        InputAction? found = null;
        if (slash >= 0)
        {
            found = FindActionMap(nameOrPath.Substring(0, slash))?.FindAction(nameOrPath.Substring(slash + 1));
        }
        else
        {
            foreach (ActionMap map in _maps)
            {
                found = map.FindAction(nameOrPath);
                if (found is not null) break;
            }
        }
        if (found is null && throwIfNotFound)
            throw new KeyNotFoundException("Action set '" + Name + "' has no action '" + nameOrPath + "'.");
        return found;
    }

    public void Enable()
    {
        foreach (ActionMap map in _maps) map.Enable();
    }

    public void Disable()
    {
        foreach (ActionMap map in _maps) map.Disable();
    }

    /// <summary>Disable every map; the set cannot be enabled again.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Disable();
        IsDisposed = true;
    }

    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (ActionMap map in _maps)
            foreach (InputAction action in map.Actions)
                yield return action;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;
}
