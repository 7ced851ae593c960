using Longroad.Engine;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>The car bodies the chooser offers.</summary>
public enum CarStyle
{
    Hatch,
    Sports,
    Taxi,
    Jeep,
    Van,
    BigFoot,
}

/// <summary>The creatures the chooser offers.</summary>
public enum AnimalKind
{
    Cat,
    Dog,
    Pig,
    Panda,
    Fox,
    Rabbit,
}

/// <summary>One skin's look: its name, its main and second colour and its body (car style or creature kind).</summary>
public readonly record struct StretchSkin(string Name, Color Main, Color Second, Color Detail, int Shape);

/// <summary>
/// The skins of the two variants, by skin index. Skin 0 is the one a level starts with and is never offered;
/// the chooser's pictures and the models are both made from these entries.
/// </summary>
public static class StretchSkins
{
    public static readonly StretchSkin[] Cars =
    [
        new("Red Runner", new Color(0.9f, 0.16f, 0.14f), new Color(0.97f, 0.97f, 0.95f), new Color(0.2f, 0.2f, 0.22f), (int)CarStyle.Hatch),
        new("Blue Bolt", new Color(0.12f, 0.4f, 0.95f), new Color(0.98f, 0.98f, 1f), new Color(0.1f, 0.12f, 0.2f), (int)CarStyle.Sports),
        new("City Cab", new Color(1f, 0.8f, 0.08f), new Color(0.08f, 0.08f, 0.08f), new Color(0.95f, 0.95f, 0.9f), (int)CarStyle.Taxi),
        new("Jungle Jeep", new Color(0.3f, 0.6f, 0.2f), new Color(0.55f, 0.45f, 0.3f), new Color(0.15f, 0.18f, 0.12f), (int)CarStyle.Jeep),
        new("Candy Van", new Color(0.85f, 0.4f, 0.85f), new Color(1f, 0.85f, 0.95f), new Color(0.4f, 0.1f, 0.45f), (int)CarStyle.Van),
        new("Big Foot", new Color(1f, 0.5f, 0.05f), new Color(0.15f, 0.15f, 0.15f), new Color(0.95f, 0.85f, 0.2f), (int)CarStyle.BigFoot),
    ];

    public static readonly StretchSkin[] Animals =
    [
        new("Ginger Cat", new Color(0.98f, 0.6f, 0.2f), new Color(1f, 0.92f, 0.8f), new Color(0.75f, 0.38f, 0.1f), (int)AnimalKind.Cat),
        new("Good Dog", new Color(0.6f, 0.4f, 0.22f), new Color(0.92f, 0.82f, 0.66f), new Color(0.3f, 0.18f, 0.1f), (int)AnimalKind.Dog),
        new("Piggy", new Color(1f, 0.66f, 0.72f), new Color(1f, 0.8f, 0.84f), new Color(0.85f, 0.42f, 0.5f), (int)AnimalKind.Pig),
        new("Panda", new Color(0.96f, 0.96f, 0.94f), new Color(0.1f, 0.1f, 0.12f), new Color(0.1f, 0.1f, 0.12f), (int)AnimalKind.Panda),
        new("Red Fox", new Color(0.88f, 0.35f, 0.1f), new Color(1f, 0.97f, 0.92f), new Color(0.2f, 0.12f, 0.1f), (int)AnimalKind.Fox),
        new("Snow Bunny", new Color(0.93f, 0.93f, 0.98f), new Color(1f, 0.72f, 0.8f), new Color(0.55f, 0.55f, 0.65f), (int)AnimalKind.Rabbit),
    ];

    /// <summary>How many skins a variant has (the chooser offers indices 1 and up).</summary>
    public static int Count(bool isAnimal) => isAnimal ? Animals.Length : Cars.Length;

    /// <summary>Skin <paramref name="index"/> of a variant; an index out of range falls back to skin 0.</summary>
    public static StretchSkin Get(bool isAnimal, int index)
    {
        var all = isAnimal ? Animals : Cars;
        return all[(uint)index < (uint)all.Length ? index : 0];
    }
}
