/*
 * Covers what a player's writes leave in the database: the record and ad history sent to the user
 * route, and the ad events sent to the tracking route. Each test starts its own server and logs in
 * for a uid and token, which the writes then carry. Results are read back through a later login,
 * whose answer holds the user record, or straight from the database with Scalar and Snapshot. The
 * same tests run on SQLite or PostgreSQL, whichever engine the suite uses.
 */
using System.Text.Json;

namespace Backend.Tests;

public class UserWriteTests
{
    /// <summary>
    /// JSON kept as plain text in item1. It is compared character for character, so a server that
    /// parsed it and wrote it out again with other spacing or key order would fail.
    /// </summary>
    private const string Progress = "{\"flv\":3,\"plv\":[1,2],\"gold\":1500,\"spinDate\":\"2025-06-01\",\"bs\":9000,\"bw\":12}";

    [Fact]
    public async Task RecordAndHistoryWritesComeBackAtTheNextLoginAndAfterARestart()
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync();
        var record = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["coin"] = 120, ["play_count"] = 4, ["name"] = "Ace", ["item1"] = Progress, ["item5"] = "five",
            ["record3"] = "r3", ["idle2"] = "\u00e9t\u00e9 \u2605",
        });
        // Each value is itself JSON text inside a string, hence the double escaping: ad_banner
        // arrives as {"click_count":2}.
        const string history = "{\"ad_banner\":\"{\\\"click_count\\\":2}\"," +
                               "\"ad_interstitial\":\"{\\\"start_count\\\":1,\\\"complete_count\\\":1,\\\"skip_count\\\":0,\\\"click_count\\\":0}\"," +
                               "\"ad_reward\":\"{\\\"start_count\\\":3,\\\"complete_count\\\":2,\\\"rewarded_count\\\":2}\"," +
                               "\"ad_continuous\":\"{\\\"start_count\\\":0,\\\"complete_count\\\":0,\\\"skip_count\\\":0,\\\"rewarded_count\\\":0}\"}";
        using (var r = await server.PutUserAsync(login.Uid, login.Token, record)) Assert.Equal(1, (await Wire.ReadOkAsync(r)).GetProperty("changed").GetInt32());
        using (var r = await server.PutUserAsync(login.Uid, login.Token, history)) await Wire.ReadOkAsync(r);
        // A record commit carries only its own keys: the history written before it stays.
        using (var r = await server.PutUserAsync(login.Uid, login.Token, "{\"coin\":121,\"play_count\":5}")) await Wire.ReadOkAsync(r);

        // Expects the sum of the three writes: coin and play_count from the last one, and the rest
        // from the first two.
        void AssertStored(JsonElement user)
        {
            Assert.Equal(121, user.GetProperty("coin").GetInt32());
            Assert.Equal(5, user.GetProperty("play_count").GetInt32());
            Assert.Equal("Ace", user.GetProperty("name").GetString());
            Assert.Equal(Progress, user.GetProperty("item1").GetString());
            Assert.Equal("five", user.GetProperty("item5").GetString());
            // No write names item2, so this checks that an untouched text field reads as empty
            // text.
            Assert.Equal("", user.GetProperty("item2").GetString());
            Assert.Equal("r3", user.GetProperty("record3").GetString());
            Assert.Equal("\u00e9t\u00e9 \u2605", user.GetProperty("idle2").GetString());
            Assert.Equal("{\"click_count\":2}", user.GetProperty("ad_banner").GetString());
            Assert.Equal("{\"start_count\":3,\"complete_count\":2,\"rewarded_count\":2}", user.GetProperty("ad_reward").GetString());
            Assert.StartsWith("{\"start_count\":1,", user.GetProperty("ad_interstitial").GetString());
            Assert.StartsWith("{\"start_count\":0,", user.GetProperty("ad_continuous").GetString());
        }

        // Logging in with the same device id finds the same player, so the answer shows what was
        // stored. The second round, after the restart, shows that it came from the database and
        // not from the memory of the running host.
        AssertStored((await server.LoginAsync(login.DeviceId)).User);
        await server.RestartAsync();
        AssertStored((await server.LoginAsync(login.DeviceId)).User);
        if (server.Engine == TestEngine.Sqlite) Assert.Equal("wal", server.Scalar("PRAGMA journal_mode"));
        // The cast matters: Scalar gives integers as long, and an int compared with it as an
        // object would not be equal.
        Assert.Equal((long)Backend.Data.Database.SchemaVersion, server.Scalar("SELECT version FROM schema_version"));
    }

    [Fact]
    public async Task TheSameWriteTwiceLeavesTheSameRecord()
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync();
        const string body = "{\"coin\":7,\"item1\":\"a\",\"ad_banner\":\"{\\\"click_count\\\":1}\"}";
        // The manual clock moves only when told. This step sets the first write's time apart from
        // the login's, and the one before the repeat would expose a repeat that renewed the
        // updated time.
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        using (var r = await server.PutUserAsync(login.Uid, login.Token, body)) await Wire.ReadOkAsync(r);
        // Only the repeated write and the empty one come between this snapshot and the comparison,
        // so a difference could only be theirs. The next login has to stay after the comparison,
        // as it may write rows too.
        var afterFirst = server.Snapshot();

        server.Clock.Advance(TimeSpan.FromSeconds(5));
        using (var r = await server.PutUserAsync(login.Uid, login.Token, body))
            Assert.Equal(0, (await Wire.ReadOkAsync(r)).GetProperty("changed").GetInt32());
        // An empty object is a valid write that changes nothing; it is not an error.
        using (var r = await server.PutUserAsync(login.Uid, login.Token, "{}"))
            Assert.Equal(0, (await Wire.ReadOkAsync(r)).GetProperty("changed").GetInt32());
        Assert.Equal(afterFirst, server.Snapshot());

        // A real change after the repeats shows that "changed" still reports 1, and item1, which
        // is not sent, must keep its "a".
        using (var r = await server.PutUserAsync(login.Uid, login.Token, "{\"coin\":8}"))
            Assert.Equal(1, (await Wire.ReadOkAsync(r)).GetProperty("changed").GetInt32());
        var user = (await server.LoginAsync(login.DeviceId)).User;
        Assert.Equal(8, user.GetProperty("coin").GetInt32());
        Assert.Equal("a", user.GetProperty("item1").GetString());
        Assert.NotEqual(user.GetProperty("created").GetString(), user.GetProperty("updated").GetString());
    }

    [Fact]
    public async Task FiftyPlayersWritingAtOnceAreAllStored()
    {
        await using var server = await TestServer.StartAsync();
        // Task.Run puts the logins on pool threads so that they overlap. Each call without a
        // device id makes a new one, hence fifty different players.
        var logins = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Task.Run(() => server.LoginAsync())));
        await Task.WhenAll(logins.Select((login, i) => Task.Run(async () =>
        {
            for (var round = 1; round <= 4; round++)
            {
                // The values name their player and round: player 3 in round 2 sends coin 32 and
                // item1 "p3-2". Four rounds stay below the step of 10, so no two players share a
                // coin value and a mixed-up row would show.
                using var r = await server.PutUserAsync(login.Uid, login.Token, $"{{\"coin\":{i * 10 + round},\"item1\":\"p{i}-{round}\"}}");
                await Wire.ReadOkAsync(r);
            }
        })));

        Assert.Equal(50, logins.Select(l => l.Uid).Distinct().Count());
        for (var i = 0; i < logins.Length; i++)
        {
            // A player's rounds are awaited one after another, so round 4 is the last: player 3
            // must end with 34 and "p3-4".
            Assert.Equal((long)(i * 10 + 4), server.Scalar($"SELECT coin FROM users WHERE uid = {logins[i].Uid}"));
            Assert.Equal($"p{i}-4", server.Scalar($"SELECT item1 FROM users WHERE uid = {logins[i].Uid}"));
        }
    }

    [Fact]
    public async Task NullTextIsStoredAsEmptyText()
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync();
        // The fields get real text first, so that the nulls below have something to overwrite and
        // the empty result cannot be a default.
        using (var r = await server.PutUserAsync(login.Uid, login.Token, "{\"name\":\"Ace\",\"item1\":\"x\",\"ad_banner\":\"{\\\"click_count\\\":1}\"}"))
            await Wire.ReadOkAsync(r);
        using (var r = await server.PutUserAsync(login.Uid, login.Token, "{\"coin\":1,\"play_count\":0,\"name\":null,\"item1\":null}"))
            await Wire.ReadOkAsync(r);
        using (var r = await server.PutUserAsync(login.Uid, login.Token, "{\"ad_banner\":null}"))
            await Wire.ReadOkAsync(r);

        var user = (await server.LoginAsync(login.DeviceId)).User;
        // GetString returns null for a JSON null, so this comparison also fails if the answer
        // carries null in place of empty text.
        foreach (var key in new[] { "name", "item1", "ad_banner" }) Assert.Equal("", user.GetProperty(key).GetString());
    }

    /// <summary>
    /// The second value shows that nulls and a zero count are accepted inside the event value, as
    /// is a key the first one lacks.
    /// </summary>
    [Theory]
    [InlineData("{\"APP_VERSION\":\"1\",\"AD_TYPE\":2,\"AD_START_COUNT\":3}")]
    [InlineData("{\"APP_VERSION\":null,\"AD_TYPE\":0,\"WHERE\":null}")]
    public async Task AnAdTrackingEventIsStoredForItsPlayer(string value)
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync();
        // The value is a string in the body, so the serializer escapes its quotes; the server
        // receives JSON text and not a nested object.
        var body = JsonSerializer.Serialize(new { type = "reward", event_name = "REWARD_AD_ENDED", event_value = value });
        using var response = await server.PutAsync($"users/set_ad_tracking/{login.Uid}", login.Token, TestServer.Json(body));
        await Wire.ReadOkAsync(response);

        // Joining the columns lets one Scalar call check the whole row. The value must come back
        // exactly as sent, and the uid must be the one from the path.
        Assert.Equal($"{login.Uid}|reward|REWARD_AD_ENDED|{value}",
            server.Scalar("SELECT uid || '|' || type || '|' || event_name || '|' || event_value FROM ad_tracking"));
    }

    /// <summary>
    /// In order: an object inside the value, an array inside it, a value that is an array, a value
    /// that is not JSON, the type "video", and a missing event_name.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"reward\",\"event_name\":\"E\",\"event_value\":\"{\\\"A\\\":{}}\"}")]
    [InlineData("{\"type\":\"reward\",\"event_name\":\"E\",\"event_value\":\"{\\\"A\\\":[1]}\"}")]
    [InlineData("{\"type\":\"reward\",\"event_name\":\"E\",\"event_value\":\"[]\"}")]
    [InlineData("{\"type\":\"reward\",\"event_name\":\"E\",\"event_value\":\"count=1\"}")]
    [InlineData("{\"type\":\"video\",\"event_name\":\"E\",\"event_value\":\"{}\"}")]
    [InlineData("{\"type\":\"reward\",\"event_value\":\"{}\"}")]
    public async Task ABadAdTrackingEventIsRefusedAndStoresNothing(string body)
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync();
        // Taken after the login, whose own rows would otherwise count as a change made by the
        // refused request.
        var before = server.Snapshot();
        using var response = await server.PutAsync($"users/set_ad_tracking/{login.Uid}", login.Token, TestServer.Json(body));
        await Wire.AssertErrorAsync(response, 400);
        Assert.Equal(before, server.Snapshot());
    }
}
