/*
 * Checks the easing curves against hand-worked values and against rules that hold for whole groups
 * of curves: fixed ends, symmetry, overshoot and mirroring. Everything goes through the single
 * function Easing.Evaluate, which takes a curve and a time and keeps no state between these tests.
 * A wrong formula tends to fail the value table, while a wrong edge or a wrong half of a curve
 * pair fails the rule tests.
 */
namespace Longroad.Engine.Tests.Tweens;

using Longroad.Engine.Tweens;

/// <summary>
/// Examples of the arithmetic: OutQuint at 0.2 is 1 − 0.8^5 = 1 − 0.32768 = 0.67232, InOutQuad at
/// 0.75 is 1 − 2 × 0.25² = 0.875, and OutBounce at 0.2 is 7.5625 × 0.04 = 0.3025. Ease.Default is
/// expected to give the OutQuad value. Results are compared to five decimal places.
/// </summary>
public sealed class EasingTests
{
    // Expected values worked out by hand from the curve definitions, not read back from the code.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutQuint, 0.2f, 0.67232f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.06698730f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void CurvesMatchTheirDefinitions(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void EveryCurveStartsAtZeroEndsAtOneAndIsSymmetricWhereInOut()
    {
        // Runs over the enum itself, so a newly added curve is held to these rules without a
        // change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // The ends are compared without tolerance, so that a finished tween lands exactly on
            // its target value.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Outside 0..1 (a rounding spill from the caller) the ends hold.
            Assert.Equal(0f, Easing.Evaluate(ease, -0.1f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.1f));
            // NaN fails every ordered comparison, so a plain range check would let it through; it
            // has to give the start value.
            Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
            // Chosen by name, so a new curve whose name starts with InOut must be symmetric.
            if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal))
            {
                Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 5);
                // The second half is the first turned about the middle. For InOutQuad, 0.3 gives
                // 0.18 and 0.7 gives 0.82, which add up to 1.
                Assert.Equal(1f - Easing.Evaluate(ease, 0.3f), Easing.Evaluate(ease, 0.7f), 5);
            }
        }
    }

    [Fact]
    public void BackCurvesOvershootByAboutTenPercent()
    {
        // Each starts at the opposite extreme so that the first sample replaces it.
        float max = float.MinValue, min = float.MaxValue;
        for (var i = 0; i <= 1000; i++)
        {
            max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 1000f));
            min = MathF.Min(min, Easing.Evaluate(Ease.InBack, i / 1000f));
        }
        Assert.InRange(max, 1.095f, 1.105f);
        // InBack is OutBack mirrored, so its dip below 0 is as deep as the other's rise above 1.
        Assert.InRange(min, -0.105f, -0.095f);
    }

    [Fact]
    public void InCurvesMirrorOutCurves()
    {
        (Ease In, Ease Out)[] pairs =
        [
            (Ease.InSine, Ease.OutSine), (Ease.InQuad, Ease.OutQuad), (Ease.InCubic, Ease.OutCubic),
            (Ease.InQuart, Ease.OutQuart), (Ease.InQuint, Ease.OutQuint), (Ease.InExpo, Ease.OutExpo),
            (Ease.InCirc, Ease.OutCirc), (Ease.InBack, Ease.OutBack), (Ease.InElastic, Ease.OutElastic),
            (Ease.InBounce, Ease.OutBounce),
        ];
        foreach (var (inEase, outEase) in pairs)
        {
            // The rule is in(t) = 1 − out(1 − t). At 0.25, InQuad gives 0.0625 and OutQuad at 0.75
            // gives 0.9375. Times run from about 0.05 to 0.95, so the ends are left to the test
            // above.
            for (var t = 0.05f; t < 1f; t += 0.1f)
                Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 4);
        }
    }
}
