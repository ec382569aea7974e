using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>
/// Runs every write on one connection and one thread, and answers each only once it is on disk. Writes that arrive
/// while a transaction is under way are run together in the next one; if one of them fails, the transaction is
/// undone and they are run again one by one, so only that one fails. A commit only writes to the log; a flusher
/// thread then flushes the log to disk (one flush covers every commit made before it began) and answers the
/// commits' callers, while the writer already runs the next transactions. This serialises writers, so two first
/// logins with one device id cannot both create a player.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    private const int MaxBatch = 256;
    /// <summary>
    /// How long the writer and the flusher look for more work before they sleep (100 µs): under load the next
    /// write comes within that, and a thread that slept must first be woken and scheduled again.
    /// </summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 10_000;

    private abstract class WorkItem
    {
        public Exception? Error;
        /// <summary>When the write was queued and when its transaction committed, for <see cref="Timings"/>.</summary>
        public long Queued, CommittedAt;
        /// <summary>Must depend only on the database, as it may run again after its batch was undone.</summary>
        public abstract void Run(SqliteSession session);
        public abstract void Answer();
        public abstract void Fail(Exception error);
    }

    private sealed class WorkItem<T>(Func<DbSession, T> work) : WorkItem
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;
        public override void Run(SqliteSession session) => _result = work(session);
        public override void Answer() => _done.TrySetResult(_result!);
        public override void Fail(Exception error) => _done.TrySetException(error);
    }

    private readonly SqliteSession _session;
    private readonly Action _sync;
    private readonly Checkpointer? _checkpointer;
    private readonly ILogger _log;
    private readonly Queue<WorkItem> _queue = new();
    private readonly List<WorkItem> _batch = new(MaxBatch);
    private long _batchStarted;
    private readonly Thread _writer;
    private bool _closing;
    /// <summary>Counts of queued and of committed writes, read without the locks while spinning.</summary>
    private int _queued, _waitingForFlush;

    // Committed writes waiting for a flush, and the one flusher: flushes of one file do not overlap on the disk
    // (two at once each take about twice as long), so one flusher taking all that is waiting answers soonest.
    private readonly object _flushGate = new();
    private List<WorkItem> _committed = new(MaxBatch);
    private readonly Thread _flusher;
    private bool _flusherClosing;
    private long _flushes;
    // Sums over answered writes, in stopwatch ticks (see WriteTimings).
    private long _answered, _queueTicks, _transactionTicks, _flushWaitTicks, _flushTicks;
    /// <summary>Why writes are refused for good: a flush failed, so nothing after it can be promised.</summary>
    private volatile string? _stopped;
    /// <summary>The storage fault now being reported (a full disk, an I/O error), or none.</summary>
    private string? _fault;

    /// <param name="sync">Puts everything committed so far on disk.</param>
    /// <param name="checkpointer">Told of each commit, and asked to give the log's space back after a storage fault.</param>
    public WriteQueue(SqliteSession session, Action sync, Checkpointer? checkpointer, ILogger log)
    {
        _session = session;
        _sync = sync;
        _checkpointer = checkpointer;
        _log = log;
        _writer = new Thread(Loop) { IsBackground = true, Name = "backend-writer" };
        _flusher = new Thread(FlushLoop) { IsBackground = true, Name = "backend-flusher" };
        _writer.Start();
        _flusher.Start();
    }

    /// <summary>Flushes of the log to disk done by this queue, for the benchmark's flushes per request.</summary>
    public long Flushes => Interlocked.Read(ref _flushes);

    /// <summary>Where the answered writes spent their time so far: whether they wait on the writer or on the disk.</summary>
    public WriteTimings Timings => new(Interlocked.Read(ref _answered), Interlocked.Read(ref _queueTicks), Interlocked.Read(ref _transactionTicks),
        Interlocked.Read(ref _flushWaitTicks), Interlocked.Read(ref _flushTicks));

    /// <summary>Queues a write; the task ends once the write is committed and on disk, or has failed and been undone.</summary>
    public Task<T> RunAsync<T>(Func<DbSession, T> work)
    {
        if (_stopped is { } why) throw new WritesStoppedException(why);
        var item = new WorkItem<T>(work) { Queued = Stopwatch.GetTimestamp() };
        lock (_queue)
        {
            if (_closing) throw new ObjectDisposedException(nameof(WriteQueue));
            _queue.Enqueue(item);
            _queued = _queue.Count;
            if (_queue.Count == 1) Monitor.Pulse(_queue);
        }
        return item.Task;
    }

    private void Loop()
    {
        while (true)
        {
            SpinWhileNone(ref _queued);
            lock (_queue)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_queue);
                if (_queue.Count == 0) return;
                while (_queue.Count > 0 && _batch.Count < MaxBatch) _batch.Add(_queue.Dequeue());
                _queued = _queue.Count;
            }
            RunBatch();
            _batch.Clear();
        }
    }

    private void RunBatch()
    {
        _batchStarted = Stopwatch.GetTimestamp();
        if (TryCommit(_batch)) return;
        // One write failed and the whole transaction was undone: run each on its own, so only that one is refused.
        var single = new List<WorkItem>(1) { null! };
        foreach (var item in _batch)
        {
            item.Error = null;
            single[0] = item;
            TryCommit(single);
        }
    }

    /// <summary>
    /// Runs the items in one transaction and hands them to the flushers once it commits. False when one item
    /// failed on its own and the transaction was undone; a storage fault fails them all at once instead.
    /// </summary>
    private bool TryCommit(List<WorkItem> items)
    {
        if (_stopped is { } why)
        {
            foreach (var item in items) item.Fail(new WritesStoppedException(why));
            return true;
        }
        Exception? failure = null;
        try
        {
            _session.Execute("BEGIN IMMEDIATE;");
        }
        catch (Exception e)
        {
            FailAll(items, e);
            return true;
        }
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
                Committed(items);
                return true;
            }
            catch (Exception e)
            {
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
        _session.NoteUndone();
        if (IsStorageFault(failure))
        {
            FailAll(items, failure);
            return true;
        }
        if (items.Count > 1) return false;
        items[0].Fail(items[0].Error ?? failure);
        return true;
    }

    private void FailAll(List<WorkItem> items, Exception e)
    {
        if (IsStorageFault(e)) ReportFault(e);
        else _log.LogError("A write transaction failed: {Error}", e.Message);
        foreach (var item in items) item.Fail(e);
    }

    /// <summary>The disk or the file failing, rather than one write: nothing in the batch could have been stored.</summary>
    public static bool IsStorageFault(Exception e) =>
        e is SqliteException { SqliteErrorCode: StorageFull or IoError or CantOpen or ReadOnly };

    internal const int IoError = 10, StorageFull = 13, CantOpen = 14, ReadOnly = 8;

    /// <summary>One line when writes start failing for lack of space or an I/O error, not one per request.</summary>
    private void ReportFault(Exception e)
    {
        var fault = e is SqliteException { SqliteErrorCode: StorageFull } ? "full" : "io";
        if (_fault == fault) return;
        _fault = fault;
        if (fault == "full") _log.LogError("The disk is full: writes are refused until space returns ({Error})", e.Message);
        else _log.LogError("The database cannot write: writes are refused until it can ({Error})", e.Message);
    }

    private void Committed(List<WorkItem> items)
    {
        // A write may get through on a disk that is still all but full (into room the log already had); the fault
        // is over only once the disk has room again, so a flickering disk is still one line. Reported before the
        // write is answered.
        if (_fault != null && (_fault != "full" || DiskHasRoom()))
        {
            _log.LogInformation("Writes succeed again; the write-ahead log is checkpointed and truncated");
            _fault = null;
            _checkpointer?.GiveBack();
        }
        _checkpointer?.Written();
        var now = Stopwatch.GetTimestamp();
        var queued = 0L;
        foreach (var item in items)
        {
            item.CommittedAt = now;
            queued += _batchStarted - item.Queued;
        }
        Interlocked.Add(ref _queueTicks, queued);
        Interlocked.Add(ref _transactionTicks, (now - _batchStarted) * items.Count);
        lock (_flushGate)
        {
            _committed.AddRange(items);
            _waitingForFlush = _committed.Count;
            Monitor.Pulse(_flushGate);
        }
    }

    /// <summary>Whether the database's disk has a few megabytes (an eighth of a small disk) free.</summary>
    private bool DiskHasRoom()
    {
        try
        {
            var drive = new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(_session.Connection.DataSource))!);
            return drive.AvailableFreeSpace >= Math.Min(RoomBytes, drive.TotalSize / 8);
        }
        catch (IOException)
        {
            return true;
        }
    }

    private const long RoomBytes = 4L << 20;

    private void FlushLoop()
    {
        var taken = new List<WorkItem>(MaxBatch);
        while (true)
        {
            SpinWhileNone(ref _waitingForFlush);
            lock (_flushGate)
            {
                while (_committed.Count == 0 && !_flusherClosing) Monitor.Wait(_flushGate);
                if (_committed.Count == 0) return;
                (taken, _committed) = (_committed, taken);
                _waitingForFlush = 0;
            }
            var started = Stopwatch.GetTimestamp();
            try
            {
                _sync();
                Interlocked.Increment(ref _flushes);
            }
            catch (Exception e)
            {
                // The log may now miss pages that later commits build on: no later write can be promised either.
                if (_stopped == null)
                {
                    _stopped = "the write-ahead log could not be flushed to disk; the server must be restarted";
                    _log.LogCritical("Flushing the write-ahead log failed ({Error}): writes are refused until the server is restarted", e.Message);
                }
            }
            if (_stopped is { } why)
            {
                foreach (var item in taken) item.Fail(new WritesStoppedException(why));
            }
            else
            {
                var waited = 0L;
                foreach (var item in taken) waited += started - item.CommittedAt;
                Interlocked.Add(ref _flushWaitTicks, waited);
                Interlocked.Add(ref _flushTicks, (Stopwatch.GetTimestamp() - started) * taken.Count);
                Interlocked.Add(ref _answered, taken.Count);
                foreach (var item in taken) item.Answer();
            }
            taken.Clear();
        }
    }

    private static void SpinWhileNone(ref int count)
    {
        var until = Stopwatch.GetTimestamp() + SpinTicks;
        var spin = new SpinWait();
        while (Volatile.Read(ref count) == 0 && Stopwatch.GetTimestamp() < until) spin.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>Finishes the queued writes and their flushes, then stops the threads and closes the connection.</summary>
    public void Dispose()
    {
        lock (_queue)
        {
            if (_closing) return;
            _closing = true;
            Monitor.PulseAll(_queue);
        }
        _writer.Join();
        lock (_flushGate)
        {
            _flusherClosing = true;
            Monitor.PulseAll(_flushGate);
        }
        _flusher.Join();
        _checkpointer?.Dispose();
        _session.Dispose();
    }
}
