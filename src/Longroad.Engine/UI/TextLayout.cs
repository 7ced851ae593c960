using System.Numerics;
using System.Text;

namespace Longroad.Engine.UI;

/// <summary>Nine-way alignment of text (and anything else laid out in a box).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One stretch of text drawn with one font and colour, positioned in pixels from the box's top-left.</summary>
internal struct TextRun
{
    public int Start;
    public int Length;
    public UiFontStyle Style;
    public int PixelSize;
    public Color? Color;
    public Vector2 Position;
    public float Width;
    public int Line;
}

/// <summary>
/// Text broken into lines and positioned runs for a box. Sizes are pixels of the rendered font (font size
/// × canvas scale); the UI converts back to canvas units. Built once per change of text, size or box.
/// </summary>
internal sealed class TextLayout
{
    // DejaVu Sans: ascender / (ascender + descender) of the line box; used to line up mixed sizes.
    private const float AscentRatio = 0.76f;

    private static readonly StringBuilder Scratch = new();

    internal readonly List<TextRun> Runs = new();
    internal readonly List<float> LineWidths = new();
    internal string Text = "";
    internal Vector2 Size;
    internal int BasePixelSize;

    private enum SegKind { Word, Space, Newline }

    private readonly record struct Seg(int Start, int Length, int Span, SegKind Kind);

    private readonly List<Seg> _segs = new();

    internal static float Measure(string text, int start, int length, UiFontStyle style, int pixelSize)
    {
        if (length <= 0) return 0f;
        Scratch.Clear();
        Scratch.Append(text, start, length);
        return UiFonts.Font(style, pixelSize).MeasureString(Scratch).X;
    }

    internal static float LineHeightOf(UiFontStyle style, int pixelSize) => UiFonts.Font(style, pixelSize).LineHeight;

    /// <summary>
    /// Lays out <paramref name="rich"/> in a box <paramref name="boxWidth"/> × <paramref name="boxHeight"/> pixels.
    /// <paramref name="pixelsPerUnit"/> converts the canvas-unit sizes of size tags to pixels.
    /// </summary>
    internal void Build(RichTextResult rich, int basePixelSize, float pixelsPerUnit, float boxWidth, float boxHeight,
        bool wrap, TextAnchor align, float lineSpacing)
    {
        Runs.Clear();
        LineWidths.Clear();
        _segs.Clear();
        Text = rich.Text;
        BasePixelSize = basePixelSize;
        Segment(rich);
        Wrap(rich, basePixelSize, pixelsPerUnit, boxWidth, wrap);
        Align(basePixelSize, boxWidth, boxHeight, align, lineSpacing);
    }

    /// <summary>Cuts the text into words, runs of spaces and line breaks, each within one styled stretch.</summary>
    private void Segment(RichTextResult rich)
    {
        var text = rich.Text;
        var spans = rich.Spans;
        for (var s = 0; s < spans.Count; s++)
        {
            var sp = spans[s];
            var i = sp.Start;
            var end = sp.Start + sp.Length;
            while (i < end)
            {
                var c = text[i];
                if (c == '\n')
                {
                    _segs.Add(new Seg(i, 1, s, SegKind.Newline));
                    i++;
                    continue;
                }
                var space = c == ' ' || c == '\t' || c == '\r';
                var j = i + 1;
                while (j < end && text[j] != '\n' && (text[j] == ' ' || text[j] == '\t' || text[j] == '\r') == space) j++;
                _segs.Add(new Seg(i, j - i, s, space ? SegKind.Space : SegKind.Word));
                i = j;
            }
        }
    }

    /// <summary>Places the segments as runs on lines, breaking lines where words no longer fit the box.</summary>
    private void Wrap(RichTextResult rich, int basePixelSize, float pixelsPerUnit, float boxWidth, bool wrap)
    {
        var text = rich.Text;
        var spans = rich.Spans;
        var line = 0;
        var x = 0f;
        var lineHasContent = false;
        var wrappedStart = false;
        var k = 0;
        while (k < _segs.Count)
        {
            var seg = _segs[k];
            if (seg.Kind == SegKind.Newline)
            {
                EndLine(ref line, ref x, ref lineHasContent);
                wrappedStart = false;
                k++;
                continue;
            }
            if (seg.Kind == SegKind.Space)
            {
                // Spaces that would start a wrapped line are dropped; typed indentation stays.
                if (!(wrappedStart && !lineHasContent))
                {
                    Place(text, spans[seg.Span], seg.Start, seg.Length, basePixelSize, pixelsPerUnit, line, ref x);
                    lineHasContent = true;
                }
                k++;
                continue;
            }
            // A word may cross styled stretches: measure every part before deciding where it goes.
            var last = k;
            var width = 0f;
            while (last < _segs.Count && _segs[last].Kind == SegKind.Word)
            {
                var w = _segs[last];
                width += Measure(text, w.Start, w.Length, spans[w.Span].Style, PixelSizeOf(spans[w.Span], basePixelSize, pixelsPerUnit));
                last++;
            }
            if (wrap && lineHasContent && x > 0 && x + width > boxWidth)
            {
                TrimTrailingSpaces(text, line, ref x);
                EndLine(ref line, ref x, ref lineHasContent);
                wrappedStart = true;
            }
            var breakWord = wrap && x + width > boxWidth;
            for (var m = k; m < last; m++)
            {
                var w = _segs[m];
                var sp = spans[w.Span];
                if (breakWord) PlaceBroken(text, sp, w.Start, w.Length, basePixelSize, pixelsPerUnit, boxWidth, ref line, ref x);
                else Place(text, sp, w.Start, w.Length, basePixelSize, pixelsPerUnit, line, ref x);
                lineHasContent = true;
            }
            k = last;
        }
        LineWidths.Add(x);
        while (LineWidths.Count <= line) LineWidths.Add(0f);
    }

    /// <summary>Gives every line its height and baseline, then moves the runs to the box's alignment.</summary>
    private void Align(int basePixelSize, float boxWidth, float boxHeight, TextAnchor align, float lineSpacing)
    {
        // Line heights and baselines.
        var lineCount = LineWidths.Count;
        Span<float> heights = lineCount <= 64 ? stackalloc float[lineCount] : new float[lineCount];
        var baseHeight = LineHeightOf(UiFontStyle.Normal, basePixelSize);
        for (var l = 0; l < lineCount; l++) heights[l] = 0f;
        for (var r = 0; r < Runs.Count; r++)
        {
            var run = Runs[r];
            var h = LineHeightOf(run.Style, run.PixelSize);
            if (h > heights[run.Line]) heights[run.Line] = h;
        }
        var tops = lineCount <= 64 ? stackalloc float[lineCount] : new float[lineCount];
        var y = 0f;
        for (var l = 0; l < lineCount; l++)
        {
            if (heights[l] <= 0f) heights[l] = baseHeight;
            tops[l] = y;
            y += heights[l] * (l < lineCount - 1 ? lineSpacing : 1f);
        }
        var maxWidth = 0f;
        for (var l = 0; l < lineCount; l++) maxWidth = MathF.Max(maxWidth, LineWidths[l]);
        Size = new Vector2(maxWidth, y);

        var col = (int)align % 3;
        var row = (int)align / 3;
        var offsetY = row switch { 0 => 0f, 1 => (boxHeight - y) * 0.5f, _ => boxHeight - y };
        for (var r = 0; r < Runs.Count; r++)
        {
            var run = Runs[r];
            var lineWidth = LineWidths[run.Line];
            var offsetX = col switch { 0 => 0f, 1 => (boxWidth - lineWidth) * 0.5f, _ => boxWidth - lineWidth };
            var ascentGap = (heights[run.Line] - LineHeightOf(run.Style, run.PixelSize)) * AscentRatio;
            run.Position = new Vector2(MathF.Round(run.Position.X + offsetX), MathF.Round(tops[run.Line] + ascentGap + offsetY));
            Runs[r] = run;
        }
    }

    internal static int PixelSizeOf(in RichSpan span, int basePixelSize, float pixelsPerUnit)
    {
        var size = span.Size is { } units ? units * pixelsPerUnit : basePixelSize;
        return Math.Max(1, (int)MathF.Round(size * span.SizeScale));
    }

    private void EndLine(ref int line, ref float x, ref bool lineHasContent)
    {
        LineWidths.Add(x);
        line++;
        x = 0f;
        lineHasContent = false;
    }

    private void TrimTrailingSpaces(string text, int line, ref float x)
    {
        while (Runs.Count > 0)
        {
            var last = Runs[^1];
            if (last.Line != line) return;
            var trimmed = last.Length;
            while (trimmed > 0 && text[last.Start + trimmed - 1] == ' ') trimmed--;
            if (trimmed == last.Length) return;
            var cut = Measure(text, last.Start + trimmed, last.Length - trimmed, last.Style, last.PixelSize);
            x -= cut;
            last.Width -= cut;
            last.Length = trimmed;
            if (trimmed == 0) Runs.RemoveAt(Runs.Count - 1);
            else
            {
                Runs[^1] = last;
                return;
            }
        }
    }

    private void Place(string text, in RichSpan span, int start, int length, int basePixelSize, float ppu, int line, ref float x)
    {
        var px = PixelSizeOf(span, basePixelSize, ppu);
        if (Runs.Count > 0)
        {
            var prev = Runs[^1];
            // Neighbouring pieces of one styled stretch on one line draw as one run.
            if (prev.Line == line && prev.Start + prev.Length == start && prev.Style == span.Style && prev.PixelSize == px && prev.Color == span.Color)
            {
                prev.Length += length;
                var total = Measure(text, prev.Start, prev.Length, prev.Style, px);
                x += total - prev.Width;
                prev.Width = total;
                Runs[^1] = prev;
                return;
            }
        }
        var w = Measure(text, start, length, span.Style, px);
        Runs.Add(new TextRun { Start = start, Length = length, Style = span.Style, PixelSize = px, Color = span.Color, Position = new Vector2(x, 0), Width = w, Line = line });
        x += w;
    }

    /// <summary>A word wider than the box: break it between characters.</summary>
    private void PlaceBroken(string text, in RichSpan span, int start, int length, int basePixelSize, float ppu, float boxWidth, ref int line, ref float x)
    {
        var px = PixelSizeOf(span, basePixelSize, ppu);
        var pieceStart = start;
        for (var i = start + 1; i <= start + length; i++)
        {
            var w = Measure(text, pieceStart, i - pieceStart, span.Style, px);
            if (x + w > boxWidth && i - 1 > pieceStart)
            {
                Place(text, span, pieceStart, i - 1 - pieceStart, basePixelSize, ppu, line, ref x);
                LineWidths.Add(x);
                line++;
                x = 0f;
                pieceStart = i - 1;
            }
        }
        Place(text, span, pieceStart, start + length - pieceStart, basePixelSize, ppu, line, ref x);
    }
}
