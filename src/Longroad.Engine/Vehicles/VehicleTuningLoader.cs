/*
 * Turns vehicle tuning JSON into a dictionary of checked tunings keyed by vehicle name. LoadFile
 * reads the text and hands it to Parse, which walks the "vehicles" array and has ReadEntry build
 * each tuning through small typed readers for strings, numbers and vectors. ReadEntry lays the
 * JSON fields over a fresh VehicleTuning and then runs its FindProblem check. Loading is all or
 * nothing: the first bad entry throws a VehicleTuningException and no partial result is returned.
 * File name, entry label and field name are passed down through the readers so that the message
 * can say where the problem is.
 */
using System.Numerics;
using System.Text.Json;

namespace Longroad.Engine.Vehicles;

/// <summary>A tuning file that cannot be used; the message names the file, the entry and the field.</summary>
public sealed class VehicleTuningException(string file, string? entry, string? field, string problem)
    : Exception(Describe(file, entry, field, problem))
{
    public string File { get; } = file;
    /// <summary>
    /// Null when the problem concerns the file as a whole; otherwise the vehicle's name, or "#" and
    /// its position in the array while no usable name is known.
    /// </summary>
    public string? Entry { get; } = entry;
    public string? Field { get; } = field;

    /// <summary>
    /// Static because it runs in the base constructor call, before the instance exists. Null parts
    /// are left out: file "cars.json", entry "Van" and field "mass" give "Vehicle tuning
    /// 'cars.json', vehicle 'Van', field 'mass': must be positive".
    /// </summary>
    private static string Describe(string file, string? entry, string? field, string problem)
    {
        var where = $"Vehicle tuning '{file}'";
        if (entry != null) where += $", vehicle '{entry}'";
        if (field != null) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}

/// <summary>
/// Reads vehicle tunings from JSON: <c>{ "vehicles": [ { "name": "...", "mass": 1400, ... } ] }</c>.
/// Field names are the camel-case names of <see cref="VehicleTuning"/> ("wheels" for the wheel mounts);
/// vectors are arrays of numbers. Name, mass, body size, wheel radius, wheels, torque, top speed and grip
/// are required; the rest default. Unknown fields are errors, so a misspelt name cannot pass silently.
/// </summary>
public static class VehicleTuningLoader
{
    /// <summary>
    /// JSON spellings, which must match the case labels in ReadEntry. Only presence is tested with
    /// this list; types and ranges are checked later.
    /// </summary>
    private static readonly string[] Required = ["name", "mass", "bodySize", "wheelRadius", "wheels", "maxTorque", "topSpeed", "grip"];

    /// <summary>
    /// Only I/O and access failures are rewrapped with the path; other exceptions from the read,
    /// such as one for an empty path, reach the caller unchanged.
    /// </summary>
    public static IReadOnlyDictionary<string, VehicleTuning> LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new VehicleTuningException(path, null, null, $"cannot be read: {ex.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The file name is used only in error messages, so text from another source can be parsed
    /// under a chosen label. An empty "vehicles" array gives an empty dictionary.
    /// </summary>
    public static IReadOnlyDictionary<string, VehicleTuning> Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // LineNumber counts from zero, hence the added one.
            throw new VehicleTuningException(fileName, null, null, $"is not valid JSON (line {ex.LineNumber + 1}): {ex.Message}");
        }
        // Elements are views into the document and are unusable once it is disposed, so everything
        // kept must be copied into a VehicleTuning inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("vehicles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new VehicleTuningException(fileName, null, "vehicles", "the file must be an object with a \"vehicles\" array");
            // Ordinal comparison makes names case-sensitive: "Van" and "van" are two vehicles.
            var result = new Dictionary<string, VehicleTuning>(StringComparer.Ordinal);
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                // Zero-based position, so the first entry is "#0" until its name replaces the
                // label.
                var label = $"#{index}";
                if (entry.ValueKind != JsonValueKind.Object) throw new VehicleTuningException(fileName, label, null, "each vehicle must be an object");
                if (entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(n.GetString())) label = n.GetString()!;
                var t = ReadEntry(entry, fileName, label);
                if (!result.TryAdd(t.Name, t)) throw new VehicleTuningException(fileName, label, "name", "appears twice");
                index++;
            }
            return result;
        }
    }

    private static VehicleTuning ReadEntry(JsonElement e, string file, string entry)
    {
        // Runs before the defaults come into play: without it, an entry lacking "mass" would
        // quietly drive with the default 1400.
        foreach (var r in Required)
            if (!e.TryGetProperty(r, out _)) throw new VehicleTuningException(file, entry, r, "is missing");
        var t = new VehicleTuning();
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            var f = p.Name;
            switch (f)
            {
                case "name": t.Name = Str(v, file, entry, f); break;
                case "mass": t.Mass = Num(v, file, entry, f); break;
                case "bodySize": t.BodySize = Vec3(v, file, entry, f); break;
                case "bodyCenter": t.BodyCenter = Vec3(v, file, entry, f); break;
                case "centerOfMass": t.CenterOfMass = Vec3(v, file, entry, f); break;
                case "wheelRadius": t.WheelRadius = Num(v, file, entry, f); break;
                case "wheels": t.WheelPositions = Vec3List(v, file, entry, f); break;
                case "suspensionTravel": t.SuspensionTravel = Num(v, file, entry, f); break;
                case "springStrength": t.SpringStrength = Num(v, file, entry, f); break;
                case "damperStrength": t.DamperStrength = Num(v, file, entry, f); break;
                case "maxTorque": t.MaxTorque = Num(v, file, entry, f); break;
                case "torqueCurve": t.TorqueCurve = Vec2List(v, file, entry, f); break;
                case "idleRpm": t.IdleRpm = Num(v, file, entry, f); break;
                case "maxRpm": t.MaxRpm = Num(v, file, entry, f); break;
                case "gearRatios": t.GearRatios = NumList(v, file, entry, f); break;
                case "reverseRatio": t.ReverseRatio = Num(v, file, entry, f); break;
                case "finalDrive": t.FinalDrive = Num(v, file, entry, f); break;
                case "shiftUpRpm": t.ShiftUpRpm = Num(v, file, entry, f); break;
                case "shiftDownRpm": t.ShiftDownRpm = Num(v, file, entry, f); break;
                case "shiftTime": t.ShiftTime = Num(v, file, entry, f); break;
                case "topSpeed": t.TopSpeed = Num(v, file, entry, f); break;
                case "grip": t.Grip = Num(v, file, entry, f); break;
                case "brakeTorque": t.BrakeTorque = Num(v, file, entry, f); break;
                case "handbrakeTorque": t.HandbrakeTorque = Num(v, file, entry, f); break;
                case "maxSteerAngle": t.MaxSteerAngle = Num(v, file, entry, f); break;
                case "highSpeedSteerAngle": t.HighSpeedSteerAngle = Num(v, file, entry, f); break;
                case "steerSpeed": t.SteerSpeed = Num(v, file, entry, f); break;
                case "antiRoll": t.AntiRoll = Num(v, file, entry, f); break;
                case "fuelCapacity": t.FuelCapacity = Num(v, file, entry, f); break;
                case "drive":
                    var d = Str(v, file, entry, f);
                    t.Drive = d switch
                    {
                        "rear" => DriveWheels.Rear,
                        "front" => DriveWheels.Front,
                        "all" => DriveWheels.All,
                        _ => throw new VehicleTuningException(file, entry, f, $"'{d}' is not one of rear, front, all"),
                    };
                    break;
                default:
                    throw new VehicleTuningException(file, entry, f, "is not a known tuning field");
            }
        }
        // Waits until every field is read because some rules compare two fields, which may come in
        // either order or be defaulted. For example, "shiftUpRpm" of 0.3 alone fails against the
        // default shiftDownRpm of 0.4.
        if (t.FindProblem() is { } problem) throw new VehicleTuningException(file, entry, problem.Field, problem.Problem);
        return t;
    }

    private static string Str(JsonElement v, string file, string entry, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new VehicleTuningException(file, entry, field, "must be a string");

    private static float Num(JsonElement v, string file, string entry, string field)
    {
        // TryGetSingle throws on a non-number, so the kind comes first. The finite test rejects
        // values beyond float range, such as 1e40, that may be read as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new VehicleTuningException(file, entry, field, "must be a number");
        return f;
    }

    private static float[] NumList(JsonElement v, string file, string entry, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new VehicleTuningException(file, entry, field, "must be an array of numbers");
        var list = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var x in v.EnumerateArray()) list[i++] = Num(x, file, entry, field);
        return list;
    }

    private static Vector3 Vec3(JsonElement v, string file, string entry, string field)
    {
        // A non-array becomes an empty list, so it fails the length test below with the same
        // message as a wrong count.
        var n = v.ValueKind == JsonValueKind.Array ? NumList(v, file, entry, field) : [];
        if (n.Length != 3) throw new VehicleTuningException(file, entry, field, "must be [x, y, z]");
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>
    /// Keeps file order, which decides each wheel's place on the vehicle; the minimum of four is
    /// enforced by FindProblem.
    /// </summary>
    private static Vector3[] Vec3List(JsonElement v, string file, string entry, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new VehicleTuningException(file, entry, field, "must be an array of [x, y, z]");
        var list = new List<Vector3>();
        foreach (var x in v.EnumerateArray()) list.Add(Vec3(x, file, entry, field));
        return list.ToArray();
    }

    /// <summary>
    /// An empty list is accepted, and TorqueFactor then returns 1 throughout. Rising order of the
    /// fractions is checked by FindProblem.
    /// </summary>
    private static Vector2[] Vec2List(JsonElement v, string file, string entry, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new VehicleTuningException(file, entry, field, "must be an array of [rpmFraction, factor]");
        var list = new List<Vector2>();
        foreach (var x in v.EnumerateArray())
        {
            var n = NumList(x, file, entry, field);
            if (n.Length != 2) throw new VehicleTuningException(file, entry, field, "each point must be [rpmFraction, factor]");
            list.Add(new Vector2(n[0], n[1]));
        }
        return list.ToArray();
    }
}
