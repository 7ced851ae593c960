using System.Text;

namespace Longroad.Game.Core;

/// <summary>Player-facing names of enum members: "GlassBridge" reads "Glass Bridge".</summary>
public static class DisplayName
{
    /// <summary>
    /// Members whose spaced-out name is not what players should read. The golden car's member name
    /// carries a real car maker's name, which the game does not put on screen.
    /// </summary>
    private static readonly Dictionary<Enum, string> Shown = new()
    {
        [CarType.GoldenFerrari] = "Golden Supercar",
    };

    public static string Of<TEnum>(TEnum value) where TEnum : struct, Enum
        => Shown.TryGetValue(value, out var shown) ? shown : Of(value.ToString());

    /// <summary>Inserts a space before every upper-case letter except the first character.</summary>
    public static string Of(string memberName)
    {
        var sb = new StringBuilder(memberName.Length + 4);
        for (var i = 0; i < memberName.Length; i++)
        {
            var ch = memberName[i];
            if (i > 0 && char.IsUpper(ch)) sb.Append(' ');
            sb.Append(ch);
        }
        return sb.ToString();
    }
}
