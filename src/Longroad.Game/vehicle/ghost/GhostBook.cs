using Longroad.Engine;
using Longroad.Engine.Storage;

namespace Longroad.Game.Vehicle.Ghost;

/// <summary>What a finished run came to against the best of its stretch.</summary>
public readonly record struct RunOutcome(bool IsNewBest, double RunSeconds, double? PreviousBest)
{
    /// <summary>The run's time less the best before it (negative: faster); null on a stretch's first run.</summary>
    public double? Split => PreviousBest is { } best ? RunSeconds - best : null;
}

/// <summary>
/// The player's fastest run of every stretch, one file each in a folder of the data directory. The best runs
/// of the last few stretches stay in memory (the one ahead is read when its stretch begins); the rest wait
/// on disk. A file that cannot be read is set aside with one log line and that stretch starts without a best;
/// the others are not touched.
/// </summary>
public sealed class GhostBook
{
    public const string FolderName = "Ghosts";

    /// <summary>Stretches whose best runs stay in memory.</summary>
    public const int DefaultKeep = 8;

    private readonly string _directory;
    private readonly int _keep;
    // Most recently used last; a stretch with no best is remembered too (Trail null), so its file is looked for once.
    private readonly List<(StretchKey Key, GhostTrail? Trail)> _recent = new();
    private readonly List<GhostTrail> _free = new();

    // Files wait here for the writer thread, so a new best never holds up the frame it is set in.
    private readonly object _gate = new();
    private readonly Queue<(string Path, int Checkpoint, byte[] Bytes)> _writes = new();
    private readonly List<(string Path, int Checkpoint, string Problem)> _failed = new();
    private bool _writing;

    public GhostBook(string directory, int keep = DefaultKeep)
    {
        _directory = directory ?? throw new ArgumentNullException(nameof(directory));
        _keep = Math.Max(1, keep);
    }

    /// <summary>The book in the game's data directory.</summary>
    public static GhostBook InDataDirectory() => new(Path.Combine(DataPaths.DataDirectory, FolderName));

    public string Directory => _directory;

    /// <summary>Best runs held in memory now.</summary>
    public int InMemory
    {
        get
        {
            var n = 0;
            foreach (var (_, trail) in _recent)
                if (trail != null) n++;
            return n;
        }
    }

    public string PathOf(StretchKey key) => Path.Combine(_directory, key.FileName);

    /// <summary>The best run of <paramref name="key"/>, from memory or its file; null when there is none yet.</summary>
    public GhostTrail? Best(StretchKey key)
    {
        for (var i = _recent.Count - 1; i >= 0; i--)
        {
            if (_recent[i].Key != key) continue;
            var hit = _recent[i];
            if (i != _recent.Count - 1)
            {
                _recent.RemoveAt(i);
                _recent.Add(hit);
            }
            return hit.Trail;
        }
        // A best still on its way to disk is in memory anyway (it was remembered when it was set).
        var loaded = Load(key);
        Remember(key, loaded);
        return loaded;
    }

    /// <summary>
    /// Weighs a finished run against the best of its stretch. A faster run (or the first) becomes the best and
    /// is written to disk; <paramref name="run"/> is copied, the caller keeps it.
    /// </summary>
    public RunOutcome Offer(StretchKey key, GhostTrail run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var best = Best(key);
        // Not a run the file could hold (nor one the timer hands over): nothing to keep.
        if (!(run.RunSeconds > 0 && run.RunSeconds <= GhostTrail.MaxSeconds) || run.Count == 0)
            return new RunOutcome(false, run.RunSeconds, best?.RunSeconds);
        var previous = best?.RunSeconds;
        if (best != null && run.RunSeconds >= best.RunSeconds) return new RunOutcome(false, run.RunSeconds, previous);
        var kept = best ?? TakeFree(run.SampleSeconds);
        kept.CopyFrom(run);
        Remember(key, kept);
        Save(key, kept);
        return new RunOutcome(true, run.RunSeconds, previous);
    }

    private void Remember(StretchKey key, GhostTrail? trail)
    {
        for (var i = 0; i < _recent.Count; i++)
        {
            if (_recent[i].Key != key) continue;
            _recent.RemoveAt(i);
            break;
        }
        _recent.Add((key, trail));
        while (_recent.Count > _keep)
        {
            // The least recently used goes back to disk (where it already is); its arrays serve the next best.
            var old = _recent[0].Trail;
            _recent.RemoveAt(0);
            if (old != null) _free.Add(old);
        }
    }

    private GhostTrail TakeFree(float sampleSeconds)
    {
        if (_free.Count == 0) return new GhostTrail(sampleSeconds, 512);
        var t = _free[^1];
        _free.RemoveAt(_free.Count - 1);
        return t;
    }

    private GhostTrail? Load(StretchKey key)
    {
        var path = PathOf(key);
        var content = DataFile.Read(path, GhostFile.MaxBytes);
        switch (content.Status)
        {
            case DataFileStatus.Missing:
                return null;
            case DataFileStatus.Refused:
                DataFile.SetAside(path, "Ghost file", content.Problem, "that stretch starts without a best run");
                return null;
        }
        try
        {
            var file = GhostFile.Read(content.Bytes);
            // Two vehicle names may come down to one file name; a file of another stretch is simply not this one's.
            return file.Stretch == key ? file.Trail : null;
        }
        catch (GhostFileException ex)
        {
            DataFile.SetAside(path, "Ghost file", ex.Message, "that stretch starts without a best run");
            return null;
        }
    }

    /// <summary>Waits until every best handed over is on disk (or has failed); false if <paramref name="timeout"/> ran out first.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_writing)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) break;
            }
        }
        ReportFailedWrites();
        lock (_gate) return !_writing;
    }

    /// <summary>Logs the writes that failed since the last call, on the caller's thread (the game's).</summary>
    public void ReportFailedWrites()
    {
        lock (_gate)
        {
            foreach (var (path, checkpoint, problem) in _failed)
                // The best stays in memory for this drive; only the next start will not know it.
                Log.Error($"The best run of stretch {checkpoint} could not be saved to {path}: {problem}");
            _failed.Clear();
        }
    }

    private void Save(StretchKey key, GhostTrail trail)
    {
        ReportFailedWrites();
        var bytes = GhostFile.Write(key, trail);
        lock (_gate)
        {
            _writes.Enqueue((PathOf(key), key.Checkpoint, bytes));
            if (_writing) return;
            _writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static book => book.WriteQueued(), this, preferLocal: false);
    }

    private void WriteQueued()
    {
        while (true)
        {
            (string Path, int Checkpoint, byte[] Bytes) next;
            lock (_gate)
            {
                if (!_writes.TryDequeue(out next))
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
            try
            {
                System.IO.Directory.CreateDirectory(_directory);
                AtomicFile.WriteAllBytes(next.Path, next.Bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _failed.Add((next.Path, next.Checkpoint, ex.Message));
            }
        }
    }
}
