using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>
/// Copies committed pages from the write-ahead log into the database file on its own connection and thread, so the
/// writer never stalls behind a checkpoint. A passive checkpoint runs every tick after writes; once the log holds
/// a given number of frames a restarting one lets the writer start the log again from its beginning;
/// after the disk was full the log is truncated, giving its space back.
/// </summary>
internal sealed class Checkpointer : IDisposable
{
    /// <summary>
    /// About 32 MB of log: below its size limit (<see cref="Database.WalSizeLimitBytes"/>), so that after a restart the
    /// log is overwritten in place, which flushes faster than a file that grows.
    /// </summary>
    public const int RestartAfterFrames = 8192;
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    private readonly int _restartAfterFrames;

    private readonly SqliteSession _session;
    private readonly ILogger _log;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private bool _written, _giveBack, _wake, _closing, _failing;
    private long _checkpoints;

    public Checkpointer(string databasePath, ILogger log, int restartAfterFrames = RestartAfterFrames)
    {
        _restartAfterFrames = restartAfterFrames;
        _session = Database.OpenCheckpointer(databasePath);
        _log = log;
        _thread = new Thread(Loop) { IsBackground = true, Name = "backend-checkpointer" };
        _thread.Start();
    }

    /// <summary>Checkpoints that copied pages; SQLite flushes the log and the database file once each for one.</summary>
    public long Checkpoints => Interlocked.Read(ref _checkpoints);

    /// <summary>Called after each commit; cheap, as the checkpointer looks only once per tick.</summary>
    public void Written()
    {
        if (!Volatile.Read(ref _written)) lock (_gate) _written = true;
    }

    /// <summary>Checkpoints everything and truncates the log, at once.</summary>
    public void GiveBack()
    {
        lock (_gate)
        {
            _giveBack = _wake = true;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Runs a checkpoint of the given mode now, on the caller's thread; for tests that need the database file settled.</summary>
    public void RunNow(string mode)
    {
        lock (_session) Run(mode);
    }

    private void Loop()
    {
        while (true)
        {
            bool written, giveBack;
            lock (_gate)
            {
                if (!_closing && !_wake) Monitor.Wait(_gate, Tick);
                if (_closing) return;
                (written, giveBack) = (_written, _giveBack);
                _written = _wake = false;
            }
            try
            {
                lock (_session)
                {
                    if (giveBack)
                    {
                        Run("TRUNCATE");
                        lock (_gate) _giveBack = false;
                    }
                    else if (written && Run("PASSIVE") >= _restartAfterFrames)
                    {
                        Run("RESTART");
                    }
                }
                if (_failing) _log.LogInformation("Checkpoints of the write-ahead log succeed again");
                _failing = false;
            }
            catch (Exception e)
            {
                // A full disk fails checkpoints as it fails writes, which the writer reports; one line per spell.
                // What was asked is tried again at the next tick.
                if (!_failing) _log.LogWarning("A checkpoint of the write-ahead log failed: {Error}", e.Message);
                _failing = true;
                if (written) lock (_gate) _written = true;
            }
        }
    }

    /// <summary>Runs one checkpoint; answers how many frames the log holds.</summary>
    private long Run(string mode)
    {
        using var r = _session.Command($"PRAGMA wal_checkpoint({mode});").ExecuteReader();
        r.Read();
        var (frames, copied) = (r.GetInt64(1), r.GetInt64(2));
        if (copied > 0) Interlocked.Increment(ref _checkpoints);
        return frames;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
        _session.Dispose();
    }
}
