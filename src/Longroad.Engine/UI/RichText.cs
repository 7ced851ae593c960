/*
 * Turns marked-up UI text into plain text and a list of styled stretches. Parse walks the markup
 * once, copying characters into a builder; at a '<' it asks TryTag whether the text up to the next
 * '>' is a tag. An accepted tag ends the running stretch and replaces the current style state,
 * while a rejected one leaves its '<' in the text. A stack, local to each call, remembers the
 * state before each open tag, so a closing tag can put it back. Stretch offsets count characters
 * of the plain text, not of the markup.
 */
using System.Globalization;
using System.Text;

namespace Longroad.Engine.UI;

[Flags]
public enum UiFontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    /// <summary>
    /// Equals 3, the value that nested bold and italic tags reach by combining their flags.
    /// </summary>
    BoldItalic = Bold | Italic,
}

/// <summary>A stretch of the plain text with one style.</summary>
public readonly record struct RichSpan(int Start, int Length, UiFontStyle Style, Color? Color, float? Size, float SizeScale);

/// <summary>Plain text with its styled stretches, in order, covering the whole text.</summary>
public sealed class RichTextResult
{
    /// <summary>
    /// Keeps the given list itself, without a copy, so the caller must not change it afterwards.
    /// </summary>
    internal RichTextResult(string text, List<RichSpan> spans)
    {
        Text = text;
        Spans = spans;
    }

    public string Text { get; }
    public IReadOnlyList<RichSpan> Spans { get; }
}

/// <summary>
/// Markup of UI texts: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c> or a colour name,
/// <c>&lt;size=N&gt;</c> (canvas units) or <c>&lt;size=N%&gt;</c>, each closed by its <c>&lt;/name&gt;</c> and
/// nestable. Anything else that looks like a tag (an unknown name, a bad value, a closing tag with
/// nothing open) stays in the text as typed. Tags left open run to the end of the text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Lookup ignores case. "green" is the half-bright shade; full green is "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = new Color(1f, 0f, 0f),
        ["green"] = new Color(0f, 0.5f, 0f),
        ["lime"] = new Color(0f, 1f, 0f),
        ["blue"] = new Color(0f, 0f, 1f),
        ["yellow"] = new Color(1f, 0.92f, 0.016f),
        ["orange"] = new Color(1f, 0.65f, 0f),
        ["cyan"] = new Color(0f, 1f, 1f),
        ["magenta"] = new Color(1f, 0f, 1f),
        ["purple"] = new Color(0.5f, 0f, 0.5f),
        ["grey"] = new Color(0.5f, 0.5f, 0.5f),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f),
        ["brown"] = new Color(0.65f, 0.16f, 0.16f),
        ["gold"] = new Color(1f, 0.84f, 0f),
    };

    /// <summary>
    /// A null Color or Size means that no open tag sets one; SizeScale multiplies whichever size
    /// applies.
    /// </summary>
    private readonly record struct State(UiFontStyle Style, Color? Color, float? Size, float SizeScale);

    /// <summary>
    /// Before is the whole state in force when the tag opened, so closing restores it without
    /// undoing single properties.
    /// </summary>
    private readonly record struct Open(string Name, State Before);

    /// <summary>Known colour names for <c>&lt;color=name&gt;</c>.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        // Quotes come off after the outer spaces, so "red" in quotes matches, but a space inside
        // the quotes stays and spoils the match.
        value = value.Trim().Trim('"', '\'');
        if (Names.TryGetValue(value, out color)) return true;
        return value.StartsWith('#') && Color.TryParseHex(value, out color);
    }

    public static RichTextResult Parse(string markup) => Parse(markup, UiFontStyle.Normal);

    /// <summary>
    /// The base style only seeds the state. Tags add flags to it, so no tag can switch off a bold
    /// base.
    /// </summary>
    public static RichTextResult Parse(string markup, UiFontStyle baseStyle)
    {
        var sb = new StringBuilder(markup.Length);
        var spans = new List<RichSpan>();
        var stack = new List<Open>();
        var state = new State(baseStyle, null, null, 1f);
        var spanStart = 0;

        void Flush()
        {
            // Must run before the state changes, because it records the pending text with the old
            // style. Empty stretches are skipped, so a tag pair with nothing inside adds no span.
            if (sb.Length > spanStart) spans.Add(new RichSpan(spanStart, sb.Length - spanStart, state.Style, state.Color, state.Size, state.SizeScale));
            spanStart = sb.Length;
        }

        var i = 0;
        while (i < markup.Length)
        {
            var ch = markup[i];
            if (ch == '<')
            {
                var end = markup.IndexOf('>', i + 1);
                if (end > i && TryTag(markup.AsSpan(i + 1, end - i - 1), state, stack, out var next))
                {
                    Flush();
                    state = next;
                    i = end + 1;
                    continue;
                }
            }
            // Only the '<' is copied after a failed tag, and scanning resumes right behind it. In
            // "a < b <b>x</b>" the first '<' takes " b <b" as its body and fails, yet the real tag
            // is still found.
            sb.Append(ch);
            i++;
        }
        Flush();
        return new RichTextResult(sb.ToString(), spans);
    }

    private static bool TryTag(ReadOnlySpan<char> body, State state, List<Open> stack, out State next)
    {
        next = state;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            var name = body[1..].Trim().ToString().ToLowerInvariant();
            for (var k = stack.Count - 1; k >= 0; k--)
            {
                // The innermost match wins, and tags opened inside it close too. In
                // "<b><i>x</b>y</i>" the </b> drops both, y is plain, and </i> finds nothing open
                // and stays as text.
                if (stack[k].Name != name) continue;
                next = stack[k].Before;
                stack.RemoveRange(k, stack.Count - k);
                return true;
            }
            return false;
        }
        var eq = body.IndexOf('=');
        var tag = (eq < 0 ? body : body[..eq]).Trim().ToString().ToLowerInvariant();
        var value = eq < 0 ? "" : body[(eq + 1)..].Trim().ToString();
        switch (tag)
        {
            case "b" when eq < 0:
                next = state with { Style = state.Style | UiFontStyle.Bold };
                break;
            case "i" when eq < 0:
                next = state with { Style = state.Style | UiFontStyle.Italic };
                break;
            case "color" when eq >= 0:
                if (!TryParseColor(value, out var c)) return false;
                next = state with { Color = c };
                break;
            case "size" when eq >= 0:
                var v = value.Trim('"', '\'');
                if (v.EndsWith('%'))
                {
                    if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct <= 0) return false;
                    // Percentages compound: 50% inside 50% gives a scale of 0.25.
                    next = state with { SizeScale = state.SizeScale * pct / 100f };
                }
                else
                {
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
                    // An absolute size resets the scale, so 20 inside 50% is 20, whereas 50%
                    // inside 20 is 10.
                    next = state with { Size = size, SizeScale = 1f };
                }
                break;
            default:
                return false;
        }
        // Reached only by accepted tags; a rejected one has returned earlier and left the stack
        // untouched.
        stack.Add(new Open(tag, state));
        return true;
    }
}
