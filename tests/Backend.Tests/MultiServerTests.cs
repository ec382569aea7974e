/*
 * Tests what holds when several servers share one PostgreSQL database, or when a server or the
 * database goes away under load. Pair starts two child processes on a fresh database, and the
 * tests speak to them over plain HTTP through LoginAsync and PutAsync; the outage test instead
 * hosts one server in this process on a database cluster it can stop. The two load tests record
 * per player the highest number sent and the highest answered, then log in again and check that
 * the stored value lies between them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Backend.Config;
using Backend.Game;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>Backend processes of their own, several on one PostgreSQL database, as behind a load balancer.</summary>
[Trait("Engine", "postgres")]
public class MultiServerTests(ITestOutputHelper output)
{
    /// <summary>Two server processes on a fresh database, each with a data folder of its own holding the same key and configuration.</summary>
    private sealed class Pair : IAsyncDisposable
    {
        public readonly string Database;
        public readonly string Connection;
        public readonly List<string> DataDirs = [];
        /// <summary>
        /// An entry stays null until its server has started, so disposal after a failed start must
        /// allow for nulls.
        /// </summary>
        public readonly ChildBackend?[] Servers = new ChildBackend?[2];

        private Pair(string database)
        {
            Database = database;
            // The database exists as soon as the object does, so from here on DisposeAsync has to
            // run to drop it.
            Connection = TestPostgres.Create(database);
        }

        public static async Task<Pair> StartAsync(BackendConfig config, string test)
        {
            // The random suffix keeps repeated or parallel runs of one test on separate databases.
            var pair = new Pair(TestPostgres.NameFor(test + Guid.NewGuid()));
            try
            {
                for (var i = 0; i < 2; i++)
                {
                    var dir = Directory.CreateTempSubdirectory("backend-multi-").FullName;
                    pair.DataDirs.Add(dir);
                    await File.WriteAllTextAsync(Path.Combine(dir, BackendOptions.ConfigFileName), JsonSerializer.Serialize(config));
                    // The first server creates the key file when it starts, so the copy works only
                    // because that start has been awaited in the previous pass. With different
                    // keys the two servers would hash one device to two identities.
                    if (i > 0) File.Copy(Path.Combine(pair.DataDirs[0], IdentityHasher.FileName), Path.Combine(dir, IdentityHasher.FileName));
                    pair.Servers[i] = await ChildBackend.StartAsync(dir, "--database", pair.Connection);
                }
            }
            catch
            {
                // The caller never receives the pair when a start fails, so whatever was already
                // created has to be cleaned up here before the exception goes on.
                await pair.DisposeAsync();
                throw;
            }
            return pair;
        }

        public string Address(int i) => Servers[i]!.BaseAddress;

        public ValueTask DisposeAsync()
        {
            // The processes go first because they hold connections to the database and open files
            // in the folders that are removed next.
            foreach (var server in Servers) server?.Dispose();
            TestPostgres.Drop(Database);
            foreach (var dir in DataDirs) Directory.Delete(dir, recursive: true);
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// The timeout turns a server that never answers into an exception, so a writer cannot hang a
    /// test for good.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    private static async Task<(long Uid, string Token, JsonElement Answer)> LoginAsync(string server, string device)
    {
        using var response = await Http.PostAsync(server + "/auth/login", TestServer.Json(TestServer.LoginBody(device)));
        var answer = await Wire.ReadOkAsync(response);
        var token = answer.GetProperty("token").GetString()!;
        // Tokens issued here are registered too, so that the log check also searches for them.
        LogCapture.AddSecret(token);
        return (answer.GetProperty("uid").GetInt64(), token, answer);
    }

    /// <summary>
    /// Returns the response whatever its status, so callers can check refusals as well; they
    /// dispose it.
    /// </summary>
    private static Task<HttpResponseMessage> PutAsync(string server, long uid, string token, string json)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, $"{server}/users/{uid}") { Content = TestServer.Json(json) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Http.SendAsync(request);
    }

    [PostgresFact]
    public async Task TwentyParallelFirstLoginsWithOneDeviceOverTwoServersMakeOnePlayerWhoseTokensBothTake()
    {
        await using var pair = await Pair.StartAsync(TestServer.Config(), nameof(TwentyParallelFirstLoginsWithOneDeviceOverTwoServersMakeOnePlayerWhoseTokensBothTake));
        var device = LogCapture.NewDeviceId();
        // Even i goes to the first server and odd i to the second, so ten logins race on each
        // side.
        var logins = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() => LoginAsync(pair.Address(i % 2), device))));

        Assert.Single(logins.Select(l => l.Uid).Distinct());
        // The racing logins run in two processes, so a lock inside one of them could not ensure
        // this; the shared database has to decide which login creates the player.
        Assert.Single(logins, l => l.Answer.GetProperty("isNew").GetInt32() == 1);
        Assert.Equal(20, logins.Select(l => l.Token).Distinct().Count());
        Assert.Equal(1L, TestPostgres.Scalar(pair.Connection, "SELECT COUNT(*) FROM users"));
        Assert.Equal(1L, TestPostgres.Scalar(pair.Connection, "SELECT COUNT(*) FROM identities"));
        // Every one of the 20 is among the player's newest: each is taken by the server that did not issue it.
        for (var i = 0; i < logins.Length; i++)
        {
            // Login 0 came from server 0 and is used on server 1, login 1 the other way round.
            using var put = await PutAsync(pair.Address((i + 1) % 2), logins[i].Uid, logins[i].Token, $"{{\"coin\":{i}}}");
            await Wire.ReadOkAsync(put);
        }
    }

    [PostgresFact]
    public async Task AWriteThroughOneServerIsReadThroughTheOtherAndATokenPushedOutOrExpiredIsRefusedByBoth()
    {
        var config = TestServer.Config();
        // The child processes run on real time, so expiry has to be waited out. Four seconds keeps
        // that wait short, yet the newest token must still be accepted by both servers before they
        // are over.
        config.TokenLifetimeSeconds = 4;
        await using var pair = await Pair.StartAsync(config, nameof(AWriteThroughOneServerIsReadThroughTheOtherAndATokenPushedOutOrExpiredIsRefusedByBoth));
        var device = LogCapture.NewDeviceId();
        var first = await LoginAsync(pair.Address(0), device);
        using (var put = await PutAsync(pair.Address(0), first.Uid, first.Token, "{\"coin\":4242,\"item1\":\"from-a\"}")) await Wire.ReadOkAsync(put);

        var again = await LoginAsync(pair.Address(1), device);
        Assert.Equal(first.Uid, again.Uid);
        Assert.Equal(4242, again.Answer.GetProperty("user").GetProperty("coin").GetInt32());
        Assert.Equal("from-a", again.Answer.GetProperty("user").GetProperty("item1").GetString());

        // Twenty more logins through the second server push the first token out of the newest twenty.
        var newest = again;
        // The player has had 22 tokens after this loop: first, again and these twenty. Only the
        // last twenty remain valid, so first is out.
        for (var i = 0; i < 20; i++) newest = await LoginAsync(pair.Address(1), device);
        // Server 0 issued and accepted the first token itself, so it must notice a removal that
        // was caused through server 1.
        for (var s = 0; s < 2; s++)
        {
            using var pushedOut = await PutAsync(pair.Address(s), first.Uid, first.Token, "{\"coin\":1}");
            await Wire.AssertErrorAsync(pushedOut, 401, "InvalidToken");
            using var live = await PutAsync(pair.Address(s), newest.Uid, newest.Token, "{\"coin\":2}");
            await Wire.ReadOkAsync(live);
        }

        // Its lifetime over, the newest token is refused by the server that issued it and by the other.
        var expired = newest.Answer.GetProperty("serverTime").GetInt64() + config.TokenLifetimeSeconds * 1000L;
        while (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() <= expired + 100) await Task.Delay(100);
        // The wait above ends 100 ms after serverTime plus 4 × 1000 ms. The token is still among
        // the newest, so the error must now name expiry and not an invalid token.
        for (var s = 0; s < 2; s++)
        {
            using var refused = await PutAsync(pair.Address(s), newest.Uid, newest.Token, "{\"coin\":3}");
            await Wire.AssertErrorAsync(refused, 401, "ExpiredToken");
        }
        // The stored 2 is the last accepted write; neither the refused 1 nor the refused 3 got
        // through.
        Assert.Equal(2L, TestPostgres.Scalar(pair.Connection, $"SELECT coin FROM users WHERE uid = {first.Uid}"));
    }

    [PostgresFact]
    public async Task KillingOneServerUnderSixteenWritersLosesNoAnsweredWriteAndTheOtherServesThroughout()
    {
        await using var pair = await Pair.StartAsync(TestServer.Config(), nameof(KillingOneServerUnderSixteenWritersLosesNoAnsweredWriteAndTheOtherServesThroughout));
        var players = new List<(string Device, long Uid, string Token, int Server)>();
        for (var i = 0; i < 16; i++)
        {
            var device = LogCapture.NewDeviceId();
            var (uid, token, _) = await LoginAsync(pair.Address(i % 2), device);
            players.Add((device, uid, token, i % 2));
        }

        // Each writer sends coin = 1, 2, 3 ... in order, item1 naming the same number, to its own server.
        var acked = new long[players.Count];
        // An unanswered write may or may not have been stored, so both bounds are needed. With 57
        // answered and 58 sent, a stored 57 or 58 is right and 56 means an answered write was
        // lost.
        var sent = new long[players.Count];
        var survivorFailures = new ConcurrentQueue<string>();
        // Serves as a one-way flag: the writers only poll it, and nothing awaits it.
        var killed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ackedAfterKill = 0L;
        using var stop = new CancellationTokenSource();
        var writers = players.Select((p, i) => Task.Run(async () =>
        {
            // The stop is looked at only between requests, so no request is cut off halfway. A
            // writer has at most one request open, which keeps sent at most one ahead of acked.
            for (long n = 1; !stop.IsCancellationRequested; n++)
            {
                // Recorded before the request goes out; otherwise a write stored just before the
                // kill could lie above the upper bound.
                Volatile.Write(ref sent[i], n);
                try
                {
                    using var response = await PutAsync(pair.Address(p.Server), p.Uid, p.Token, $"{{\"coin\":{n},\"item1\":\"v{n}\"}}");
                    if (!response.IsSuccessStatusCode)
                    {
                        // Only players on server 1 count as failures here, since those on server 0
                        // are expected to lose their server.
                        if (p.Server == 1) survivorFailures.Enqueue($"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                        return;
                    }
                    Volatile.Write(ref acked[i], n);
                    if (p.Server == 1 && killed.Task.IsCompleted) Interlocked.Increment(ref ackedAfterKill);
                }
                catch (Exception e)
                {
                    if (p.Server == 1) survivorFailures.Enqueue(e.Message);
                    return; // the killed server is gone
                }
            }
        })).ToList();

        // The load runs for at least 1.5 s, and on a slow machine up to 10 s until 400 writes are
        // answered, so the kill hits servers that are busy.
        var burst = Stopwatch.StartNew();
        while (burst.Elapsed < TimeSpan.FromSeconds(1.5) || (acked.Sum() < 400 && burst.Elapsed < TimeSpan.FromSeconds(10))) await Task.Delay(50);
        pair.Servers[0]!.Kill();
        // Set only after the kill, so answers received while the first server was still running
        // are not counted as coming after it.
        killed.SetResult();
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await stop.CancelAsync();
        // Once all writers have ended, acked and sent no longer change and can be compared with
        // the database.
        await Task.WhenAll(writers);
        output.WriteLine($"{acked.Sum()} writes answered, {Interlocked.Read(ref ackedAfterKill)} by the surviving server after the kill");

        Assert.True(acked.Sum() >= 400, $"only {acked.Sum()} writes were answered");
        Assert.Empty(survivorFailures);
        Assert.True(Interlocked.Read(ref ackedAfterKill) >= 100, $"the surviving server answered {ackedAfterKill} writes after the kill");
        for (var i = 0; i < players.Count; i++)
        {
            // Every player is read through the survivor, including those who wrote through the
            // killed server.
            var (uid, _, answer) = await LoginAsync(pair.Address(1), players[i].Device);
            Assert.Equal(players[i].Uid, uid);
            var coin = answer.GetProperty("user").GetProperty("coin").GetInt64();
            Assert.InRange(coin, acked[i], sent[i]);
            // Both fields were sent in one request, so a coin from one write beside an item1 from
            // another would show a write stored in part.
            Assert.Equal("v" + coin, answer.GetProperty("user").GetProperty("item1").GetString());
        }
    }

    [PostgresFact]
    public async Task TheDatabaseStoppedAndStartedUnderLoadIsAnswered503ThenServedAgainWithNothingAnsweredLost()
    {
        // A cluster of its own can be stopped without taking the database away from other tests.
        using var cluster = OwnCluster.Start();
        var connection = cluster.CreateDatabase("starline");
        var dataDir = Directory.CreateTempSubdirectory("backend-outage-").FullName;
        try
        {
            // Port 0 lets the system pick a free port; the address actually bound is read from
            // host.BaseAddress.
            var options = new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir, Config = TestServer.Config(), Database = connection, SeedSpecPath = TestServer.SpecFixturePath };
            options.LoggerProviders.Add(LogCapture.Provider);
            await using var host = await BackendHost.StartAsync(options);
            var players = new List<(string Device, long Uid, string Token)>();
            for (var i = 0; i < 8; i++)
            {
                var device = LogCapture.NewDeviceId();
                var (uid, token, _) = await LoginAsync(host.BaseAddress, device);
                players.Add((device, uid, token));
            }

            var acked = new long[players.Count];
            var sent = new long[players.Count];
            var statuses = new ConcurrentDictionary<int, int>();
            var bad = new ConcurrentQueue<string>();
            // Set to 1 from just before the stop until the start has returned; refusals arriving
            // in between are timed.
            var away = 0;
            var slowestWhileAway = 0L;
            var answeredAfterReturn = 0L;
            var back = false;
            using var stop = new CancellationTokenSource();
            var writers = players.Select((p, i) => Task.Run(async () =>
            {
                // Unlike the writers in the kill test, these carry on after a refusal with the
                // next number, so sent can run far ahead of acked during the outage.
                for (long n = 1; !stop.IsCancellationRequested; n++)
                {
                    Volatile.Write(ref sent[i], n);
                    var watch = Stopwatch.StartNew();
                    using var response = await PutAsync(host.BaseAddress, p.Uid, p.Token, $"{{\"coin\":{n},\"item1\":\"v{n}\"}}");
                    statuses.AddOrUpdate((int)response.StatusCode, 1, (_, c) => c + 1);
                    if (response.IsSuccessStatusCode)
                    {
                        Volatile.Write(ref acked[i], n);
                        if (Volatile.Read(ref back)) Interlocked.Increment(ref answeredAfterReturn);
                        continue;
                    }
                    // Measures refusals only, from sending to the response, and judges by the flag
                    // at the time the answer arrives.
                    if (Volatile.Read(ref away) == 1) InterlockedMax(ref slowestWhileAway, watch.ElapsedMilliseconds);
                    if ((int)response.StatusCode == 503)
                    {
                        try
                        {
                            // A wrong error body throws here. It is caught and queued so that the
                            // writer keeps going and the failure is reported with the others at
                            // the end.
                            await Wire.AssertErrorAsync(response, 503, "ServiceUnavailable");
                        }
                        catch (Exception e)
                        {
                            bad.Enqueue(e.Message);
                        }
                        // A short pause keeps refused writers from spinning while the database is
                        // away.
                        await Task.Delay(20);
                    }
                    else bad.Enqueue($"{(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                }
            })).ToList();

            await Task.Delay(TimeSpan.FromSeconds(1));
            var beforeStop = acked.Sum();
            Volatile.Write(ref away, 1);
            cluster.Stop();
            // Taken after the stop has returned, so refusals during the shutdown itself are left
            // out and the difference below covers only the two seconds away.
            var refusedBefore = statuses.GetValueOrDefault(503);
            await Task.Delay(TimeSpan.FromSeconds(2));
            var refusedWhileAway = statuses.GetValueOrDefault(503) - refusedBefore;
            cluster.StartAgain();
            Volatile.Write(ref away, 0);
            // Raised after the start has returned, so only writes answered from then on count as
            // service resumed.
            Volatile.Write(ref back, true);
            var returned = Stopwatch.StartNew();
            while (Interlocked.Read(ref answeredAfterReturn) < 50 && returned.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);
            // The wait above ends at 50 answered writes or after 20 s; if time ran out, the check
            // on answeredAfterReturn fails below.
            var backAfter = returned.Elapsed;
            await stop.CancelAsync();
            await Task.WhenAll(writers);
            output.WriteLine($"answers: {string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key} × {s.Value}"))}; " +
                             $"{beforeStop} writes before the stop, {refusedWhileAway} answered 503 in the 2 s away (slowest {slowestWhileAway} ms), " +
                             $"writes answered again {backAfter.TotalSeconds:0.0} s after the start");

            Assert.Empty(bad);
            Assert.True(beforeStop > 50, $"only {beforeStop} writes before the stop");
            Assert.True(refusedWhileAway > 20, $"only {refusedWhileAway} answers of 503 while the database was away");
            // Refusals must come within 5 s, well inside the client's 15 s timeout, so requests
            // may not simply hang until the database returns.
            Assert.InRange(slowestWhileAway, 0, 5000);
            Assert.True(Interlocked.Read(ref answeredAfterReturn) >= 50, "the server did not serve again once the database was back");
            for (var i = 0; i < players.Count; i++)
            {
                var (uid, _, answer) = await LoginAsync(host.BaseAddress, players[i].Device);
                Assert.Equal(players[i].Uid, uid);
                var coin = answer.GetProperty("user").GetProperty("coin").GetInt64();
                // A refused write raises only the upper bound, whereas anything below acked would
                // be an answered write lost in the outage.
                Assert.InRange(coin, acked[i], sent[i]);
                Assert.Equal("v" + coin, answer.GetProperty("user").GetProperty("item1").GetString());
            }
        }
        finally
        {
            // The host is declared inside the try block, so it has been disposed by the time its
            // folder is deleted.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Raises target to value if value is larger, without a lock. With target 40 and writers
    /// bringing 70 and 90, suppose both read 40 and 70 is stored first: the exchange for 90 returns
    /// 70 instead of 40, so it retries against 70 and stores 90. Had 90 been first, the writer with
    /// 70 would see 90 and leave the loop, so the maximum never falls.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        var seen = Interlocked.Read(ref target);
        while (value > seen)
        {
            var was = Interlocked.CompareExchange(ref target, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }
}
