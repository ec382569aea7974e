using Backend.Game;

namespace Backend.Data;

/// <summary>
/// Where the servers keep everything: SQLite in the data folder (one process) or PostgreSQL (any number of
/// processes). The stores' SQL runs on the sessions handed out here; a write is answered only once it is durable.
/// </summary>
internal interface IStorage : IDisposable
{
    SqlDialect Sql { get; }

    /// <summary>Where the data lives, for the log: a file, or host, port and database; never a password.</summary>
    string Location { get; }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction; the task ends once it is committed and on disk, or has failed
    /// and been undone. The work may run more than once (after a batch was undone, or a conflict with another
    /// server), so it must depend only on the database.
    /// </summary>
    Task<T> WriteAsync<T>(Func<DbSession, T> work);

    /// <summary>Runs a read on a session of its own; it sees every write answered before it began.</summary>
    T Read<T>(Func<DbSession, T> read);

    /// <summary>Whether the database already stores keyed identities, so that only its identity key finds anyone.</summary>
    bool HoldsKeyedIdentities();

    /// <summary>Brings the schema to the current version, then takes reads and writes.</summary>
    void Migrate(IdentityHasher identities);

    /// <summary>The answer for a request that failed with <paramref name="error"/> when the storage is at fault, else null.</summary>
    StorageFault? FaultOf(Exception error);
}
