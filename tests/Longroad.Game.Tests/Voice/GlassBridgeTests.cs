/*
 * Plays the glass bridge mini-game through its real scene on a headless host, driving it with
 * keys, a gamepad button and TapSide. Open loads the scene at a chosen level, can overwrite the
 * safe panes, and subscribes to Flashed. Run and Tap then step the host frame by frame and move
 * _clock along, so that flashes can be compared by time. The tests wait for the preview to end
 * before they jump, then read the manager, the panes and the result screens.
 */
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.Glass;
using Longroad.Game.Tests.Hud;

namespace Longroad.Game.Tests.Voice;

/// <summary>The glass bridge played through its scene: the preview, the jumps, the break and the win.</summary>
public sealed class GlassBridgeTests : HudTestBase
{
    private readonly List<(int Step, bool Left, float At)> _flashes = new();
    /// <summary>
    /// Simulated seconds since Open returned. Run and Tap advance it; a bare Host.Step does not, so
    /// time-based checks need one of those two.
    /// </summary>
    private float _clock;

    /// <summary>
    /// In safe, 0 marks the left pane of a step and 1 the right: [0, 1, 1, 0] flashes left, right,
    /// right, left. Null keeps the panes the scene set up.
    /// </summary>
    private GlassDownManager Open(int level = 0, int[]? safe = null)
    {
        Preferences.SetInt("CurrentLevel", level);
        GlassBridgeScene.Register();
        Host.LoadScene(GlassBridgeScene.BuildIndex);
        var m = GlassDownManager.Ins!;
        Host.Step();
        // Copied into the manager's own array, which must be at least as long as safe. It has to
        // happen before the preview starts, or the flashes would show other panes.
        if (safe != null) safe.CopyTo(m.numChooses, 0);
        m.Flashed += (step, left) => _flashes.Add((step, left, _clock));
        return m;
    }

    private void Run(float seconds)
    {
        // Rounds up to whole frames. The clock moves after the step, so a flash carries the time
        // at which its frame began; the gaps between flashes are unaffected.
        for (var t = 0f; t < seconds; t += Host.FrameSeconds)
        {
            Host.Step();
            _clock += Host.FrameSeconds;
        }
    }

    private void Tap(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
        _clock += 2 * Host.FrameSeconds;
    }

    [Theory]
    [InlineData(0, 0.75f)]
    [InlineData(1, 0.75f)]
    [InlineData(3, 0.65f)]
    [InlineData(7, 0.5f)]
    [InlineData(12, 0.4f)]
    public void TheSafePanesFlashOneAfterAnotherFasterAtHigherLevels(int level, float each)
    {
        var m = Open(level, [0, 1, 1, 0]);
        Assert.Equal(each, GlassDownManager.FlashSeconds(level));
        Assert.Equal("LEVEL " + (level + 1), m.levelControl!.levelText!.Text);
        // Past the first level a character is offered first: the preview waits until the chooser closes.
        var chooser = m.uIChooseSkinGlass!;
        Assert.Equal(level > 0, chooser.IsShow);
        if (level > 0)
        {
            Run(3f);
            Assert.Empty(_flashes);
            chooser.btnClose!.Click();
            Assert.False(chooser.IsShow);
        }
        // Room for 0.75 s of lead, four flashes and 0.2 s of slack: 3.95 s at level 0, 2.55 s at
        // level 12.
        Run(0.75f + 4 * each + 0.2f);
        Assert.Equal([0, 1, 2, 3], _flashes.Select(f => f.Step));
        Assert.Equal([true, false, false, true], _flashes.Select(f => f.Left));
        for (var i = 1; i < 4; i++) Assert.Equal(each, _flashes[i].At - _flashes[i - 1].At, 0.05f);
        // Only the safe panes lit, and they are clear again before the first jump.
        Assert.All(m.glassDownMap!.glassSquids.SelectMany(r => r), p => Assert.False(p.IsGreen));
        Assert.True(m.IsWaitingForTap);
        Assert.True(m.objLeftRight!.ActiveSelf);
    }

    [Fact]
    public void TapsDuringTheFlashesAndDuringAJumpAreIgnored()
    {
        var m = Open(0, [0, 0, 0, 0]);
        // One second in, the level 0 preview is still running, so the tap must leave numNow at -1,
        // its value before the first jump.
        Run(1f);
        Tap(Key.LeftArrow);
        Assert.Equal(-1, m.numNow);
        Run(3f);
        Tap(Key.A);
        Assert.Equal(0, m.numNow);
        Tap(Key.A); // still in the air
        Assert.Equal(0, m.numNow);
        Run(1f);
        Assert.True(m.IsWaitingForTap);
        Assert.Equal(GlassBridgeScene.PanePosition(0, true).Z, m.pointPlayer!.Position.Z, 0.01f);
    }

    [Fact]
    public void FourSafeLandingsEndInTheFarJumpADanceTheWinAndOneLevelMore()
    {
        // The right answers are right, left, right, right; the inputs below give them through
        // arrow, shoulder button and letter key alike.
        var m = Open(0, [1, 0, 1, 1]);
        Run(4f);
        Tap(Key.RightArrow);
        Run(1f);
        Tap(Key.LeftArrow);
        Run(1f);
        Host.Input.ConnectGamepad();
        Host.Input.PressGamepadButton(GamepadButton.RightShoulder);
        Host.Step();
        Host.Input.ReleaseGamepadButton(GamepadButton.RightShoulder);
        Run(1f);
        Tap(Key.D);
        Run(2f); // the final jump needs no tap
        Assert.Equal(m.pointEnd!.Position.Z, m.pointPlayer!.Position.Z, 0.01f);
        Assert.True(m.isDoneGame);
        Assert.Contains("inter " + GlassDownManager.EndPlacement, Services.Calls);
        Run(2.5f);
        Assert.True(m.uIGameWin!.IsShow);
        Assert.Equal(1, Preferences.GetInt("CurrentLevel", 0));
        Assert.DoesNotContain(m.glassDownMap!.glassSquids.SelectMany(r => r), p => p.IsBroken);
    }

    [Fact]
    public void AWrongPaneBreaksTheCharacterFallsAndTheLoseScreenFollows()
    {
        // The first safe pane is the right one, so jumping left must break the left pane of the
        // first step and nothing else checked here.
        var m = Open(0, [1, 0, 0, 0]);
        Run(4f);
        Tap(Key.LeftArrow);
        Run(0.9f);
        Assert.True(m.glassDownMap!.glassSquids[0][0].IsBroken);
        Assert.False(m.glassDownMap.glassSquids[1][0].IsBroken);
        Run(1.8f);
        Assert.True(m.pointSpine!.Position.Y < -20f);
        Assert.True(m.isDoneGame);
        Run(1.2f);
        Assert.True(m.uILoseNormal!.IsShow);
        Assert.False(m.uIGameWin!.IsShow);
        Tap(Key.RightArrow);
        Assert.Equal(0, m.numNow); // nothing after the end
        Assert.Equal(0, Preferences.GetInt("CurrentLevel", 0));
    }

    [Fact]
    public void ChangingSidesTurnsTheBodyAndTheMiddleColumnIsTheRightHalf()
    {
        // The half is taken in whole pixels: 1081 / 2 is 540, so column 540 already counts as
        // right and 539 is the last on the left.
        Assert.False(GlassDownManager.IsLeftHalf(540f, 1081));
        Assert.True(GlassDownManager.IsLeftHalf(539f, 1081));
        Assert.False(GlassDownManager.IsLeftHalf(640f, 1280));
        var m = Open(0, [0, 0, 1, 1]);
        Run(4f);
        // The turn depends on the side stood on before: from the middle to the left is -30
        // degrees, left to left is 0, left to right is +30.
        m.TapSide(true);
        Assert.Equal(-30f, Yaw(m), 0.5f);
        Run(1f);
        m.TapSide(true);
        Assert.Equal(0f, Yaw(m), 0.5f);
        Run(1f);
        m.TapSide(false);
        Assert.Equal(30f, Yaw(m), 0.5f);
    }

    /// <summary>
    /// Heading in degrees, found by rotating the forward axis and measuring it in the XZ plane: 0
    /// faces +Z and positive leans towards +X. A rotated vector of (-0.5, 0, 0.866) gives -30.
    /// </summary>
    private static float Yaw(GlassDownManager m)
    {
        var f = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, m.pointSpine!.LocalRotation);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
