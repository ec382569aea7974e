namespace Platform.Routines;

/// <summary>
/// One world's queue of work handed to the main thread from anywhere (web answers, service events).
/// The frame drains it once; work posted while it drains waits for the next frame, so a completion that
/// posts again cannot starve the frame. Once its world has ended, work is dropped, never run elsewhere.
/// </summary>
internal sealed class MainThreadWork
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();
    private bool _draining;
    private bool _closed;

    public int Count
    {
        get { lock (_gate) { return _pending.Count; } }
    }

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            if (!_closed)
            {
                _pending.Add(work);
                return;
            }
        }
        Logging.Log.Debug("Main-thread work dropped: its world has ended.");
    }

    /// <summary>Runs everything posted before this call, in arrival order.</summary>
    public void Drain()
    {
        // A drain from inside queued work (a nested frame) would swap the list being run; the new
        // work waits for the next drain instead.
        if (_draining)
            return;
        List<Action> batch;
        lock (_gate)
        {
            if (_pending.Count == 0)
                return;
            batch = _pending;
            _pending = _running;
            _running = batch;
        }
        _draining = true;
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                try
                {
                    batch[i]();
                }
                catch (Exception ex)
                {
                    Logging.Log.Error("Main-thread work failed: " + ex);
                }
            }
        }
        finally
        {
            batch.Clear();
            _draining = false;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _pending.Clear();
        }
    }

    /// <summary>Refuses further work and drops what waits; returns how many items were dropped.</summary>
    public int Close()
    {
        lock (_gate)
        {
            _closed = true;
            int dropped = _pending.Count;
            _pending.Clear();
            return dropped;
        }
    }
}
