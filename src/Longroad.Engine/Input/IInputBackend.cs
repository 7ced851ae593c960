namespace Longroad.Engine.Input;

/// <summary>Where device state comes from: the real window, or a script in tests and the headless host.
/// <see cref="InputSystem.Update"/> calls <see cref="Poll"/> once per frame with a cleared snapshot.</summary>
public interface IInputBackend
{
    /// <summary>Fill <paramref name="snapshot"/> with the full device state as of now.</summary>
    void Poll(InputSnapshot snapshot);

    /// <summary>Drive the connected gamepad's motors (0..1). Only called while a gamepad is connected.</summary>
    void SetRumble(float lowFrequency, float highFrequency);
}
