/*
 * Opens the option panel in a hosted HUD, tabs to the ghost switch, turns it off with Enter and
 * checks the switch, the setting and the stored preference together. The panel is then closed and
 * opened again to see that the choice held.
 */
using Longroad.Engine.Input;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Game.Tests.Hud;
using Longroad.Game.Vehicle.Ghost;

namespace Longroad.Game.Tests.Ghost;

/// <summary>The options' ghost switch, worked from the keyboard as from the mouse, and remembered.</summary>
public sealed class GhostOptionTests : HudTestBase
{
    private void Tap(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    [Fact]
    public void TheSwitchIsReachedWithTabTurnedWithEnterAndRemembered()
    {
        var hud = OpenHud();
        hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        var toggle = hud.optionPanel!.SceneObject.GetComponentsInChildren<UiToggle>(false).Single(t => t.SceneObject.Name == GhostOption.ToggleName);
        Assert.True(toggle.IsOn);
        Assert.True(GhostSettings.Enabled);

        // The switch's place in the tab order is not assumed. The limit of 60 ends the loop if
        // focus never arrives, and the next check then fails.
        var presses = 0;
        while (UiNavigation.Focused != toggle && presses++ < 60) Tap(Key.Tab);
        Assert.Same(toggle, UiNavigation.Focused);
        Tap(Key.Enter);
        Assert.False(toggle.IsOn);
        Assert.False(GhostSettings.Enabled);
        // The default given is 1, so reading 0 proves that a value was stored.
        Assert.Equal(0, Preferences.GetInt(GhostSettings.Key, 1));
        Assert.Contains("\"Ghost\"", File.ReadAllText(Preferences.FilePath), StringComparison.Ordinal);

        // Closed and opened again, it shows what was chosen, and turns back on.
        hud.ContinueAndClose();
        Host.StepSeconds(4f);
        hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;
        Assert.True(GhostSettings.Enabled);
    }
}
