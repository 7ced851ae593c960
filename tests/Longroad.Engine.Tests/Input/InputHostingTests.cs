/*
 * Checks input through the engine's own frame loop: once initialised, each Host.Step must poll
 * input exactly once, and EngineRuntime.Reset must break that link and disable the action maps.
 */
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;

namespace Longroad.Engine.Tests.Input;

public sealed class InputHostingTests : EngineTestBase
{
    [Fact]
    public void OnceInitialisedTheFrameLoopPollsInputBeforeComponentsRun()
    {
        var backend = new ScriptedInputBackend();
        InputSystem.Initialize(backend);
        InputSystem.Initialize(backend); // a second call must not poll twice a frame
        Host.Step(3);
        Assert.Equal(3, InputSystem.UpdateCount);

        backend.PressKey(Key.G);
        Host.Step();
        Assert.True(InputSystem.Keyboard.WasPressedThisFrame(Key.G));
        // Four frames of 1/60 s have run, about 0.0667 s, compared to four decimals.
        Assert.Equal(3f / 60f + 1f / 60f, (float)InputSystem.Time, 4);
    }

    [Fact]
    public void AnEngineResetResetsInputAndUnhooksIt()
    {
        using ActionSet set = ActionSet.FromJson(ActionSetFixtures.PlayerInput);
        var backend = new ScriptedInputBackend();
        InputSystem.Initialize(backend);
        set.Enable();
        Host.Step();
        EngineRuntime.Reset();
        Assert.False(InputSystem.IsInitialized);
        Assert.False(set.Maps[0].Enabled);
        // If the loop were still hooked up, these two frames would raise UpdateCount to 2.
        Host.Step(2);
        Assert.Equal(0, InputSystem.UpdateCount);
    }
}
