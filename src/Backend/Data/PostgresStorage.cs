using System.Data;
using Backend.Game;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Backend.Data;

/// <summary>
/// A PostgreSQL database shared by any number of servers. Each read or write takes a pooled connection for its
/// length; a write is one transaction, committed with synchronous_commit on, so it is on the database's disk
/// before it is answered. Two servers racing for one row (two first logins of one device, two logins taking the
/// same token slot) meet at a unique key: the loser's transaction is undone and run again, and then finds what the
/// winner wrote. A database that cannot be reached makes requests fail at once with 503; the servers go on trying
/// with every request, so service returns by itself.
/// </summary>
internal sealed class PostgresStorage : IStorage
{
    /// <summary>Runs of one write when other servers keep winning the race for its rows.</summary>
    private const int MaxAttempts = 5;

    private readonly NpgsqlDataSource _source;
    private readonly ILogger _log;
    private int _unreachable;
    /// <summary>Set once the schema is up to date; a failure before that stops the start, which says why itself.</summary>
    private volatile bool _serving;

    public string Location { get; }
    public SqlDialect Sql => SqlDialect.Postgres;
    /// <summary>Connections this server opens at most.</summary>
    public int PoolSize { get; }

    public PostgresStorage(string setting, ILogger log)
    {
        var builder = PostgresConnection.Build(setting);
        Location = PostgresConnection.Describe(builder);
        PoolSize = builder.MaxPoolSize;
        _log = log;
        _source = NpgsqlDataSource.Create(builder);
    }

    public bool HoldsKeyedIdentities() => Run(s => PostgresSchema.HoldsKeyedIdentities(s.Connection), write: false);

    public void Migrate(IdentityHasher identities)
    {
        using var connection = _source.OpenConnection();
        using (var cmd = new NpgsqlCommand("SHOW synchronous_commit;", connection))
        {
            if (cmd.ExecuteScalar() as string != "on")
                throw new InvalidOperationException("The database does not take synchronous_commit=on from this connection.");
        }
        using (var cmd = new NpgsqlCommand("SHOW fsync;", connection))
        {
            if (cmd.ExecuteScalar() as string != "on")
                _log.LogWarning("{Location} runs with fsync off: a crash of its machine can lose answered writes", Location);
        }
        PostgresSchema.Migrate(connection);
        _serving = true;
    }

    public Task<T> WriteAsync<T>(Func<DbSession, T> work)
    {
        try
        {
            return Task.FromResult(Run(work, write: true));
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    public T Read<T>(Func<DbSession, T> read) => Run(read, write: false);

    private T Run<T>(Func<PostgresSession, T> work, bool write)
    {
        for (var attempt = 1; ; attempt++)
        {
            var committing = false;
            try
            {
                using var connection = _source.OpenConnection();
                using var tx = write ? connection.BeginTransaction(IsolationLevel.ReadCommitted) : null;
                using var session = new PostgresSession(connection, tx);
                var result = work(session);
                committing = true;
                tx?.Commit();
                if (Volatile.Read(ref _unreachable) != 0 && Interlocked.Exchange(ref _unreachable, 0) != 0)
                    _log.LogInformation("{Location} answers again", Location);
                return result;
            }
            catch (PostgresException e) when (IsConflict(e) && attempt < MaxAttempts)
            {
                // Another server wrote the same key first; with its write committed, this one runs again and finds it.
            }
            catch (Exception e) when (IsConnectionLoss(e))
            {
                // Every pooled connection may be as dead as this one (the database restarted): start afresh.
                _source.Clear();
                // Nothing of a transaction that failed before its commit was kept, so it may run once more, on a
                // new connection. A commit whose answer was lost may or may not have happened: it is refused.
                if (!committing && attempt == 1) continue;
                if (_serving && Interlocked.Exchange(ref _unreachable, 1) == 0)
                    _log.LogError("{Location} cannot be reached: requests answer 503 until it returns ({Error})", Location, e.Message);
                throw;
            }
        }
    }

    /// <summary>unique_violation, serialization_failure, deadlock_detected.</summary>
    private static bool IsConflict(PostgresException e) => e.SqlState is "23505" or "40001" or "40P01";

    /// <summary>
    /// The connection failing rather than the statement: a broken or refused socket, a timeout, an exhausted
    /// pool, or the server shutting down, starting up or out of connections.
    /// </summary>
    private static bool IsConnectionLoss(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState is "57P01" or "57P02" or "57P03" or "53300",
        NpgsqlException => true,
        TimeoutException => true,
        _ => false,
    };

    public StorageFault? FaultOf(Exception error) => error switch
    {
        PostgresException { SqlState: "53100" } => StorageFault.DiskFull,
        // Out of memory or of connections, the database read-only (a standby), a statement past its time limit.
        PostgresException { SqlState: "53200" or "25006" or "57014" } => StorageFault.Unreachable,
        _ when IsConnectionLoss(error) => StorageFault.Unreachable,
        _ => null,
    };

    public void Dispose() => _source.Dispose();
}
