using System.Buffers;

namespace Longroad.Engine.Storage;

/// <summary>
/// Writes one file's whole content off the calling thread, so a slow disk never holds up a frame. One write
/// is in flight at a time on a worker; content handed over while it runs waits, and newer content replaces
/// content still waiting, so the file always ends as the last content handed over. Every write goes through
/// <see cref="AtomicFile"/>: a crash or a kill mid-write leaves the previous file whole.
/// The outcome of finished writes is kept for the owner to collect on its own thread
/// (<see cref="TryTakeOutcome"/>), so failures are reported where the owner's other messages are.
/// </summary>
public sealed class BackgroundFileWriter
{
    private readonly object _gate = new();
    private string? _pendingPath;
    private Action<Stream>? _pending;
    // Only the worker touches it, for content made into a buffer; made on first use and kept between writes.
    private ArrayBufferWriter<byte>? _buffer;
    private bool _running;
    private long _handedOver;
    private long _finished;
    private bool _haveOutcome;
    private Exception? _lastError;

    /// <summary>Writes handed over so far.</summary>
    public long HandedOver
    {
        get
        {
            lock (_gate) return _handedOver;
        }
    }

    /// <summary>Writes finished or replaced by newer content so far; equals <see cref="HandedOver"/> once idle.</summary>
    public long Finished
    {
        get
        {
            lock (_gate) return _finished;
        }
    }

    /// <summary>True while a write runs or waits.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) return _running;
        }
    }

    /// <summary>
    /// Hands over the whole new content of <paramref name="path"/>. The array belongs to the writer from now
    /// on. Returns at once; the write starts on a worker, or after the one in flight.
    /// </summary>
    public void Write(string path, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        WriteStreamed(path, into => into.Write(content));
    }

    /// <summary>
    /// Hands over a way to make the whole new content of <paramref name="path"/>: it writes the bytes into the
    /// buffer it is given, on the worker when its turn comes (and never, if newer content replaces it first).
    /// It must not touch state the caller goes on changing: give it a copy. Returns at once.
    /// </summary>
    public void Write(string path, Action<IBufferWriter<byte>> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        WriteStreamed(path, into =>
        {
            var buffer = _buffer ??= new ArrayBufferWriter<byte>(4096);
            buffer.ResetWrittenCount();
            content(buffer);
            into.Write(buffer.WrittenSpan);
        });
    }

    /// <summary>
    /// Like <see cref="Write(string, Action{IBufferWriter{byte}})"/>, but the content is written straight into
    /// the temporary file that then replaces <paramref name="path"/>, so the file is never held in memory
    /// whole. The same rules hold: run on the worker, only the latest content waiting is written, and it
    /// must not touch state the caller goes on changing.
    /// </summary>
    public void WriteStreamed(string path, Action<Stream> content)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(content);
        lock (_gate)
        {
            // Content still waiting is replaced: nobody will ever want it on disk now.
            if (_pending != null) _finished++;
            _pendingPath = path;
            _pending = content;
            _handedOver++;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.Run(), this, preferLocal: false);
    }

    private void Run()
    {
        while (true)
        {
            string path;
            Action<Stream> content;
            lock (_gate)
            {
                if (_pending == null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                path = _pendingPath!;
                content = _pending;
                _pending = null;
                _pendingPath = null;
            }
            Exception? error = null;
            try
            {
                AtomicFile.Write(path, content);
            }
            catch (Exception ex)
            {
                error = ex;
            }
            lock (_gate)
            {
                _finished++;
                _haveOutcome = true;
                _lastError = error;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// Waits until nothing is in flight or waiting; false if <paramref name="timeout"/> ran out first.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_running)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return !_running;
            }
            return true;
        }
    }

    /// <summary>
    /// The outcome of the latest write finished since the last call: true and its error (null when it
    /// succeeded) if a write finished, false if none did.
    /// </summary>
    public bool TryTakeOutcome(out Exception? error)
    {
        lock (_gate)
        {
            error = _lastError;
            if (!_haveOutcome) return false;
            _haveOutcome = false;
            _lastError = null;
            return true;
        }
    }
}
