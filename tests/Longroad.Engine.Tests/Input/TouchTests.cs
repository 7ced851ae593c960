/*
 * Checks the life of touches as InputSystem reports them: phases, order, the primary touch, taps,
 * UI consumption and the mouse standing in for a finger. Tests script fingers or the mouse on
 * Backend, call Frame(), and read the touch list, which is rebuilt as fingers begin and end. An
 * ended or cancelled touch stays listed for one frame so that callers can see its last phase,
 * which is why several tests run two frames after lifting a finger. Only() and Ids() read the
 * current list for the assertions.
 */
using System.Numerics;
using Longroad.Engine.Input;

namespace Longroad.Engine.Tests.Input;

public sealed class TouchTests : InputTestBase
{
    /// <summary>
    /// Checks the count first, so a missing or extra touch fails here and not as a wrong phase
    /// later.
    /// </summary>
    private static Touch Only()
    {
        Assert.Equal(1, InputSystem.TouchCount);
        return InputSystem.GetTouch(0);
    }

    [Fact]
    public void AFingerGoesThroughBeganMovedStationaryEndedThenDisappears()
    {
        Backend.BeginTouch(3, new Vector2(10, 20));
        Frame();
        Touch t = Only();
        Assert.Equal(3, t.Id);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(new Vector2(10, 20), t.StartPosition);
        Assert.Equal(Vector2.Zero, t.Delta);

        Backend.MoveTouch(3, new Vector2(15, 18));
        Frame();
        t = Only();
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // Delta is measured from the previous frame, (15 - 10, 18 - 20), while StartPosition keeps
        // the place where the finger landed.
        Assert.Equal(new Vector2(5, -2), t.Delta);
        Assert.Equal(new Vector2(10, 20), t.StartPosition);

        Frame();
        Assert.Equal(TouchPhase.Stationary, Only().Phase);
        Assert.Equal(Vector2.Zero, Only().Delta);

        Backend.EndTouch(3);
        Frame();
        t = Only();
        Assert.Equal(TouchPhase.Ended, t.Phase);
        Assert.False(t.IsInProgress);

        Frame();
        Assert.Equal(0, InputSystem.TouchCount);
        Assert.False(InputSystem.TryGetTouch(3, out _));
    }

    [Fact]
    public void CanceledTouchReportsCanceledOnce()
    {
        Backend.BeginTouch(1, Vector2.Zero);
        Frame();
        Backend.CancelTouch(1);
        Frame();
        Assert.Equal(TouchPhase.Canceled, Only().Phase);
        Frame();
        Assert.Equal(0, InputSystem.TouchCount);
    }

    [Fact]
    public void ATouchThatComesAndGoesBetweenFramesStillShowsBeganThenEnded()
    {
        Backend.BeginTouch(7, new Vector2(40, 40));
        // Both events wait for the same poll. Began is shown first and Ended is held back a frame,
        // so code that watches for either phase misses neither.
        Backend.EndTouch(7);
        Frame();
        Assert.Equal(TouchPhase.Began, Only().Phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, Only().Phase);
        Assert.True(InputSystem.Touchscreen.PrimaryTappedThisFrame);
        Frame();
        Assert.Equal(0, InputSystem.TouchCount);
    }

    [Fact]
    public void MouseLeftButtonIsTouchZero()
    {
        Backend.MoveMouse(new Vector2(200, 100));
        Frame();
        // Moving the mouse without the button makes no touch.
        Assert.Equal(0, InputSystem.TouchCount);

        Backend.PressMouseButton();
        Frame();
        Touch t = Only();
        Assert.Equal(Touchscreen.MouseTouchId, t.Id);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(new Vector2(200, 100), t.Position);

        Backend.MoveMouseBy(new Vector2(30, 0));
        Frame();
        Assert.Equal(TouchPhase.Moved, Only().Phase);
        Assert.Equal(new Vector2(30, 0), Only().Delta);

        Backend.ReleaseMouseButton();
        Frame();
        Assert.Equal(TouchPhase.Ended, Only().Phase);
        Frame();
        Assert.Equal(0, InputSystem.TouchCount);

        // With emulation off, the same press that made a touch above makes none.
        InputSystem.MouseEmulatesTouch = false;
        Backend.PressMouseButton();
        Frame();
        Assert.Equal(0, InputSystem.TouchCount);
    }

    [Fact]
    public void TouchesAreListedInTheOrderTheyBeganAndEndedOnesDropOut()
    {
        Backend.BeginTouch(5, new Vector2(1, 1));
        Frame();
        Backend.BeginTouch(2, new Vector2(2, 2));
        Backend.BeginTouch(9, new Vector2(3, 3));
        Frame();
        Assert.Equal(3, InputSystem.TouchCount);
        // The order is by arrival, not by id, so 5 stays ahead of 2.
        Assert.Equal(new[] { 5, 2, 9 }, Ids());
        Assert.Equal(TouchPhase.Stationary, InputSystem.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Began, InputSystem.GetTouch(1).Phase);

        Backend.EndTouch(2);
        Frame();
        // Finger 2 keeps its place for its Ended frame; the next frame removes it and leaves the
        // others in order.
        Assert.Equal(new[] { 5, 2, 9 }, Ids());
        Assert.True(InputSystem.TryGetTouch(2, out Touch ended));
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Frame();
        Assert.Equal(new[] { 5, 9 }, Ids());
    }

    [Fact]
    public void PrimaryTouchStaysWithTheFirstFingerAndNeedsAClearScreenToChange()
    {
        Backend.BeginTouch(1, Vector2.Zero);
        Frame();
        Backend.BeginTouch(2, Vector2.Zero);
        Frame();
        Assert.Equal(1, InputSystem.Touchscreen.PrimaryTouchId);

        Backend.EndTouch(1);
        Frame();
        // The first frame reports finger 1 as Ended, the second drops it from the list.
        Frame();
        // Finger 2 is still down from before: it does not take over.
        Assert.Equal(-1, InputSystem.Touchscreen.PrimaryTouchId);
        Assert.Equal(0f, InputSystem.ReadControl("<Touchscreen>/primaryTouch/press").X);

        Backend.EndTouch(2);
        // Two frames again, so the screen is empty before finger 3 lands and can become primary.
        Frames(2);
        Backend.BeginTouch(3, new Vector2(8, 9));
        Frame();
        Assert.Equal(3, InputSystem.Touchscreen.PrimaryTouchId);
        Assert.Equal(1f, InputSystem.ReadControl("<Touchscreen>/primaryTouch/press").X);
        Assert.Equal(new Vector2(8, 9), InputSystem.ReadControl("<Touchscreen>/position"));
    }

    [Theory]
    // held frames at 60 Hz, movement in pixels, counts as a tap
    [InlineData(1, 0f, true)]
    [InlineData(12, 0f, true)]   // 0.2 s: the limit itself still taps
    [InlineData(13, 0f, false)]
    [InlineData(2, 9f, true)]
    [InlineData(2, 11f, false)]
    public void TapControlFiresOnAShortStillPress(int heldFrames, float move, bool taps)
    {
        Backend.BeginTouch(1, new Vector2(100, 100));
        Frame();
        // The move is seen by the next update, in one step, with no drift in between.
        if (move > 0) Backend.MoveTouch(1, new Vector2(100 + move, 100));
        Frames(heldFrames - 1);
        // The Ended frame comes heldFrames updates after the Began frame: 12 gives 12 / 60 = 0.2
        // s, while 13 gives about 0.217 s and is too long.
        Backend.EndTouch(1);
        Frame();
        Assert.Equal(taps, InputSystem.ReadControl("<Touchscreen>/primaryTouch/tap").X > 0f);
        // The tap control is a pulse and must read zero again one frame later.
        Frame();
        Assert.Equal(0f, InputSystem.ReadControl("<Touchscreen>/primaryTouch/tap").X);
    }

    [Fact]
    public void ATouchThatBeginsOverUiIsConsumedForItsWholeLife()
    {
        InputSystem.PointerOverUi = id => InputSystem.TryGetTouch(id, out _) || id == 4;
        Backend.BeginTouch(4, new Vector2(5, 5));
        Frame();
        Assert.True(InputSystem.GetTouch(0).IsConsumedByUi);
        Assert.True(InputSystem.IsTouchConsumed(4));

        // The hook now says no for every id, yet touch 4 stays consumed, because the answer from
        // its first frame is kept.
        InputSystem.PointerOverUi = _ => false;
        Backend.MoveTouch(4, new Vector2(300, 300));
        Frame();
        Assert.True(InputSystem.GetTouch(0).IsConsumedByUi);

        Backend.BeginTouch(6, new Vector2(400, 400));
        Frame();
        Assert.True(InputSystem.TryGetTouch(6, out Touch world));
        Assert.False(world.IsConsumedByUi);

        // A UI element that decides later can still take it.
        Assert.True(InputSystem.ConsumeTouch(6));
        Assert.True(InputSystem.IsTouchConsumed(6));
        // An id with no current touch cannot be consumed, and the call says so by returning false.
        Assert.False(InputSystem.ConsumeTouch(99));
    }

    [Fact]
    public void PointerOverUiAsksTheHookAndDefaultsToFalse()
    {
        // No hook is set yet, so the answer is false.
        Assert.False(InputSystem.IsPointerOverUi(0));
        InputSystem.PointerOverUi = id => id == 0;
        Assert.True(InputSystem.IsPointerOverUi(0));
        Assert.False(InputSystem.IsPointerOverUi(1));
    }

    [Fact]
    public void WithoutMultiTouchOnlyTheFirstFingerIsTracked()
    {
        InputSystem.MultiTouchEnabled = false;
        Backend.BeginTouch(1, Vector2.Zero);
        Frame();
        // Finger 2 lands while finger 1 is tracked, so it is left out of the list.
        Backend.BeginTouch(2, Vector2.One);
        Frame();
        Assert.Equal(new[] { 1 }, Ids());

        InputSystem.EnableMultiTouch();
        Backend.BeginTouch(3, Vector2.One);
        Frame();
        // Finger 2 is still on the glass and is picked up from now on, as a new touch.
        Assert.Equal(new[] { 1, 2, 3 }, Ids());
        // Finger 2 has been down for a while, but its phase starts from when tracking picked it
        // up.
        Assert.Equal(TouchPhase.Began, InputSystem.GetTouch(1).Phase);
    }

    [Fact]
    public void TouchscreenIsPresentWithHardwareOrAMouseStandingIn()
    {
        Frame();
        Assert.True(InputSystem.IsDevicePresent(DeviceKind.Touchscreen));
        Assert.False(InputSystem.Touchscreen.HasTouchHardware);

        // Without hardware, the mouse was all that made the touchscreen present, so turning
        // emulation off removes it.
        InputSystem.MouseEmulatesTouch = false;
        Frame();
        Assert.False(InputSystem.IsDevicePresent(DeviceKind.Touchscreen));

        Backend.TouchscreenPresent = true;
        Frame();
        Assert.True(InputSystem.IsDevicePresent(DeviceKind.Touchscreen));
    }

    /// <summary>
    /// Returns the ids in list order, so comparing the array checks the order as well as the
    /// members.
    /// </summary>
    private static int[] Ids()
    {
        var ids = new int[InputSystem.TouchCount];
        for (int i = 0; i < ids.Length; i++) ids[i] = InputSystem.GetTouch(i).Id;
        return ids;
    }
}
