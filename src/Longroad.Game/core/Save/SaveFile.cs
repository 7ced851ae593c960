using Longroad.Engine;
using Longroad.Engine.Storage;

namespace Longroad.Game.Core;

/// <summary>
/// Reading and writing the save file. Writes replace the file atomically (temporary file, then rename), so
/// a crash or a full disk leaves the previous save intact. A file that cannot be read is moved aside
/// unchanged under a name that says so and when, and play starts from a new record.
/// </summary>
public static class SaveFile
{
    public const string FileName = "save";

    // Far beyond any real save (a few hundred kilobytes after thousands of track parts); refusing larger
    // files keeps a corrupt giant from exhausting memory at start-up.
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The record in <paramref name="path"/>, or a new record when there is none or it is unreadable.</summary>
    public static TruckSaveData Load(string path)
    {
        var content = DataFile.Read(path, MaxBytes);
        if (content.Status == DataFileStatus.Missing) return new TruckSaveData();
        if (content.Status == DataFileStatus.Refused) return SetAside(path, content.Problem);
        return SaveFormat.TryParse(content.Bytes, out var save, out var problem) ? save! : SetAside(path, problem);
    }

    /// <summary>Writes the whole record; an I/O failure reaches the caller and leaves the old file as it was.</summary>
    public static void Save(string path, TruckSaveData save) => AtomicFile.Write(path, into => SaveFormat.Serialize(save, into));

    private static TruckSaveData SetAside(string path, string problem)
    {
        DataFile.SetAside(path, "Save file", problem, "started a new record");
        return new TruckSaveData();
    }
}
