/*
 * Sends scripted key, mouse and gamepad input to the UI and checks which control UiNavigation
 * holds in focus and which buttons click. A test builds its canvases and steps the host so that
 * navigation meets the new controls, then calls Tap and reads the focus back. The buttons write
 * their events to _log, so one comparison shows both what fired and what stayed silent. The tests
 * go from no panel at all, through one panel over an ordinary canvas, to two stacked panels.
 */
using System.Numerics;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Engine.Tests.UI;

/// <summary>Every control reached and pressed from the keyboard and the gamepad.</summary>
public sealed class NavigationTests : UiTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the log starts out empty without
    /// being cleared.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Press and release get a frame each, so a second Tap of the same key counts as a new press.
    /// Shift goes down before the key and comes up after it, and so is held in the frame that sees
    /// the press.
    /// </summary>
    private void Tap(Key key, bool shift = false)
    {
        if (shift) Host.Input.PressKey(Key.LeftShift);
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        if (shift) Host.Input.ReleaseKey(Key.LeftShift);
        Host.Step();
    }

    private void Tap(GamepadButton button)
    {
        Host.Input.PressGamepadButton(button);
        Host.Step();
        Host.Input.ReleaseGamepadButton(button);
        Host.Step();
    }

    /// <summary>
    /// The buttons would log press and release as well, so a log holding just "C:click" also shows
    /// that Enter raises the click without those two.
    /// </summary>
    private UiButton ButtonAt(Component parent, string name, Vector2 at) =>
        CountingButton(parent, new Vector2(200f, 80f), _log, name).At(UiAnchor.Center, at, new Vector2(200f, 80f));

    [Fact]
    public void TabStepsThroughTheControlsInReadingOrderAndEnterPressesOnlyAVisibleFocus()
    {
        var canvas = NewCanvas();
        var a = ButtonAt(canvas, "A", new Vector2(-300f, 200f));
        var b = ButtonAt(canvas, "B", new Vector2(300f, 200f));
        var c = ButtonAt(canvas, "C", new Vector2(0f, -200f));
        Host.Step();

        // With no panel up, Enter does nothing until Tab has shown the focus (Enter is free for the game).
        Tap(Key.Enter);
        Assert.Empty(_log);
        Tap(Key.Tab);
        Assert.Same(a, UiNavigation.Focused);
        Assert.True(UiNavigation.FocusVisible);
        Tap(Key.Tab);
        // Reading order is top row first, then left to right: A, B, C. The next Tab wraps from C
        // to A, and Shift+Tab wraps back from A to C.
        Tap(Key.Tab);
        Assert.Same(c, UiNavigation.Focused);
        Tap(Key.Tab);
        Assert.Same(a, UiNavigation.Focused);
        Tap(Key.Tab, shift: true);
        Assert.Same(c, UiNavigation.Focused);
        Tap(Key.Enter);
        Assert.Equal(["C:click"], _log);

        // The arrows steer a car: outside a panel they leave the focus alone. The mouse hides the ring.
        Tap(Key.UpArrow);
        Assert.Same(c, UiNavigation.Focused);
        Host.Input.MoveMouse(new Vector2(10f, 10f));
        Host.Step();
        Host.Input.MoveMouse(new Vector2(20f, 10f));
        Host.Step();
        Assert.False(UiNavigation.FocusVisible);
        Assert.NotNull(b);
    }

    [Fact]
    public void APanelOnTopHoldsTheFocusTheArrowsAndThePadMoveItAndBackClosesIt()
    {
        var behind = NewCanvas();
        // Lies straight between Top (y 150) and the slider (y -300). If the panel did not confine
        // the focus, the down arrow from Top would meet this button first.
        var outside = ButtonAt(behind, "Outside", new Vector2(0f, 0f));
        var canvas = NewCanvas(5);
        var root = UiBuilder.Node(canvas, "Dialog").Fill();
        var panel = root.SceneObject.AddComponent<UiPanel>();
        var closed = 0;
        panel.OnBack.AddListener(() =>
        {
            closed++;
            // The listener does the closing here. Deactivating the dialog is what leaves TopPanel
            // null further down.
            root.SceneObject.SetActive(false);
        });
        var top = ButtonAt(root, "Top", new Vector2(0f, 150f));
        var left = ButtonAt(root, "Left", new Vector2(-300f, -100f));
        var right = ButtonAt(root, "Right", new Vector2(300f, -100f));
        var slider = UiBuilder.Slider(root, 0.5f, null, new Vector2(400f, 60f)).At(UiAnchor.Center, new Vector2(0f, -300f), new Vector2(400f, 60f));
        panel.FirstSelected = top;
        Host.Input.ConnectGamepad();
        Host.Step(2);

        Assert.Same(panel, UiNavigation.TopPanel);
        Assert.Same(top, UiNavigation.Focused);
        // Up with the pointer in use, the first arrow only shows where the focus is.
        Assert.False(UiNavigation.FocusVisible);
        Tap(Key.DownArrow);
        Assert.Same(top, UiNavigation.Focused);
        Assert.True(UiNavigation.FocusVisible);
        // Straight ahead wins over a nearer control off to the side.
        Tap(Key.DownArrow);
        // Left and Right are about 390 units from Top (300 across, 250 down) and the slider is 450
        // straight below, so a choice by distance alone would fail here.
        Assert.Same(slider, UiNavigation.Focused);
        // Left and right set a focused slider instead of leaving it.
        Tap(Key.RightArrow);
        Assert.Equal(0.6f, slider.Value, 3);
        Tap(Key.UpArrow);
        Assert.Same(top, UiNavigation.Focused);
        // No control lies level with Top on the right, so the move settles for Right, 300 across
        // and 250 down.
        Tap(Key.RightArrow);
        Assert.Same(right, UiNavigation.Focused);
        Tap(GamepadButton.DpadLeft);
        Assert.Same(left, UiNavigation.Focused);
        // The stick is pushed for one frame and centred for the next, which makes it a single
        // move, like a tap. Negative Y is down.
        Host.Input.LeftStick = new Vector2(0f, -1f);
        Host.Step();
        Host.Input.LeftStick = Vector2.Zero;
        Host.Step();
        Assert.Same(slider, UiNavigation.Focused);
        Tap(GamepadButton.DpadUp);
        Assert.Same(top, UiNavigation.Focused);
        Tap(GamepadButton.DpadLeft);
        Assert.Same(left, UiNavigation.Focused);
        Tap(GamepadButton.South);
        Assert.Equal(["Left:click"], _log);

        // Back (the pad's east button) closes the panel; the next Back, with no panel, is the game's.
        var gameBacks = 0;
        // Attached before the East press, so a count of 1 after Escape also shows that the Back
        // taken by the panel never reached the game.
        UiNavigation.BackWithoutPanel += () => gameBacks++;
        Tap(GamepadButton.East);
        Assert.Equal(1, closed);
        Assert.Null(UiNavigation.TopPanel);
        Tap(Key.Escape);
        Assert.Equal(1, gameBacks);
        Assert.NotNull(outside);
    }

    [Fact]
    public void ADialogThatMustBeAnsweredIgnoresBackAndTheTopmostPanelHearsItFirst()
    {
        var lower = UiBuilder.Node(NewCanvas(1), "Lower").Fill().SceneObject.AddComponent<UiPanel>();
        var lowerBacks = 0;
        lower.OnBack.AddListener(() => lowerBacks++);
        ButtonAt(lower, "L", Vector2.Zero);
        var upper = UiBuilder.Node(NewCanvas(9), "Upper").Fill().SceneObject.AddComponent<UiPanel>();
        upper.ClosesOnBack = false;
        var answer = ButtonAt(upper, "Answer", Vector2.Zero);
        Host.Step(2);

        Assert.Same(upper, UiNavigation.TopPanel);
        Assert.Same(answer, UiNavigation.Focused);
        Tap(Key.Escape);
        // The upper panel swallows Back: it stays open and does not pass the key on to the panel
        // below.
        Assert.Equal(0, lowerBacks);
        // No Tab or arrow comes before this Enter, whereas without a panel Enter waits for a
        // visible focus.
        Tap(Key.Enter);
        Assert.Equal(["Answer:click"], _log);
        upper.SceneObject.SetActive(false);
        // Navigation needs a frame to find the lower panel on top before Escape is sent.
        Host.Step();
        Tap(Key.Escape);
        Assert.Equal(1, lowerBacks);
    }
}
