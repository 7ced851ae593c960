namespace Longroad.Game.Services.StandIns;

/// <summary>
/// Delayed callbacks of the stand-in services, run on the main thread by real (unscaled) frame time, so
/// outside services keep answering while the game is paused.
/// </summary>
public sealed class ServiceScheduler
{
    private readonly List<(double Due, Action Run)> _pending = new();
    private readonly List<Action> _due = new();

    public double Now { get; private set; }

    public int PendingCount => _pending.Count;

    public void After(double seconds, Action run) => _pending.Add((Now + Math.Max(0, seconds), run));

    public void Tick(double seconds)
    {
        Now += Math.Max(0, seconds);
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due > Now) continue;
            _due.Add(_pending[i].Run);
            _pending.RemoveAt(i--);
        }
        for (var i = 0; i < _due.Count; i++)
        {
            try
            {
                _due[i]();
            }
            catch (Exception ex)
            {
                Longroad.Engine.Log.Error("A service callback failed", ex);
            }
        }
        _due.Clear();
    }
}
