/*
 * Covers the login call from both sides: what the answer says and what the database holds
 * afterwards. The HTTP tests each start a server of their own, log in one or more times and
 * compare uid, isNew and token between the answers, often confirming the result with a direct SQL
 * query. Refused bodies are posted raw, so that status and error name can be checked. The last
 * test needs no server and exercises the in-memory KnownPlayers lookup directly.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Backend.Tests;

public class LoginTests
{
    [Fact]
    public async Task AGuestIsCreatedOnceThenReturnsWithTheSameIdAndAFreshToken()
    {
        await using var server = await TestServer.StartAsync();
        var first = await server.LoginAsync();
        var again = await server.LoginAsync(first.DeviceId);

        Assert.Equal(1, first.Answer.GetProperty("isNew").GetInt32());
        Assert.Equal(0, again.Answer.GetProperty("isNew").GetInt32());
        Assert.Equal(first.Uid, again.Uid);
        Assert.NotEqual(first.Token, again.Token);
        // Nothing here advances the server's clock, so the registration time can be compared
        // exactly, without a tolerance.
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeSeconds(), first.User.GetProperty("reg_timestamp").GetInt64());
        Assert.Equal(first.User.GetProperty("reg_timestamp").GetInt64(), again.User.GetProperty("reg_timestamp").GetInt64());
        Assert.Equal("unknown", first.User.GetProperty("name").GetString());
        Assert.Equal("", first.User.GetProperty("item1").GetString());
        Assert.Equal("N", first.Answer.GetProperty("adStatisticsLog").GetString());

        // The player id, a slot and 256 random bits each; the random part is kept only as its hash.
        foreach (var token in new[] { first.Token, again.Token })
        {
            // The decoded 41 bytes are laid out as 0 to 7 the uid (big-endian), 8 the slot and 9
            // to 40 the random part.
            var raw = Base64Url.DecodeFromChars(token);
            Assert.Equal(8 + 1 + 32, raw.Length);
            Assert.Equal(first.Uid, System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(raw));
            // Only the random part is hashed; uid and slot are used to pick the row. Hashing all
            // 41 bytes would not match.
            Assert.Equal(SHA256.HashData(raw.AsSpan(9)), server.Scalar($"SELECT hash FROM tokens WHERE uid = {first.Uid} AND slot = {raw[8]}"));
        }
        // Two distinct hashes show that the second login added a token and did not replace the
        // first.
        Assert.Equal(2L, server.Scalar("SELECT COUNT(DISTINCT hash) FROM tokens"));
        await server.Host.StopAsync();
        foreach (var file in Directory.GetFiles(server.DataDir))
        {
            // Latin-1 maps every byte to one character, so a binary file becomes a string without
            // loss and an ASCII token in it can be found by plain text search.
            var bytes = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain(first.Token, bytes);
            Assert.DoesNotContain(again.Token, bytes);
        }
    }

    [Fact]
    public async Task AProviderIdIsAnIdentityOfItsOwnAcrossDevices()
    {
        await using var server = await TestServer.StartAsync();
        var device = LogCapture.NewDeviceId();
        var guest = await server.LoginAsync(device);
        var provider = await server.LoginAsync(device, "google", "g-player-1");
        var elsewhere = await server.LoginAsync(LogCapture.NewDeviceId(), "google", "g-player-1");
        // The same id text under another provider must be another player: an identity is the pair
        // of provider and id, not the id alone.
        var otherProvider = await server.LoginAsync(device, "facebook", "g-player-1");

        Assert.NotEqual(guest.Uid, provider.Uid);
        Assert.Equal(1, provider.Answer.GetProperty("isNew").GetInt32());
        Assert.Equal(provider.Uid, elsewhere.Uid);
        Assert.Equal(0, elsewhere.Answer.GetProperty("isNew").GetInt32());
        Assert.NotEqual(provider.Uid, otherProvider.Uid);
    }

    [Fact]
    public async Task AReturningLoginRecordsTheNewDeviceFactsAndKeepsAKnownAdvertisingId()
    {
        await using var server = await TestServer.StartAsync();
        var device = LogCapture.NewDeviceId();
        using (var first = await server.PostLoginAsync(TestServer.LoginBody(device).Replace("\"adid\":null", "\"adid\":\"ad-1\"")))
            await Wire.ReadOkAsync(first);
        using (var again = await server.PostLoginAsync(TestServer.LoginBody(device).Replace("\"version\":\"1\"", "\"version\":\"2\"")))
            Assert.Equal(0, (await Wire.ReadOkAsync(again)).GetProperty("isNew").GetInt32());

        // The second body changed the version but still had a null adid. The version is therefore
        // overwritten, while the null does not erase the ad-1 stored by the first login.
        Assert.Equal("2|ad-1", server.Scalar("SELECT client_version || '|' || adid FROM users"));
    }

    [Fact]
    public async Task ParallelFirstLoginsWithOneDeviceMakeOnePlayer()
    {
        await using var server = await TestServer.StartAsync();
        var device = LogCapture.NewDeviceId();
        // Task.Run starts the logins on pool threads so that they overlap; awaiting them one by
        // one would never test the race to create the player.
        var logins = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => server.LoginAsync(device))));

        Assert.Single(logins.Select(l => l.Uid).Distinct());
        // Exactly one of the racing logins may report a new player; the other 19 must find the one
        // it created.
        Assert.Single(logins, l => l.Answer.GetProperty("isNew").GetInt32() == 1);
        Assert.Equal(20, logins.Select(l => l.Token).Distinct().Count());
        Assert.Equal(1L, server.Scalar("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task OnlyTheNewestTokensOfAPlayerAreKept()
    {
        await using var server = await TestServer.StartAsync();
        var logins = new List<Login>();
        // The first pass sends no device id and the later ones reuse the one from logins[0], so
        // all 22 tokens belong to one player. With 20 kept, two are pushed out, and the oldest is
        // tried below.
        for (var i = 0; i < 22; i++) logins.Add(await server.LoginAsync(logins.Count > 0 ? logins[0].DeviceId : null));

        Assert.Equal(20L, server.Scalar("SELECT COUNT(*) FROM tokens"));
        using var oldest = await server.PutUserAsync(logins[0].Uid, logins[0].Token, "{\"coin\":1}");
        await Wire.AssertErrorAsync(oldest, 401, "InvalidToken");
        using var newest = await server.PutUserAsync(logins[^1].Uid, logins[^1].Token, "{\"coin\":1}");
        await Wire.ReadOkAsync(newest);
    }

    /// <summary>
    /// Some expectations are easy to get wrong: an absent auth_type is InvalidValue, not
    /// MissingField, while an empty auth_id for a provider login counts as missing. Unknown and
    /// repeated keys are refused even when the rest of the body is valid.
    /// </summary>
    [Theory]
    [InlineData("{\"device_id\":\"d\"}", "InvalidValue")]
    [InlineData("{\"auth_type\":\"admin\",\"device_id\":\"d\"}", "InvalidValue")]
    [InlineData("{\"auth_type\":\"guest\"}", "MissingField")]
    [InlineData("{\"auth_type\":\"google\",\"device_id\":\"d\",\"auth_id\":\"\"}", "MissingField")]
    [InlineData("{\"auth_type\":\"guest\",\"device_id\":42}", "InvalidType")]
    [InlineData("{\"auth_type\":\"guest\",\"device_id\":\"d\",\"adid\":7}", "InvalidType")]
    [InlineData("{\"auth_type\":\"guest\",\"device_id\":\"d\",\"role\":\"admin\"}", "UnknownKey")]
    [InlineData("{\"auth_type\":\"guest\",\"device_id\":\"d\",\"device_id\":\"e\"}", "DuplicateKey")]
    [InlineData("[\"guest\"]", "InvalidBody")]
    [InlineData("auth_type=guest", "InvalidBody")]
    public async Task ABadLoginBodyIsRefusedAndCreatesNothing(string body, string name)
    {
        await using var server = await TestServer.StartAsync();
        // Comparing snapshots from before and after shows that the refusal left no partial player,
        // identity or token behind.
        var before = server.Snapshot();
        using var response = await server.PostLoginAsync(body);
        await Wire.AssertErrorAsync(response, 400, name);
        Assert.Equal(before, server.Snapshot());
    }

    [Fact]
    public async Task TheLoginAnswerCarriesTheConfiguredAdConditions()
    {
        var config = TestServer.Config();
        config.AdStatisticsLog = "Y";
        config.Banner = [new() { Seq = 7, Apply = 0, Target = 2, AbTest = "B", RDate = "2025-03-04" }];
        config.Interstitial =
        [
            new() { Seq = 1, Apply = 1, TimingApply = 2, TimingValue = 3, Condition = 5, ConditionValue = 300 },
            new() { Seq = 2, Apply = 0, TimingApply = 1, TimingValue = 60, Condition = 1, ConditionValue = 0 },
        ];
        await using var server = await TestServer.StartAsync(config);
        var login = await server.LoginAsync();

        Assert.Equal("Y", login.Answer.GetProperty("adStatisticsLog").GetString());
        // Comparing the raw JSON text pins key names, key order and number format, not just the
        // values.
        Assert.Equal("""[{"seq":7,"apply":0,"target":2,"ab_test":"B","rdate":"2025-03-04"}]""", login.Answer.GetProperty("banner").GetRawText());
        Assert.Equal(
            """[{"seq":1,"apply":1,"target":0,"ab_test":"","rdate":"","timing_apply":2,"timing_value":3,"condition":5,"condition_value":300},""" +
            """{"seq":2,"apply":0,"target":0,"ab_test":"","rdate":"","timing_apply":1,"timing_value":60,"condition":1,"condition_value":0}]""",
            login.Answer.GetProperty("interstitial").GetRawText());
        // This test leaves the continuous list as the configuration had it, so the answer must
        // carry that one too.
        Assert.Equal(1, login.Answer.GetProperty("continuous")[0].GetProperty("condition").GetInt32());
    }

    [Fact]
    public void KnownPlayersAreKeptPerIdentityUpToTheirCapacityThenStartAgain()
    {
        var known = new Backend.Game.KnownPlayers(capacity: 2);
        // Each call builds a new array, so a lookup succeeds only if identities are compared by
        // content and not by reference.
        Backend.Game.LoginRequest Identity(string type, byte seed) => new() { AuthType = type, Identity = Enumerable.Repeat(seed, 32).ToArray() };

        known.Add(Identity("guest", 1), 11);
        known.Add(Identity("google", 1), 12);
        Assert.Equal(11, known.Find(Identity("guest", 1)));
        // The bytes equal those of the guest above; only the type differs, and it alone must keep
        // the two entries apart.
        Assert.Equal(12, known.Find(Identity("google", 1)));
        // Zero means not known, so it cannot serve as a player id here.
        Assert.Equal(0, known.Find(Identity("guest", 2)));

        // Full: the next one starts a fresh set, so memory stays bounded and a forgotten player is looked up again.
        known.Add(Identity("guest", 3), 13);
        Assert.Equal(13, known.Find(Identity("guest", 3)));
        // With capacity 2 the third add dropped the earlier entries and kept only itself.
        Assert.Equal(0, known.Find(Identity("guest", 1)));
    }
}
