/*
 * Checks text from markup to finished layout: RichText.Parse splits tags into styled spans, and
 * UiText-like elements made by the builder turn them into lines and runs inside a box. Most tests
 * change a property and read LineCount, PreferredSize, AppliedFontSize or EnsureLayout straight
 * away, without stepping the host, so the layout has to refresh on reading. Sizes are compared as
 * ranges or ratios where they depend on the font. The last test switches the font files, which are
 * shared by the whole process, and puts them back.
 */
using System.Numerics;
using Longroad.Engine.UI;

namespace Longroad.Engine.Tests.UI;

public sealed class TextTests : UiTestBase
{
    /// <summary>
    /// Beyond plain nesting, the rows fix the odd cases: an unknown tag, an unknown colour or a
    /// stray closing tag stays as text, an unclosed tag runs to the end, and closing an outer tag
    /// also ends the inner one, so y in the last row is Normal.
    /// </summary>
    public static TheoryData<string, string, string> Markup => new()
    {
        // markup, plain text, spans as text|style|colour|size
        { "plain", "plain", "plain|Normal||" },
        { "a <b>bold <i>both</i></b> c", "a bold both c", "a |Normal||;bold |Bold||;both|BoldItalic||; c|Normal||" },
        { "<color=red>r<color=#00FF0080>g</color>r</color>", "rgr", "r|Normal|#FF0000FF|;g|Normal|#00FF0080|;r|Normal|#FF0000FF|" },
        { "<size=50>big</size><size=50%>half</size>", "bighalf", "big|Normal||50;half|Normal||x0.5" },
        { "1 < 2 and <tag> and </b> stay", "1 < 2 and <tag> and </b> stay", "1 < 2 and <tag> and </b> stay|Normal||" },
        { "<color=nocolour>x</color>", "<color=nocolour>x</color>", "<color=nocolour>x</color>|Normal||" },
        { "line one\nline <b>two", "line one\nline two", "line one\nline |Normal||;two|Bold||" },
        { "<B>caps</B>", "caps", "caps|Bold||" },
        { "<b><i>x</b>y", "xy", "x|BoldItalic||;y|Normal||" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void RichTextTagsNestAndUnknownOnesStayAsText(string markup, string plain, string spans)
    {
        var r = RichText.Parse(markup);
        Assert.Equal(plain, r.Text);
        // Parts that are not set print as nothing. An absolute size prints as its number and a
        // relative one as x and its factor, so size=50% gives "half|Normal||x0.5".
        var described = string.Join(";", r.Spans.Select(s =>
            $"{r.Text.Substring(s.Start, s.Length)}|{s.Style}|{(s.Color is { } c ? Hex(c) : "")}|{(s.Size is { } z ? z.ToString() : s.SizeScale != 1f ? "x" + s.SizeScale : "")}"));
        Assert.Equal(spans, described);
    }

    /// <summary>
    /// Rounds rather than truncates, so a channel parsed from hex, such as 80 (128/255), comes back
    /// as the same two digits.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";

    [Fact]
    public void LineBreaksAndWrappingMakeLines()
    {
        SetScreen(1920, 1080);
        var canvas = NewCanvas();
        var text = UiBuilder.Text(canvas, "first\nsecond", 40f).At(UiAnchor.Center, Vector2.Zero, new Vector2(1000f, 400f));
        Assert.Equal(2, text.LineCount);
        // Holds the size of the two-line text, despite the name; its height is checked at the end
        // of the test.
        var oneLine = text.PreferredSize;

        text.Text = "the quick brown fox jumps over";
        var wide = text.LineCount;
        // Only the box gets narrower and the text stays the same, so the line count must follow
        // the width as well.
        text.Rect.SizeDelta = new Vector2(250f, 400f);
        Assert.Equal(1, wide);
        Assert.True(text.LineCount >= 3, $"{text.LineCount} lines in 250 units");
        Assert.True(text.PreferredSize.X <= 250f);

        text.Wrap = false;
        Assert.Equal(1, text.LineCount);
        // Without wrapping the line runs past the box, so the preferred width is not clamped to
        // 250.
        Assert.True(text.PreferredSize.X > 250f);

        // A word longer than the box breaks inside the word.
        text.Wrap = true;
        text.Text = "Supercalifragilisticexpialidocious";
        Assert.True(text.LineCount >= 2);
        Assert.True(text.PreferredSize.X <= 250f);
        Assert.True(oneLine.Y >= 79f && oneLine.Y < 120f, $"two 40-unit lines are {oneLine.Y} high");
    }

    [Fact]
    public void AlignmentPlacesRunsInTheBox()
    {
        SetScreen(1920, 1080);
        var text = UiBuilder.Text(NewCanvas(), "hi", 40f, align: TextAnchor.UpperLeft).At(UiAnchor.Center, Vector2.Zero, new Vector2(600f, 300f));
        var left = text.EnsureLayout().Runs[0].Position;
        // Run positions count from the upper left corner of the box, with Y growing downwards, as
        // the lower right case below shows.
        Assert.Equal(Vector2.Zero, left);
        text.Alignment = TextAnchor.LowerRight;
        var layout = text.EnsureLayout();
        var run = layout.Runs[0];
        // The run's right edge meets the box's right edge at 600. Precision 0 compares rounded
        // whole units.
        Assert.Equal(600f, run.Position.X + run.Width, 0);
        Assert.Equal(300f, run.Position.Y + layout.Size.Y, 0);
        text.Alignment = TextAnchor.MiddleCenter;
        run = text.EnsureLayout().Runs[0];
        Assert.Equal(300f, run.Position.X + run.Width / 2f, 0);
    }

    [Fact]
    public void StyledWordsMeasureWithTheirOwnFont()
    {
        SetScreen(1920, 1080);
        var text = UiBuilder.Text(NewCanvas(), "Wide", 40f, align: TextAnchor.UpperLeft).At(UiAnchor.Center, Vector2.Zero, new Vector2(600f, 300f));
        var plain = text.PreferredSize.X;
        text.Text = "<b>Wide</b>";
        var bold = text.PreferredSize.X;
        text.Text = "<size=80>Wide</size>";
        var big = text.PreferredSize.X;
        Assert.True(bold > plain, $"bold {bold} vs {plain}");
        // Size 80 against 40 should double the width; the range allows a tenth either way, since
        // glyph widths need not scale exactly.
        Assert.InRange(big / plain, 1.8f, 2.2f);
        // With tags off, the same string is shown literally, markup included.
        text.RichText = false;
        Assert.Equal("<size=80>Wide</size>", text.DisplayedText);
    }

    [Fact]
    public void AutoSizePicksTheLargestSizeThatFits()
    {
        SetScreen(1920, 1080);
        var text = UiBuilder.Text(NewCanvas(), "Respawn now", 40f).At(UiAnchor.Center, Vector2.Zero, new Vector2(300f, 80f));
        // Keeps the text on one line, so a larger size cannot be made to fit by breaking it.
        text.Wrap = false;
        text.AutoSize = true;
        text.MinSize = 10f;
        text.MaxSize = 120f;
        var size = text.AppliedFontSize;
        Assert.InRange(size, 20f, 70f);
        // Half a unit of slack on the 300 × 80 box.
        Assert.True(text.PreferredSize.X <= 300.5f && text.PreferredSize.Y <= 80.5f);
        text.Rect.SizeDelta = new Vector2(600f, 160f);
        // The box doubles both ways, so the size should nearly double. MaxSize does not get in the
        // way: even from 70, the top of the range above, 1.6 times is 112, below 120.
        Assert.True(text.AppliedFontSize > size * 1.6f);
    }

    [Fact]
    public void LayoutIsCachedUntilSomethingChanges()
    {
        var text = UiBuilder.Text(NewCanvas(), "cached", 40f);
        var layout = text.EnsureLayout();
        var runs = layout.Runs.Count;
        var first = layout.Runs[0];
        Assert.Same(layout, text.EnsureLayout());
        Assert.Equal(first, text.EnsureLayout().Runs[0]);
        text.Text = "cached <b>and bold</b>";
        // The bold words need a run of their own, so a stale layout would show up as an unchanged
        // count.
        Assert.NotEqual(runs, text.EnsureLayout().Runs.Count);
    }

    [Fact]
    public void TheShippedFontIsUsedAndAMissingOneIsAClearError()
    {
        Assert.True(File.Exists(UiFonts.PathOf(UiFontStyle.Normal)));
        Assert.Equal(UiFonts.ShippedFolder, Path.GetDirectoryName(UiFonts.PathOf(UiFontStyle.Normal)));
        Assert.True(File.Exists(Path.Combine(UiFonts.ShippedFolder, "LICENSE.txt")));
        Assert.NotEqual(UiFonts.PathOf(UiFontStyle.Normal), UiFonts.PathOf(UiFontStyle.Bold));
        try
        {
            // Naming a missing file does not throw yet; the error comes when the fonts are loaded,
            // and its message must contain the path.
            UiFonts.UseFiles("/no/such/dir/Missing.ttf");
            var ex = Assert.Throws<UiFontNotFoundException>(() => UiFonts.EnsureLoaded());
            Assert.Contains("/no/such/dir/Missing.ttf", ex.Message);
        }
        finally
        {
            // The font choice is static, so it is restored even if an assertion fails, or later
            // text tests would look for the missing file.
            UiFonts.UseShippedFonts();
        }
        // Loading must work again after the failed attempt.
        UiFonts.EnsureLoaded();
    }
}
