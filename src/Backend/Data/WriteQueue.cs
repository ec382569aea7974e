using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>
/// Runs every write on one connection and one thread. Writes that arrive while a commit is under way are run
/// together in the next transaction, and each caller is answered only after that transaction has committed; if
/// one of them fails, the transaction is undone and the writes are run again one by one, so only that one fails. This keeps synchronous=FULL without
/// paying one disk flush per request, and it serialises writers, so two first logins with one device id cannot
/// both create a player.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    private const int MaxBatch = 256;

    private abstract class WorkItem
    {
        public Exception? Error;
        /// <summary>Must depend only on the database, as it may run again after its batch was undone.</summary>
        public abstract void Run(SqliteSession session);
        public abstract void Answer();
        public abstract void Fail(Exception error);
    }

    private sealed class WorkItem<T>(Func<SqliteSession, T> work) : WorkItem
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;
        public override void Run(SqliteSession session) => _result = work(session);
        public override void Answer() => _done.TrySetResult(_result!);
        public override void Fail(Exception error) => _done.TrySetException(error);
    }

    private readonly SqliteSession _session;
    private readonly ILogger _log;
    private readonly Queue<WorkItem> _queue = new();
    private readonly List<WorkItem> _batch = new(MaxBatch);
    private readonly Thread _thread;
    private bool _closing;

    public WriteQueue(SqliteSession session, ILogger log)
    {
        _session = session;
        _log = log;
        _thread = new Thread(Loop) { IsBackground = true, Name = "backend-writer" };
        _thread.Start();
    }

    /// <summary>Queues a write; the task ends once the write is committed (or has failed and been undone).</summary>
    public Task<T> RunAsync<T>(Func<SqliteSession, T> work)
    {
        var item = new WorkItem<T>(work);
        lock (_queue)
        {
            if (_closing) throw new ObjectDisposedException(nameof(WriteQueue));
            _queue.Enqueue(item);
            if (_queue.Count == 1) Monitor.Pulse(_queue);
        }
        return item.Task;
    }

    private void Loop()
    {
        while (true)
        {
            lock (_queue)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_queue);
                if (_queue.Count == 0) return;
                while (_queue.Count > 0 && _batch.Count < MaxBatch) _batch.Add(_queue.Dequeue());
            }
            RunBatch();
            _batch.Clear();
        }
    }

    private void RunBatch()
    {
        if (TryCommit(_batch)) return;
        // Something in the batch failed and the whole transaction was undone: run each write on its own,
        // so only the failing one is refused.
        var single = new List<WorkItem>(1) { null! };
        foreach (var item in _batch)
        {
            item.Error = null;
            single[0] = item;
            TryCommit(single);
        }
    }

    /// <summary>Runs the items in one transaction; answers them all when it commits. False when it was undone.</summary>
    private bool TryCommit(List<WorkItem> items)
    {
        try
        {
            _session.Execute("BEGIN IMMEDIATE;");
        }
        catch (Exception e)
        {
            _log.LogError("Could not begin a write transaction: {Error}", e.Message);
            foreach (var item in items) item.Fail(e);
            return true;
        }
        Exception? failure = null;
        foreach (var item in items)
        {
            try
            {
                item.Run(_session);
            }
            catch (Exception e)
            {
                item.Error = failure = e;
                break;
            }
        }
        if (failure == null)
        {
            try
            {
                _session.Execute("COMMIT;");
                foreach (var item in items) item.Answer();
                return true;
            }
            catch (Exception e)
            {
                _log.LogError("A write transaction failed to commit: {Error}", e.Message);
                failure = e;
            }
        }
        try
        {
            _session.Execute("ROLLBACK;");
        }
        catch (Exception)
        {
            // SQLite may have rolled back by itself already.
        }
        if (items.Count > 1) return false;
        items[0].Fail(items[0].Error ?? failure ?? new InvalidOperationException("The write failed."));
        return true;
    }

    /// <summary>Finishes the queued writes, then stops the thread and closes the connection.</summary>
    public void Dispose()
    {
        lock (_queue)
        {
            if (_closing) return;
            _closing = true;
            Monitor.PulseAll(_queue);
        }
        _thread.Join();
        _session.Dispose();
    }
}
