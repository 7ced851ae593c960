/*
 * Turns the vehicle JSON into two lookup tables, one for player vehicles and one for traffic,
 * indexed by the numeric value of their enums. Shipped calls Load on first use and keeps the
 * result; Load reads the text and Parse checks it, building each entry through ReadKind and its
 * field readers. Loading is all or nothing: a bad, repeated or missing kind throws
 * InvalidDataException with the place in the file. VehicleModelBuilder then takes its shapes,
 * sizes and colours from the entries.
 */
using System.Globalization;
using System.Text.Json;
using Longroad.Engine.Hosting;
using Longroad.Engine;
using Longroad.Game.Core;

namespace Longroad.Game.Vehicle.Models;

/// <summary>The shape family a vehicle's model is built from.</summary>
public enum VehicleStyle
{
    /// <summary>
    /// The JSON "style" text must match one of these names, case included. A new style also needs a
    /// case in VehicleModelBuilder's body switch, which has no default and would leave the body
    /// mesh empty.
    /// </summary>
    Sedan,
    Suv,
    Sports,
    Monster,
    Truck,
    Bus,
    Constructor,
}

/// <summary>The look and handling of one vehicle kind, read from content/vehicles/vehicles.json.</summary>
public sealed class VehicleKind
{
    /// <summary>
    /// Must name a PoolType value for traffic or a CarType value for a player vehicle; it also
    /// starts the names of the built meshes.
    /// </summary>
    public string Name = "";
    public bool IsTraffic;
    public VehicleStyle Style;
    /// <summary>
    /// What each colour covers depends on the style: a truck's container takes BodyColor, and a bus
    /// wears CabColor as its side stripe.
    /// </summary>
    public Color BodyColor, CabColor, TrimColor;
    /// <summary>
    /// Height is measured from the ground, not from the underside. A sedan with Height 1.5 and
    /// WheelRadius 0.4 has a clearance of 0.3, so its body is 1.2 tall.
    /// </summary>
    public float Length, Width, Height, WheelRadius;
    public float Mass, MaxSpeedKmh, EngineTorque, BrakeTorque, MaxSteerAngle;
}

/// <summary>Every vehicle kind: the nine player vehicles by <see cref="CarType"/> and the nine traffic kinds by <see cref="PoolType"/>.</summary>
public sealed class VehicleKinds
{
    public const string FileName = "vehicles.json";

    /// <summary>
    /// Null means not loaded yet. A failed load leaves it null, so the next use of Shipped tries
    /// again.
    /// </summary>
    private static VehicleKinds? _shipped;

    // Read again after a host start, as the track and the catalogues are.
    [ResetOnStart]
    private static void ResetState() => _shipped = null;

    /// <summary>
    /// One slot fewer than CarType has values, because None gets none. The other values must run
    /// from 0 without gaps, as the value is the index.
    /// </summary>
    public VehicleKind[] Player { get; } = new VehicleKind[Enum.GetValues<CarType>().Length - 1];
    public VehicleKind[] Traffic { get; } = new VehicleKind[Enum.GetValues<PoolType>().Length];

    /// <summary>The shipped file, read once.</summary>
    public static VehicleKinds Shipped =>
        _shipped ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "vehicles", FileName));

    /// <summary>
    /// CarType.None has no slot, so passing it to a parsed set throws IndexOutOfRangeException.
    /// </summary>
    public VehicleKind Of(CarType type) => Player[(int)type];

    public VehicleKind Of(PoolType type) => Traffic[(int)type];

    public static VehicleKinds Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rethrown as the type Parse uses, so callers handle an unreadable file and bad
            // content alike.
            throw new InvalidDataException($"{path}: cannot read the vehicle kinds file: {e.Message}", e);
        }
        return Parse(path, text);
    }

    public static VehicleKinds Parse(string file, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not valid JSON: {e.Message}", e);
        }
        // The document can be disposed on return because the kinds keep only strings, numbers and
        // colours copied out of it.
        using (doc)
        {
            var tuning = new VehicleKinds();
            if (!doc.RootElement.TryGetProperty("kinds", out var kinds) || kinds.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{file}: field 'kinds' must be an array");
            var i = 0;
            foreach (var e in kinds.EnumerateArray())
            {
                // Error prefix that the readers extend with a field name, giving for example
                // "vehicles.json: kinds[2].mass" for the third entry.
                var where = $"{file}: kinds[{i}]";
                var kind = ReadKind(where, e);
                if (kind.IsTraffic)
                {
                    if (!Enum.TryParse<PoolType>(kind.Name, out var p))
                        throw new InvalidDataException($"{where}.name: '{kind.Name}' is not a traffic kind");
                    // Slots start out null despite their non-nullable type, so a filled one means
                    // a repeated name.
                    if (tuning.Traffic[(int)p] != null) throw new InvalidDataException($"{where}.name: traffic kind '{kind.Name}' is listed twice");
                    tuning.Traffic[(int)p] = kind;
                }
                else
                {
                    if (!Enum.TryParse<CarType>(kind.Name, out var c) || c == CarType.None)
                        throw new InvalidDataException($"{where}.name: '{kind.Name}' is not a player vehicle kind");
                    if (tuning.Player[(int)c] != null) throw new InvalidDataException($"{where}.name: player kind '{kind.Name}' is listed twice");
                    tuning.Player[(int)c] = kind;
                }
                i++;
            }
            // Runs after all entries are read, since they may come in any order. Past both loops
            // no slot is null, which lets Of return without a check.
            for (var p = 0; p < tuning.Player.Length; p++)
                if (tuning.Player[p] == null) throw new InvalidDataException($"{file}: kinds: player vehicle '{(CarType)p}' is missing");
            for (var p = 0; p < tuning.Traffic.Length; p++)
                if (tuning.Traffic[p] == null) throw new InvalidDataException($"{file}: kinds: traffic kind '{(PoolType)p}' is missing");
            return tuning;
        }
    }

    private static VehicleKind ReadKind(string where, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: must be an object");
        var role = Str(where, e, "role");
        if (role is not ("player" or "traffic")) throw new InvalidDataException($"{where}.role: '{role}' must be \"player\" or \"traffic\"");
        var style = Str(where, e, "style");
        if (!Enum.TryParse<VehicleStyle>(style, out var s)) throw new InvalidDataException($"{where}.style: unknown style '{style}'");
        // Fields are read in the order written, so an entry with several mistakes reports the
        // first one here.
        return new VehicleKind
        {
            Name = Str(where, e, "name"),
            IsTraffic = role == "traffic",
            Style = s,
            BodyColor = Colour(where, e, "bodyColor"),
            CabColor = Colour(where, e, "cabColor"),
            TrimColor = Colour(where, e, "trimColor"),
            Length = Num(where, e, "length", 2f, 12f),
            Width = Num(where, e, "width", 1f, 3.5f),
            Height = Num(where, e, "height", 0.8f, 4f),
            WheelRadius = Num(where, e, "wheelRadius", 0.2f, 1.2f),
            Mass = Num(where, e, "mass", 200f, 20000f),
            MaxSpeedKmh = Num(where, e, "maxSpeedKmh", 20f, 400f),
            EngineTorque = Num(where, e, "engineTorque", 50f, 5000f),
            BrakeTorque = Num(where, e, "brakeTorque", 100f, 20000f),
            MaxSteerAngle = Num(where, e, "maxSteerAngle", 5f, 60f),
        };
    }

    private static string Str(string where, JsonElement e, string field)
    {
        // The kind is tested before GetString, so a missing field, a JSON null, a number and ""
        // all end in the same error.
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
            throw new InvalidDataException($"{where}.{field}: a non-empty string is required");
        return v.GetString()!;
    }

    private static float Num(string where, JsonElement e, string field, float min, float max)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number)
            throw new InvalidDataException($"{where}.{field}: a number is required");
        var f = v.GetSingle();
        // Both bounds are allowed. The negated test also rejects NaN, and a number too large for a
        // float arrives as infinity and fails too.
        if (!(f >= min && f <= max)) throw new InvalidDataException($"{where}.{field}: {f.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    private static Color Colour(string where, JsonElement e, string field)
    {
        var s = Str(where, e, field);
        if (s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            throw new InvalidDataException($"{where}.{field}: '{s}' must be a colour like \"#RRGGBB\"");
        // Each byte is shifted down, masked and scaled to 0..1, with alpha fixed at 1: "#FF8000"
        // gives 255, 128 and 0, so about 1, 0.502 and 0.
        return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
    }
}
