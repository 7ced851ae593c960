using System.Globalization;
using Longroad.Engine;

namespace Longroad.Game.Vehicle.Ghost;

/// <summary>
/// The split shown at a checkpoint: this run's time against the best of the stretch, with a true minus sign
/// (U+2212) when faster, in green, and a plus when slower, in red. A difference that rounds to nothing at a
/// tenth of a second is shown to the hundredth, so a faster run never reads "−0.0 s".
/// </summary>
public static class GhostSplit
{
    public const char MinusSign = '\u2212';

    public static readonly Color Faster = new(0.25f, 1f, 0.35f, 1f);
    public static readonly Color Slower = new(1f, 0.25f, 0.2f, 1f);
    public static readonly Color Even = Color.White;

    /// <summary>"−1.4 s", "+0.8 s", "−0.03 s", "0.00 s".</summary>
    public static string Text(double split)
    {
        if (!double.IsFinite(split)) return "";
        var size = Math.Abs(split);
        var tenths = Math.Round(size, 1, MidpointRounding.AwayFromZero);
        var number = tenths >= 0.1
            ? tenths.ToString("0.0", CultureInfo.InvariantCulture)
            : Math.Round(size, 2, MidpointRounding.AwayFromZero).ToString("0.00", CultureInfo.InvariantCulture);
        if (number == "0.00") return "0.00 s";
        return (split < 0 ? MinusSign : '+') + number + " s";
    }

    public static Color ColorOf(double split)
    {
        var text = Text(split);
        if (text.Length == 0 || text[0] == '0') return Even;
        return split < 0 ? Faster : Slower;
    }

    /// <summary>The run's own time, shown on a stretch's first run: "12.3 s".</summary>
    public static string RunText(double seconds) =>
        double.IsFinite(seconds) ? seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "";
}
