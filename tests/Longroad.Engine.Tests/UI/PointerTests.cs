/*
 * Plays touches and mouse input on overlapping buttons and checks who receives them, in what order
 * the events come and whether the touch is kept from the world. Buttons from CountingButton write
 * press, release and click to _log, and the tests compare the whole list, so an extra event fails
 * as surely as a missing one. Down, Move, Up and Tap step the host themselves; a test that builds
 * or changes the UI otherwise steps it by hand where the change must be seen first. The later
 * tests cover groups, buttons that vanish, the click sound and bindings copied from a template.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Engine.Tests.UI;

public sealed class PointerTests : UiTestBase
{
    /// <summary>
    /// The middle of the 1280 × 720 screen set by the base class, where the buttons stand when no
    /// position is given.
    /// </summary>
    private static readonly Vector2 Center = new(640f, 360f);
    private readonly List<string> _log = new();

    [Fact]
    public void ClickIsDownAndUpOnTheSameButtonWhileHoldsBracketThePress()
    {
        var canvas = NewCanvas();
        CountingButton(canvas, new Vector2(300f, 150f), _log);
        Host.Step();

        Down(1, Center);
        Assert.Equal(["B:press"], _log);
        Host.Step(5); // held: nothing more
        Assert.Equal(["B:press"], _log);
        Up(1);
        Assert.Equal(["B:press", "B:release", "B:click"], _log);

        // Sliding off before lifting: the hold ends, but it is no click.
        _log.Clear();
        Down(2, Center);
        // This point is outside the button, so lifting here ends the hold without a click.
        Move(2, new Vector2(50f, 50f));
        Up(2);
        Assert.Equal(["B:press", "B:release"], _log);
    }

    [Fact]
    public void AnInstantClickBetweenTwoFramesClicksAndAFingerTapDoesToo()
    {
        var canvas = NewCanvas();
        CountingButton(canvas, new Vector2(300f, 150f), _log);
        Host.Step();

        // Press and release both land between two frames, as a touchpad tap or an instant click does.
        Host.Input.MoveMouse(Center);
        Host.Input.ClickMouseButton();
        // Both changes are already queued, yet this frame reports just the press. The release and
        // click follow in the next one, so the button is held for a frame even by an instant
        // click.
        Host.Step();
        Assert.Equal(["B:press"], _log);
        Host.Step();
        Assert.Equal(["B:press", "B:release", "B:click"], _log);

        _log.Clear();
        Host.Input.BeginTouch(3, Center);
        Host.Input.EndTouch(3);
        // Two frames for the same reason: one for the press, one for the release.
        Host.Step(2);
        Assert.Equal(["B:press", "B:release", "B:click"], _log);
    }

    [Fact]
    public void TheMouseIsTouchZeroAndClicksToo()
    {
        var canvas = NewCanvas();
        var b = CountingButton(canvas, new Vector2(300f, 150f), _log);
        Host.Input.MoveMouse(Center);
        Host.Step();
        // Hovering alone highlights the button; no mouse button is down yet.
        Assert.Equal(UiSelectionState.Highlighted, b.State);
        Host.Input.PressMouseButton();
        Host.Step();
        Assert.Equal(UiSelectionState.Pressed, b.State);
        Assert.Equal(b.Colors.Pressed, b.TargetGraphic!.Tint);
        Host.Input.ReleaseMouseButton();
        Host.Step();
        Assert.Equal(["B:press", "B:release", "B:click"], _log);
        Host.Input.MoveMouse(new Vector2(5f, 5f));
        Host.Step();
        Assert.Equal(UiSelectionState.Normal, b.State);
    }

    [Fact]
    public void TouchesOnTheUiAreTakenAndOthersReachTheWorld()
    {
        var canvas = NewCanvas();
        CountingButton(canvas, new Vector2(300f, 150f), _log);
        Host.Step();
        Down(1, Center);
        Down(2, new Vector2(20f, 20f));
        // The flag on the touch and the two queries by id must agree. Both fingers are still down,
        // which TouchOf requires.
        Assert.True(TouchOf(1).IsConsumedByUi);
        Assert.True(UiEvents.IsTouchTakenByUi(1));
        Assert.True(UiEvents.IsPointerOverUi(1));
        Assert.False(TouchOf(2).IsConsumedByUi);
        Assert.False(UiEvents.IsPointerOverUi(2));
        // A taken touch stays the UI's even after sliding off the button.
        Move(1, new Vector2(30f, 30f));
        Assert.True(UiEvents.IsPointerOverUi(1));
        Assert.True(TouchOf(1).IsConsumedByUi);
    }

    [Fact]
    public void TopMostGraphicWinsBySortOrderThenSiblingOrder()
    {
        // Despite its name this canvas starts on top, with sort order 5 against 1, and it was also
        // created first, so creation order cannot explain the win.
        var low = NewCanvas(5);
        var high = NewCanvas(1);
        CountingButton(low, new Vector2(300f, 150f), _log, "Low");
        var a = CountingButton(high, new Vector2(300f, 150f), _log, "A");
        CountingButton(high, new Vector2(300f, 150f), _log, "Bb");
        Host.Step();
        Tap(Center);
        Assert.Equal(["Low:press", "Low:release", "Low:click"], _log);

        _log.Clear();
        // Now 0 against 1, so the other canvas wins, and within it the later sibling Bb lies over
        // A. Tap steps the host, so the change needs no step of its own.
        low.SortOrder = 0;
        Tap(Center);
        Assert.Equal(["Bb:press", "Bb:release", "Bb:click"], _log);

        _log.Clear();
        // Becoming the last sibling puts A over Bb without touching any sort order.
        a.Transform.SetAsLastSibling();
        Tap(Center);
        Assert.Equal(["A:press", "A:release", "A:click"], _log);
    }

    [Fact]
    public void GroupThatDoesNotBlockLetsTouchesThroughToWhatIsBelow()
    {
        var canvas = NewCanvas();
        CountingButton(canvas, new Vector2(300f, 150f), _log, "Below");
        // Created after Below, so the group and its contents lie on top of that button.
        var group = UiBuilder.Group(canvas);
        UiBuilder.Panel(group, Color.Red);
        CountingButton(group, new Vector2(300f, 150f), _log, "Above");
        group.BlocksRaycasts = false;
        Host.Step();
        Tap(Center);
        Assert.Equal(["Below:press", "Below:release", "Below:click"], _log);

        // Nothing below: the touch belongs to the world.
        _log.Clear();
        Down(3, new Vector2(10f, 10f));
        Assert.False(TouchOf(3).IsConsumedByUi);
        Up(3);

        // With the same layout and the same tap, this flag alone decides whether Above or Below
        // gets the click.
        group.BlocksRaycasts = true;
        Host.Step();
        Tap(Center);
        Assert.Equal(["Above:press", "Above:release", "Above:click"], _log);
    }

    [Fact]
    public void NonInteractableGroupTakesTheTouchButClicksNothing()
    {
        var canvas = NewCanvas();
        CountingButton(canvas, new Vector2(300f, 150f), _log, "Below");
        var group = UiBuilder.Group(canvas);
        var b = CountingButton(group, new Vector2(300f, 150f), _log, "Locked");
        // Unlike switching off BlocksRaycasts, this still absorbs the touch. The empty log
        // therefore covers Below too, which must not be clicked through the locked button.
        group.Interactable = false;
        Host.Step();
        Down(1, Center);
        Assert.True(TouchOf(1).IsConsumedByUi);
        Up(1);
        Assert.Empty(_log);
        Assert.Equal(UiSelectionState.Disabled, b.State);
        Assert.Equal(b.Colors.Disabled, b.TargetGraphic!.Tint);

        // Same for a button that is itself not interactable; clicking it from code does nothing either.
        group.Interactable = true;
        // The group is interactable again by now, so the button's own flag is what stops the
        // click.
        b.Interactable = false;
        Host.Step();
        Tap(Center);
        b.Click();
        Assert.Empty(_log);
    }

    [Fact]
    public void AlphaMultipliesDownNestedGroupsAndInvisibleGroupsStillBlock()
    {
        var canvas = NewCanvas();
        var outer = UiBuilder.Group(canvas, 0.5f, "Outer");
        var inner = UiBuilder.Group(outer, 0.4f, "Inner");
        var image = UiBuilder.Panel(inner, Color.White);
        Host.Step();
        // Brings the node list up to date before it is read; Single then insists on exactly one
        // node for the image.
        UiTree.Build();
        var node = UiTree.Nodes.Single(n => n.Graphic == image);
        // The alphas multiply down the tree: 0.5 × 0.4 = 0.2.
        Assert.Equal(0.2f, node.Alpha, 4);

        // The image's alpha becomes 0 × 0.4 = 0, yet it still takes the touch: being invisible
        // does not let input through.
        outer.Alpha = 0f;
        Host.Step();
        Down(1, Center);
        Assert.True(TouchOf(1).IsConsumedByUi);
        Up(1);
    }

    [Fact]
    public void GraphicsThatAreNotRaycastTargetsLetTouchesThrough()
    {
        var canvas = NewCanvas();
        CountingButton(canvas, new Vector2(300f, 150f), _log);
        var cover = UiBuilder.Panel(canvas, Color.Blue);
        cover.RaycastTarget = false;
        var label = UiBuilder.Text(canvas, "over everything");
        Host.Step();
        // Nothing in the test switched this off; text made by the builder is no raycast target
        // from the start.
        Assert.False(label.RaycastTarget);
        Tap(Center);
        Assert.Equal(["B:press", "B:release", "B:click"], _log);
    }

    [Fact]
    public void AButtonThatGoesAwayWhileHeldIsReleased()
    {
        var canvas = NewCanvas();
        var b = CountingButton(canvas, new Vector2(300f, 150f), _log);
        Host.Step();
        Down(1, Center);
        b.SceneObject.SetActive(false);
        // Checked without a step in between: deactivating the object sends the release at once, so
        // a hold action cannot stay stuck on.
        Assert.Equal(["B:press", "B:release"], _log);
        Assert.False(b.IsPressed);
        // The finger was still down. Lifting it must add neither a second release nor a click.
        Up(1);
        Assert.Equal(["B:press", "B:release"], _log);
    }

    [Fact]
    public void TwoFingersOnOneHoldButtonReleaseWhenTheLastLifts()
    {
        var canvas = NewCanvas();
        CountingButton(canvas, new Vector2(300f, 150f), _log);
        Host.Step();
        Down(1, Center);
        Down(2, Center + new Vector2(20f, 0f));
        Up(1);
        // The first finger earns its click, but the hold goes on because the second is still down,
        // so no release is logged yet.
        Assert.Equal(["B:press", "B:click"], _log);
        Up(2);
        // One press and one release for the whole hold, but a click per finger.
        Assert.Equal(["B:press", "B:click", "B:release", "B:click"], _log);
    }

    [Fact]
    public void ClickSoundPlaysBeforeTheListeners()
    {
        var canvas = NewCanvas();
        CountingButton(canvas, new Vector2(300f, 150f), _log);
        Host.Step();
        UiButton.ClickSound = () => _log.Add("sound");
        try
        {
            Tap(Center);
        }
        finally
        {
            // ClickSound is static, so it has to be cleared even when the assertion or tap fails,
            // or later tests would go on calling this lambda.
            UiButton.ClickSound = null;
        }
        Assert.Equal(["B:press", "B:release", "sound", "B:click"], _log);
    }

    /// <summary>
    /// Target for a binding made by method name. Clicks belongs to the instance, which tells a call
    /// on the template from one on its copy.
    /// </summary>
    private sealed class Screen : Component
    {
        public int Clicks;
        public void OnPlay() => Clicks++;
    }

    [Fact]
    public void BindingsInATemplatePointAtTheCopy()
    {
        var template = UiBuilder.Canvas("Menu", template: true);
        var screen = template.SceneObject.AddComponent<Screen>();
        var b = UiBuilder.Button(template, "Play", size: new Vector2(300f, 150f));
        b.OnClick.Bind(screen, nameof(Screen.OnPlay));
        // A wrong method name is reported when binding, not at the first click.
        Assert.Throws<ArgumentException>(() => b.OnClick.Bind(screen, "NoSuchMethod"));

        var copy = Objects.Instantiate(template);
        Host.Step();
        Tap(Center);
        // The copied button must call the Screen on the copy. A binding still aimed at the
        // template would leave 0 here and 1 on the template.
        Assert.Equal(1, copy.GetComponent<Screen>()!.Clicks);
        Assert.Equal(0, screen.Clicks);
    }
}
