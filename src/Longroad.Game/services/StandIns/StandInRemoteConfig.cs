/*
 * Serves settings as text from two layers: activated values first, then the defaults. Fetch reads
 * the JSON file into a pending set after a delay, or acts out the failure named in the settings,
 * and Activate then merges that set into the active values. A fetch alone therefore never changes
 * what TryGetValue returns. Results arrive through scheduler callbacks, with the status properties
 * set before the fetch callback runs. EnsureFile can create the file beforehand so that there is
 * something to fetch.
 */
using System.Text.Json;
using Longroad.Engine;
using Longroad.Engine.Storage;
using Longroad.Game.Platform;

namespace Longroad.Game.Services.StandIns;

/// <summary>
/// Local remote settings: remote_config.json in the data directory is what a fetch brings back. Fetched
/// values wait in a pending set until activated; the configured outcome can make fetches fail.
/// </summary>
public sealed class StandInRemoteConfig(RemoteConfigStandInSettings settings, ServiceScheduler scheduler, string path) : IRemoteConfigService
{
    public const string FileName = "remote_config.json";

    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when nothing waits to be activated.
    /// </summary>
    private Dictionary<string, string>? _fetched;

    public RemoteConfigStandInSettings Settings { get; set; } = settings;
    public string FilePath { get; } = path;

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Pending;
    public FetchFailureReason LastFetchFailureReason { get; private set; }
    public DateTime ThrottledEndTime { get; private set; }
    public DateTime FetchTime { get; private set; }

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults, Action onDone)
    {
        // Merges into earlier defaults: a repeated key takes the new value and the others stay.
        foreach (var (k, v) in defaults) _defaults[k] = v;
        scheduler.After(0, onDone);
    }

    public void Fetch(TimeSpan cacheExpiration, Action<FetchTaskState> onDone)
    {
        scheduler.After(Settings.FetchSeconds, () =>
        {
            var state = FetchTaskState.Completed;
            // The outcome is read when the delay ends, so a setting changed during the wait still
            // counts.
            switch (Settings.Fetch)
            {
                case "canceled":
                    // Canceled and faulted fetches share the Failure status; the task state passed
                    // to onDone tells them apart.
                    state = FetchTaskState.Canceled;
                    LastFetchStatus = LastFetchStatus.Failure;
                    LastFetchFailureReason = FetchFailureReason.Error;
                    break;
                case "error":
                    state = FetchTaskState.Faulted;
                    LastFetchStatus = LastFetchStatus.Failure;
                    LastFetchFailureReason = FetchFailureReason.Error;
                    break;
                case "throttled":
                    state = FetchTaskState.Faulted;
                    LastFetchStatus = LastFetchStatus.Failure;
                    LastFetchFailureReason = FetchFailureReason.Throttled;
                    // The only use of cacheExpiration: with 12 hours, a fetch throttled at 08:00
                    // gives an end time of 20:00. It does not make Fetch skip reading the file.
                    ThrottledEndTime = DateTime.Now + cacheExpiration;
                    break;
                case "pending":
                    // The task state stays Completed here, so a caller has to look at
                    // LastFetchStatus as well to know whether values arrived.
                    LastFetchStatus = LastFetchStatus.Pending;
                    break;
                default:
                    // Replaces the pending set even when the read fails, so values fetched earlier
                    // but not activated are lost then. The simulated failures above leave them in
                    // place.
                    _fetched = ReadFile();
                    if (_fetched == null)
                    {
                        state = FetchTaskState.Faulted;
                        LastFetchStatus = LastFetchStatus.Failure;
                        LastFetchFailureReason = FetchFailureReason.Error;
                    }
                    else
                    {
                        LastFetchStatus = LastFetchStatus.Success;
                        LastFetchFailureReason = FetchFailureReason.None;
                        FetchTime = DateTime.Now;
                    }
                    break;
            }
            onDone(state);
        });
    }

    /// <summary>
    /// Merges the pending values and reports whether one of them was new or different. Keys missing
    /// from the fetched set keep their active value. If "speed" was "5" and comes back as "5", the
    /// answer is false; "6" makes it true.
    /// </summary>
    public void Activate(Action<bool> onDone)
    {
        var changed = false;
        if (_fetched != null)
        {
            foreach (var (k, v) in _fetched)
            {
                changed |= !_active.TryGetValue(k, out var old) || old != v;
                _active[k] = v;
            }
            // Clearing the set makes a second Activate without a new fetch report false.
            _fetched = null;
        }
        scheduler.After(0, () => onDone(changed));
    }

    public bool TryGetValue(string key, out string value)
    {
        // When neither layer has the key, value is null in spite of its type, so callers must test
        // the result first.
        if (_active.TryGetValue(key, out value!)) return true;
        return _defaults.TryGetValue(key, out value!);
    }

    /// <summary>Whole-number settings the game reads, with the range each must lie in.</summary>
    public IReadOnlyDictionary<string, (int Min, int Max)> WholeNumbers { get; init; } = new Dictionary<string, (int, int)>();

    /// <summary>The file's values as text; null (after setting a broken file aside) when it cannot be read.</summary>
    private Dictionary<string, string>? ReadFile()
    {
        // Checked separately so that a missing file is a logged failure of the fetch.
        if (!DataFile.Exists(FilePath))
        {
            Log.Error($"Remote settings file {FilePath} is missing; the fetch fails.");
            return null;
        }
        return SettingsFile.Load(FilePath, "Remote settings file", Parse, "the fetch fails");
    }

    /// <summary>
    /// Turns the file into text values and rejects it as a whole on the first bad entry, so a fetch
    /// never delivers part of a file.
    /// </summary>
    private Dictionary<string, string> Parse(byte[] bytes)
    {
        // Comments and trailing commas are accepted, which suits a file meant to be edited by
        // hand.
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file must hold one JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Numbers keep their spelling, so 1.50 stays "1.50". Objects, arrays and null are
            // refused. If a name occurs twice, the later value wins.
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.Number => p.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw new InvalidDataException($"{p.Name} must be a number, a text or true/false, not {p.Value.ValueKind.ToString().ToLowerInvariant()}"),
            };
            if (WholeNumbers.TryGetValue(p.Name, out var range))
            {
                // Listed names need a real JSON number that fits an int: both "30" in quotes and
                // 2.5 are refused. Names not listed skip this check.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var n))
                    throw new InvalidDataException($"{p.Name} must be a whole number, not {p.Value.GetRawText()}");
                SettingsFile.Range(n, range.Min, range.Max, p.Name);
            }
        }
        return values;
    }

    /// <summary>Writes the shipped values when the data directory has none yet.</summary>
    public static void EnsureFile(string path, IReadOnlyDictionary<string, int> shipped)
    {
        // An existing file is left alone, which keeps the player's edits.
        if (DataFile.Exists(path)) return;
        using var ms = new MemoryStream();
        // The inner using ends before ToArray is called: disposing the writer flushes its buffer
        // into the stream, and without that the bytes would be incomplete.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in shipped) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(path, ms.ToArray());
            Log.Info($"Remote settings written to {path} with the shipped values (edit it to change them).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The shipped values serve this run just the same.
            Log.Error($"Could not write remote settings to {path} ({ex.Message}); using the shipped values.");
        }
    }
}
