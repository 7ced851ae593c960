/*
 * Pins the thresholds and directions of the vehicle safety rules, which are static functions
 * tested here without a scene or physics. The cases cover where a stuck car is nudged, when a car
 * counts as overturned and gets flipped, how it is set upright, and which contacts count as a
 * crash. Most rows sit on either side of a limit, so a changed comparison shows up at once.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Game.Vehicle.Safety;

namespace Longroad.Game.Tests.Drive;

public sealed class SafetyRulesTests
{
    private static readonly Vector3 Pos = new(10, 1, 20);
    private static readonly Vector3 Right = Vector3.UnitX, Forward = Vector3.UnitZ, Up = Vector3.UnitY;

    // g0 front-left, g1 front-right, g2 rear-left, g3 rear-right.
    [Theory]
    [InlineData(true, false, true, false, -3f, 2f, 0f)]   // on its left wheels: pushed left
    [InlineData(false, true, false, true, 3f, 2f, 0f)]    // on its right wheels: pushed right
    [InlineData(false, false, true, true, 0f, 2f, -3f)]   // nose up, rear wheels down: pushed back
    [InlineData(true, true, false, false, 0f, 2f, 3f)]    // rear up, front wheels down: pushed forward
    public void LopsidedTrafficCarIsNudgedAwayAndUp(bool g0, bool g1, bool g2, bool g3, float dx, float dy, float dz)
    {
        // The target is Pos plus 3 m away from the lifted side and 2 m up. For the left wheels,
        // (10, 1, 20) becomes (7, 3, 20).
        Assert.True(SafetyRules.TryGetUnstuckTarget(g0, g1, g2, g3, Pos, Right, Forward, Up, out var target));
        Assert.Equal(Pos + new Vector3(dx, dy, dz), target);
    }

    /// <summary>
    /// Only two grounded wheels on the same side or axle give a direction to push. All four, none,
    /// a single wheel or a diagonal pair return false.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, false, false, true)]
    public void OtherPatternsAskForARespawn(bool g0, bool g1, bool g2, bool g3)
    {
        Assert.False(SafetyRules.TryGetUnstuckTarget(g0, g1, g2, g3, Pos, Right, Forward, Up, out _));
    }

    [Fact]
    public void NudgeFollowsTheVehiclesOwnAxes()
    {
        // A quarter turn puts the car's right axis along world Z, so a nudge along world X would
        // miss the expected point by over 4 m.
        var rot = MathX.Euler(0, 90, 0);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.True(SafetyRules.TryGetUnstuckTarget(true, false, true, false, Pos, right, fwd, Up, out var target));
        var expected = Pos - 3f * right + 2f * Up;
        Assert.True(Vector3.Distance(expected, target) < 1e-4f, $"{target} != {expected}");
    }

    [Theory]
    [InlineData(0f, 90f, false, true)]
    [InlineData(4.99f, 90f, false, true)]
    [InlineData(5f, 90f, false, false)]     // too fast
    [InlineData(0f, 60f, false, false)]     // exactly 60 degrees is not overturned
    [InlineData(0f, 61f, false, true)]
    [InlineData(0f, -61f, false, true)]
    [InlineData(0f, -60f, false, false)]
    [InlineData(0f, 180f, false, true)]
    [InlineData(0f, 90f, true, false)]      // kinematic bodies are left alone
    public void FlipOnlyWhenSlowAndRolledPastSixty(float speed, float roll, bool kinematic, bool flips)
    {
        // The yaw of 30 is there to show that heading has no effect on the roll test.
        Assert.Equal(flips, SafetyRules.ShouldFlip(speed, kinematic, MathX.Euler(0, 30, roll)));
    }

    [Fact]
    public void UprightKeepsTheHeading()
    {
        var upright = SafetyRules.Upright(MathX.Euler(20, 135, 100));
        var e = MathX.ToEuler(upright);
        Assert.Equal(135f, e.Y, 2);
        Assert.Equal(0f, SafetyRules.SignedRoll(upright), 2);
        // A pitch of zero may read as just under 360 after the round trip through a quaternion, so
        // both ends are accepted.
        Assert.True(MathF.Abs(e.X) < 0.01f || MathF.Abs(e.X - 360f) < 0.01f);
    }

    /// <summary>
    /// Roll is given here as 0 to 360, so 299 is the same as -61 and overturned, while 300 is
    /// exactly -60 and is not.
    /// </summary>
    [Theory]
    [InlineData(60f, false)]
    [InlineData(61f, true)]
    [InlineData(299f, true)]
    [InlineData(300f, false)]
    public void OverturnedBetweenSixtyAndThreeHundred(float roll, bool overturned)
    {
        Assert.Equal(overturned, SafetyRules.IsOverturned(false, MathX.Euler(0, 0, roll)));
    }

    /// <summary>
    /// Both conditions are needed: 50 m/s without a contact is no crash, and 5 m/s with one already
    /// is.
    /// </summary>
    [Theory]
    [InlineData(1, 5f, true)]
    [InlineData(1, 4.99f, false)]
    [InlineData(0, 50f, false)]
    public void CrashNeedsAContactAndFiveMetresPerSecond(int contacts, float speed, bool counts)
    {
        Assert.Equal(counts, SafetyRules.IsCrash(contacts, speed));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(22, true)]
    [InlineData(30, true)]
    [InlineData(8, false)]
    [InlineData(1, false)]
    public void OnlyGroundAndSceneryLayersDent(int layer, bool counts)
    {
        Assert.Equal(counts, SafetyRules.IsCrashLayer(layer));
    }
}
