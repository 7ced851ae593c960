/*
 * Keeps one list of components per concrete type, so a query for a base class or interface only
 * has to work out which types fit. Lifecycle calls Add and Remove; queries go through
 * MatchingTypes, whose answers are cached, and then filter each component with Counts.
 */
namespace Longroad.Engine.Scene;

/// <summary>Every live component in the loaded scenes, by concrete type, for find-by-type queries.</summary>
internal static class Registry
{
    private static readonly Dictionary<Type, List<Component>> ByType = new();
    /// <summary>
    /// Maps a query type to the concrete types that satisfy it. Remove leaves emptied lists in
    /// ByType, so cached types remain valid keys.
    /// </summary>
    private static readonly Dictionary<Type, Type[]> Matches = new();
    private static readonly List<Component> SnapshotList = new();

    internal static void Clear()
    {
        ByType.Clear();
        Matches.Clear();
    }

    internal static void Add(Component c)
    {
        var t = c.GetType();
        if (!ByType.TryGetValue(t, out var list))
        {
            list = new List<Component>();
            ByType[t] = list;
            // A new concrete type may satisfy a query already cached; a second implementer of an
            // interface would be missing from the old array.
            Matches.Clear();
        }
        list.Add(c);
    }

    internal static void Remove(Component c)
    {
        if (ByType.TryGetValue(c.GetType(), out var list)) list.Remove(c);
    }

    private static Type[] MatchingTypes(Type query)
    {
        if (Matches.TryGetValue(query, out var types)) return types;
        var found = new List<Type>();
        foreach (var t in ByType.Keys)
            if (query.IsAssignableFrom(t)) found.Add(t);
        types = found.ToArray();
        Matches[query] = types;
        return types;
    }

    internal static T? FindFirst<T>(bool includeInactive) where T : class
    {
        var types = MatchingTypes(typeof(T));
        for (var i = 0; i < types.Length; i++)
        {
            var list = ByType[types[i]];
            for (var j = 0; j < list.Count; j++)
            {
                // The search goes type by type, so the first hit need not be the oldest matching
                // component.
                if (Counts(list[j], includeInactive)) return list[j] as T;
            }
        }
        return null;
    }

    internal static void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        // Matches are appended; what the caller already had in results stays.
        var types = MatchingTypes(typeof(T));
        for (var i = 0; i < types.Length; i++)
        {
            var list = ByType[types[i]];
            for (var j = 0; j < list.Count; j++)
            {
                if (Counts(list[j], includeInactive) && list[j] is T t) results.Add(t);
            }
        }
    }

    internal static int Count<T>(bool includeInactive) where T : class
    {
        var n = 0;
        var types = MatchingTypes(typeof(T));
        for (var i = 0; i < types.Length; i++)
        {
            var list = ByType[types[i]];
            for (var j = 0; j < list.Count; j++)
            {
                if (Counts(list[j], includeInactive)) n++;
            }
        }
        return n;
    }

    private static bool Counts(Component c, bool includeInactive) =>
        !c.IsDestroyed && c.SceneObject.IsAlive && (includeInactive || c.SceneObject.ActiveInHierarchy);

    /// <summary>A copy of every live component, safe to iterate while callbacks change the registry.</summary>
    internal static List<Component> Snapshot()
    {
        // The same list is refilled on each call, so a caller must be done with it before the next
        // one.
        SnapshotList.Clear();
        foreach (var list in ByType.Values) SnapshotList.AddRange(list);
        return SnapshotList;
    }
}
