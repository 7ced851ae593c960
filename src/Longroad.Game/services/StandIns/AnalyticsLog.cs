using System.Text.Json;
using Longroad.Engine;
using Longroad.Engine.Storage;

namespace Longroad.Game.Services.StandIns;

/// <summary>
/// analytics.jsonl in the data directory: one JSON object per line, appended and flushed line by line, so
/// a crash can at worst tear the line being written and never an earlier one.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";

    // Plain UTF-8 in the file: the lines are read by people and tools, never embedded in a web page.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private FileStream? _stream;
    private bool _failed;
    private bool _writeFailing;

    public AnalyticsLog(string path) => FilePath = path;

    public string FilePath { get; }

    public int LinesWritten { get; private set; }

    /// <summary>Appends one record: time, service, kind, name, then the fields <paramref name="write"/> adds.</summary>
    public void Append(string service, string kind, string name, Action<Utf8JsonWriter>? write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.Now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            write?.Invoke(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            if (!Open()) return;
            try
            {
                _stream!.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                _stream.Flush(true);
                LinesWritten++;
                if (_writeFailing) Log.Info($"Analytics log {FilePath} is being written again.");
                _writeFailing = false;
            }
            catch (IOException ex)
            {
                // A full disk fails every line: say so once, not once per event.
                if (!_writeFailing) Log.Error($"Analytics log {FilePath} could not be written; lines are dropped until it can", ex);
                _writeFailing = true;
            }
        }
    }

    private bool Open()
    {
        if (_stream != null) return true;
        if (_failed) return false;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A pipe or device in its place would block or swallow the log: keep it aside and start afresh.
            if (DataFile.Exists(FilePath) && !DataFile.IsRegularFile(FilePath))
                DataFile.SetAside(FilePath, "Analytics log", "it is not a regular file", "started a new one");
            // Unbuffered: every line is written and flushed whole, so nothing is left to fail again at close.
            _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, 0);
            // A line torn by an earlier crash must not swallow the first record of this run.
            if (_stream.Length > 0 && LastByte() != (byte)'\n') _stream.WriteByte((byte)'\n');
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Error($"Analytics log {FilePath} could not be opened; analytics lines are dropped", ex);
            return false;
        }
    }

    private byte LastByte()
    {
        using var read = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (read.Length == 0) return (byte)'\n';
        read.Seek(-1, SeekOrigin.End);
        return (byte)read.ReadByte();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _stream?.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered; a failing close on a full disk loses nothing.
            }
            _stream = null;
        }
    }
}
