/*
 * Runs the backend on a small disk that is filled and freed on demand. The long test plays the
 * same round of writes before, during and after the full phase and notes only what was answered
 * with success; a second server on the same directory must then return it. The refusals have to be
 * well-formed answers, and the log has to report the condition once. The short test starts the
 * program on a disk that is already full and judges its exit code and output.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>The servers on a disk that fills up: refused writes say so, reads go on, nothing answered is lost, and writes come back with the space.</summary>
/// <summary>The SQLite file on a disk that fills up; PostgreSQL keeps its files on its own server's disk.</summary>
[Trait("Engine", "sqlite")]
public class DiskFullTests(ITestOutputHelper output)
{
    /// <summary>
    /// The captured lines are static and may hold those of earlier servers, so callers compare with
    /// a count taken beforehand instead of a fixed number.
    /// </summary>
    private static int LinesWith(string text) => LogCapture.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public async Task WritesAreRefusedWhileTheDiskIsFullReadsGoOnAndNothingAnsweredIsLost()
    {
        using var disk = new SmallDisk(megabytes: 12);
        var dataDir = Path.Combine(disk.Path, "data");
        // The last answered coin by uid. The device is kept with it because the check after the
        // restart has to log in by device.
        var acked = new Dictionary<long, (string Device, int Coin)>();
        var ackedLogins = new Dictionary<string, long>();
        var refusals = new Dictionary<int, int>();
        var padding = new string('e', 1000);
        var fullLines = LinesWith("The disk is full");
        var backLines = LinesWith("Writes succeed again");

        await using (var server = await TestServer.StartAsync(TestServer.Config(), dataDir, TestEngine.Sqlite))
        {
            var players = new List<Login>();
            for (var i = 0; i < 8; i++) players.Add(await server.LoginAsync());
            // The 0 only holds the place: the first five rounds must succeed in full and replace
            // it before anything is compared.
            foreach (var p in players) acked[p.Uid] = (p.DeviceId, 0);

            // One round: each player writes its next coin value, a new player logs in, and events are recorded.
            var round = 0;
            // Returns how many of the round's 29 requests were refused: 8 player writes, 1 login
            // and 20 events.
            async Task<int> RoundAsync()
            {
                round++;
                var refused = 0;
                // Runs onOk only for a success. Any other answer must be 507 or 503 with a proper
                // error body and a Retry-After header, and is counted in both refused and
                // refusals.
                async Task CheckAsync(HttpResponseMessage r, Action onOk)
                {
                    if (r.IsSuccessStatusCode)
                    {
                        onOk();
                        return;
                    }
                    Assert.True(r.StatusCode is HttpStatusCode.InsufficientStorage or HttpStatusCode.ServiceUnavailable, $"answered {(int)r.StatusCode}");
                    await Wire.AssertErrorAsync(r, (int)r.StatusCode);
                    Assert.NotNull(r.Headers.RetryAfter);
                    refusals[(int)r.StatusCode] = refusals.GetValueOrDefault((int)r.StatusCode) + 1;
                    refused++;
                }
                foreach (var p in players)
                {
                    using var r = await server.PutUserAsync(p.Uid, p.Token, $"{{\"coin\":{round},\"item1\":\"v{round}\"}}");
                    // The callback runs within this round, so it reads the round just sent. After
                    // a refusal the earlier entry stays: with 6 answered and 7 refused, 6 is still
                    // the expected value.
                    await CheckAsync(r, () => acked[p.Uid] = (p.DeviceId, round));
                }
                var device = LogCapture.NewDeviceId();
                using (var r = await server.PostLoginAsync(TestServer.LoginBody(device)))
                {
                    // Read ahead of the check because onOk is a synchronous Action and cannot
                    // await the body.
                    var text = await r.Content.ReadAsStringAsync();
                    await CheckAsync(r, () =>
                    {
                        var answer = System.Text.Json.JsonDocument.Parse(text).RootElement;
                        LogCapture.AddSecret(answer.GetProperty("token").GetString()!);
                        ackedLogins[device] = answer.GetProperty("uid").GetInt64();
                    });
                }
                for (var e = 0; e < 20; e++)
                {
                    // Three paddings of 1000 characters make an event about 3 KB, so the events of
                    // one round ask for about 60 KB and soon use up any room left on the disk.
                    using var r = await server.Http.PostAsync("events", TestServer.Json($"{{\"name\":\"e{round}\",\"params\":{{\"a\":\"{padding}\",\"b\":\"{padding}\",\"c\":\"{padding}\"}}}}"));
                    await CheckAsync(r, () => { });
                }
                return refused;
            }

            // Nothing may be refused before the disk is filled, which ties the later refusals to
            // the lack of space.
            for (var i = 0; i < 5; i++) Assert.Equal(0, await RoundAsync());
            disk.Fill();
            output.WriteLine($"disk filled: {disk.FreeBytes} bytes free");

            var fullRounds = 0;
            var refusedWhileFull = 0;
            // Single writes may still fit after the fill, so refusals are counted rather than
            // expected from each request. If all 29 are refused, two rounds give 58 and end the
            // loop; if none are, it stops after 40 rounds and the assertion below fails.
            while (refusedWhileFull < 50 && fullRounds < 40)
            {
                refusedWhileFull += await RoundAsync();
                fullRounds++;
                // Reads are served all along.
                using (var version = await server.Http.GetAsync("version?device=android&version=1")) await Wire.ReadOkAsync(version);
                using (var spec = await server.Http.GetAsync("cdn/starline/starline-spec-1.json")) Assert.Equal(HttpStatusCode.OK, spec.StatusCode);
                using (var listing = await server.Http.GetAsync("events?limit=5")) await Wire.ReadOkAsync(listing);
            }
            output.WriteLine($"while full: {fullRounds} rounds, refused {refusedWhileFull} writes ({string.Join(", ", refusals.Select(r => $"{r.Value} × {r.Key}"))})");
            Assert.True(refusedWhileFull >= 50, $"only {refusedWhileFull} writes were refused on a full disk");
            // The condition is one line, not one per refused request.
            Assert.Equal(fullLines + 1, LinesWith("The disk is full"));
            // && binds tighter than ||: a line is wrong if it contains "InternalError", or if it
            // starts with "Error" and also contains "Request ".
            Assert.DoesNotContain(LogCapture.Lines, l => l.Contains("InternalError", StringComparison.Ordinal) || l.Contains("Request ", StringComparison.Ordinal) && l.StartsWith("Error", StringComparison.Ordinal));
            var walWhileFull = new FileInfo(server.Host.DatabasePath + "-wal").Length;

            disk.Free();
            var first = players[0];
            // The first write after the space returns must succeed at once, without a retry. Its
            // -1 differs from every round number.
            using (var r = await server.PutUserAsync(first.Uid, first.Token, "{\"coin\":-1,\"item1\":\"v-1\"}")) await Wire.ReadOkAsync(r);
            acked[first.Uid] = (first.DeviceId, -1);
            Assert.Equal(backLines + 1, LinesWith("Writes succeed again"));
            // Once space is back the log is checkpointed into the file and truncated.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            while (new FileInfo(server.Host.DatabasePath + "-wal").Length > 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
            // The wait above ends with an empty log or after five seconds, so the length is read
            // again and asserted.
            var walAfter = new FileInfo(server.Host.DatabasePath + "-wal").Length;
            output.WriteLine($"write-ahead log: {walWhileFull} bytes while full, {walAfter} bytes once space returned");
            Assert.Equal(0, walAfter);
            // Full rounds without a refusal show that the recovery lasts, and the line count after
            // them that the condition was not reported again.
            for (var i = 0; i < 3; i++) Assert.Equal(0, await RoundAsync());
            Assert.Equal(fullLines + 1, LinesWith("The disk is full"));
        }

        // The first server has been disposed by now. The connection is read-only, so the check
        // changes nothing, and unpooled, so the file is closed before the next server opens it.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "backend.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        await using (var restarted = await TestServer.StartAsync(TestServer.Config(), dataDir, TestEngine.Sqlite))
        {
            foreach (var (uid, (device, coin)) in acked)
            {
                var user = (await restarted.LoginAsync(device)).User;
                Assert.Equal(uid, (await restarted.LoginAsync(device)).Uid);
                // The last three rounds refused nothing, so each player holds the final round
                // number: with two rounds on the full disk that is 5 + 2 + 3 = 10.
                Assert.Equal(coin, user.GetProperty("coin").GetInt32());
                Assert.Equal("v" + coin, user.GetProperty("item1").GetString());
            }
            // Includes any login that was answered with success while the disk was full.
            foreach (var (device, uid) in ackedLogins) Assert.Equal(uid, (await restarted.LoginAsync(device)).Uid);
        }
    }

    [Fact]
    public async Task StartingOnAFullDiskIsOneClearLineAndANonZeroExit()
    {
        using var disk = new SmallDisk(megabytes: 4);
        // Filled before the program runs, so it has to set up its data directory with no space
        // left.
        disk.Fill();
        // Port 0 lets the system choose a free port, so the run cannot fail over a port in use.
        var (code, stdout, stderr) = await BackendProgram.RunAsync("--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(disk.Path, "data"));
        output.WriteLine(stderr);
        Assert.NotEqual(0, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, stderr);
        Assert.Contains("No space left on device", lines[0]);
        // .NET stack trace lines begin with this text, so neither stream may show a trace.
        Assert.DoesNotContain("   at ", stdout + stderr);
    }
}
