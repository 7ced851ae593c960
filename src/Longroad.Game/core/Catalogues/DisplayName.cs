using System.Text;

namespace Longroad.Game.Core;

/// <summary>Player-facing names of enum members: "GlassBridge" reads "Glass Bridge".</summary>
public static class DisplayName
{
    public static string Of<TEnum>(TEnum value) where TEnum : struct, Enum => Of(value.ToString());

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
