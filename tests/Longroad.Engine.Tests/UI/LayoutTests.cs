/*
 * Checks how canvas scale, anchors, offsets, pivots and the safe area turn into rectangles on
 * screen. Tests set a screen size or use the default one, build nodes with UiBuilder and compare
 * ScreenRect with hand-worked numbers through AssertRect. Two vertical directions meet here:
 * anchored positions and offsets grow upwards, while screen rectangles grow downwards from the
 * top. Layout is read back without stepping the host, so changes to anchors or screen size must
 * show at the next read.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Engine.Tests.UI;

public sealed class LayoutTests : UiTestBase
{
    /// <summary>
    /// The scale blends w / 1920 and h / 1080 as a weighted geometric mean: match 0 uses the width
    /// alone, 1 the height alone, and 0.5 the square root of their product.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6667f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(2400, 1080, 0.5f, 1.1180f)] // wide phone: geometric mean of 1.25 and 1
    [InlineData(2400, 1080, 0f, 1.25f)]
    [InlineData(2400, 1080, 1f, 1f)]
    [InlineData(1080, 2340, 0.5f, 1.1040f)] // portrait: sqrt(0.5625 × 2.1667)
    public void CanvasScaleFollowsTheReferenceResolution(int w, int h, float match, float expected)
    {
        SetScreen(w, h);
        var canvas = NewCanvas();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 3);
        // A canvas measures the screen in its own units: 2400 pixels at scale 1.25 are 1920 units
        // wide.
        Assert.Equal(w / expected, canvas.Size.X, 0);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void AnchoredRectanglesLandWhereTheirAnchorsSay(int w, int h)
    {
        SetScreen(w, h);
        // Both screens are 16:9, so width and height give the same scale and one factor converts
        // all expected sizes.
        var s = w / 1920f;
        var canvas = NewCanvas();
        // Top-right corner, 20 in and 30 down, 200×100.
        var corner = UiBuilder.Node(canvas, "Corner").Place(UiAnchor.TopRight, new Vector2(-20f, -30f), new Vector2(200f, 100f));
        AssertRect(new Rect(w - 220 * s, 30 * s, 200 * s, 100 * s), corner.ScreenRect);
        // Stretched across the bottom with insets; its child centred at half size of a 50×50 box.
        var bar = UiBuilder.Node(canvas, "Bar").Stretch(Vector2.Zero, new Vector2(1f, 0f), 10f, 20f, 30f, -120f);
        AssertRect(new Rect(10 * s, h - 120 * s, w - 40 * s, 100 * s), bar.ScreenRect);
        var inner = UiBuilder.Node(bar, "Inner").Place(UiAnchor.Center, Vector2.Zero, new Vector2(50f, 50f));
        var barCenter = bar.ScreenRect.Center;
        AssertRect(new Rect(barCenter.X - 25 * s, barCenter.Y - 25 * s, 50 * s, 50 * s), inner.ScreenRect);
        // Same element, other screen size: anchors keep it glued to the corner.
        SetScreen(w / 2, h / 2);
        AssertRect(new Rect(w / 2f - 110 * s, 15 * s, 100 * s, 50 * s), corner.ScreenRect);
    }

    [Fact]
    public void OffsetsMoveEdgesWithoutMovingTheOthers()
    {
        SetScreen(1920, 1080);
        var canvas = NewCanvas();
        var screen = UiBuilder.Node(canvas, "Screen");
        // A tall-display inset: the top edge 100 below the parent's top, the bottom stays.
        screen.OffsetMax = new Vector2(screen.OffsetMax.X, -100f);
        screen.OffsetMin = new Vector2(screen.OffsetMin.X, 0f);
        // The top moves down by 100, leaving 980 of 1080. With stretched anchors SizeDelta is
        // OffsetMax minus OffsetMin, hence -100 and not a height.
        AssertRect(new Rect(0, 100, 1920, 980), screen.ScreenRect);
        Assert.Equal(new Vector2(0f, -100f), screen.OffsetMax);
        Assert.Equal(new Vector2(0f, -100f), screen.SizeDelta);
    }

    [Fact]
    public void ScaleAndRotationApplyAboutThePivotAndReachChildren()
    {
        SetScreen(1920, 1080);
        var canvas = NewCanvas();
        var box = UiBuilder.Node(canvas, "Box").Place(UiAnchor.Center, Vector2.Zero, new Vector2(200f, 100f));
        box.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Doubling about the centre (960, 540) turns 200×100 into 400×200, starting at 960 - 200
        // and 540 - 100.
        AssertRect(new Rect(760, 440, 400, 200), box.ScreenRect);
        box.Transform.LocalScale = Vector3.One;
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
        // The quarter turn swaps width and height around the same centre, so the box spans x 910
        // to 1010 and y 440 to 640.
        AssertRect(new Rect(910, 440, 100, 200), box.ScreenRect);
        var child = UiBuilder.Node(box, "Child").Place(UiAnchor.Right, Vector2.Zero, new Vector2(10f, 10f), UiAnchor.Center);
        // The right edge of a box turned a quarter counter-clockwise points up on screen.
        var c = child.ScreenCenter;
        Assert.Equal(960f, c.X, 2);
        Assert.Equal(440f, c.Y, 2);
        Assert.True(box.ContainsScreenPoint(new Vector2(960f, 445f)));
        // This point would be inside the unturned box, which reaches x = 1060, so the hit test
        // must take the rotation into account.
        Assert.False(box.ContainsScreenPoint(new Vector2(1050f, 540f)));
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPosition()
    {
        var canvas = NewCanvas();
        var box = UiBuilder.Node(canvas, "Box").Place(UiAnchor.Center, new Vector2(10f, 20f), new Vector2(50f, 50f));
        // The transform and the anchored position share one state: (10, 20) moved by (5, -5) reads
        // back as (15, 15).
        box.Transform.LocalPosition += new Vector3(5f, -5f, 0f);
        Assert.Equal(new Vector2(15f, 15f), box.AnchoredPosition);
    }

    [Fact]
    public void SafeAreaAnchorsCoverTheSafePartOfTheDisplay()
    {
        Screen.SafeArea = new Rect(100, 50, 1080, 620);
        var canvas = NewCanvas();
        var obj = UiBuilder.Node(canvas, "Safe");
        obj.SceneObject.AddComponent<UiSafeArea>();
        var r = obj;
        // Anchors are fractions of the 1280×720 display. The safe area leaves 100 free on both
        // sides and 50 above and below.
        Assert.Equal(new Vector2(100f / 1280f, 50f / 720f), r.AnchorMin);
        Assert.Equal(new Vector2(1180f / 1280f, 670f / 720f), r.AnchorMax);
        AssertRect(new Rect(100, 50, 1080, 620), r.ScreenRect);
        Screen.ClearSafeAreaOverride();
        Assert.Equal(new Rect(0, 0, 1280, 720), Screen.SafeArea);
    }

    [Fact]
    public void CopiedTemplatesKeepLayoutAndStyle()
    {
        var template = UiBuilder.Canvas("Screen", 3, template: true);
        var label = UiBuilder.Text(template, "<b>Hi</b>", 50f, Color.Red).At(UiAnchor.TopLeft, new Vector2(5f, -5f), new Vector2(300f, 80f));
        label.ShadowColor = Color.Black;
        // Style and layout are set on the template before copying, so the checks below prove that
        // they were carried over and not rebuilt from defaults.
        var copy = Objects.Instantiate(template);
        var text = copy.GetComponentInChildren<UiText>()!;
        Assert.NotSame(label, text);
        Assert.Equal("<b>Hi</b>", text.Text);
        Assert.Equal(50f, text.FontSize);
        Assert.Equal(Color.Red, text.Color);
        Assert.Equal(Color.Black, text.ShadowColor);
        Assert.Equal(new Vector2(5f, -5f), text.Rect.AnchoredPosition);
        Assert.Equal(3, copy.GetComponent<Canvas>()!.SortOrder);
        // Text keeps its markup, while DisplayedText has the tags removed.
        Assert.Equal("Hi", text.DisplayedText);
    }

    /// <summary>
    /// Compares the four fields separately with a tolerance of 0.05, because scales such as 2/3
    /// leave rounding errors that exact equality would reject. The message prints both rectangles.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.05f && MathF.Abs(expected.Y - actual.Y) < 0.05f
            && MathF.Abs(expected.Width - actual.Width) < 0.05f && MathF.Abs(expected.Height - actual.Height) < 0.05f,
            $"expected {expected}, got {actual}");
    }
}
