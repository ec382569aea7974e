/*
 * Checks how events are accepted, stored, capped and listed. Events go in over HTTP and are read
 * back in three ways: through the list endpoint, by SQL on the server's own tables, and through
 * the command that prints the events of one player. The first class covers the endpoint and the
 * size cap, which it also tests on the ad tracking table; the second runs the command against the
 * database of a running server.
 */
using System.Text.Json;

namespace Backend.Tests;

/// <summary>
/// Each test case starts its own server, so the ids and row counts it compares come from its own
/// requests.
/// </summary>
public class EventTests
{
    /// <summary>
    /// Covers a text time, a numeric time, missing fields and numbers of the greatest accepted
    /// length: "-0." with 61 ones is 64 characters, as is the time of 64 nines.
    /// </summary>
    [Fact]
    public async Task RecordedEventsAreListedInOrder()
    {
        await using var server = await TestServer.StartAsync();
        var bodies = new[]
        {
            """{"name":"vr_ad_banner_click_DEV","params":{"vr_scene":"Lobby"},"time":"2025-06-01T12:00:00Z","source":"attribution"}""",
            """{"name":"REWARD_AD_STARTED_DEV","params":{"PLAYER_CID":4,"CURRENT_TIME_UTC":1.5,"ADFREE":"NO","X":true},"time":1748779200000,"source":"social"}""",
            """{"name":"af_login_DEV","source":"attribution"}""",
            "{\"name\":\"long_numbers\",\"params\":{\"n\":-0." + new string('1', 61) + "},\"time\":" + new string('9', 64) + "}",
        };
        var ids = new List<long>();
        foreach (var body in bodies)
        {
            using var r = await server.Http.PostAsync("events", TestServer.Json(body));
            ids.Add((await Wire.ReadOkAsync(r)).GetProperty("id").GetInt64());
        }

        using var all = await server.Http.GetAsync("events");
        var events = (await Wire.ReadOkAsync(all)).GetProperty("events").EnumerateArray().ToList();
        // Compares the whole sequence, so a missing, extra or misplaced event fails.
        Assert.Equal(ids, events.Select(e => e.GetProperty("id").GetInt64()));
        Assert.Equal("vr_ad_banner_click_DEV", events[0].GetProperty("name").GetString());
        Assert.Equal("attribution", events[0].GetProperty("source").GetString());
        Assert.Equal("2025-06-01T12:00:00Z", events[0].GetProperty("time").GetString());
        // The raw text is compared, so the key order and the spelling of each value must come back
        // unchanged.
        Assert.Equal("""{"PLAYER_CID":4,"CURRENT_TIME_UTC":1.5,"ADFREE":"NO","X":true}""", events[1].GetProperty("params").GetRawText());
        // A time sent as a number is returned as a JSON string with the same digits.
        Assert.Equal("1748779200000", events[1].GetProperty("time").GetString());
        Assert.Equal("{}", events[2].GetProperty("params").GetRawText());
        // 64 digits fit neither a long nor the precision of a double, so this holds only if the
        // number is kept as text.
        Assert.Equal(new string('9', 64), events[3].GetProperty("time").GetString());
        Assert.Equal("{\"n\":-0." + new string('1', 61) + "}", events[3].GetProperty("params").GetRawText());

        // The id in "after" is itself excluded: after the first id with a limit of 1, the second
        // event comes back.
        using var after = await server.Http.GetAsync($"events?after={ids[0]}&limit=1");
        Assert.Equal(ids[1], (await Wire.ReadOkAsync(after)).GetProperty("events")[0].GetProperty("id").GetInt64());
        using var byName = await server.Http.GetAsync("events?name=af_login_DEV");
        // Single also fails if the name filter lets a second event through.
        Assert.Equal(ids[2], (await Wire.ReadOkAsync(byName)).GetProperty("events").EnumerateArray().Single().GetProperty("id").GetInt64());
    }

    /// <summary>
    /// Pairs a body with the error name it must get. The length rule counts characters, not the
    /// value: 1 with 64 zeros and "e-3" is 68 characters and is refused, although its value is only
    /// 10 to the power of 61. The shortest refused numbers have 65 characters, one more than the
    /// longest accepted in the listing test.
    /// </summary>
    public static TheoryData<string, string> BadEvents() => new()
    {
        { """{"params":{}}""", "MissingField" },
        { """{"name":"x","params":[1]}""", "InvalidType" },
        { """{"name":"x","params":{"a":{"b":1}}}""", "InvalidType" },
        { """{"name":"x","user":"y"}""", "UnknownKey" },
        { """{"name":5}""", "InvalidType" },
        // Numbers are held to the length of the text form of "time".
        { "{\"name\":\"x\",\"time\":" + new string('9', 65) + "}", "TooLong" },
        { "{\"name\":\"x\",\"time\":" + new string('9', 60_000) + "}", "TooLong" },
        { "{\"name\":\"x\",\"time\":1" + new string('0', 64) + "e-3}", "TooLong" },
        { "{\"name\":\"x\",\"time\":\"" + new string('9', 65) + "\"}", "TooLong" },
        { "{\"name\":\"x\",\"params\":{\"n\":" + new string('9', 65) + "}}", "TooLong" },
        { "{\"name\":\"x\",\"params\":{\"n\":-0." + new string('1', 63) + "}}", "TooLong" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task ABadEventIsRefusedAndNotStored(string body, string name)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.PostAsync("events", TestServer.Json(body));
        await Wire.AssertErrorAsync(response, 400, name);
        // Asks the table itself, so a row stored in spite of the 400 would show.
        Assert.Equal(0L, server.Scalar("SELECT COUNT(*) FROM events"));
    }

    /// <summary>
    /// Both tables run through the same steps: overfill, check, restart, add more, check again.
    /// </summary>
    [Theory]
    [InlineData("events")]
    [InlineData("ad_tracking")]
    public async Task ATableCappedBySizeDropsItsOldestRowsAndKeepsTheNewest(string table)
    {
        var config = TestServer.Config();
        config.MaxBodyBytes = 4096;
        // With 600 characters of padding in a row, at most 27 rows fit into 16384 bytes, so 80
        // additions force many removals.
        config.EventsMaxBytes = config.AdTrackingMaxBytes = 16 * 1024;
        await using var server = await TestServer.StartAsync(config);
        var player = await server.LoginAsync();
        // This is SQL text for the size of one row, summed below to measure the table
        // independently of the stored total.
        var size = (table == "events" ? Backend.Data.CappedTable.Events : Backend.Data.CappedTable.AdTracking).RowSize(server.Host.Storage.Sql);

        async Task<long> AddAsync(int n)
        {
            // For ad tracking, event_value is a JSON string that itself contains JSON, hence the
            // doubly escaped quotes.
            var padding = new string('p', 600);
            using var response = table == "events"
                ? await server.Http.PostAsync("events", TestServer.Json($"{{\"name\":\"e{n}\",\"params\":{{\"pad\":\"{padding}\"}}}}"))
                : await server.PutAsync($"users/set_ad_tracking/{player.Uid}", player.Token,
                    TestServer.Json($"{{\"type\":\"banner\",\"event_name\":\"E{n}\",\"event_value\":\"{{\\\"WHERE\\\":\\\"{padding}\\\"}}\"}}"));
            return (await Wire.ReadOkAsync(response)).GetProperty("id").GetInt64();
        }
        void AssertCapped(long first, long last)
        {
            // The sum must stay within the cap, and the lower bound of 1 rules out a table that
            // was simply emptied.
            var stored = (long)server.Scalar($"SELECT SUM({size}) FROM {table}")!;
            Assert.InRange(stored, 1, 16 * 1024);
            // The running total in table_sizes must equal the measured sum; a drift would make the
            // cap act too early or too late.
            Assert.Equal(stored, server.Scalar($"SELECT bytes FROM table_sizes WHERE name = '{table}'"));
            Assert.Equal(last, server.Scalar($"SELECT MAX(id) FROM {table}"));
            Assert.Equal(0L, server.Scalar($"SELECT COUNT(*) FROM {table} WHERE id = {first}"));
            // What is left is the newest rows, with no gap.
            Assert.Equal(server.Scalar($"SELECT MAX(id) - MIN(id) + 1 FROM {table}"), server.Scalar($"SELECT COUNT(*) FROM {table}"));
        }

        var ids = new List<long>();
        for (var n = 0; n < 80; n++) ids.Add(await AddAsync(n));
        AssertCapped(ids[0], ids[^1]);
        // The total must still be right after a restart: 20 more rows are added and it is compared
        // with the measured sum again.
        await server.RestartAsync();
        for (var n = 80; n < 100; n++) ids.Add(await AddAsync(n));
        AssertCapped(ids[0], ids[^1]);
    }
}

/// <summary>
/// The same player is looked up in two ways, which find different events: a device id also leads to
/// those recorded before a uid existed.
/// </summary>
public class EventListCommandTests
{
    [Fact]
    public async Task APlayerIsFoundByDeviceIdWithTheEventsFromBeforeItsLoginAndByServerIdWithItsOwn()
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync("device-of-ann");
        // The first event carries only this id derived from the device, the second only the uid.
        // Finding both takes a lookup that joins the two.
        var digest = Events.EventListCommand.AnalyticsIdOf("device-of-ann");
        foreach (var body in new[]
                 {
                     $$"""{"name":"before_login","params":{"PLAYER_DEVICE_ID":"{{digest}}"},"source":"social"}""",
                     $$"""{"name":"after_login","params":{"PLAYER_CID":{{login.Uid}}},"source":"social"}""",
                     """{"name":"someone_else","params":{"PLAYER_CID":999},"source":"social"}""",
                 })
        {
            using var r = await server.Http.PostAsync("events", TestServer.Json(body));
            await Wire.ReadOkAsync(r);
        }

        string List(params string[] args)
        {
            var output = new StringWriter();
            // The command reads the running server's database. Exit code 0 is required on each
            // call, including the one for an unknown player.
            Assert.Equal(0, Events.EventListCommand.Run(["--data-dir", server.DataDir, .. server.DatabaseArguments, .. args], output));
            return output.ToString();
        }

        var byDevice = List("--player", "device-of-ann");
        Assert.Contains("Player uid " + login.Uid + ", device device-of-ann", byDevice);
        Assert.Contains("before_login", byDevice);
        Assert.Contains("after_login", byDevice);
        Assert.DoesNotContain("someone_else", byDevice);
        Assert.Contains("2 events", byDevice);

        var byUid = List("--player", login.Uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("after_login", byUid);
        // A uid finds only events that name it; the output then has to say that a device id would
        // find more.
        Assert.DoesNotContain("before_login", byUid);
        Assert.Contains("give a device id", byUid);

        Assert.Contains("unknown to the game server", List("--player", "a-device-never-seen"));
    }
}
