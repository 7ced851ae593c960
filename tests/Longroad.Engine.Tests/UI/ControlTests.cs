/*
 * Drives sliders, dropdowns, toggles and images as a user or a script would, and checks the
 * values, notifications and geometry that result. Pointer tests build a control on a fresh canvas,
 * step the host once and then press, move or tap at screen points. Callbacks append to a list, so
 * its length shows which changes were reported as well as what they were. The fill, aspect and
 * icon tests need no input and inspect computed shapes or pixels directly.
 */
using System.Numerics;
using Longroad.Engine.UI;

namespace Longroad.Engine.Tests.UI;

public sealed class ControlTests : UiTestBase
{
    [Fact]
    public void DraggingTheSliderFollowsThePointerAndClampsAtTheEnds()
    {
        SetScreen(1920, 1080);
        var canvas = NewCanvas();
        var values = new List<float>();
        // 600 wide, 50 high: the handle travels 550 between x = 685 and 1235 on screen.
        var slider = UiBuilder.Slider(canvas, 0.5f, values.Add, new Vector2(600f, 50f));
        Host.Step();
        Assert.Equal(0.5f, slider.Value);
        Assert.Empty(values); // the initial value is set without notifying

        // Pressing away from the handle moves it there at once: a quarter of the 550 travel past
        // 685 is x = 822.5.
        Down(1, new Vector2(685f + 550f * 0.25f, 540f));
        Assert.Equal(0.25f, slider.Value, 3);
        Move(1, new Vector2(685f + 550f * 0.8f, 560f));
        Assert.Equal(0.8f, slider.Value, 3);
        // x = 1900 lies far beyond the end of the travel at 1235, so the value stops at 1.
        Move(1, new Vector2(1900f, 540f));
        Assert.Equal(1f, slider.Value);
        Up(1);
        // One report for the press and one for each of the two moves; the release changes nothing
        // and adds none.
        Assert.Equal(3, values.Count);
        Assert.Equal(new Vector2(1f, 1f), slider.FillRect!.AnchorMax);
        Assert.Equal(new Vector2(1f, 0f), slider.HandleRect!.AnchorMin);

        slider.Value = -3f;
        Assert.Equal(0f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
        Assert.Equal(4, values.Count); // -3 → 0 changed it; NaN → 0 did not
        slider.WholeNumbers = true;
        slider.MaxValue = 10f;
        // 0.46 of the range 0 to 10 is 4.6, which whole numbers round to 5.
        slider.NormalizedValue = 0.46f;
        Assert.Equal(5f, slider.Value);
    }

    [Fact]
    public void DropdownOpensAListAndChoosingAnItemSetsTheValue()
    {
        var canvas = NewCanvas();
        var chosen = new List<int>();
        var dropdown = UiBuilder.Dropdown(canvas, ["Buttons", "Joystick", "Wheel"], 0, chosen.Add, new Vector2(480f, 90f));
        var caption = dropdown.CaptionText!;
        Assert.Equal("Buttons", caption.Text);
        Host.Step();

        Tap(dropdown.Rect.ScreenCenter);
        Assert.True(dropdown.IsExpanded);
        // The item is fetched while the list is open, and its screen centre is then tapped like
        // any other control.
        var item = dropdown.GetItem(2)!;
        Tap(item.Rect.ScreenCenter);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Wheel", caption.Text);
        Assert.Equal([2], chosen);

        // A click outside the open list closes it and changes nothing.
        Tap(dropdown.Rect.ScreenCenter);
        Assert.True(dropdown.IsExpanded);
        Tap(new Vector2(10f, 10f));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Single(chosen);

        // Out-of-range values are limited to the last index, 2. That equals the current value.
        dropdown.Value = 99;
        Assert.Equal(2, dropdown.Value); // already the last
        dropdown.Interactable = false;
        Host.Step();
        Tap(dropdown.Rect.ScreenCenter);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsMark()
    {
        var canvas = NewCanvas();
        var states = new List<bool>();
        var toggle = UiBuilder.Toggle(canvas, "Vibration", false, states.Add);
        Host.Step();
        Assert.False(toggle.Graphic!.SceneObject.ActiveSelf);
        Tap(toggle.Rect.ScreenCenter);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic!.SceneObject.ActiveSelf);
        Tap(toggle.Rect.ScreenCenter);
        // Two entries for two taps: the initial false was not reported.
        Assert.Equal([true, false], states);
    }

    /// <summary>
    /// NaN needs care because an ordinary clamp passes it through; here it must become 0, while
    /// infinity clamps to 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountStaysWithinZeroAndOne(float set, float expected)
    {
        var image = UiBuilder.Panel(NewCanvas(), Color.White);
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void RadialFillSweepsThroughTheCornersItPasses()
    {
        var square = new Rect(-50, -50, 100, 100);
        // RadialFan fills this buffer and returns how many angles it wrote: the start, the corners
        // passed and the end. Four corners make at most six, so eight slots are enough.
        var angles = new float[8];
        // A quarter, clockwise from the top of a square: top, the top-right corner, right.
        var n = UiFill.RadialFan(square, UiFillOrigin.Top, true, 0.25f, angles);
        Assert.Equal(3, n);
        Assert.Equal(MathF.PI / 2f, angles[0], 4);
        Assert.Equal(MathF.PI / 4f, angles[1], 4);
        Assert.Equal(0f, angles[2], 4);
        Assert.Equal(new Vector2(50f, 50f), UiFill.BoundaryPoint(square, angles[1]));
        // Almost full, counter-clockwise from the bottom: all four corners.
        Assert.Equal(6, UiFill.RadialFan(square, UiFillOrigin.Bottom, false, 0.99f, angles));
        // An empty fill gives no angles at all, not a start and end that coincide.
        Assert.Equal(0, UiFill.RadialFan(square, UiFillOrigin.Bottom, false, 0f, angles));
    }

    [Fact]
    public void PreserveAspectCentresTheSprite()
    {
        var image = UiBuilder.Image(NewCanvas(), UiIcons.Star, Color.White, new Vector2(300f, 100f));
        // The height of 100 limits the square star, so it becomes 100 wide and is centred, from x
        // = -50 to 50.
        var r = image.DrawRect(new Rect(-150, -50, 300, 100));
        Assert.Equal(new Rect(-50, -50, 100, 100), r);
        image.PreserveAspect = false;
        Assert.Equal(new Rect(-150, -50, 300, 100), image.DrawRect(new Rect(-150, -50, 300, 100)));
    }

    [Fact]
    public void IconsAreDrawnShapesNotBlanks()
    {
        foreach (var (name, sprite) in UiIcons.All)
        {
            var covered = 0;
            // Reads the fourth byte of each four-byte pixel and counts the pixel as covered when
            // it is above 128. The bounds below reject both an empty image and a nearly solid one.
            for (var i = 3; i < sprite.Pixels.Length; i += 4)
                if (sprite.Pixels[i] > 128) covered++;
            var fraction = covered / (float)(sprite.Width * sprite.Height);
            Assert.True(fraction is > 0.05f and < 0.7f, $"{name} covers {fraction:P0} of its square");
        }
        // Repeated requests must return the same sprite instance, not an equal copy.
        Assert.Same(UiIcons.Coin, UiIcons.Coin);
        Assert.Same(UiSprite.RoundedRect(24), UiSprite.RoundedRect(24));
        Assert.Equal(new System.Numerics.Vector4(25f), UiSprite.RoundedRect(24).Border);
    }
}
