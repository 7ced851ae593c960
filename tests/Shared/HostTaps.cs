using Longroad.Engine.Hosting;
using Longroad.Engine.Input;

namespace Longroad.Tests.Shared;

/// <summary>One press as a player makes it: down for a frame, up for a frame.</summary>
internal static class HostTaps
{
    public static void Tap(this HeadlessHost host, Key key)
    {
        host.Input.PressKey(key);
        host.Step();
        host.Input.ReleaseKey(key);
        host.Step();
    }

    public static void Tap(this HeadlessHost host, GamepadButton button)
    {
        host.Input.PressGamepadButton(button);
        host.Step();
        host.Input.ReleaseGamepadButton(button);
        host.Step();
    }
}
