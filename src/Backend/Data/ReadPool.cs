/*
 * Lends each read an idle SQLite session, or opens another when none is free, so the pool has no
 * upper limit and grows with the number of simultaneous reads.
 */
using System.Collections.Concurrent;

namespace Backend.Data;

/// <summary>Read-only connections handed out one per caller; WAL lets them read while the writer commits.</summary>
internal sealed class ReadPool : IDisposable
{
    private readonly string _path;
    private readonly ConcurrentBag<SqliteSession> _idle = new();
    private bool _disposed;

    public ReadPool(string path)
    {
        _path = path;
    }

    public T Run<T>(Func<DbSession, T> read)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_idle.TryTake(out var session)) session = Database.OpenReader(_path);
        try
        {
            return read(session);
        }
        finally
        {
            // Reached also when the read throws; a session out on loan is not in the bag that
            // Dispose drains, so its borrower closes it here.
            if (_disposed) session.Dispose();
            else _idle.Add(session);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var session)) session.Dispose();
    }
}
