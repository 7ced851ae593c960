using System.Numerics;

namespace Longroad.Engine.Input;

public enum CompositeKind
{
    None = 0,
    /// <summary>Parts "up", "down", "left", "right" make a Vector2.</summary>
    Vector2D,
    /// <summary>Parts "negative", "positive" make an axis.</summary>
    Axis1D,
}

/// <summary>One part of a composite binding, such as the "up" key of a 2-D vector.</summary>
public sealed class CompositePart
{
    internal CompositePart(string name, string path, string[] groups, int controlId, int groupMask)
    {
        Name = name;
        Path = path;
        Groups = groups;
        ControlId = controlId;
        GroupMask = groupMask;
    }

    public string Name { get; }
    public string Path { get; private set; }
    public IReadOnlyList<string> Groups { get; }
    internal int ControlId { get; private set; }
    internal int GroupMask { get; }

    /// <summary>Rebind this part to another control of the same kind (a player's key choice).</summary>
    public void OverridePath(string path)
    {
        ControlId = InputBinding.ResolveSameType(path, ControlRegistry.Get(ControlId).Type);
        Path = path;
    }
}

/// <summary>Ties an action to a control path, or to several through a composite.</summary>
public sealed class InputBinding
{
    private int _controlId;
    private readonly int _groupMask;
    private readonly CompositePart[] _parts;
    // Composite part slots in fixed order (up, down, left, right / negative, positive) for the per-frame read.
    private readonly CompositePart?[] _slots;

    internal InputBinding(string path, string[] groups, int groupMask, Interaction interaction, int controlId)
    {
        Path = path;
        Groups = groups;
        _groupMask = groupMask;
        Interaction = interaction;
        _controlId = controlId;
        _parts = Array.Empty<CompositePart>();
        _slots = Array.Empty<CompositePart?>();
        Composite = CompositeKind.None;
        ControlType = ControlRegistry.Get(controlId).Type;
    }

    internal InputBinding(CompositeKind composite, string name, string[] groups, Interaction interaction,
        CompositePart?[] slots, bool normalize)
    {
        Path = name;
        Groups = groups;
        Interaction = interaction;
        Composite = composite;
        _controlId = -1;
        _slots = slots;
        var parts = new List<CompositePart>();
        foreach (CompositePart? p in slots)
            if (p is not null) parts.Add(p);
        _parts = parts.ToArray();
        Normalize = normalize;
        ControlType = composite == CompositeKind.Vector2D ? ControlType.Vector2 : ControlType.Axis;
    }

    /// <summary>The control path, or for a composite its kind ("2DVector", "1DAxis").</summary>
    public string Path { get; private set; }

    /// <summary>Rebind to another control of the same type (a player's key or button choice); composites rebind
    /// their parts instead.</summary>
    public void OverridePath(string path)
    {
        if (IsComposite) throw new InvalidOperationException("Binding '" + Path + "' is a composite; rebind its parts.");
        _controlId = ResolveSameType(path, ControlType);
        Path = path;
    }

    internal static int ResolveSameType(string path, ControlType type)
    {
        if (!ControlRegistry.TryResolve(path, out int id))
            throw new ArgumentException("Unknown control path '" + path + "'.", nameof(path));
        var found = ControlRegistry.Get(id).Type;
        bool buttonLike = type is ControlType.Button or ControlType.Axis;
        if (found != type && !(buttonLike && found is ControlType.Button or ControlType.Axis))
            throw new ArgumentException("Control '" + path + "' is a " + found + ", not a " + type + ".", nameof(path));
        return id;
    }
    public IReadOnlyList<string> Groups { get; }
    public Interaction Interaction { get; }
    public CompositeKind Composite { get; }
    public bool IsComposite => Composite != CompositeKind.None;
    /// <summary>What the binding produces: its control's type, or the composite's.</summary>
    public ControlType ControlType { get; }
    public IReadOnlyList<CompositePart> Parts => _parts;
    /// <summary>A 2-D composite keeps its result within the unit circle (diagonals are not faster).</summary>
    public bool Normalize { get; }

    public InputAction Action { get; internal set; } = null!;

    internal static bool InScheme(int groupMask, int schemeMask) =>
        schemeMask == 0 || groupMask == 0 || (groupMask & schemeMask) != 0;

    /// <summary>Read this frame's value; false when no part of the binding belongs to the active scheme.</summary>
    internal bool TryRead(int schemeMask, out Vector2 value)
    {
        if (Composite == CompositeKind.None)
        {
            value = InScheme(_groupMask, schemeMask) ? InputSystem.ControlValue(_controlId) : Vector2.Zero;
            return InScheme(_groupMask, schemeMask);
        }

        bool any = false;
        if (Composite == CompositeKind.Vector2D)
        {
            float up = Part(0, schemeMask, ref any), down = Part(1, schemeMask, ref any);
            float left = Part(2, schemeMask, ref any), right = Part(3, schemeMask, ref any);
            value = new Vector2(right - left, up - down);
            if (Normalize)
            {
                float lengthSquared = value.LengthSquared();
                if (lengthSquared > 1f) value /= MathF.Sqrt(lengthSquared);
            }
        }
        else
        {
            float negative = Part(0, schemeMask, ref any), positive = Part(1, schemeMask, ref any);
            value = new Vector2(positive - negative, 0f);
        }
        return any;
    }

    private float Part(int slot, int schemeMask, ref bool any)
    {
        CompositePart? part = _slots[slot];
        if (part is null || !InScheme(part.GroupMask, schemeMask)) return 0f;
        any = true;
        return InputSystem.ControlValue(part.ControlId).X;
    }

    public override string ToString() => Path;
}
