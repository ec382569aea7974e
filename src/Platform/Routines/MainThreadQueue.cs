namespace Platform.Routines;

/// <summary>
/// Work handed to the main thread from anywhere (web answers, service events).
/// The frame loop drains it once a frame; work posted while it drains waits for
/// the next frame, so a completion that posts again cannot starve the frame.
/// </summary>
public static class MainThreadQueue
{
    private static readonly object _gate = new();
    private static List<Action> _pending = new();
    private static List<Action> _running = new();
    private static bool _draining;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            _pending.Add(work);
        }
    }

    /// <summary>Number of items waiting for the next drain.</summary>
    public static int Count
    {
        get { lock (_gate) { return _pending.Count; } }
    }

    /// <summary>Runs everything posted before this call, in arrival order.</summary>
    public static void Drain()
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

    /// <summary>Drops everything pending (a new world starts clean).</summary>
    public static void Clear()
    {
        lock (_gate)
        {
            _pending.Clear();
        }
    }
}
