/*
 * Checks the log of service calls, which is kept in memory and also written as one JSON object per
 * line to a file in the data folder. Each test has its own temporary folder and a clock that
 * stands still, so that a written line can be compared character by character. The data folder,
 * clock and log settings are static and so reach beyond the test object.
 */
using Platform.Json;
using Platform.Services.EventRecording;
using Platform.Storage;
using Platform.Time;

public sealed class ServiceEventLogTests : WorldFixture
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starline-events-" + Guid.NewGuid().ToString("N"));

    public ServiceEventLogTests()
    {
        DataPaths.DataDirectory = _dir;
        // The 678 milliseconds show that the written time keeps three decimals and ends in Z.
        GameTime.Clock = new ManualClock(new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc));
    }

    public override void Dispose()
    {
        DataPaths.DataDirectory = "";
        base.Dispose();
        // The folder is removed after the base fixture has finished, and only if it exists, since
        // a test need not have created it.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Each_call_is_one_json_line_in_the_events_file_in_order()
    {
        // Each value tests one writing rule: 10f loses its decimals, a long beyond the int range
        // stays whole, and NaN becomes a string because JSON has no such number. The quote,
        // newline and é must be escaped, and a raw newline would split the record over two lines.
        ServiceEventLog.Record("social", "GAME_STARTED_DEV", new KeyValuePair<string, object>[]
        {
            new("_valueToSum", 10f), new("COUNT", 3), new("WHERE", "Lobby \"A\"\n\\é"), new("BIG", 5_000_000_000L),
            new("ON", true), new("NAN", float.NaN), new("RATIO", 0.1),
        });
        ServiceEventLog.Record("attribution", "af_login_DEV", Array.Empty<KeyValuePair<string, object>>());

        var lines = File.ReadAllLines(Path.Combine(_dir, ServiceEventLog.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Equal("{\"name\":\"GAME_STARTED_DEV\",\"params\":{\"_valueToSum\":10,\"COUNT\":3,\"WHERE\":\"Lobby \\\"A\\\"\\n\\\\\\u00E9\"," +
                     "\"BIG\":5000000000,\"ON\":true,\"NAN\":\"NaN\",\"RATIO\":0.1},\"time\":\"2026-01-02T03:04:05.678Z\",\"source\":\"social\"}", lines[0]);
        var second = JsonNode.Parse(lines[1]);
        Assert.Equal(("af_login_DEV", "attribution", 0), (second["name"]!.AsString(), second["source"]!.AsString(), second["params"]!.Count));
        Assert.Equal(2, ServiceEventLog.Events.Count);
        // Memory keeps the value as it was given; escaping applies to the file alone.
        Assert.Equal("Lobby \"A\"\n\\é", ServiceEventLog.Events[0]["WHERE"]);
    }

    [Fact]
    public void A_full_events_file_moves_aside_and_a_new_one_starts()
    {
        string path = Path.Combine(_dir, ServiceEventLog.FileName);
        string older = Path.Combine(_dir, "service_events.1.jsonl");
        Directory.CreateDirectory(_dir);
        // An older file is already in place, so the move has to replace it and not fail on the
        // existing name.
        File.WriteAllText(older, "oldest\n");
        // SetLength makes the file 10 bytes short of the limit without writing any content. A
        // record is longer than that, so the next one cannot fit.
        using (var full = File.Create(path))
            full.SetLength(ServiceEventLog.MaxFileBytes - 10);

        ServiceEventLog.Record("social", "init", Array.Empty<KeyValuePair<string, object>>());
        ServiceEventLog.Record("social", "again", Array.Empty<KeyValuePair<string, object>>());

        // The length shows that the full file was moved whole, over the 7 bytes that were there
        // before.
        Assert.Equal(ServiceEventLog.MaxFileBytes - 10, new FileInfo(older).Length);
        Assert.Equal(new[] { "init", "again" }, File.ReadAllLines(path).Select(l => JsonNode.Parse(l)["name"]!.AsString()));
        // Only the current file and one older file remain, which bounds the disk space used.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void Kept_in_memory_only_it_writes_no_file()
    {
        ServiceEventLog.RecordOutside = false;
        ServiceEventLog.Record("social", "init", Array.Empty<KeyValuePair<string, object>>());

        Assert.Single(ServiceEventLog.Events);
        Assert.False(File.Exists(Path.Combine(_dir, ServiceEventLog.FileName)));
    }

    [Fact]
    public void A_new_world_starts_with_no_calls_and_no_backend()
    {
        // The flag, the address and the list of calls are all changed before the reset, so each
        // check below proves that a value was put back.
        ServiceEventLog.RecordOutside = false;
        ServiceEventLog.BackendUrl = "http://127.0.0.1:1/events";
        ServiceEventLog.Record("social", "init", Array.Empty<KeyValuePair<string, object>>());
        Platform.Core.World.Reset();

        Assert.Empty(ServiceEventLog.Events);
        Assert.Null(ServiceEventLog.BackendUrl);
        Assert.True(ServiceEventLog.RecordOutside);
    }
}
