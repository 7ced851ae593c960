/*
 * Turns a JSON file or text into a catalogue object through a callback supplied by the catalogue
 * type. Read and ReadText make a reader that carries the file name, Parse checks that the root is
 * an object, and the callback then pulls typed values out through the field methods. A value that
 * breaks a rule ends the load at once with a CatalogueException, so a caller gets a complete
 * catalogue or none.
 */
using System.Globalization;
using System.Text.Json;

namespace Longroad.Game.Core;

/// <summary>
/// Strict reading of an authored catalogue: every field must be present with the right type and range and
/// unknown fields are refused (they are usually typos), each error naming the file, entry and field.
/// </summary>
internal sealed class CatalogueReader
{
    /// <summary>
    /// Nesting deeper than this makes JsonDocument.Parse throw a JsonException, which Parse reports
    /// as invalid JSON.
    /// </summary>
    private const int MaxDepth = 16;

    private CatalogueReader(string file) => File = file;

    public string File { get; }

    /// <summary>Parses <paramref name="path"/> and hands its top-level object to <paramref name="read"/>.</summary>
    public static T Read<T>(string path, Func<CatalogueReader, JsonElement, T> read)
    {
        var reader = new CatalogueReader(Path.GetFileName(path));
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException(reader.File, "", "", $"cannot be read from {path} ({ex.Message})", ex);
        }
        return reader.Parse(bytes, read);
    }

    /// <summary>Parses JSON text given directly (tests and tools); <paramref name="file"/> names it in errors.</summary>
    public static T ReadText<T>(string file, string json, Func<CatalogueReader, JsonElement, T> read) =>
        new CatalogueReader(file).Parse(System.Text.Encoding.UTF8.GetBytes(json), read);

    private T Parse<T>(byte[] bytes, Func<CatalogueReader, JsonElement, T> read)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new CatalogueException(File, "", "", $"is not valid JSON ({ex.Message})", ex);
        }
        // Elements taken from doc become invalid once it is disposed, so read must copy out what
        // it keeps; a JsonElement or array enumerator stored in the result would fail when used
        // later.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new CatalogueException(File, "", "", $"must hold one JSON object, found {Describe(doc.RootElement)}");
            return read(this, doc.RootElement);
        }
    }

    public CatalogueException Error(string entry, string field, string problem) => new(File, entry, field, problem);

    /// <summary>Refuses fields other than <paramref name="allowed"/>.</summary>
    public void OnlyFields(JsonElement obj, string entry, params string[] allowed)
    {
        // Names match by exact case, so "Price" is refused where "price" is allowed.
        foreach (var p in obj.EnumerateObject())
            if (System.Array.IndexOf(allowed, p.Name) < 0)
                throw Error(entry, p.Name, $"is not a known field (expected one of: {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// Checks presence only: a JSON null counts as present and is refused later by the kind check
    /// of the typed methods. If a name occurs twice, TryGetProperty matches the last one.
    /// </summary>
    public JsonElement Field(JsonElement obj, string entry, string field)
    {
        if (!obj.TryGetProperty(field, out var value)) throw Error(entry, field, "is missing");
        return value;
    }

    /// <summary>
    /// Checks the list itself but not its items, which callers pass on to Object or StringElement.
    /// An empty list is accepted.
    /// </summary>
    public JsonElement.ArrayEnumerator Array(JsonElement obj, string entry, string field)
    {
        var v = Field(obj, entry, field);
        if (v.ValueKind != JsonValueKind.Array) throw Error(entry, field, $"must be a list, found {Describe(v)}");
        return v.EnumerateArray();
    }

    public JsonElement Object(JsonElement value, string entry)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Error(entry, "", $"must be an object, found {Describe(value)}");
        return value;
    }

    public int Int(JsonElement obj, string entry, string field, int min, int max)
    {
        var v = Field(obj, entry, field);
        // The kind test comes first because TryGetInt32 throws on a non-number. It returns false
        // for 2.5 and for 3000000000, so both are reported as not a whole number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw Error(entry, field, $"must be a whole number, found {Describe(v)}");
        if (i < min || i > max) throw Error(entry, field, $"= {i} is outside {min}..{max}");
        return i;
    }

    public float Float(JsonElement obj, string entry, string field, float min, float max)
    {
        var v = Field(obj, entry, field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw Error(entry, field, $"must be a number, found {Describe(v)}");
        // The range is tested after narrowing, on the value that is returned: 1e300 is a finite
        // double but becomes infinity as a float and so exceeds any finite max.
        var f = (float)d;
        if (f < min || f > max) throw Error(entry, field, $"= {f.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    public string String(JsonElement obj, string entry, string field, bool allowEmpty)
    {
        var v = Field(obj, entry, field);
        if (v.ValueKind != JsonValueKind.String) throw Error(entry, field, $"must be a text, found {Describe(v)}");
        var s = v.GetString()!;
        // Text of only white space counts as empty, yet accepted text is returned untrimmed.
        if (!allowEmpty && s.Trim().Length == 0) throw Error(entry, field, "must not be empty");
        return s;
    }

    public string StringElement(JsonElement v, string entry, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Error(entry, field, $"must be a text, found {Describe(v)}");
        var s = v.GetString()!;
        if (s.Trim().Length == 0) throw Error(entry, field, "must not be empty");
        return s;
    }

    /// <summary>An enum member given by its name ("OldSedan"); numbers are refused so that a reordering shows.</summary>
    public TEnum Enum<TEnum>(JsonElement obj, string entry, string field) where TEnum : struct, Enum
    {
        var v = Field(obj, entry, field);
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            // Comparing with member names instead of parsing also refuses a number in quotes such
            // as "3", and a name in the wrong case; both fall through to the error that lists the
            // names.
            foreach (var member in System.Enum.GetValues<TEnum>())
                if (string.Equals(member.ToString(), name, StringComparison.Ordinal)) return member;
        }
        throw Error(entry, field, $"must be one of {string.Join(", ", System.Enum.GetNames<TEnum>())}, found {Describe(v)}");
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => Shorten(v.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps quoted input short in messages: 40 characters pass unchanged, 41 become the first 40
    /// and an ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
