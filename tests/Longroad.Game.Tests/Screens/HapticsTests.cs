/*
 * Tests the gamepad rumble behind the haptic patterns: that it reaches the pad, ends by itself,
 * gives way to a newer pattern and stays silent with no pad. A pad is connected and a frame
 * stepped before playing, so that the input system has seen it.
 */
using Longroad.Game.Platform;
using Longroad.Engine.Input;
using Longroad.Engine.Timing;
using Longroad.Game.UI.Sound;

namespace Longroad.Game.Tests.Screens;

public sealed class HapticsTests : ScreensTestBase
{
    [Fact]
    public void APatternRumblesAConnectedPadAndStopsOnRealTime()
    {
        Host.Input.ConnectGamepad();
        Host.Step();
        var haptics = new GamepadRumbleHaptics();
        // With game time frozen, the rumble can end only if the pattern is timed on real time.
        Time.TimeScale = 0f;
        haptics.Play(HapticTypes.HeavyImpact);
        Assert.True(InputSystem.Gamepad.RumbleLow > 0.5f);
        Assert.True(Host.Input.RumbleLow > 0.5f);
        Host.StepSeconds(0.5f);
        Assert.Equal(0f, Host.Input.RumbleLow);
        Assert.Equal(0f, Host.Input.RumbleHigh);
    }

    [Fact]
    public void WithoutAPadNothingHappensAndNothingIsLogged()
    {
        Host.Step();
        var haptics = new GamepadRumbleHaptics();
        // Runs through all patterns, so none of them may send a rumble call or log anything when
        // no pad is connected.
        foreach (var type in Enum.GetValues<HapticTypes>()) haptics.Play(type);
        Host.StepSeconds(0.5f);
        Assert.Equal(0, Host.Input.RumbleCalls);
        Assert.Empty(Errors);
        Assert.Empty(Infos);
    }

    [Fact]
    public void ANewPatternReplacesTheOneRunning()
    {
        Host.Input.ConnectGamepad();
        Host.Step();
        var haptics = new GamepadRumbleHaptics();
        haptics.Play(HapticTypes.Failure);
        Host.Step();
        haptics.Play(HapticTypes.Selection);
        // Selection drives just the high motor, so the low one dropping to zero at once shows that
        // Failure was cut off. The later wait checks that nothing of it comes back.
        Assert.Equal(0f, InputSystem.Gamepad.RumbleLow);
        Assert.True(InputSystem.Gamepad.RumbleHigh > 0f);
        Host.StepSeconds(0.6f);
        Assert.Equal(0f, Host.Input.RumbleHigh);
        Assert.Equal(0f, Host.Input.RumbleLow);
    }
}
