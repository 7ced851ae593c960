using System.Reflection;

namespace Longroad.Engine.Hosting;

/// <summary>
/// Process-wide engine state and the one way to reset it. Every module that keeps state in statics marks
/// one static method with <see cref="ResetOnStartAttribute"/>; <see cref="Reset"/> runs them all.
/// </summary>
public static class EngineRuntime
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly List<(int Order, string Name, Action Reset)> Registered = new();
    private static Action[] _ordered = [];

    /// <summary>True when no window, GPU or audio device is used.</summary>
    public static bool IsHeadless { get; internal set; } = true;

    /// <summary>The names of the registered resets in the order they run (for diagnostics and tests).</summary>
    public static IReadOnlyList<string> RegisteredResets
    {
        get
        {
            lock (Gate)
            {
                Discover();
                return Registered.Select(r => r.Name).ToArray();
            }
        }
    }

    /// <summary>Puts every module back to its start: runs when a host starts, and before and after each test.</summary>
    public static void Reset()
    {
        Action[] resets;
        lock (Gate)
        {
            Discover();
            resets = _ordered;
        }
        foreach (var reset in resets) reset();
    }

    [ResetOnStart(ResetOnStartAttribute.Core + 900)]
    private static void ResetSelf() => IsHeadless = true;

    // Assemblies load as code first touches them: one not loaded yet holds no state to reset, and is
    // picked up by the first reset after it loads.
    private static void Discover()
    {
        var engine = typeof(EngineRuntime).Assembly;
        var engineName = engine.GetName().Name;
        var added = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (Scanned.Contains(assembly)) continue;
            Scanned.Add(assembly);
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(n => n.Name == engineName)) continue;
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsGenericTypeDefinition) continue;
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var mark = method.GetCustomAttribute<ResetOnStartAttribute>();
                    if (mark == null) continue;
                    if (method.GetParameters().Length != 0 || method.ReturnType != typeof(void))
                        throw new InvalidOperationException($"{type.FullName}.{method.Name}: a reset takes nothing and returns nothing.");
                    Registered.Add((mark.Order, $"{type.FullName}.{method.Name}", method.CreateDelegate<Action>()));
                    added = true;
                }
            }
        }
        if (!added) return;
        Registered.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Name, b.Name));
        _ordered = Registered.Select(r => r.Reset).ToArray();
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t != null).ToArray()!;
        }
    }
}
