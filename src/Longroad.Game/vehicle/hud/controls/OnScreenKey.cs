using Longroad.Engine.Input;
using Longroad.Engine.Scene;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>An on-screen button that holds a control down (the jump button presses the space key's control).</summary>
public sealed class OnScreenKey : Component
{
    public string controlPath = "<Keyboard>/space";

    private ControlHandle _control;

    public void Press()
    {
        if (!_control.IsValid && !InputSystem.TryResolveControl(controlPath, out _control)) return;
        InputSystem.WriteControl(_control, 1f);
    }

    public void Release()
    {
        if (_control.IsValid) InputSystem.ReleaseControl(_control);
    }

    protected override void OnDisabled() => Release();
}
