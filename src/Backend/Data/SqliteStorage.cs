using Backend.Game;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Backend.Data;

/// <summary>
/// The database file in the data folder: one writer thread with group commit (<see cref="WriteQueue"/>), readers
/// beside it in WAL mode, and checkpoints on a thread of their own. One process owns the file.
/// </summary>
internal sealed class SqliteStorage : IStorage
{
    private readonly ILogger _log;
    private readonly SqliteSession _writerSession;
    private WalFile? _wal;
    private Checkpointer? _checkpointer;
    private WriteQueue? _writer;
    private ReadPool? _readers;

    public string DatabasePath { get; }
    public string Location => DatabasePath;
    public SqlDialect Sql => SqlDialect.Sqlite;

    public SqliteStorage(string dataDir, ILogger log)
    {
        DatabasePath = Database.PathIn(dataDir);
        _log = log;
        _writerSession = Database.OpenWriter(DatabasePath);
    }

    public bool HoldsKeyedIdentities() => Database.HoldsKeyedIdentities(_writerSession);

    public void Migrate(IdentityHasher identities)
    {
        Database.Migrate(_writerSession, identities);
        // What the migration wrote is on disk before anything is answered; from here the write queue flushes.
        _wal = new WalFile(DatabasePath);
        _wal.Sync();
        _checkpointer = new Checkpointer(DatabasePath, _log);
        _writer = new WriteQueue(_writerSession, _wal.Sync, _checkpointer, _log);
        _readers = new ReadPool(DatabasePath);
    }

    /// <summary>Raised on the writer's thread each time a write transaction is undone (see <see cref="Game.WriterMemory"/>).</summary>
    public event Action? WritesUndone
    {
        add => _writerSession.Undone += value;
        remove => _writerSession.Undone -= value;
    }

    public Task<T> WriteAsync<T>(Func<DbSession, T> work) => Started(_writer).RunAsync(work);

    public T Read<T>(Func<DbSession, T> read) => Started(_readers).Run(read);

    public StorageFault? FaultOf(Exception error) => error switch
    {
        SqliteException { SqliteErrorCode: WriteQueue.StorageFull } => StorageFault.DiskFull,
        WritesStoppedException => StorageFault.CannotStore,
        _ when WriteQueue.IsStorageFault(error) => StorageFault.CannotStore,
        _ => null,
    };

    /// <summary>Flushes of the write-ahead log to disk made to answer writes (see <see cref="WriteQueue"/>).</summary>
    public long LogFlushes => _writer?.Flushes ?? 0;
    /// <summary>Checkpoints that copied pages into the database file; SQLite flushes the log and the file once each for one.</summary>
    public long Checkpoints => _checkpointer?.Checkpoints ?? 0;
    /// <summary>Where the answered writes spent their time so far (see <see cref="WriteTimings"/>).</summary>
    public WriteTimings WriteTimings => _writer?.Timings ?? default;

    /// <summary>Copies the whole log into the database file and empties it, now.</summary>
    public void CheckpointNow() => Started(_checkpointer).RunNow("TRUNCATE");

    private static T Started<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The database is used before its schema was brought up to date.");

    /// <summary>Finishes the queued writes and their flushes, then closes every connection.</summary>
    public void Dispose()
    {
        if (_writer != null) _writer.Dispose();
        else
        {
            _checkpointer?.Dispose();
            _writerSession.Dispose();
        }
        _wal?.Dispose();
        _readers?.Dispose();
    }
}
