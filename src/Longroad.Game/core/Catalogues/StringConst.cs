/*
 * Holds a fixed array of first names and returns one at random; it keeps no record of earlier
 * picks, so two bots can carry the same name.
 */
using Longroad.Engine;

namespace Longroad.Game.Core;

/// <summary>First names for the name tags of wandering bots.</summary>
public static class StringConst
{
    public static readonly string[] names =
    [
        "Liam", "Olivia", "Noah", "Emma", "Oliver", "Ava", "Elijah", "Sophia", "James", "Isabella",
        "William", "Mia", "Benjamin", "Charlotte", "Lucas", "Amelia", "Henry", "Harper", "Alexander", "Evelyn",
        "Michael", "Abigail", "Daniel", "Ella", "Matthew", "Scarlett", "Aiden", "Grace", "Jackson", "Lily",
        "Sebastian", "Hannah", "David", "Aria", "Joseph", "Zoe", "Carter", "Stella", "Owen", "Natalie",
        "Wyatt", "Violet", "John", "Aurora", "Jack", "Lucy", "Luke", "Penelope", "Julian", "Chloe",
    ];

    /// <summary>
    /// The bound follows the array's length, so names can be added without touching this line.
    /// </summary>
    public static string GetRandomName() => names[GameRandom.Range(0, names.Length)];
}
