using Longroad.Engine;
using Longroad.Engine.Hosting;

namespace Longroad.Game.Tests;

/// <summary>
/// Every test starts from the same random sequence. The game seeds its random source from the clock, so a
/// test whose world draws (bot walks, traffic kinds, weather, pushes) could take a different path on each
/// run and fail one run in several. This reset lives in the test assembly, so it runs with every engine
/// reset a test base makes and never in the game itself; a test that wants another sequence sets its own
/// seed after the reset.
/// </summary>
internal static class TestRandomSeed
{
    public const int Seed = 20261224;

    [ResetOnStart]
    private static void Reseed() => GameRandom.SetSeed(Seed);
}
