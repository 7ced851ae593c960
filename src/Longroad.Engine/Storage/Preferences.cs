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

    // FromFile marks values read from disk (as opposed to set by the game) so that a wrong kind can be told apart.
    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text, bool FromFile = false);

    private static readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
    private static bool _loaded;
    private static bool _dirty;
    private static string? _path;
    private static byte[]? _fileBytes;
    private static bool _copyKept;
    private static bool _writeFailing;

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
        if (v.Kind == Kind.Int) return (int)Math.Clamp(v.Int, int.MinValue, int.MaxValue);
        WrongKind(key, v, Kind.Int);
        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        switch (v.Kind)
        {
            case Kind.Float: return (float)v.Float;
            // A whole number where a decimal is wanted loses nothing ("volume": {"int": 1}).
            case Kind.Int: return v.Int;
        }
        WrongKind(key, v, Kind.Float);
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        if (!Values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == Kind.String) return v.Text ?? defaultValue;
        WrongKind(key, v, Kind.String);
        return defaultValue;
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
        if (Values.TryGetValue(key, out var old) && old with { FromFile = false } == v) return;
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
            if (_writeFailing) Log.Info($"Settings are being written to {FilePath} again.");
            _writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reported once: every pause and the quit would repeat the same line on a full disk.
            if (!_writeFailing) Log.Error($"Could not write settings to {FilePath}: {ex.Message}");
            _writeFailing = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _dirty = false;
        _fileBytes = null;
        _copyKept = false;
        Values.Clear();
        var path = FilePath;
        var parsed = SettingsFile.Load(path, "Settings file", Parse);
        if (parsed == null) return;
        foreach (var (k, v) in parsed.Values) Values[k] = v;
        _fileBytes = parsed.Bytes;
    }

    private sealed record Parsed(Dictionary<string, Value> Values, byte[] Bytes);

    private static Parsed Parse(byte[] bytes)
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"key '{p.Name}' is not an object");
            if (p.Value.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number)
            {
                // The store holds 32-bit whole numbers; anything else in the file was not written by it.
                if (!i.TryGetInt32(out var n)) throw new FormatException($"key '{p.Name}': {i.GetRawText()} is not a 32-bit whole number");
                values[p.Name] = new Value(Kind.Int, n, 0, null, true);
            }
            else if (p.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number)
            {
                // Finite as a double is not enough: 1e300 becomes infinity as a float.
                if (!f.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                    throw new FormatException($"key '{p.Name}': {f.GetRawText()} is outside the range of a float");
                values[p.Name] = new Value(Kind.Float, 0, d, null, true);
            }
            else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
            {
                values[p.Name] = new Value(Kind.String, 0, 0, s.GetString(), true);
            }
            else throw new FormatException($"key '{p.Name}' has no int, float or string value");
        }
        return new Parsed(values, bytes);
    }

    /// <summary>
    /// A value of the wrong kind that came from the file (a hand edit, another version) is reported and a
    /// copy of the file as it was read is kept; the key is dropped so the default is used and written back.
    /// </summary>
    private static void WrongKind(string key, Value v, Kind wanted)
    {
        if (!v.FromFile) return;
        Values.Remove(key);
        _dirty = true;
        var problem = $"\"{key}\" holds {Name(v.Kind)} where {Name(wanted)} is expected";
        if (!_copyKept && _fileBytes != null)
        {
            _copyKept = true;
            DataFile.KeepCopy(FilePath, _fileBytes, "Settings file", problem, "using the default for it");
        }
        else
        {
            Log.Error($"Settings file {FilePath}: {problem}; using the default for it.");
        }

        static string Name(Kind k) => k switch
        {
            Kind.Int => "a whole number",
            Kind.Float => "a decimal number",
            _ => "a text",
        };
    }

    /// <summary>Forgets everything in memory (tests); the next access reads the file again.</summary>
    [ResetOnStart]
    public static void Reset()
    {
        Values.Clear();
        _loaded = false;
        _dirty = false;
        _path = null;
        _fileBytes = null;
        _copyKept = false;
        _writeFailing = false;
    }

    internal static string Describe(string key) =>
        Values.TryGetValue(key, out var v) ? v.Kind switch
        {
            Kind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
            Kind.Float => v.Float.ToString(CultureInfo.InvariantCulture),
            _ => v.Text ?? "",
        } : "";
}
