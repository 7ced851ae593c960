using Longroad.Game.Core;

namespace Longroad.Game.Services.StandIns;

/// <summary>One of the game's own vehicles or mini-games, advertised on a stand-in ad card.</summary>
public sealed record HouseAdvert(string Title, string Tagline, Longroad.Engine.Color Accent, bool IsMiniGame);

public static class HouseAdverts
{
    /// <summary>
    /// Order matters for repeatable runs: moving, adding or removing an entry changes which advert
    /// a given seed picks.
    /// </summary>
    public static readonly IReadOnlyList<HouseAdvert> All =
    [
        new("Do-Re-Mi Climb", "Sing your way up the tower!", new(0.95f, 0.55f, 0.15f), true),
        new("Glass Bridge", "Which pane will hold? Jump and find out.", new(0.25f, 0.7f, 0.95f), true),
        new("Stretching Vehicle", "Shout louder, stretch longer!", new(0.6f, 0.35f, 0.9f), true),
        new(DisplayName.Of(CarType.GoldenFerrari), "The fastest thing on the long road. Now in the garage.", new(0.95f, 0.8f, 0.2f), false),
        new(DisplayName.Of(CarType.BlackMonsterTruck), "Big wheels. Bigger bumps.", new(0.3f, 0.3f, 0.35f), false),
        new(DisplayName.Of(CarType.RedContainer), "Haul the whole road home.", new(0.85f, 0.2f, 0.2f), false),
        new(DisplayName.Of(CarType.MilitaryMonsterTruck), "Nothing stops it. Not even the mountains.", new(0.35f, 0.5f, 0.25f), false),
    ];

    /// <summary>
    /// The upper bound is exclusive, so seven entries give indexes 0 to 6. Each call uses one draw
    /// of the caller's random sequence.
    /// </summary>
    public static HouseAdvert Pick(Random random) => All[random.Next(All.Count)];
}
