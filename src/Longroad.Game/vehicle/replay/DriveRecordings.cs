using System.Globalization;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Replay;

/// <summary>One file in the recordings folder, as the replay list shows it.</summary>
public sealed record DriveRecordingEntry(string Path, string Name, DateTime Written, DriveRecording? Recording, string Problem)
{
    public bool IsPlayable => Recording != null;

    /// <summary>One line for the list: when, how long, which vehicle and where it went; or why it cannot play.</summary>
    public string Describe()
    {
        var when = Written.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
        if (Recording is not { } r) return $"{when}  ·  can't be played: {Problem}";
        var length = TimeSpan.FromSeconds(r.Seconds);
        var vehicle = r.Tags.TryGetValue(DriveRecordings.VehicleTag, out var v) ? v : r.Vehicle;
        var cps = r.Tags.TryGetValue(DriveRecordings.StartCheckpointTag, out var a) && r.Tags.TryGetValue(DriveRecordings.EndCheckpointTag, out var b)
            ? $"  ·  checkpoint {a} to {b}" : "";
        return $"{when}  ·  {(int)length.TotalMinutes}:{length.Seconds:00}  ·  {vehicle}{cps}";
    }
}

/// <summary>
/// The drive recordings in the data directory's <c>Recordings</c> folder: written whole and atomically,
/// read through the game's data-file reader, newest first.
/// </summary>
public static class DriveRecordings
{
    public const string FolderName = "Recordings";
    public const string Extension = ".drive";

    public const string VehicleTag = "vehicle";
    public const string StartCheckpointTag = "checkpoint.start";
    public const string EndCheckpointTag = "checkpoint.end";
    public const string EndCoinsTag = "coins.end";

    /// <summary>Far beyond a day's drive (a ten-minute one is a few kilobytes).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static string Folder => Path.Combine(DataPaths.DataDirectory, FolderName);

    /// <summary>Writes <paramref name="recording"/> under a name from its time and returns the path.</summary>
    public static string Save(DriveRecording recording, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(recording);
        Directory.CreateDirectory(Folder);
        var stem = "drive-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, stem + Extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stem}-{n}{Extension}");
        AtomicFile.WriteAllBytes(path, recording.ToBytes());
        return path;
    }

    /// <summary>Reads one recording, or says in one sentence why it cannot be played.</summary>
    public static (DriveRecording? Recording, string Problem) Load(string path)
    {
        var content = DataFile.Read(path, MaxBytes);
        if (content.Status == DataFileStatus.Missing) return (null, "the file is gone");
        if (!content.IsRead) return (null, content.Problem);
        try
        {
            return (DriveRecording.Read(content.Bytes), "");
        }
        catch (DriveRecordingFormatException ex)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>The newest <paramref name="max"/> recordings, each read (an unreadable one says why).</summary>
    public static List<DriveRecordingEntry> List(int max)
    {
        var list = new List<DriveRecordingEntry>();
        if (!Directory.Exists(Folder)) return list;
        var files = new List<FileInfo>();
        try
        {
            foreach (var f in new DirectoryInfo(Folder).EnumerateFiles("*" + Extension)) files.Add(f);
        }
        catch (IOException)
        {
            return list;
        }
        catch (UnauthorizedAccessException)
        {
            return list;
        }
        files.Sort((a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc) is var c && c != 0 ? c : string.CompareOrdinal(b.Name, a.Name));
        for (var i = 0; i < files.Count && list.Count < max; i++)
        {
            var (rec, problem) = Load(files[i].FullName);
            list.Add(new DriveRecordingEntry(files[i].FullName, files[i].Name, files[i].LastWriteTimeUtc, rec, problem));
        }
        return list;
    }
}
