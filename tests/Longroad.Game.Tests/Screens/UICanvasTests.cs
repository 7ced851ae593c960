/*
 * Tests the showing and hiding of a single UICanvas screen, with and without a tween. MakeScreen
 * builds a hidden screen whose callbacks write to _calls, so a test can check which ones ran and
 * in what order. An animated hide calls ActionClose at once but raises OnClose and puts the screen
 * away only later, after a frame or after the tween has played back. Time moves only through Host,
 * so a test steps it past the tween's length before checking the result.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Tweens;
using Longroad.Engine.UI;
using Longroad.Game.UI;

namespace Longroad.Game.Tests.Screens;

public sealed class UICanvasTests : ScreensTestBase
{
    private readonly Canvas _canvas = UiBuilder.Canvas();
    private readonly List<string> _calls = new();

    private UICanvas MakeScreen(float animationSeconds = 0f, bool autoPlay = true)
    {
        var node = UiBuilder.Node(_canvas, "Screen");
        // Starts hidden, so the first Show(true) is a real change and not a repeat that gets
        // ignored.
        node.SceneObject.SetActive(false);
        var screen = node.SceneObject.AddComponent<UICanvas>();
        if (animationSeconds > 0f)
        {
            var pop = node.SceneObject.AddComponent<TweenAnimation>();
            pop.Kind = TweenAnimationKind.Scale;
            // Runs from EndValue to the normal scale, so with zero the screen grows from nothing.
            pop.IsFrom = true;
            pop.EndValue = Vector3.Zero;
            pop.Duration = animationSeconds;
            pop.AutoPlay = autoPlay;
        }
        screen.ActionOpen = () => _calls.Add("open");
        screen.ActionClose = () => _calls.Add("close");
        // Written as "closed" to tell it from "close", which is logged when the hide is asked for.
        screen.OnClose.AddListener(() => _calls.Add("closed"));
        return screen;
    }

    [Fact]
    public void ShowingActivatesBringsToFrontAndCallsOpenOnce()
    {
        var screen = MakeScreen();
        // Without a later sibling the screen would already be last, and the check on its index
        // would prove nothing.
        UiBuilder.Node(_canvas, "Later sibling");
        screen.Show(true, true);
        Assert.True(screen.IsShow);
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.Equal(_canvas.Transform.ChildCount - 1, screen.Transform.SiblingIndex);
        screen.Show(true, true);
        Assert.Equal(["open"], _calls);
    }

    [Fact]
    public void AnAnimatedHideWithoutAnimationsWaitsOneFrameThenRaisesOnClose()
    {
        var screen = MakeScreen();
        screen.Show(true, false);
        screen.Show(false, true);
        Assert.False(screen.IsShow);
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.Equal(["open", "close"], _calls);
        Host.Step();
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(["open", "close", "closed"], _calls);
    }

    [Fact]
    public void AnImmediateHideDeactivatesAtOnceAndRaisesNothing()
    {
        var screen = MakeScreen(0.4f);
        screen.Show(true, true);
        // Hides while the opening tween has only just begun; the 30 frames that follow give a late
        // callback the chance to show up.
        screen.Show(false, false);
        Assert.False(screen.SceneObject.ActiveSelf);
        Host.Step(30);
        Assert.Equal(["open", "close"], _calls);
        // The screen is already hidden, so this adds neither "close" nor "closed".
        screen.Show(false, true);
        Assert.Equal(["open", "close"], _calls);
    }

    [Fact]
    public void TheOpeningAnimationPlaysAndTheCloseWaitsForItToPlayBack()
    {
        var screen = MakeScreen(0.4f);
        screen.Show(true, true);
        Host.Step(2);
        Assert.True(screen.Transform.LocalScale.X < 0.5f, "the screen pops up from nothing");
        Host.StepSeconds(0.5f);
        Assert.Equal(1f, screen.Transform.LocalScale.X, 3);

        screen.Show(false, true);
        // Halfway through the 0.4 s playback; with the next 0.3 s the total of 0.5 s passes its
        // end.
        Host.StepSeconds(0.2f);
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.True(screen.Transform.LocalScale.X < 0.99f, "the animation plays back");
        Host.StepSeconds(0.3f);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Equal(["open", "close", "closed"], _calls);

        // Opens again after a playback has shrunk the screen, to show that the scale still returns
        // to 1.
        screen.Show(true, true);
        Host.StepSeconds(0.5f);
        Assert.Equal(1f, screen.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ShowingAgainDuringTheAnimatedCloseKeepsTheScreen()
    {
        var screen = MakeScreen(0.4f);
        screen.Show(true, true);
        Host.StepSeconds(0.5f);
        screen.Show(false, true);
        Host.StepSeconds(0.1f);
        screen.Show(true, true);
        // Longer than the 0.3 s that the abandoned close had left, so it would have finished by
        // now if it were still running.
        Host.StepSeconds(1f);
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.DoesNotContain("closed", _calls);
    }

    /// <summary>
    /// The columns are disable, destroy and whether the object survives. With both flags off, the
    /// screen still ends up inactive but alive.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void ClosingDisablesOrDestroysAsTheScreenSays(bool disable, bool destroy, bool alive)
    {
        var screen = MakeScreen();
        screen.isDisableWhenClosed = disable;
        screen.isDestroyWhenClosed = destroy;
        screen.Show(true, false);
        screen.Show(false, true);
        Host.Step(2);
        Assert.Equal(alive, screen.SceneObject.IsAlive);
        if (alive) Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Contains("closed", _calls);
    }

    [Fact]
    public void BackPressedIsAnAnimatedHide()
    {
        var screen = MakeScreen();
        screen.Show(true, false);
        screen.OnBackPressed();
        // Without a tween one frame is enough for the close to finish.
        Host.Step();
        Assert.Equal(["open", "close", "closed"], _calls);
        Assert.Same(screen.GetComponent<UiRect>(), screen.Rect);
    }
}
