using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Backend.Config;
using Backend.Data;
using Backend.Game;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Events;

/// <summary>
/// Prints the stored app and attribution events, oldest first, one line each: time, source, name, parameters.
///   Backend events [--data-dir DIR] [--database DB] [--player UID|DEVICE_ID] [--name NAME] [--limit N]
/// A player is found by server id or device id; their events are those sent with that server id, and, given a
/// device id, those sent from that device before the login (which carry it only as its analytics digest). The
/// server keeps device ids only as keyed digests, so a server id alone cannot name its devices.
/// The data folder defaults to the backend's; the app's own data folder works too (its servers keep their
/// database in its "server" folder). The database is chosen as the server chooses it (--database, the environment,
/// the folder's configuration), so servers sharing a PostgreSQL database are listed the same way.
/// </summary>
internal static class EventListCommand
{
    public const string Name = "events";
    public const string Usage = "       Backend events [--data-dir DIR] [--database DB] [--player UID|DEVICE_ID] [--name NAME] [--limit N]";
    private const int DefaultLimit = 500;

    public static int Run(string[] args, TextWriter output)
    {
        string? dataDir = null, database = null, player = null, name = null;
        var limit = DefaultLimit;
        for (var i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length)
                return Fail($"{args[i]} needs a value.");
            var value = args[++i];
            switch (args[i - 1])
            {
                case "--data-dir": dataDir = value; break;
                case "--database": database = value; break;
                case "--player": player = value; break;
                case "--name": name = value; break;
                case "--limit" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit > 0: break;
                case "--limit": return Fail("--limit must be a positive number.");
                default: return Fail($"Unknown option {args[i - 1]}.");
            }
        }

        var folder = Path.GetFullPath(dataDir ?? BackendOptions.DefaultDataDir());
        database ??= Environment.GetEnvironmentVariable(BackendCommandLine.DatabaseVariable);
        var configFile = Path.Combine(folder, BackendOptions.ConfigFileName);
        if (string.IsNullOrWhiteSpace(database) && File.Exists(configFile))
            database = BackendConfig.LoadOrCreate(configFile).Database;
        if (PostgresConnection.IsPostgres(database))
        {
            using var storage = new PostgresStorage(database!, NullLogger.Instance);
            return storage.Read(s => List(s, IdentityHasher.ReadExisting(folder), player, name, limit, output));
        }

        var path = DatabasePath(folder);
        if (path == null)
        {
            Console.Error.WriteLine("There is no backend database in " + folder + ".");
            return 1;
        }
        using var session = Database.OpenReader(path);
        return List(session, IdentityHasher.ReadExisting(Path.GetDirectoryName(path)!), player, name, limit, output);
    }

    private static int List(DbSession session, IdentityHasher? identities, string? player, string? name, int limit, TextWriter output)
    {
        var who = player == null ? null : Resolve(session, identities, player);
        if (who != null)
            output.WriteLine($"Player {who.Describe()}");

        var sql = new StringBuilder("SELECT * FROM (SELECT id, time, source, name, params FROM events WHERE (@name = '' OR name = @name)");
        if (who != null)
        {
            sql.Append(" AND (").Append(session.Sql.JsonFieldEquals("params", "PLAYER_CID", "@uid"));
            for (var d = 0; d < who.AnalyticsIds.Count; d++)
            {
                sql.Append(" OR ").Append(session.Sql.JsonFieldEquals("params", "PLAYER_DEVICE_ID", "@d" + d))
                    .Append(" OR ").Append(session.Sql.JsonFieldEquals("params", "_customer_user_id", "@d" + d));
            }
            sql.Append(')');
        }
        // The stand-ins post concurrently, so arrival order is not quite sending order; their times sort as text.
        sql.Append(" ORDER BY time DESC, id DESC LIMIT @limit) AS recent ORDER BY time, id;");
        var list = session.Command(sql.ToString()).Bind("@name", name ?? "").Bind("@limit", limit);
        if (who != null)
        {
            // No player matches no server id, so nothing is bound as an untyped NULL.
            list.Bind("@uid", who.Uid ?? -1);
            for (var d = 0; d < who.AnalyticsIds.Count; d++)
                list.Bind("@d" + d, who.AnalyticsIds[d]);
        }

        var count = 0;
        using (var r = list.ExecuteReader())
        {
            while (r.Read())
            {
                output.WriteLine($"{r.GetString(1),-25} {r.GetString(2),-12} {r.GetString(3),-36} {r.GetString(4)}");
                count++;
            }
        }
        output.WriteLine(count == 1 ? "1 event" : count + " events");
        return 0;
    }

    /// <summary>
    /// What the game's analytics send for a device instead of its id, which is also a guest's sign-in id.
    /// The game computes the same digest when it sends.
    /// </summary>
    public static string AnalyticsIdOf(string deviceId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("starline-analytics:" + deviceId)), 0, 16);

    private sealed record Player(long? Uid, string? DeviceId, List<string> AnalyticsIds)
    {
        public string Describe() =>
            (Uid is { } uid ? "uid " + uid : "unknown to the game server") +
            (DeviceId != null ? ", device " + DeviceId : "") +
            (AnalyticsIds.Count > 0 ? ", analytics ids " + string.Join(", ", AnalyticsIds) : ", its devices' events before a login are not included (give a device id)");
    }

    private static Player Resolve(DbSession session, IdentityHasher? identities, string player)
    {
        if (long.TryParse(player, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return new Player(id, null, []);
        long? uid = null;
        if (identities == null)
        {
            Console.Error.WriteLine($"The data folder has no {IdentityHasher.FileName}, so the device cannot be matched to a player; only its events before a login are listed.");
        }
        else
        {
            var find = session.Command("SELECT uid FROM identities WHERE provider = 'guest' AND subject = @s;").Bind("@s", identities.Hash("guest", player));
            if (find.ExecuteScalar() is long found)
                uid = found;
        }
        var ids = new List<string> { AnalyticsIdOf(player) };
        // An analytics id itself also names its device.
        if (uid == null && player.Length == 32)
            ids.Add(player);
        return new Player(uid, player, ids);
    }

    private static string? DatabasePath(string dataDir)
    {
        foreach (var dir in new[] { dataDir, Path.Combine(dataDir, "server") })
        {
            var path = Database.PathIn(dir);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage.TrimStart());
        return 2;
    }
}
