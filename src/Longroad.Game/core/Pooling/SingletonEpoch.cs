using Longroad.Engine.Hosting;

namespace Longroad.Game.Core;

/// <summary>
/// Counts engine resets for the shared singleton bases. A generic base holds one instance per type, which
/// no registered reset can name; each base remembers the count it saw and forgets its instance once the
/// count has moved on.
/// </summary>
internal static class SingletonEpoch
{
    internal static int Current { get; private set; }

    [ResetOnStart]
    private static void Advance() => Current++;
}
