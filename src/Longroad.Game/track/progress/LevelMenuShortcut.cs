using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.Track.Progress;

/// <summary>M on the keyboard, or the pad's Select (View) button, presses the map button while no menu is up.</summary>
public sealed class LevelMenuShortcut : Component
{
    public ProgressBar? progressBar;

    protected override void OnFrame()
    {
        if (progressBar == null || UiNavigation.TopPanel != null) return;
        if (InputSystem.Keyboard.WasPressedThisFrame(Key.M) || InputSystem.Gamepad.WasPressedThisFrame(GamepadButton.Select))
            progressBar.LevelMenuButton();
    }
}
