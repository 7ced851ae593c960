using Longroad.Engine.Hosting;

namespace Longroad.Engine.Scene;

/// <summary>
/// Templates stored under paths such as "System/PfSimpleObjectPool", "Popup/PopupRateGame", "UI/…" or
/// "Pool/…". A template is registered built or as a builder that runs on first load.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, SceneObject> Built = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);

    public static void Register(string path, SceneObject template)
    {
        if (!template.IsTemplate) throw new ArgumentException($"'{template.Name}' lives in a scene; register a template made with SceneObject.CreateTemplate.", nameof(template));
        Built[Normalize(path)] = template;
        Builders.Remove(Normalize(path));
    }

    /// <summary>Registers a builder that makes the template the first time it is loaded.</summary>
    public static void Register(string path, Func<SceneObject> builder)
    {
        Builders[Normalize(path)] = builder;
        Built.Remove(Normalize(path));
    }

    public static bool Exists(string path) => Built.ContainsKey(Normalize(path)) || Builders.ContainsKey(Normalize(path));

    /// <summary>The template at <paramref name="path"/>, or null when nothing is registered there.</summary>
    public static SceneObject? Load(string path)
    {
        path = Normalize(path);
        if (Built.TryGetValue(path, out var t) && t.IsAlive) return t;
        if (!Builders.TryGetValue(path, out var builder)) return null;
        SceneObject built;
        try
        {
            built = builder();
        }
        catch (Exception ex)
        {
            Log.Error($"Building template '{path}' failed: {ex}");
            return null;
        }
        if (!built.IsTemplate)
        {
            Log.Error($"Template builder for '{path}' returned a scene object; templates must be made with SceneObject.CreateTemplate.");
            return null;
        }
        Built[path] = built;
        Builders.Remove(path);
        return built;
    }

    /// <summary>The component <typeparamref name="T"/> on the template at <paramref name="path"/>, or null.</summary>
    public static T? Load<T>(string path) where T : class => Load(path)?.GetComponent<T>();

    /// <summary>Every template directly in <paramref name="folder"/> (or below it) carrying a <typeparamref name="T"/>.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        var paths = new List<string>();
        foreach (var k in Built.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(k);
        foreach (var k in Builders.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) paths.Add(k);
        paths.Sort(StringComparer.Ordinal);
        var results = new List<T>();
        foreach (var p in paths)
        {
            var c = Load(p)?.GetComponent<T>();
            if (c != null) results.Add(c);
        }
        return results;
    }

    [ResetOnStart(ResetOnStartAttribute.Core + 400)]
    internal static void Reset()
    {
        Built.Clear();
        Builders.Clear();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
