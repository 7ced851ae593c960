/*
 * Checks small screen components one at a time on hand-built canvases and objects, without loading
 * a scene. Each test sets the display size, time scale or event it needs, adds the component and
 * reads the result. Some effects must be there at once and others only after a host step, and the
 * tests keep to that difference.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI;

namespace Longroad.Game.Tests.Screens;

public sealed class ScreenPartsTests : ScreensTestBase
{
    /// <summary>
    /// The rows pin the limit by height over width: 2.17 is inset, 2.1 is not, and a landscape
    /// display is left alone.
    /// </summary>
    [Theory]
    [InlineData(1000, 2170, true)]
    [InlineData(1000, 2100, false)]
    [InlineData(1280, 720, false)]
    public void TallDisplaysInsetManagedScreensAtTheTop(int width, int height, bool inset)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        var canvas = UiBuilder.Canvas();
        var screen = UiBuilder.Node(canvas, "Screen").SceneObject.AddComponent<PlainScreen>();
        var rect = screen.GetComponent<UiRect>()!;
        rect.Fill(10f, 20f, 30f, 40f);
        Host.Step();

        Assert.Equal(inset ? 100f : 0f, screen.m_OffsetY);
        // Fill stores right and top as negative offsets, so the plain result is (10, 20) and (-30,
        // -40). On a tall display only the vertical values change, to 0 and -100; the sides keep
        // theirs.
        Assert.Equal(new Vector2(10f, inset ? 0f : 20f), rect.OffsetMin);
        Assert.Equal(new Vector2(-30f, inset ? -100f : -40f), rect.OffsetMax);
    }

    [Fact]
    public void SafeAreaAnchorsTheRectangleToTheSafePartOfTheDisplay()
    {
        App.ScreenWidth = 2000;
        App.ScreenHeight = 1000;
        Screen.SafeArea = new Rect(100, 50, 1800, 900);
        var canvas = UiBuilder.Canvas();
        var node = UiBuilder.Node(canvas, "Safe");
        var safe = node.SceneObject.AddComponent<SafeArea>();
        Assert.Same(node, safe._safeRect);
        // The safe area as fractions of the display: 100 / 2000 and 50 / 1000 give 0.05, and the
        // far edges 1900 / 2000 and 950 / 1000 give 0.95. No step runs, so the component must set
        // this as it is added.
        Assert.Equal(new Vector2(0.05f, 0.05f), node.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 0.95f), node.AnchorMax);
    }

    [Fact]
    public void AFreezingPanelResumesTimeWhenItGoesAway()
    {
        var panel = new SceneObject("Options");
        panel.AddComponent<EnableTime>();
        // Time is frozen by hand, so the 1 read afterwards can only come from the panel going
        // away. Hiding restores it at once; destroying is checked after a step.
        Time.TimeScale = 0f;
        panel.SetActive(false);
        Assert.Equal(1f, Time.TimeScale);

        panel.SetActive(true);
        Time.TimeScale = 0f;
        Objects.Destroy(panel);
        Host.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheShineButtonFollowsTheStuckEventOnlyWhileEnabled()
    {
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas, "Unstuck");
        var hand = new SceneObject("Hand");
        hand.SetActive(false);
        var shine = button.SceneObject.AddComponent<ShineButton>();
        shine.pointerHand = hand;
        Host.Step();

        EventManager.CallOnPlayerVehicleStuck("Enable", true);
        Assert.Equal("Enable", shine.currentAnimName);
        Assert.True(hand.ActiveSelf);
        Assert.True(shine.IsShining);
        Host.StepSeconds(0.3f);
        Assert.True(button.Transform.LocalScale.X > 1.01f);

        EventManager.CallOnPlayerVehicleStuck("Disable", false);
        Assert.False(hand.ActiveSelf);
        Assert.False(shine.IsShining);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        shine.Enabled = false;
        EventManager.CallOnPlayerVehicleStuck("Enable", true);
        // The disabled button ignored the event, so the name is still the one from before. After
        // enabling, the event is raised again and must get through.
        Assert.Equal("Disable", shine.currentAnimName);
        Assert.False(hand.ActiveSelf);
        shine.Enabled = true;
        EventManager.CallOnPlayerVehicleStuck("Enable", true);
        Assert.True(hand.ActiveSelf);
    }

    /// <summary>
    /// Adds nothing of its own, so the inset measured above is the base class's behaviour.
    /// </summary>
    private sealed class PlainScreen : CustomUICanvas;
}
