using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Longroad.Engine.Storage;

/// <summary>
/// The one validation path for the small settings files in the data directory. A file is read through
/// <see cref="DataFile"/>, parsed and checked by the caller's parser (which throws
/// <see cref="InvalidDataException"/> or <see cref="JsonException"/> naming the field), and anything
/// refused is set aside byte for byte with one log line, so the caller falls back to its defaults.
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// The parsed file, or null when there is none or it was set aside. <paramref name="what"/> names the
    /// file in the log line ("Settings file"), <paramref name="fallback"/> says what happens instead.
    /// </summary>
    public static T? Load<T>(string path, string what, Func<byte[], T> parse, string fallback = "using defaults")
        where T : class
    {
        var content = DataFile.Read(path, DataFile.SettingsMaxBytes);
        switch (content.Status)
        {
            case DataFileStatus.Missing:
                return null;
            case DataFileStatus.Refused:
                DataFile.SetAside(path, what, content.Problem, fallback);
                return null;
        }
        try
        {
            return parse(content.Bytes);
        }
        catch (Exception ex) when (IsBrokenContent(ex))
        {
            DataFile.SetAside(path, what, ex.Message, fallback);
            return null;
        }
    }

    /// <summary>The exceptions a parser raises for content it refuses (as opposed to faults of the game).</summary>
    public static bool IsBrokenContent(Exception ex) =>
        ex is JsonException or InvalidDataException or FormatException or NotSupportedException or DecoderFallbackException
            or InvalidOperationException or ArgumentException;

    /// <summary>A number read from a file must lie in [min, max] (NaN never does).</summary>
    public static double Range(double value, double min, double max, string field)
    {
        if (!(value >= min && value <= max))
            throw new InvalidDataException($"{field} must be from {Show(min)} to {Show(max)}, not {Show(value)}");
        return value;
    }

    /// <summary>A text read from a file must be one of <paramref name="allowed"/>.</summary>
    public static string OneOf(string? value, string field, params string[] allowed)
    {
        if (value == null || Array.IndexOf(allowed, value) < 0)
            throw new InvalidDataException($"{field} must be one of \"{string.Join("\", \"", allowed)}\", not {(value == null ? "null" : "\"" + value + "\"")}");
        return value;
    }

    /// <summary>An object or value a file must hold (null where one is required is a broken file).</summary>
    public static T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidDataException($"{field} must not be null");

    /// <summary>
    /// A serializer's refusal in the words of the file: "ads must not be null" rather than advice on
    /// nullability annotations; other refusals keep their first sentence and name the field.
    /// </summary>
    public static InvalidDataException Explain(JsonException ex)
    {
        var field = ex.Path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : ex.Path ?? "";
        if (ex.Message.Contains("doesn't allow setting null", StringComparison.Ordinal) || ex.Message.Contains("null values", StringComparison.Ordinal))
            return new InvalidDataException($"{field} must not be null", ex);
        var first = ex.Message;
        var end = first.IndexOf(". ", StringComparison.Ordinal);
        if (end > 0) first = first[..(end + 1)];
        var line = ex.LineNumber is { } n ? $" (line {n + 1})" : "";
        return new InvalidDataException(field.Length > 0 ? $"{field}: {first}{line}" : first + line, ex);
    }

    private static string Show(double v) => v.ToString("G6", CultureInfo.InvariantCulture);
}
