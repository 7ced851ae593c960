namespace Longroad.Game.Core;

/// <summary>
/// Subscriber lists that are replaced whole, by compare-and-swap, on every change. A raise works on the
/// list it read, so a handler added or removed while it runs takes effect from the next raise, and
/// concurrent subscription changes never lose each other.
/// </summary>
public static class AtomicSubscribers
{
    public static void Add<T>(ref T? list, T? handler) where T : Delegate
    {
        if (handler == null) return;
        var current = Volatile.Read(ref list);
        while (true)
        {
            var next = (T)Delegate.Combine(current, handler);
            var seen = Interlocked.CompareExchange(ref list, next, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    /// <summary>Removes the most recently added entry equal to <paramref name="handler"/> (same receiver and method).</summary>
    public static void Remove<T>(ref T? list, T? handler) where T : Delegate
    {
        if (handler == null) return;
        var current = Volatile.Read(ref list);
        while (current != null)
        {
            var next = (T?)Delegate.Remove(current, handler);
            if (ReferenceEquals(next, current)) return;
            var seen = Interlocked.CompareExchange(ref list, next, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }
}
