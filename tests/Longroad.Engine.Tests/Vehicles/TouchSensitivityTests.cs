/*
 * Holds the right arrow for a few simulated steps at several sensitivities and compares how far
 * the steering has built up, calling VehicleTouchControls directly with no car or view.
 */
using Longroad.Engine.Vehicles;

namespace Longroad.Engine.Tests.Vehicles;

public sealed class TouchSensitivityTests : EngineTestBase
{
    private static float SteerAfter(float sensitivity, int steps)
    {
        VehicleTouchControls.Reset();
        VehicleTouchControls.Right.Press();
        var inputs = new VehicleInputs();
        const float dt = 1f / 50f;
        for (var i = 0; i < steps; i++)
        {
            // Cleared on each pass, so the returned steering comes from the build-up kept in
            // VehicleTouchControls, not from sums in this object.
            inputs.Steer = 0f;
            VehicleTouchControls.ReadInto(inputs, VehicleInputMode.TouchScreen, sensitivity, dt);
        }
        VehicleTouchControls.Reset();
        return inputs.Steer;
    }

    [Fact]
    public void TheOptionsScaleOfOneToTwentySetsHowFastHeldButtonsSteer()
    {
        // The options slider writes 1..20; each end of that scale must steer differently.
        var gentle = SteerAfter(1f, 5);
        var middle = SteerAfter(10f, 5);
        var sharp = SteerAfter(20f, 5);
        Assert.True(gentle < middle && middle < sharp, $"{gentle} < {middle} < {sharp}");
        // Five steps of 1/50 s make 0.1 s, so 0.15 means 1.5 per second.
        Assert.Equal(0.15f, gentle, 2);
        Assert.Equal(1f, sharp, 2);
        // A value below the scale acts like its lowest, 1.
        Assert.Equal(SteerAfter(1f, 5), SteerAfter(-5f, 5));
    }
}
