namespace Longroad.Engine.Input;

/// <summary>A control path resolved once (<see cref="InputSystem.ResolveControl"/>), so that an on-screen control
/// writing every frame does no string lookup.</summary>
public readonly struct ControlHandle : IEquatable<ControlHandle>
{
    // Stored as id + 1 so that default(ControlHandle) is invalid.
    private readonly int _idPlusOne;

    internal ControlHandle(int id) => _idPlusOne = id + 1;

    public bool IsValid => _idPlusOne > 0;

    internal int Id => _idPlusOne - 1;

    public string Path => IsValid ? ControlRegistry.Get(Id).Path : "";

    public ControlType Type => IsValid ? ControlRegistry.Get(Id).Type : ControlType.Button;

    public DeviceKind Device => IsValid ? ControlRegistry.Get(Id).Device : DeviceKind.Keyboard;

    public bool Equals(ControlHandle other) => _idPlusOne == other._idPlusOne;

    public override bool Equals(object? obj) => obj is ControlHandle other && Equals(other);

    public override int GetHashCode() => _idPlusOne;

    public static bool operator ==(ControlHandle a, ControlHandle b) => a.Equals(b);

    public static bool operator !=(ControlHandle a, ControlHandle b) => !a.Equals(b);

    public override string ToString() => IsValid ? Path : "(no control)";
}
