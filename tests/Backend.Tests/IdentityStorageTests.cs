/*
 * Checks how player identities are stored: no id in clear after normal use, old clear-text rows
 * moved over without losing a player, and no start once the key file is gone. The first two tests
 * collect ids, run a server over a data folder and search the raw contents with FoundIn. An empty
 * search result proves little by itself, so both also run the search where the ids are known to be
 * present. Contents are read only after the server has been stopped or disposed.
 */
using System.Text;
using Backend.Data;
using Backend.Game;

namespace Backend.Tests;

/// <summary>Identities are kept as keyed hashes: the database files alone name no device and no provider account.</summary>
public class IdentityStorageTests
{
    /// <summary>
    /// The write-ahead log can hold pages not yet copied into the main file, so a search of
    /// backend.db alone could miss an id.
    /// </summary>
    private static readonly string[] DatabaseFiles = ["backend.db", "backend.db-wal", "backend.db-shm"];

    /// <summary>What the database holds: the SQLite files, or every row of every table on PostgreSQL (binary values as hex).</summary>
    private static List<byte[]> DatabaseContents(TestServer server) =>
        server.PostgresConnection != null ? [server.DatabaseBytes()] : SqliteFiles(server.DataDir);

    /// <summary>
    /// SQLite may remove the two side files when the last connection closes, so names that do not
    /// exist are skipped.
    /// </summary>
    private static List<byte[]> SqliteFiles(string dataDir) =>
        DatabaseFiles.Select(f => Path.Combine(dataDir, f)).Where(File.Exists).Select(File.ReadAllBytes).ToList();

    /// <summary>Each id that the contents hold in clear, as UTF-8 or UTF-16 text or as the hex of its UTF-8.</summary>
    private static List<string> FoundIn(List<byte[]> contents, IEnumerable<string> ids) =>
        ids.Where(id => contents.Any(bytes =>
            bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(id)) >= 0 || bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(id)) >= 0 ||
            bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Convert.ToHexString(Encoding.UTF8.GetBytes(id)))) >= 0)).ToList();

    [Fact]
    public async Task AfterARunOfLoginsNoDeviceIdOrProviderIdIsInTheDatabaseFiles()
    {
        await using var server = await TestServer.StartAsync();
        var ids = new List<string>();
        var players = new List<(string Type, string Device, string AuthId, long Uid)>();
        for (var i = 0; i < 30; i++)
        {
            var device = LogCapture.NewDeviceId();
            // The remainder gives ten players of each type. A guest has no id beyond the device,
            // so its device id goes into the list twice.
            var (type, authId) = (i % 3) switch { 0 => ("guest", device), 1 => ("google", $"g-{Guid.NewGuid():N}"), _ => ("facebook", $"fb-{Guid.NewGuid():N}") };
            var login = await server.LoginAsync(device, type, authId);
            using (var r = await server.PutUserAsync(login.Uid, login.Token, $"{{\"coin\":{i},\"name\":\"p{i}\"}}")) await Wire.ReadOkAsync(r);
            players.Add((type, device, authId, login.Uid));
            ids.Add(device);
            ids.Add(authId);
        }
        await server.RestartAsync();
        // Finding the same uid after the restart shows that the stored form still leads to the
        // player.
        foreach (var p in players) Assert.Equal(p.Uid, (await server.LoginAsync(p.Device, p.Type, p.AuthId)).Uid);
        await server.Host.StopAsync();

        var contents = DatabaseContents(server);
        // With no contents at all the next check would pass without having searched anything.
        Assert.NotEmpty(contents);
        Assert.Empty(FoundIn(contents, ids));
        // The check would see them: the same ids are found in contents that do hold them.
        contents.Add(Encoding.UTF8.GetBytes(string.Join(",", ids.Take(3))));
        // The first three entries are player 0's device twice (device and guest auth id) and
        // player 1's device. FoundIn filters the list without removing duplicates, so it returns
        // exactly three.
        Assert.Equal(3, FoundIn(contents, ids).Count);
        // The key file must be readable and writable by its owner only. The comparison is exact,
        // so any group or other bit fails it; Windows has no such mode to read.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDir, IdentityHasher.FileName)));
    }

    [Fact]
    [Trait("Engine", "sqlite")]
    public async Task ADatabaseFromBeforeKeyedIdentitiesMigratesAndEveryPlayerIsFoundAgain()
    {
        var dataDir = Directory.CreateTempSubdirectory("backend-migrate-").FullName;
        var guests = Enumerable.Range(0, 40).Select(_ => LogCapture.NewDeviceId()).ToList();
        const string googleId = "g-old-player-0042";
        using (var session = Database.OpenWriter(Database.PathIn(dataDir)))
        {
            // The first schema as it was, rows as the old code wrote them: the subject in clear.
            Database.Migrate(session, new IdentityHasher(new byte[32]), target: 1);
            session.Execute("BEGIN;");
            // The bound is inclusive, giving 41 players: i = 0 to 39 are guests with uid 100 to
            // 139 and coin 1000 to 1039, and i = 40 is the google player with uid 140.
            for (var i = 0; i <= guests.Count; i++)
            {
                session.Command(
                        "INSERT INTO users (uid, coin, created, updated, reg_timestamp, auth_type) VALUES ($uid, $coin, 'c', 'u', 1, $type);" +
                        "INSERT INTO identities (provider, subject, uid) VALUES ($type, $subject, $uid);")
                    .Bind("$uid", 100 + i).Bind("$coin", 1000 + i).Bind("$type", i < guests.Count ? "guest" : "google")
                    .Bind("$subject", i < guests.Count ? guests[i] : googleId)
                    .ExecuteNonQuery();
            }
            session.Execute("COMMIT;");
        }
        // Pooled connections keep the database open after the session is disposed. Clearing them
        // releases the files before they are read raw and handed to a server.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string[] everyId = [.. guests, googleId];
        // All 41 ids must be visible before the migration, or finding none afterwards would say
        // nothing.
        Assert.Equal(everyId.Length, FoundIn(SqliteFiles(dataDir), everyId).Count);

        try
        {
            // The inner block disposes the server before the files are searched below and the
            // folder is deleted.
            await using (var server = await TestServer.StartAsync(TestServer.Config(), dataDir, TestEngine.Sqlite))
            {
                Assert.Equal((long)Database.SchemaVersion, server.Scalar("SELECT version FROM schema_version"));
                for (var i = 0; i < guests.Count; i++)
                {
                    var login = await server.LoginAsync(guests[i]);
                    Assert.Equal(100 + i, login.Uid);
                    Assert.Equal(0, login.Answer.GetProperty("isNew").GetInt32());
                    Assert.Equal(1000 + i, login.User.GetProperty("coin").GetInt32());
                }
                // The device is new, so only the provider id can lead to the old player, uid 140.
                var provider = await server.LoginAsync(LogCapture.NewDeviceId(), "google", googleId);
                Assert.Equal(100 + guests.Count, provider.Uid);
                Assert.Equal(0, provider.Answer.GetProperty("isNew").GetInt32());
                // Still 41 users: none of the logins above created a player.
                Assert.Equal((long)everyId.Length, server.Scalar("SELECT COUNT(*) FROM users"));
                Assert.Equal("ok", server.Scalar("PRAGMA integrity_check"));
            }
            // This searches raw bytes, not rows, so clear text left in freed pages or in the
            // write-ahead log would fail it too.
            Assert.Empty(FoundIn(SqliteFiles(dataDir), everyId));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task AMissingIdentityKeyStopsTheStartInsteadOfOrphaningEveryPlayer()
    {
        var dataDir = Directory.CreateTempSubdirectory("backend-key-").FullName;
        try
        {
            Login login;
            await using (var server = await TestServer.StartAsync(TestServer.Config(), dataDir)) login = await server.LoginAsync();
            var keyPath = Path.Combine(dataDir, IdentityHasher.FileName);
            // The key is kept in memory so that the same bytes can be put back at the end.
            var key = await File.ReadAllBytesAsync(keyPath);
            File.Delete(keyPath);

            var refused = await Assert.ThrowsAsync<InvalidDataException>(() => TestServer.StartAsync(TestServer.Config(), dataDir));
            Assert.Contains(IdentityHasher.FileName, refused.Message);
            // The refused start must not leave a new key behind, because a later start would then
            // accept a key that matches no stored identity.
            Assert.False(File.Exists(keyPath));

            await File.WriteAllBytesAsync(keyPath, key);
            await using var restored = await TestServer.StartAsync(TestServer.Config(), dataDir);
            // With the old key back, the device hashes to the stored identity again and finds the
            // same player.
            Assert.Equal(login.Uid, (await restored.LoginAsync(login.DeviceId)).Uid);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
