using Platform.Logging;

namespace Platform.Services.Ads;

/// <summary>
/// The ad network's own thread: its events are raised here, one at a time and in the order they
/// were posted, never on the main thread (a real ad service behaves the same way).
/// </summary>
internal sealed class AdEventThread : IDisposable
{
    private readonly object _gate = new();
    private readonly Queue<Action> _queue = new();
    private readonly Thread _thread;
    private bool _running;
    private bool _stopped;

    public AdEventThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad network events" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action work)
    {
        lock (_gate)
        {
            if (_stopped)
                return;
            _queue.Enqueue(work);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until everything posted so far has been raised; false when the wait timed out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queue.Count > 0 || _running)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _stopped)
                    return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopped)
                    Monitor.Wait(_gate);
                if (_stopped)
                    return;
                work = _queue.Dequeue();
                _running = true;
            }
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Error("An ad event listener failed: " + ex);
            }
            lock (_gate)
            {
                _running = false;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
