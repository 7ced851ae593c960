namespace Longroad.Engine;

/// <summary>The game's random source; one seed (from the command line or a test) makes a run repeatable.</summary>
public static class GameRandom
{
    private static Random _random = new(Environment.TickCount);

    public static int Seed { get; private set; }

    public static void SetSeed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();

    /// <summary>An integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    /// <summary>A point drawn uniformly from the disc of radius 1.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> drawing from <paramref name="source"/> instead (content built the same
    /// way every run), then hands the game back its own sequence where it left it.
    /// </summary>
    public static void WithSource(Random source, Action action)
    {
        var own = _random;
        _random = source;
        try
        {
            action();
        }
        finally
        {
            _random = own;
        }
    }
}
