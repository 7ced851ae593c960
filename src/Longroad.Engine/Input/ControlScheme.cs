namespace Longroad.Engine.Input;

/// <summary>A named group of bindings and the devices it needs. Bindings name the schemes they belong to; with a
/// scheme active on the set, only its bindings (and bindings that name no scheme) are read.</summary>
public sealed class ControlScheme
{
    internal ControlScheme(string name, int index, DeviceKind[] required, DeviceKind[] optional)
    {
        Name = name;
        Index = index;
        RequiredDevices = required;
        OptionalDevices = optional;
    }

    public string Name { get; }
    public int Index { get; }
    public IReadOnlyList<DeviceKind> RequiredDevices { get; }
    public IReadOnlyList<DeviceKind> OptionalDevices { get; }

    /// <summary>Every required device is present right now.</summary>
    public bool IsSupported
    {
        get
        {
            foreach (DeviceKind device in RequiredDevices)
                if (!InputSystem.IsDevicePresent(device)) return false;
            return true;
        }
    }

    internal int Mask => 1 << Index;

    public override string ToString() => Name;
}
