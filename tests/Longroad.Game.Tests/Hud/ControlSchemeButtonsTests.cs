/*
 * Checks that three places agree on the steering scheme: VehicleSettings, the stored control type,
 * and the drop-down with its marked buttons. Buttons opens the options and collects the scheme
 * buttons, and AssertMarked compares them with the expected mode. A change is made from each side
 * in turn, by a button, by the drop-down and in the settings directly, and the marks must follow.
 */
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.UI.Shop;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

/// <summary>The steering-scheme buttons of the options: the one in use is marked, a press changes the scheme.</summary>
public sealed class ControlSchemeButtonsTests : HudTestBase
{
    private readonly UIDashboardDisplay _hud;

    public ControlSchemeButtonsTests() => _hud = OpenHud();

    private List<SelectControlTypeButton> Buttons()
    {
        _hud.OptionPanelInit();
        Host.Step();
        // Passing true includes inactive objects, so the buttons are found even if their part of
        // the panel is hidden.
        var all = _hud.optionPanel!.SceneObject.GetComponentsInChildren<SelectControlTypeButton>(true);
        Assert.Equal(4, all.Count);
        return all;
    }

    private static void AssertMarked(List<SelectControlTypeButton> buttons, VehicleInputMode mode)
    {
        foreach (var b in buttons)
        {
            // Each button holds two objects, and exactly one of them shows: selectedButton for the
            // mode in use, selectButton for the others.
            var chosen = b.controllerType == mode;
            Assert.Equal(chosen, b.selectedButton!.ActiveSelf);
            Assert.Equal(!chosen, b.selectButton!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(VehicleInputMode.TouchScreen, 0)]
    [InlineData(VehicleInputMode.Gyro, 3)]
    [InlineData(VehicleInputMode.SteeringWheel, 1)]
    [InlineData(VehicleInputMode.Joystick, 2)]
    public void PressingASchemeStoresAppliesAndMarksIt(VehicleInputMode mode, int stored)
    {
        var buttons = Buttons();
        AssertMarked(buttons, VehicleSettings.InputMode);
        buttons.Single(b => b.controllerType == mode).GetComponent<UiButton>()!.Click();
        Assert.Equal(mode, VehicleSettings.InputMode);
        // The stored number doubles as the drop-down index, so changing one numbering would break
        // the other.
        Assert.Equal(stored, ExtraDataManager.Instance.GetControlType());
        Assert.Equal(stored, _hud.mobileControllersDropdown!.Value);
        AssertMarked(buttons, mode);
    }

    [Fact]
    public void TheMarkFollowsTheDropDownAndIsRightWhenTheOptionsOpenAgain()
    {
        var buttons = Buttons();
        _hud.mobileControllersDropdown!.Value = 2;
        Host.Step();
        AssertMarked(buttons, VehicleInputMode.Joystick);
        _hud.OptionPanelInit();
        Host.StepSeconds(1f);
        // Set behind the back of the drop-down, which still stands at 2. Opening the options again
        // must read the mode from the settings.
        VehicleSettings.SetInputMode(VehicleInputMode.Gyro);
        _hud.OptionPanelInit();
        Host.Step();
        AssertMarked(buttons, VehicleInputMode.Gyro);
    }
}
