using Longroad.Engine.Hosting;

namespace Longroad.Game.Core;

/// <summary>
/// Counts engine resets for the shared singleton bases. A generic base holds one instance per type, which
/// no registered reset can name; each base remembers the count it saw and forgets its instance once the
/// count has moved on.
/// </summary>
internal static class SingletonEpoch
{
    // After the modules' own resets, which may still ask a singleton for its instance (to finish a save).
    private const int Order = ResetOnStartAttribute.Modules + 500;

    internal static int Current { get; private set; }

    [ResetOnStart(Order)]
    private static void Advance() => Current++;
}
