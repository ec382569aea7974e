/*
 * Runs the backend as a child process over a temporary directory, loads it with concurrent writes
 * and logins, kills it, and compares what a second process serves from that directory with what
 * the first one answered. The tasks and the main flow share sent and acked, one slot per player,
 * and ackedLogins, keyed by device. The order matters: kill, join the tasks, check the database,
 * restart, compare, because the records are final only once the tasks have ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Backend.Config;
using Microsoft.Data.Sqlite;

namespace Backend.Tests;

/// <summary>The backend as its own process, killed with SIGKILL in the middle of a burst of writes.</summary>
[Trait("Engine", "sqlite")]
public class CrashTests
{
    [Fact]
    public async Task EveryAcknowledgedWriteSurvivesAKillAndTheDatabaseStaysWhole()
    {
        var dataDir = Directory.CreateTempSubdirectory("backend-crash-").FullName;
        var config = TestServer.Config();
        // The child is given only the directory, so the configuration has to be in it before the
        // start.
        await File.WriteAllTextAsync(Path.Combine(dataDir, "backend-config.json"), JsonSerializer.Serialize(config));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        var child = await ChildBackend.StartAsync(dataDir);
        var players = new List<(string Device, long Uid, string Token)>();
        for (var i = 0; i < 16; i++)
        {
            var device = LogCapture.NewDeviceId();
            var (uid, token, _) = await LoginAsync(http, child.BaseAddress, device);
            players.Add((device, uid, token));
        }

        // Each player's writer sends coin = 1, 2, 3 ... in order; item1 always names the same number, so a
        // half-applied write would show. New players log in beside them.
        var acked = new long[players.Count];
        // sent[i] is the highest value a request was begun for, acked[i] the highest one answered.
        // Each slot has a single writing task that waits for its answer, so sent[i] is never more
        // than one ahead.
        var sent = new long[players.Count];
        var ackedLogins = new ConcurrentDictionary<string, long>();
        // Set once the burst has run long enough: the next answered write triggers the kill, the moment when
        // a write answered before it was durable would be lost.
        var killOnNextAck = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var armed = 0;
        using var stop = new CancellationTokenSource();
        var writers = players.Select((p, i) => Task.Run(async () =>
        {
            for (long n = 1; !stop.IsCancellationRequested; n++)
            {
                // Recorded before the request leaves: a write cut off by the kill may still have
                // been committed, and the upper bound must cover it.
                Volatile.Write(ref sent[i], n);
                try
                {
                    var request = new HttpRequestMessage(HttpMethod.Put, $"{child.BaseAddress}/users/{p.Uid}")
                    {
                        Content = TestServer.Json($"{{\"coin\":{n},\"item1\":\"v{n}\"}}"),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
                    using var response = await http.SendAsync(request);
                    if (!response.IsSuccessStatusCode) return;
                    Volatile.Write(ref acked[i], n);
                    // Several writers can get here once armed is 1. SetResult would throw for all
                    // but the first, TrySetResult just returns false.
                    if (Volatile.Read(ref armed) == 1) killOnNextAck.TrySetResult();
                }
                catch (Exception)
                {
                    return; // the server is gone
                }
            }
        })).ToList();
        var loginers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var device = LogCapture.NewDeviceId();
                try
                {
                    var (uid, _, _) = await LoginAsync(http, child.BaseAddress, device);
                    // Reached only after a complete answer was read, so a login cut off by the
                    // kill is not expected to exist later.
                    ackedLogins[device] = uid;
                }
                catch (Exception)
                {
                    return;
                }
            }
        })).ToList();

        var burst = Stopwatch.StartNew();
        // Lasts at least 1.5 seconds, then goes on until 400 writes are answered or 10 seconds
        // have passed. A slow machine with 300 answers after 1.5 seconds gets more time.
        while (burst.Elapsed < TimeSpan.FromSeconds(1.5) || (acked.Sum() < 400 && burst.Elapsed < TimeSpan.FromSeconds(10)))
            await Task.Delay(50);
        Volatile.Write(ref armed, 1);
        // The five seconds cover the case that no write is answered after arming, for instance
        // because the writers have all ended.
        await Task.WhenAny(killOnNextAck.Task, Task.Delay(TimeSpan.FromSeconds(5)));
        child.Kill();
        // The token is tested only between requests; a request under way ends through the
        // exception that the kill causes.
        await stop.CancelAsync();
        await Task.WhenAll(writers.Concat(loginers));
        child.Dispose();

        Assert.True(acked.Sum() >= 400, $"only {acked.Sum()} writes were answered before the kill");
        // Checked before the restart, so the database is judged as the kill left it.
        Assert.Equal("ok", IntegrityCheck(dataDir));

        using var restarted = await ChildBackend.StartAsync(dataDir);
        for (var i = 0; i < players.Count; i++)
        {
            var (uid, _, user) = await LoginAsync(http, restarted.BaseAddress, players[i].Device);
            Assert.Equal(players[i].Uid, uid);
            var coin = user.GetProperty("coin").GetInt64();
            // If 56 was answered and 57 was under way, both are right: 55 would be a lost write,
            // 58 a value nobody sent.
            Assert.InRange(coin, acked[i], sent[i]);
            Assert.Equal("v" + coin, user.GetProperty("item1").GetString());
        }
        foreach (var (device, uid) in ackedLogins)
        {
            var (again, _, _) = await LoginAsync(http, restarted.BaseAddress, device);
            Assert.Equal(uid, again);
        }
        restarted.Kill();
        Assert.Equal("ok", IntegrityCheck(dataDir));
        Directory.Delete(dataDir, recursive: true);
    }

    private static async Task<(long Uid, string Token, JsonElement User)> LoginAsync(HttpClient http, string baseAddress, string device)
    {
        using var response = await http.PostAsync(baseAddress + "/auth/login", TestServer.Json(TestServer.LoginBody(device)));
        var answer = await Wire.ReadOkAsync(response);
        var token = answer.GetProperty("token").GetString()!;
        LogCapture.AddSecret(token);
        return (answer.GetProperty("uid").GetInt64(), token, answer.GetProperty("user"));
    }

    private static string IntegrityCheck(string dataDir)
    {
        // Without pooling, disposing the connection really closes the file, so no handle outlives
        // the check.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "backend.db")};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        // SQLite returns the single row "ok" for a sound database and otherwise rows of problems,
        // so a failed comparison shows the first problem.
        return (string)cmd.ExecuteScalar()!;
    }
}
