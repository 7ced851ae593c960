using System.Text.Json;

namespace Longroad.Game.Core;

/// <summary>
/// The save file's text form: one JSON object with the record's seven members in their order, two spaces
/// per level, one member or list element per line, enums as integers, never-built track parts as null,
/// UTF-8 without byte-order mark. Reading is strict about types (a wrong type means a broken file) and
/// lenient about layout; members that are missing keep the new-record values, unknown ones are ignored.
/// </summary>
public static class SaveFormat
{
    // The record is four levels deep; anything much deeper is not a save file.
    private const int MaxDepth = 16;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentCharacter = ' ',
        IndentSize = 2,
        NewLine = "\n",
    };

    public static byte[] Serialize(TruckSaveData save)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        Serialize(save, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the file's bytes into <paramref name="into"/> (a writer that keeps its buffer makes no garbage).</summary>
    public static void Serialize(TruckSaveData save, System.Buffers.IBufferWriter<byte> into)
    {
        using (var w = new Utf8JsonWriter(into, WriterOptions)) Write(w, save);
        into.GetSpan(1)[0] = (byte)'\n';
        into.Advance(1);
    }

    /// <summary>
    /// Writes the file's bytes into <paramref name="into"/> as they are made, a few kilobytes at a time, so a
    /// long road's record is never held in memory as text.
    /// </summary>
    public static void Serialize(TruckSaveData save, Stream into)
    {
        using (var w = new Utf8JsonWriter(into, WriterOptions)) Write(w, save);
        into.WriteByte((byte)'\n');
    }

    // Text waiting in the JSON writer is handed on once it passes this.
    private const int FlushAt = 16 * 1024;

    private static void Write(Utf8JsonWriter w, TruckSaveData save)
    {
        w.WriteStartObject();
        w.WriteNumber("currentVehicleType", (int)save.currentVehicleType);
        w.WriteNumber("currentIndex", save.currentIndex);
        w.WriteNumber("currentCharacter", (int)save.currentCharacter);
        w.WriteStartArray("trackData");
        foreach (var info in save.trackData)
        {
            if (w.BytesPending > FlushAt) w.Flush();
            if (info == null)
            {
                w.WriteNullValue();
                continue;
            }
            w.WriteStartObject();
            // Read without unpacking: the record being written may be shared with the next copy.
            if (!info.HasCoinStatus) w.WriteNull("coinStatus");
            else
            {
                w.WriteStartArray("coinStatus");
                for (var i = 0; i < info.CoinCount; i++) w.WriteBooleanValue(info.Coin(i));
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteEnumList(w, "carObtain", save.carObtain);
        WriteEnumList(w, "plonkoList", save.plonkoList);
        WriteEnumList(w, "miniGameList", save.miniGameList);
        w.WriteEndObject();
    }

    private static void WriteEnumList<TEnum>(Utf8JsonWriter w, string name, List<TEnum> list) where TEnum : struct, Enum
    {
        w.WriteStartArray(name);
        foreach (var v in list) w.WriteNumberValue(Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
        w.WriteEndArray();
    }

    /// <summary>Parses a save file; on failure <paramref name="problem"/> says what is wrong and the record is null.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out TruckSaveData? save, out string problem)
    {
        save = null;
        // A byte-order mark is not ours, but a hand-edited file may carry one.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.Read()) throw new SaveFormatException("text follows the record");
            save = Read(doc.RootElement);
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
        }
        catch (SaveFormatException ex)
        {
            problem = ex.Message;
        }
        catch (ArgumentException ex)
        {
            // Invalid UTF-8 inside a string surfaces here.
            problem = "not valid text: " + ex.Message;
        }
        catch (InvalidOperationException ex)
        {
            problem = "not valid JSON: " + ex.Message;
        }
        return false;
    }

    private static TruckSaveData Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SaveFormatException($"the record is {Kind(root)}, not an object");
        var save = new TruckSaveData();
        foreach (var member in root.EnumerateObject())
        {
            var v = member.Value;
            switch (member.Name)
            {
                case "currentVehicleType": save.currentVehicleType = ReadCurrentVehicle(v); break;
                case "currentIndex": save.currentIndex = ReadCheckpoint(v); break;
                case "currentCharacter": save.currentCharacter = ReadEnum<Plonko>(v, member.Name); break;
                case "trackData": save.trackData = ReadTrackData(v); break;
                case "carObtain": save.carObtain = ReadEnumList<CarType>(v, member.Name); break;
                case "plonkoList": save.plonkoList = ReadEnumList<Plonko>(v, member.Name); break;
                case "miniGameList": save.miniGameList = ReadEnumList<MiniGame>(v, member.Name); break;
            }
        }
        return save;
    }

    /// <summary>
    /// The furthest checkpoint a record may claim: far beyond any real drive (a checkpoint takes the better part
    /// of a minute), yet small enough that laying the road out to it stays quick.
    /// </summary>
    public const int MaxCheckpoint = 100_000;

    // A negative checkpoint has no station behind it, and a huge one would lay out road without end.
    private static int ReadCheckpoint(JsonElement v)
    {
        var index = ReadInt(v, "currentIndex");
        if (index is < 0 or > MaxCheckpoint) throw new SaveFormatException($"currentIndex {index} is outside 0..{MaxCheckpoint}");
        return index;
    }

    // None means "no vehicle selected" in the garage; the player always drives a real one.
    private static CarType ReadCurrentVehicle(JsonElement v)
    {
        var car = ReadEnum<CarType>(v, "currentVehicleType");
        if (car == CarType.None) throw new SaveFormatException("currentVehicleType is None, not a vehicle the player can drive");
        return car;
    }

    private static List<TruckSaveData.TrackInfo?> ReadTrackData(JsonElement v)
    {
        RequireArray(v, "trackData");
        var list = new List<TruckSaveData.TrackInfo?>(v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var where = $"trackData[{i}]";
            if (item.ValueKind == JsonValueKind.Null) list.Add(null);
            else if (item.ValueKind != JsonValueKind.Object) throw new SaveFormatException($"{where} is {Kind(item)}, not an object or null");
            else
            {
                var info = new TruckSaveData.TrackInfo();
                if (item.TryGetProperty("coinStatus", out var coins) && coins.ValueKind != JsonValueKind.Null)
                {
                    RequireArray(coins, where + ".coinStatus");
                    var status = new List<bool>(coins.GetArrayLength());
                    var j = 0;
                    foreach (var c in coins.EnumerateArray())
                    {
                        if (c.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            throw new SaveFormatException($"{where}.coinStatus[{j}] is {Kind(c)}, not true or false");
                        status.Add(c.GetBoolean());
                        j++;
                    }
                    // Kept packed until play drives the part again.
                    info.coinStatus = status;
                    info.Pack();
                }
                list.Add(info);
            }
            i++;
        }
        return list;
    }

    private static List<TEnum> ReadEnumList<TEnum>(JsonElement v, string name) where TEnum : struct, Enum
    {
        RequireArray(v, name);
        var list = new List<TEnum>(v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            list.Add(ReadEnum<TEnum>(item, $"{name}[{i}]"));
            i++;
        }
        return list;
    }

    private static TEnum ReadEnum<TEnum>(JsonElement v, string name) where TEnum : struct, Enum
    {
        var i = ReadInt(v, name);
        var value = (TEnum)Enum.ToObject(typeof(TEnum), i);
        if (!Enum.IsDefined(value)) throw new SaveFormatException($"{name} = {i} is not a {typeof(TEnum).Name}");
        return value;
    }

    private static int ReadInt(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new SaveFormatException($"{name} is {Kind(v)}, not a 32-bit whole number");
        return i;
    }

    private static void RequireArray(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new SaveFormatException($"{name} is {Kind(v)}, not a list");
    }

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => "the number " + (v.GetRawText().Length <= 24 ? v.GetRawText() : v.GetRawText()[..24] + "…"),
        JsonValueKind.String => "a text",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    private sealed class SaveFormatException(string message) : Exception(message);
}
