using System.Globalization;
using System.Text.Json;
using Longroad.Engine.Hosting;

namespace Longroad.Engine.Storage;

/// <summary>
/// The small persistent key–value store (integers, floats, strings). Values live in memory and are
/// written to settings.json in the data directory by <see cref="Save"/>, which the engine also calls on
/// pause and quit. An unreadable file is set aside with one log line and the defaults are used.
/// </summary>
public static class Preferences
{
    private enum Kind : byte { Int, Float, String }

    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

    private static readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
    private static bool _loaded;
    private static bool _dirty;
    private static string? _path;

    /// <summary>The file in use; defaults to <see cref="DataPaths.PreferencesFile"/>.</summary>
    public static string FilePath
    {
        get => _path ??= DataPaths.PreferencesFile;
        set
        {
            _path = value;
            _loaded = false;
            Values.Clear();
        }
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        Values.Clear();
        _dirty = true;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind switch
        {
            Kind.Int => (int)Math.Clamp(v.Int, int.MinValue, int.MaxValue),
            _ => defaultValue,
        };
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind switch
        {
            Kind.Float => (float)v.Float,
            _ => defaultValue,
        };
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind == Kind.String ? v.Text ?? defaultValue : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Preference '{key}' must be a finite number.");
        Set(key, new Value(Kind.Float, 0, value, null));
    }

    public static void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    private static void Set(string key, Value v)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        EnsureLoaded();
        if (Values.TryGetValue(key, out var old) && old == v) return;
        Values[key] = v;
        _dirty = true;
    }

    /// <summary>Writes the store to disk if anything changed since the last write.</summary>
    public static void Save()
    {
        EnsureLoaded();
        if (!_dirty) return;
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                var keys = new List<string>(Values.Keys);
                keys.Sort(StringComparer.Ordinal);
                foreach (var k in keys)
                {
                    var v = Values[k];
                    w.WritePropertyName(k);
                    w.WriteStartObject();
                    switch (v.Kind)
                    {
                        case Kind.Int: w.WriteNumber("int", v.Int); break;
                        case Kind.Float: w.WriteNumber("float", v.Float); break;
                        default: w.WriteString("string", v.Text); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(FilePath, ms.ToArray());
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write settings to {FilePath}: {ex.Message}");
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _dirty = false;
        Values.Clear();
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"key '{p.Name}' is not an object");
                if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt64(out var l)) Values[p.Name] = new Value(Kind.Int, l, 0, null);
                else if (p.Value.TryGetProperty("float", out var f) && f.TryGetDouble(out var d) && double.IsFinite(d)) Values[p.Name] = new Value(Kind.Float, 0, d, null);
                else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) Values[p.Name] = new Value(Kind.String, 0, 0, s.GetString());
                else throw new FormatException($"key '{p.Name}' has no int, float or string value");
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Values.Clear();
            var aside = File.Exists(path) ? AtomicFile.SetAside(path) : null;
            Log.Error($"Settings file {path} is unreadable ({ex.Message}); using defaults" + (aside != null ? $", kept the old file as {Path.GetFileName(aside)}." : "."));
        }
    }

    /// <summary>Forgets everything in memory (tests); the next access reads the file again.</summary>
    [ResetOnStart]
    public static void Reset()
    {
        Values.Clear();
        _loaded = false;
        _dirty = false;
        _path = null;
    }

    internal static string Describe(string key) =>
        Values.TryGetValue(key, out var v) ? v.Kind switch
        {
            Kind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
            Kind.Float => v.Float.ToString(CultureInfo.InvariantCulture),
            _ => v.Text ?? "",
        } : "";
}
