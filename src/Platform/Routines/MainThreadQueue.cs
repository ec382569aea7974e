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
        lock (_gate)
        {
            if (_pending.Count == 0)
                return;
            (_pending, _running) = (_running, _pending);
        }
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                try
                {
                    _running[i]();
                }
                catch (Exception ex)
                {
                    Logging.Log.Error("Main-thread work failed: " + ex);
                }
            }
        }
        finally
        {
            _running.Clear();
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
