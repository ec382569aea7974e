/*
 * Opens hundreds of raw TCP connections to check the server's connection limit and its timeouts
 * against clients that send nothing or nearly nothing. Config sets short timeouts so that the cuts
 * happen within seconds. ConnectAsync and TrickleAsync make up the crowd, and ClosedByServerAsync
 * tells whether the server hung up. The first test runs ordinary player requests beside a crowd
 * that fits under the limit, the second goes past the limit, and the last checks how the limit
 * follows the process's descriptors. The timings are real, not from a test clock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>Silent and trickling connections are bounded and cut; the players' own requests go on meanwhile.</summary>
public class SlowClientTests(ITestOutputHelper output)
{
    private const int MaxConnections = 300;
    /// <summary>
    /// Together 280 connections, which leaves 20 of the 300 for the players' own requests. Raising
    /// these numbers to the limit would shut the players out.
    /// </summary>
    private const int Silent = 200, SlowHeaders = 40, SlowBodies = 40;

    private static Backend.Config.BackendConfig Config()
    {
        var config = TestServer.Config();
        config.Connections.MaxConnections = MaxConnections;
        config.Connections.KeepAliveSeconds = 2;
        config.Connections.RequestHeadersTimeoutSeconds = 2;
        config.Connections.MinBodyBytesPerSecond = 100;
        config.Connections.MinBodyRateGraceSeconds = 1.5;
        return config;
    }

    /// <summary>
    /// Success means only that the TCP connection was made. The server may still close it straight
    /// away, as it does past its limit.
    /// </summary>
    private static async Task<Socket> ConnectAsync(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }

    /// <summary>Sends one byte at a time every 300 ms until the server hangs up or the test stops.</summary>
    private static async Task TrickleAsync(Socket socket, string text, CancellationToken stop)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        try
        {
            // The index wraps round, so the client keeps sending for as long as it is connected.
            // At 300 ms a byte, the request line and headers of over 250 characters would take
            // more than a minute, far beyond the 2 second headers timeout.
            for (var i = 0; !stop.IsCancellationRequested; i = (i + 1) % bytes.Length)
            {
                await socket.SendAsync(bytes.AsMemory(i, 1), SocketFlags.None, stop);
                await Task.Delay(300, stop);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Whether the server closed the connection (after any answer it sent) before <paramref name="deadline"/>.</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket, TimeSpan deadline)
    {
        // The deadline must not be negative, or the constructor throws.
        using var timeout = new CancellationTokenSource(deadline);
        var buffer = new byte[1024];
        try
        {
            while (true)
            {
                // Zero bytes means an orderly close. Anything else, such as an error answer, is
                // read and dropped until the close comes; a reset arrives as a SocketException and
                // counts as closed too.
                if (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) == 0) return true;
            }
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task PlayersAreAnsweredWhileABoundedCrowdOfSilentAndSlowConnectionsIsHeldThenCut()
    {
        await using var server = await TestServer.StartAsync(Config());
        var port = new Uri(server.Host.BaseAddress).Port;
        using var stop = new CancellationTokenSource();

        var crowdStart = Stopwatch.StartNew();
        var silent = await Task.WhenAll(Enumerable.Range(0, Silent).Select(_ => ConnectAsync(port)));
        var slowHeaders = await Task.WhenAll(Enumerable.Range(0, SlowHeaders).Select(_ => ConnectAsync(port)));
        var slowBodies = await Task.WhenAll(Enumerable.Range(0, SlowBodies).Select(_ => ConnectAsync(port)));
        // The queries are lazy, and it is ToList that starts the trickles.
        var trickles = slowHeaders.Select(s => TrickleAsync(s, "GET /version?device=android&version=1 HTTP/1.1\r\nHost: x\r\nX-Pad: " + new string('p', 200), stop.Token))
            .Concat(slowBodies.Select(s => TrickleAsync(s,
                "POST /events HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n\r\n{\"name\":\"" + new string('n', 3000), stop.Token)))
            .ToList();

        // Players meanwhile: login, a record write and a version check, four at a time, for two seconds.
        var answered = 0;
        var failed = 0;
        var worst = TimeSpan.Zero;
        var load = Stopwatch.StartNew();
        // Four loops share the counters, hence Interlocked, and the lock makes comparing and
        // replacing the worst time one step. A round begun just before the two seconds are up
        // still runs to its end.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (load.Elapsed < TimeSpan.FromSeconds(2))
            {
                var t = Stopwatch.StartNew();
                try
                {
                    var login = await server.LoginAsync();
                    using (var put = await server.PutUserAsync(login.Uid, login.Token, "{\"coin\":1}")) await Wire.ReadOkAsync(put);
                    using (var version = await server.Http.GetAsync("version?device=android&version=1")) await Wire.ReadOkAsync(version);
                    // Counted only when all three requests succeeded; a failure anywhere in the
                    // round adds one to failed and nothing here.
                    Interlocked.Add(ref answered, 3);
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref failed);
                }
                lock (output) if (t.Elapsed > worst) worst = t.Elapsed;
            }
        })));
        var heldFor = crowdStart.Elapsed;

        // Every crowd connection is cut by the server within the headers timeout, the rate check and a heartbeat.
        var crowd = silent.Concat(slowHeaders).Concat(slowBodies).ToList();
        // The 6 seconds run from the start of the crowd, so time already spent is taken off: after
        // 2.5 seconds, 3.5 remain. A connection cut earlier is reported at once.
        var closed = await Task.WhenAll(crowd.Select(s => ClosedByServerAsync(s, TimeSpan.FromSeconds(6) - crowdStart.Elapsed)));
        var cutAfter = crowdStart.Elapsed;
        // The trickles are stopped and awaited before the sockets are disposed, so none is still
        // sending on a socket being closed.
        await stop.CancelAsync();
        await Task.WhenAll(trickles);
        foreach (var s in crowd) s.Dispose();

        // Written before the assertions, so the figures are there when one of them fails.
        output.WriteLine($"held {crowd.Count} connections ({Silent} silent, {SlowHeaders} trickling headers, {SlowBodies} trickling bodies) for {heldFor.TotalSeconds:0.0} s " +
                         $"against a limit of {MaxConnections}; players' requests answered: {answered}, failed: {failed}, worst of 3 in a row: {worst.TotalMilliseconds:0} ms; " +
                         $"crowd connections cut by the server: {closed.Count(c => c)} of {crowd.Count} within {cutAfter.TotalSeconds:0.0} s");
        Assert.Equal(0, failed);
        // Thirty requests are ten full rounds across the four loops.
        Assert.True(answered >= 30, $"only {answered} requests answered");
        Assert.True(worst < TimeSpan.FromSeconds(1), $"worst {worst.TotalMilliseconds} ms");
        Assert.All(closed, Assert.True);
    }

    [Fact]
    public async Task ConnectionsPastTheLimitAreClosedAtOnceAndPlayersAreAnsweredOnceTheyGo()
    {
        await using var server = await TestServer.StartAsync(Config());
        // The test server's own client could hold a connection open and take a place under the
        // limit, which would upset the count below.
        server.Http.Dispose();
        var port = new Uri(server.Host.BaseAddress).Port;

        var sockets = new List<Socket>();
        for (var i = 0; i < MaxConnections + 50; i++) sockets.Add(await ConnectAsync(port));
        // Well before any timeout: only the ones past the limit are gone.
        var closed = await Task.WhenAll(sockets.Select(s => ClosedByServerAsync(s, TimeSpan.FromMilliseconds(800))));
        output.WriteLine($"{sockets.Count} connections opened against a limit of {MaxConnections}: {closed.Count(c => c)} closed at once");
        // 350 opened against 300 allowed leaves 50 to be closed. Up to ten more are tolerated, and
        // the 800 ms wait ends before the 2 second timeouts could add to them.
        Assert.InRange(closed.Count(c => c), 50, 60);
        foreach (var s in sockets) s.Dispose();

        using var http = new HttpClient { BaseAddress = new Uri(server.Host.BaseAddress + "/") };
        var deadline = Stopwatch.StartNew();
        HttpResponseMessage? version = null;
        // The server needs a moment to notice that the sockets are gone, and until then it may
        // drop new connections, which surfaces as HttpRequestException. Retrying for up to 3
        // seconds allows for that.
        while (version == null && deadline.Elapsed < TimeSpan.FromSeconds(3))
        {
            try
            {
                version = await http.GetAsync("version?device=android&version=1");
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50);
            }
        }
        Assert.NotNull(version);
        await Wire.ReadOkAsync(version);
        version.Dispose();
    }

    /// <summary>
    /// The rows fit a reserve of 128 descriptors: 1024 gives 896 and 256 gives 128. The configured
    /// number holds when it is lower or when no descriptor limit is known (null), and 100, less
    /// than the reserve, still gives 1.
    /// </summary>
    [Theory]
    [InlineData(1000, null, 1000)]
    [InlineData(1000, 1048576L, 1000)]
    [InlineData(1000, 1024L, 896)]
    [InlineData(300, 256L, 128)]
    [InlineData(300, 100L, 1)]
    public void TheConnectionLimitStaysBelowTheProcesssDescriptorLimit(int configured, long? descriptors, int used)
    {
        var settings = new Backend.Config.ConnectionSettings { MaxConnections = configured };
        Assert.Equal(used, settings.EffectiveMaxConnections(descriptors));
    }
}
