/*
 * Tests that the records and tokens the writer remembers stay in step with SQLite. The first test
 * goes through a whole server, comparing a login answered before a restart with one answered after
 * it. The second works on the storage directly and throws inside write callbacks, so that their
 * transactions are undone and the memory has to forget what they put there. The third covers the
 * size limit of KnownRecords alone.
 */
using Backend.Data;
using Backend.Game;
using Backend.Http;
using Microsoft.Extensions.Logging.Abstractions;

namespace Backend.Tests;

/// <summary>What the SQLite writer keeps in memory must always say what the database holds.</summary>
public class WriterMemoryTests
{
    [Fact]
    public async Task ALoginAnsweredFromMemoryCarriesWhatTheStoredRowHolds()
    {
        await using var server = await TestServer.StartAsync();
        var first = await server.LoginAsync();
        // A second login of the same device before the writes, so that they meet a player who has
        // already come back once.
        await server.LoginAsync(first.DeviceId);
        // Every kind of key, a write that changes nothing, and then new device facts at a login.
        foreach (var write in new[]
                 {
                     "{\"coin\":120,\"play_count\":3,\"name\":\"Ava\",\"item1\":\"a\",\"item5\":\"e\",\"record2\":\"r\",\"idle3\":\"i\"}",
                     "{\"ad_banner\":\"{\\\"click_count\\\":2}\",\"ad_interstitial\":\"\",\"ad_reward\":\"{\\\"start_count\\\":1}\",\"ad_continuous\":\"{\\\"skip_count\\\":4}\"}",
                     "{\"coin\":120}",
                 })
        {
            // Gives each write its own time on the server's clock.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            using var response = await server.PutUserAsync(first.Uid, first.Token, write);
            await Wire.ReadOkAsync(response);
        }
        // Only the client version in the login body changes, which makes this login update the
        // stored device facts.
        var body = TestServer.LoginBody(first.DeviceId).Replace("\"version\":\"1\"", "\"version\":\"2\"");
        using (var moved = await server.PostLoginAsync(body)) await Wire.ReadOkAsync(moved);
        var fromMemory = await server.LoginAsync(first.DeviceId);

        // The restart separates the two answers: the login before it may use what the server
        // remembers, the one after it has to start from the stored row.
        await server.RestartAsync();
        var fromDisk = await server.LoginAsync(first.DeviceId);

        Assert.Equal(fromDisk.User.ToString(), fromMemory.User.ToString());
        Assert.Equal("Ava", fromMemory.User.GetProperty("name").GetString());
        Assert.Equal("{\"skip_count\":4}", fromMemory.User.GetProperty("ad_continuous").GetString());
        // The two logins after the moved one send the unchanged body with version 1 again, so the
        // 2 must have been overwritten.
        Assert.Equal("1", server.Scalar($"SELECT client_version FROM users WHERE uid = {first.Uid}"));
    }

    [Fact]
    public async Task AnUndoneLoginOrWriteIsForgottenWithItsTransaction()
    {
        var dir = Directory.CreateTempSubdirectory("starline-memory-").FullName;
        try
        {
            // Disposed on leaving the try block, so the database is closed before the finally
            // block deletes its folder.
            using var storage = new SqliteStorage(dir, NullLogger.Instance);
            var identities = new IdentityHasher(new byte[32]);
            storage.Migrate(identities);
            var memory = new WriterMemory();
            // Connects the rollback to the memory and must be in place before the first write that
            // throws.
            storage.WritesUndone += memory.Forget;
            var player = new LoginRequest { AuthType = "guest", DeviceId = "device-1", Version = "1" };
            player.Identity = identities.Hash(player.AuthType, player.Subject);
            var hashes = new List<byte[]>();
            var uid = 0L;

            // Runs one login in its own write. When undo is set the exception comes after
            // UserStore.Login has touched the memory but before the hash is listed, so hashes
            // holds only logins that were stored. The uid starts at 0 and is taken over from each
            // result for the next call.
            async Task<LoginResult> Login(bool undo)
            {
                var result = await storage.WriteAsync(w =>
                {
                    var hash = BearerTokens.Hash(BearerTokens.NewSecret());
                    var login = UserStore.Login(w, player, uid, hash, 1000, long.MaxValue, memory);
                    if (undo) throw new InvalidOperationException("undone");
                    hashes.Add(hash);
                    return login;
                });
                uid = result.Uid;
                return result;
            }

            // 41 logins go round the twenty kept tokens twice and one further, so old tokens are
            // being replaced when the undone login comes. With the two later ones, 43 hashes are
            // listed.
            for (var i = 0; i < 41; i++) await Login(undo: false);
            await Assert.ThrowsAsync<InvalidOperationException>(() => Login(undo: true));
            await Login(undo: false);
            var update = new UserUpdate();
            update.Set(UserField.ByKey["coin"], 999L);
            await Assert.ThrowsAsync<InvalidOperationException>(() => storage.WriteAsync<bool>(w =>
            {
                // The update is handed the remembered records, so a coin of 999 could survive
                // there after the rollback; the next login would then show it.
                UserStore.Update(w, uid, update, 2000, memory.Records);
                throw new InvalidOperationException("undone");
            }));
            var last = await Login(undo: false);

            // Only the tokens of the twenty newest stored logins are kept, and the undone write is in no answer.
            var stored = storage.Read(r =>
            {
                var rows = new List<string>();
                using var q = r.Command("SELECT hash FROM tokens WHERE uid = @uid;").Bind("@uid", uid).ExecuteReader();
                while (q.Read()) rows.Add(Convert.ToHexString((byte[])q.GetValue(0)));
                return rows;
            });
            // Both sides are sorted because the query sets no order.
            Assert.Equal(hashes.TakeLast(20).Select(Convert.ToHexString).Order(), stored.Order());
            Assert.Equal(0, last.User.Coin);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void KeptRecordsAreBoundedByTheirMemoryAndStartAgainWhenFull()
    {
        var record = new UserRecord { Name = new string('n', 30) };
        Array.Fill(record.Items, "");
        Array.Fill(record.Records, "");
        Array.Fill(record.Idles, "");
        // Room for three such records and ten bytes more, so a fourth does not fit.
        var records = new KnownRecords(capacityBytes: 3 * record.MemoryBytes + 10);

        // Keeping uid 1 twice replaces its entry: four calls leave three records, and the later
        // sequence number 2 is the one found.
        records.Keep(1, record, 1);
        records.Keep(1, record, 2);
        records.Keep(2, record, 1);
        records.Keep(3, record, 1);
        Assert.Equal(3, records.Count);
        Assert.True(records.TryFind(1, out _, out var seq));
        Assert.Equal(2, seq);

        // The fourth record would pass the limit, so the earlier ones are all dropped and it alone
        // remains.
        records.Keep(4, record, 1);
        Assert.Equal(1, records.Count);
        Assert.True(records.TryFind(4, out _, out _));
    }
}
