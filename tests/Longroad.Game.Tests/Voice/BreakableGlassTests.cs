/*
 * Checks the old glass panes with real physics and simulated time: breaking under a dropped body,
 * easing between colours, and breaking under the falling character in the full bridge scene. Run
 * advances the host, and a pane's state is read once enough time has passed. The first two tests
 * build panes directly, while the last loads the scene and plays it through key presses.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Input;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.Glass;
using Longroad.Game.Tests.Hud;

namespace Longroad.Game.Tests.Voice;

/// <summary>The old glass under the bridge: it glows on request and shatters into falling shards when hit.</summary>
public sealed class BreakableGlassTests : HudTestBase
{
    /// <summary>
    /// Steps whole frames until the time is reached, so it may run slightly over but not noticeably
    /// short.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Host.FrameSeconds) Host.Step();
    }

    private static RigidBody DropBox(Vector3 at)
    {
        var obj = new SceneObject("Dropped");
        obj.Transform.Position = at;
        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = 2f;
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        return rb;
    }

    [Fact]
    public void ABodyDroppedOnAPaneShattersItIntoFreeShardsThatFall()
    {
        var holder = new SceneObject("Holder");
        var pane = GlassBridgeScene.OldPane(holder, new Vector3(0f, 0f, 0f), "Pane");
        // Held in a local so that it can still be asked whether it is alive after the break.
        var whole = pane.okayGlass!;
        var untouched = GlassBridgeScene.OldPane(holder, new Vector3(6f, 0f, 0f), "Other Pane");
        Host.Step();
        // Time passes with nothing touching the pane, to show that it does not break under its own
        // shards or by starting up.
        Run(0.5f);
        Assert.False(pane.IsBroken);
        Assert.All(pane.rigidbodies, s => Assert.True(s.IsKinematic)); // resting glass stays put

        var box = DropBox(new Vector3(0.3f, 2f, 0.2f));
        Run(1.5f);

        Assert.True(pane.IsBroken);
        Assert.False(whole.IsAlive);
        Assert.True(pane.brokenGlass!.ActiveSelf);
        Assert.All(pane.rigidbodies, s =>
        {
            Assert.False(s.IsKinematic);
            Assert.Null(s.Transform.Parent);
            Assert.True(s.Position.Y < -2f, $"shard still at {s.Position.Y}");
        });
        // Nothing holds the dropped body up any more.
        Assert.True(box.Position.Y < -2f);
        // A second hit does nothing, and the pane next door was never touched.
        Assert.False(pane.Damage(-Vector3.UnitY, Vector3.Zero, pane.Transform));
        Assert.False(untouched.IsBroken);
        Assert.True(untouched.okayGlass!.IsAlive);
        Assert.All(untouched.rigidbodies, s => Assert.True(s.IsKinematic));
    }

    [Fact]
    public void GlowEasesOutTowardsItsColourAndANewGlowReplacesTheRunningOne()
    {
        var pane = GlassBridgeScene.OldPane(new SceneObject("Holder"), Vector3.Zero, "Pane");
        Host.Step();
        var renderer = pane.renderer!;
        pane.SetGlow(true, 1f);
        Run(0.5f);
        var mid = renderer.GetInstanceMaterial().Color;
        // Ease-out sine: half the time covers about 71% of the way, not half of it.
        var progress = (mid.G - pane.normalColor.G) / (pane.glowColor.G - pane.normalColor.G);
        // The lower bound of 0.62 rules out a linear fade, which would be near 0.5, and the width
        // leaves room for whole-frame timing.
        Assert.InRange(progress, 0.62f, 0.8f);
        // Shared material untouched: only this pane glows.
        Assert.Equal(pane.normalColor, GlassBridgeScene.OldPane(new SceneObject("Other"), Vector3.One * 9f, "Other").renderer!.Material.Color);

        pane.SetGlow(false, 0.4f);
        // The first glow had half a second left. Had it kept running it would have ended on the
        // glow colour by now, so the normal colour shows that it was replaced.
        Run(0.7f);
        Assert.Equal(pane.normalColor, renderer.GetInstanceMaterial().Color);
        pane.SetGlow(true, 0.3f);
        Run(0.5f);
        Assert.Equal(pane.glowColor, renderer.GetInstanceMaterial().Color);
    }

    [Fact]
    public void TheFallingCharacterBreaksOnlyTheOldGlassUnderTheWrongPane()
    {
        // Set before the scene is loaded, so that the scene starts with this level.
        Preferences.SetInt("CurrentLevel", 0);
        GlassBridgeScene.Register();
        Host.LoadScene(GlassBridgeScene.BuildIndex);
        var m = GlassDownManager.Ins!;
        Host.Step();
        // Overwrites the safe sides after loading so the run is predictable: 0 is left and 1 is
        // right, which makes left, right, right the safe opening.
        new[] { 0, 1, 1, 0 }.CopyTo(m.numChooses, 0);
        var old = Objects.FindAll<WeakenGlass>();
        // Two old panes lie below each step, one under either side.
        Assert.Equal(2 * GlassDownManager.Steps, old.Count);
        Run(4f);
        // Two safe jumps: the glass below stays whole.
        foreach (var key in new[] { Key.LeftArrow, Key.RightArrow })
        {
            // The key is down for a single step, giving one jump; the wait afterwards lets it land
            // before the next key.
            Host.Input.PressKey(key);
            Host.Step();
            Host.Input.ReleaseKey(key);
            Run(1.2f);
        }
        Assert.DoesNotContain(old, g => g.IsBroken);
        Host.Input.PressKey(Key.LeftArrow); // step 2's safe pane is the right one
        Host.Step();
        Host.Input.ReleaseKey(Key.LeftArrow);
        Run(3f);
        Assert.True(m.isDoneGame);
        // The jump went left, the side that true selects, so the pane expected to break lies
        // straight below that one.
        var below = GlassBridgeScene.PanePosition(2, true) + new Vector3(0f, GlassBridgeScene.OldGlassDepth, 0f);
        // Fails both when no pane broke and when more than one did, so the fall must hit exactly
        // this pane.
        var broken = Assert.Single(old, g => g.IsBroken);
        Assert.Equal(below, broken.Transform.Position);
    }
}
