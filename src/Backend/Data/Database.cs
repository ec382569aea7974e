using Backend.Game;
using Microsoft.Data.Sqlite;

namespace Backend.Data;

/// <summary>The database file, its connection settings and its schema.</summary>
internal static class Database
{
    public const string FileName = "backend.db";

    static Database()
    {
        // Each connection here is used by one thread at a time (the writer, the checkpointer, one reader per
        // caller), so SQLite's lock around every call on a connection, and its count of the memory in use, are
        // pure cost. SQLite takes this only before its first connection in the process; else it keeps its defaults.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MULTITHREAD);
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    /// <summary>
    /// One schema step. A step that rewrites secrets held in clear before is followed by a rebuild of the whole file,
    /// so that no freed page keeps the old text.
    /// </summary>
    private sealed record Migration(string Sql, bool RewritesSecrets = false);

    // Each entry brings the schema from version (index) to version (index + 1).
    private static readonly Migration[] Migrations =
    [
        new("""
        CREATE TABLE users (
            uid INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL DEFAULT '',
            coin INTEGER NOT NULL DEFAULT 0,
            play_count INTEGER NOT NULL DEFAULT 0,
            nru_impression INTEGER NOT NULL DEFAULT 0,
            item1 TEXT NOT NULL DEFAULT '', item2 TEXT NOT NULL DEFAULT '', item3 TEXT NOT NULL DEFAULT '',
            item4 TEXT NOT NULL DEFAULT '', item5 TEXT NOT NULL DEFAULT '',
            record1 TEXT NOT NULL DEFAULT '', record2 TEXT NOT NULL DEFAULT '', record3 TEXT NOT NULL DEFAULT '',
            idle1 TEXT NOT NULL DEFAULT '', idle2 TEXT NOT NULL DEFAULT '', idle3 TEXT NOT NULL DEFAULT '',
            ad_banner TEXT NOT NULL DEFAULT '', ad_interstitial TEXT NOT NULL DEFAULT '',
            ad_continuous TEXT NOT NULL DEFAULT '', ad_reward TEXT NOT NULL DEFAULT '',
            created TEXT NOT NULL,
            updated TEXT NOT NULL,
            reg_timestamp INTEGER NOT NULL,
            auth_type TEXT NOT NULL,
            email TEXT NOT NULL DEFAULT '',
            device TEXT NOT NULL DEFAULT '',
            client_version TEXT NOT NULL DEFAULT '',
            adid TEXT
        );
        CREATE TABLE identities (
            provider TEXT NOT NULL,
            subject TEXT NOT NULL,
            uid INTEGER NOT NULL REFERENCES users(uid),
            PRIMARY KEY (provider, subject)
        ) WITHOUT ROWID;
        CREATE TABLE tokens (
            hash BLOB PRIMARY KEY,
            uid INTEGER NOT NULL REFERENCES users(uid),
            seq INTEGER NOT NULL,
            issued INTEGER NOT NULL,
            expires INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX tokens_by_uid ON tokens(uid, seq);
        CREATE TABLE ad_tracking (
            id INTEGER PRIMARY KEY,
            uid INTEGER NOT NULL REFERENCES users(uid),
            type TEXT NOT NULL,
            event_name TEXT NOT NULL,
            event_value TEXT NOT NULL,
            received INTEGER NOT NULL
        );
        CREATE TABLE spec_documents (
            project TEXT NOT NULL,
            version INTEGER NOT NULL,
            body BLOB NOT NULL,
            etag TEXT NOT NULL,
            published INTEGER NOT NULL,
            PRIMARY KEY (project, version)
        );
        CREATE TABLE events (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            params TEXT NOT NULL,
            time TEXT NOT NULL,
            source TEXT NOT NULL,
            received INTEGER NOT NULL
        );
        """),
        // Identities in clear become keyed hashes (see IdentityHasher); every player is found again by the same id.
        new("""
        CREATE TABLE identities_keyed (
            provider TEXT NOT NULL,
            subject BLOB NOT NULL,
            uid INTEGER NOT NULL REFERENCES users(uid),
            PRIMARY KEY (provider, subject)
        ) WITHOUT ROWID;
        INSERT INTO identities_keyed (provider, subject, uid) SELECT provider, identity_key(provider, subject), uid FROM identities;
        DROP TABLE identities;
        ALTER TABLE identities_keyed RENAME TO identities;
        """, RewritesSecrets: true),
        // The running size of the tables that are capped by size (see CappedTable).
        new($"""
        CREATE TABLE table_sizes (name TEXT PRIMARY KEY, bytes INTEGER NOT NULL) WITHOUT ROWID;
        INSERT INTO table_sizes (name, bytes) SELECT 'events', COALESCE(SUM({CappedTable.Events.RowSize(SqlDialect.Sqlite)}), 0) FROM events;
        INSERT INTO table_sizes (name, bytes) SELECT 'ad_tracking', COALESCE(SUM({CappedTable.AdTracking.RowSize(SqlDialect.Sqlite)}), 0) FROM ad_tracking;
        """),
        // Tokens keyed by player and slot (see UserStore.IssueToken). Tokens of the old form cannot be found this way:
        // their holders log in again, as the game does at every start.
        new("""
        DROP TABLE tokens;
        CREATE TABLE tokens (
            uid INTEGER NOT NULL REFERENCES users(uid),
            slot INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            hash BLOB NOT NULL,
            expires INTEGER NOT NULL,
            PRIMARY KEY (uid, slot)
        ) WITHOUT ROWID;
        """),
        // The operator pages' audit (made by those pages before it was part of the schema), and the settings every
        // server must read alike (see SharedSettings).
        new("""
        CREATE TABLE IF NOT EXISTS ops_audit (id INTEGER PRIMARY KEY, at INTEGER NOT NULL, who TEXT NOT NULL, address TEXT NOT NULL, what TEXT NOT NULL);
        CREATE TABLE settings (name TEXT PRIMARY KEY, value TEXT NOT NULL, version INTEGER NOT NULL) WITHOUT ROWID;
        """),
        // The operators' sessions, found by the hash of their cookie (see OpsSessionStore), with a document waiting to be published.
        new("""
        CREATE TABLE ops_sessions (
            id BLOB PRIMARY KEY,
            operator TEXT NOT NULL,
            csrf TEXT NOT NULL,
            expires INTEGER NOT NULL,
            pending_id TEXT, pending_body BLOB, pending_base INTEGER, pending_file TEXT
        ) WITHOUT ROWID;
        """),
    ];

    /// <summary>The schema version from which identities are stored keyed.</summary>
    private const int KeyedIdentitiesVersion = 2;

    public const long WalSizeLimitBytes = 64L << 20;

    public static int SchemaVersion => Migrations.Length;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    private static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Private,
        Pooling = false,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>
    /// A connection for writing: WAL with synchronous=NORMAL and no automatic checkpoints. A commit then only
    /// writes to the log; the write queue flushes the log to disk before it answers anyone (see WriteQueue), so
    /// every answered commit survives a power loss as with FULL, while the writer goes on with the next
    /// transaction. Checkpoints run on their own connection (see Checkpointer).
    /// </summary>
    public static SqliteSession OpenWriter(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path));
        connection.Open();
        var session = new SqliteSession(connection);
        session.Execute("PRAGMA busy_timeout=10000;");
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            var mode = cmd.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The database would not switch to WAL mode (got {mode}).");
        }
        session.Execute("PRAGMA synchronous=NORMAL;");
        session.Execute("PRAGMA foreign_keys=ON;");
        session.Execute("PRAGMA wal_autocheckpoint=0;");
        // A log left larger than this (by a burst, or while a reader held it) is cut back when it restarts.
        session.Execute($"PRAGMA journal_size_limit={WalSizeLimitBytes};");
        return session;
    }

    /// <summary>The checkpointer's connection: it copies the log into the file, flushing both as it goes.</summary>
    public static SqliteSession OpenCheckpointer(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path));
        connection.Open();
        var session = new SqliteSession(connection);
        session.Execute("PRAGMA busy_timeout=2000;");
        session.Execute("PRAGMA synchronous=NORMAL;");
        return session;
    }

    public static SqliteSession OpenReader(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path));
        connection.Open();
        var session = new SqliteSession(connection);
        session.Execute("PRAGMA busy_timeout=10000;");
        session.Execute("PRAGMA query_only=1;");
        return session;
    }

    /// <summary>
    /// Brings the schema to <paramref name="target"/> (the current version unless a test asks for an older one);
    /// each step runs in its own transaction.
    /// </summary>
    public static void Migrate(SqliteSession session, IdentityHasher identities, int target = -1)
    {
        if (target < 0) target = Migrations.Length;
        var current = ReadVersion(session);
        if (current > Migrations.Length)
            throw new InvalidOperationException($"The database has schema version {current}, newer than this backend ({Migrations.Length}).");
        session.Connection.CreateFunction("identity_key", (string provider, string subject) => identities.Hash(provider, subject), isDeterministic: true);
        var scrub = false;
        for (var v = current; v < target; v++)
        {
            using var tx = session.Connection.BeginTransaction();
            using (var cmd = session.Connection.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);";
                cmd.ExecuteNonQuery();
                cmd.CommandText = Migrations[v].Sql;
                cmd.ExecuteNonQuery();
                cmd.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version(version) VALUES ($v);";
                cmd.Parameters.AddWithValue("$v", v + 1);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            scrub |= current > 0 && Migrations[v].RewritesSecrets;
        }
        if (scrub)
        {
            // Rewrites every page, then empties the log into the file: the text that was replaced is nowhere left.
            session.Execute("VACUUM;");
            session.Execute("PRAGMA wal_checkpoint(TRUNCATE);");
        }
    }

    /// <summary>Whether the database already stores identities as keyed hashes, so that their key is needed to find anyone.</summary>
    public static bool HoldsKeyedIdentities(SqliteSession session)
    {
        if (ReadVersion(session) < KeyedIdentitiesVersion) return false;
        using var cmd = session.Connection.CreateCommand();
        cmd.CommandText = "SELECT EXISTS (SELECT 1 FROM identities);";
        return (long)cmd.ExecuteScalar()! != 0;
    }

    private static int ReadVersion(SqliteSession session)
    {
        using var cmd = session.Connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'schema_version';";
        if (cmd.ExecuteScalar() == null) return 0;
        cmd.CommandText = "SELECT version FROM schema_version LIMIT 1;";
        var value = cmd.ExecuteScalar();
        return value is long v ? (int)v : 0;
    }
}
