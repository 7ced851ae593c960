namespace Longroad.Game.Vehicle.Deform;

/// <summary>
/// Runs one kind of background work for one owner: at most one run at a time on the thread pool, and a
/// request made while one runs cancels it and runs again with the newest input once it has stopped.
/// Requesting allocates nothing, so a body can ask for new work after every dent.
/// </summary>
public sealed class LatestOnlyWorker : IThreadPoolWorkItem, IDisposable
{
    private readonly Action<CancellationToken> _work;
    private readonly object _gate = new();
    private CancellationTokenSource _cancel = new();
    private bool _running;
    private bool _pending;
    private bool _closed;

    public LatestOnlyWorker(Action<CancellationToken> work) => _work = work;

    /// <summary>True while a run is going or waiting to start.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) return _running || _pending;
        }
    }

    /// <summary>Number of runs that finished without being cancelled.</summary>
    public int Completed { get; private set; }

    /// <summary>Cancels a run in progress and makes sure a fresh one follows.</summary>
    public void Request()
    {
        lock (_gate)
        {
            if (_closed) return;
            if (_running)
            {
                _pending = true;
                _cancel.Cancel();
                return;
            }
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Cancels any run; nothing more is started or published.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _pending = false;
            if (_running) _cancel.Cancel();
        }
    }

    /// <summary>Cancels and refuses later requests (the owner is gone).</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _pending = false;
            // A run in progress is cancelled and frees the token source as it stops; otherwise free it now.
            if (_running) _cancel.Cancel();
            else _cancel.Dispose();
        }
    }

    public void Dispose() => Close();

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            CancellationToken token;
            lock (_gate)
            {
                if (_cancel.IsCancellationRequested)
                {
                    _cancel.Dispose();
                    _cancel = new CancellationTokenSource();
                }
                token = _cancel.Token;
            }
            try
            {
                _work(token);
                if (!token.IsCancellationRequested) Completed++;
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception ex)
            {
                Longroad.Engine.Log.Error($"Background work failed: {ex.Message}");
            }
            lock (_gate)
            {
                if (!_pending || _closed)
                {
                    _pending = false;
                    _running = false;
                    if (_closed) _cancel.Dispose();
                    return;
                }
                _pending = false;
            }
        }
    }
}
