using Npgsql;

namespace Backend.Data;

/// <summary>
/// The connection string of a PostgreSQL database as given (configuration, environment or command line), with the
/// settings the servers rely on added where it does not set them: short timeouts, so that a database that went away
/// is an answer within seconds rather than a hung request; a pool sized for the machine; durable commits.
/// </summary>
internal static class PostgresConnection
{
    /// <summary>What selects the embedded SQLite file instead of a connection string.</summary>
    public const string SqliteName = "sqlite";

    /// <summary>Whether a database setting names PostgreSQL (anything but empty or "sqlite").</summary>
    public static bool IsPostgres(string? setting) =>
        !string.IsNullOrWhiteSpace(setting) && !string.Equals(setting.Trim(), SqliteName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Connections per server: enough for every core to wait on the database twice, few enough that several servers fit the default of 100.</summary>
    public static int DefaultPoolSize => Math.Clamp(2 * Environment.ProcessorCount, 8, 40);

    public static NpgsqlConnectionStringBuilder Build(string setting)
    {
        NpgsqlConnectionStringBuilder b;
        try
        {
            b = new NpgsqlConnectionStringBuilder(setting);
        }
        catch (ArgumentException e)
        {
            // The message names the key at fault only; the setting itself may hold a password.
            throw new InvalidDataException("The database setting is not a PostgreSQL connection string (Host=...;Port=...;Database=...;Username=...): " + e.Message);
        }
        if (string.IsNullOrWhiteSpace(b.Host) || string.IsNullOrWhiteSpace(b.Database))
            throw new InvalidDataException("The PostgreSQL connection string must name Host and Database.");
        var given = GivenKeys(setting);
        if (!given.Contains("timeout")) b.Timeout = 3;
        if (!given.Contains("commandtimeout")) b.CommandTimeout = 10;
        if (!given.Contains("maxpoolsize") && !given.Contains("maximumpoolsize")) b.MaxPoolSize = DefaultPoolSize;
        if (!given.Contains("maxautoprepare")) b.MaxAutoPrepare = 64;
        if (string.IsNullOrEmpty(b.ApplicationName)) b.ApplicationName = "starline-backend";
        // Every commit waits for its log to reach the disk before the server says it is done, whatever the
        // database's own default: a write is answered only once it would survive a crash.
        b.Options = ((b.Options ?? "") + " -c synchronous_commit=on").Trim();
        return b;
    }

    /// <summary>The keys the setting names, lower case without spaces ("Command Timeout" is "commandtimeout").</summary>
    private static HashSet<string> GivenKeys(string setting)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (string key in new System.Data.Common.DbConnectionStringBuilder { ConnectionString = setting }.Keys)
            keys.Add(key.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant());
        return keys;
    }

    /// <summary>Host, port and database: what the log may say about a connection string.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder b) => $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
}
