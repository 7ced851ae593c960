using System.Collections;
using System.Text;
using Longroad.Engine.Timing;

namespace Longroad.Game.Guidance;

/// <summary>
/// The typing both tutorial typers share: one visible character at a time at a steady rate, a longer pause
/// after ". , ! ?", and markup tags put down whole with the character that follows them, so that a half-typed
/// line never shows a broken tag. Delays run in game time, so a paused game pauses the typing too.
/// </summary>
public static class Typewriter
{
    /// <summary>The marks after which the typing pauses for the punctuation delay.</summary>
    public const string Punctuation = ".,!?";

    public static bool IsPunctuation(char c) => Punctuation.Contains(c, StringComparison.Ordinal);

    /// <summary>
    /// Length of the markup tag that starts at <paramref name="i"/>, or 0 when none does. With
    /// <paramref name="names"/> null any "&lt;…&gt;" counts; otherwise only tags whose name starts with one of
    /// the names, opening or closing (the name "b" also admits "br").
    /// </summary>
    public static int TagLength(string text, int i, IReadOnlyList<string>? names)
    {
        if (i >= text.Length || text[i] != '<') return 0;
        var close = text.IndexOf('>', i);
        if (close <= i) return 0;
        if (names == null) return close - i + 1;
        var body = text.AsSpan(i + 1, close - i - 1);
        if (body.Length > 0 && body[0] == '/') body = body[1..];
        foreach (var name in names)
            if (name.Length > 0 && body.StartsWith(name, StringComparison.Ordinal)) return close - i + 1;
        return 0;
    }

    /// <summary>
    /// The typing routine: shows each growing prefix of <paramref name="text"/> through <paramref name="show"/>,
    /// waiting between characters, and calls <paramref name="done"/> at the end.
    /// </summary>
    public static IEnumerator Type(string text, Action<string> show, float charactersPerSecond, float punctuationDelay,
        IReadOnlyList<string>? tags, Action done)
    {
        var shown = new StringBuilder(text.Length);
        show("");
        var perCharacter = new WaitSeconds(1f / MathF.Max(0.001f, charactersPerSecond));
        var pause = new WaitSeconds(punctuationDelay);
        var i = 0;
        while (i < text.Length)
        {
            var tag = TagLength(text, i, tags);
            if (tag > 0)
            {
                shown.Append(text, i, tag);
                i += tag;
                continue;
            }
            var c = text[i];
            shown.Append(c);
            show(shown.ToString());
            i++;
            yield return IsPunctuation(c) ? pause : perCharacter;
        }
        show(text);
        done();
    }
}
