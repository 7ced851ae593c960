using System.Globalization;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// Gauge numbers as text ("0" format: rounded, no decimals). The strings of common values are made once,
/// so a dashboard that updates every frame allocates nothing.
/// </summary>
public static class DashboardText
{
    private const int Cached = 20000;
    private static readonly string?[] Whole_ = new string?[Cached];
    private static readonly string?[] Mph_ = new string?[1000];

    public static string Whole(float value) => Whole((int)MathF.Round(value, MidpointRounding.AwayFromZero));

    public static string Whole(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Whole_[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The speed in miles per hour on the first line, "MPH" on the second.</summary>
    public static string Mph(float value)
    {
        var n = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        if ((uint)n >= (uint)Mph_.Length) return n.ToString(CultureInfo.InvariantCulture) + "\nMPH";
        return Mph_[n] ??= n.ToString(CultureInfo.InvariantCulture) + "\nMPH";
    }
}
