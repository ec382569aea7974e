/*
 * Runs the real app without a window against a loopback port that is free, served by a backend of
 * ours, or held by a foreign listener, and reads from its output and data folder what it did.
 * RunToMain is the common path: it starts the app, waits for the Main scene and returns the output
 * for further checks. The remaining tests call EmbeddedBackend's probe and its recognition of a
 * version answer directly. Each test has a temporary data folder, so a database found there was
 * made by its own run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using App;
using Backend;

/// <summary>
/// The app brings its own servers on a fresh machine, uses one of ours already running, and moves to a
/// free port when another program holds the one it was given.
/// </summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("starline-e2e-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed yet must not fail a test that has passed.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private WindowAppRunner.Result RunToMain(string server)
    {
        var result = WindowAppRunner.Run(new[] { "--headless", "--verbose", "--data-dir", _dataDir, "--server", server, "--until-scene", "Main" },
                                         window: false, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        // The exit code alone would not show that the scene was reached, so the report line is
        // required as well.
        Assert.Contains(SceneExit.REPORT_PREFIX + "Main after ", result.Output);
        return result;
    }

    private string Database => Path.Combine(_dataDir, "server", "backend.db");

    [Fact]
    public void OnAFreePortTheAppStartsTheServersInItsDataFolderAndReachesMain()
    {
        int port = FreePort.Take();

        var result = RunToMain("http://127.0.0.1:" + port);

        Assert.Contains($"Embedded backend listening on http://127.0.0.1:{port}", result.Output);
        Assert.True(File.Exists(Database), "the embedded servers keep their database in the app's data folder");
    }

    [Fact]
    public async Task WhenOneOfOurServersAnswersTheAppUsesIt()
    {
        int port = FreePort.Take();
        // The running server keeps its data outside the app's "server" folder, so that folder's
        // absence at the end shows the app started no servers of its own.
        string serverData = Path.Combine(_dataDir, "elsewhere");
        await using var host = await BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:" + port, DataDir = serverData });

        var result = RunToMain("http://127.0.0.1:" + port);

        Assert.Contains($"A server already answers on port {port}; using it.", result.Output);
        Assert.DoesNotContain("Embedded backend listening", result.Output);
        Assert.False(Directory.Exists(Path.Combine(_dataDir, "server")));
    }

    /// <summary>
    /// Each row is a name and the raw bytes to answer with; null means the connection is accepted
    /// and read but never answered.
    /// </summary>
    public static TheoryData<string, string?> Foreigners => new()
    {
        { "a web page", "HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: 13\r\nConnection: close\r\n\r\n<html></html>" },
        { "JSON of another shape", "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 13\r\nConnection: close\r\n\r\n{\"status\":1}" },
        { "silence", null },
    };

    [Theory]
    [MemberData(nameof(Foreigners))]
    public async Task AnotherProgramOnThePortSendsOurServersElsewhereAndTheGameStillStarts(string why, string? answer)
    {
        // Port 0 lets the system choose, and the listener holds the port until the finally block.
        var occupant = new TcpListener(IPAddress.Loopback, 0);
        occupant.Start();
        int port = ((IPEndPoint)occupant.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        // Serves one client at a time. In the silent case the delay keeps the first client open
        // until the stop, so later connections are not even accepted.
        var serving = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await occupant.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                int read = await stream.ReadAsync(new byte[4096], stop.Token);
                // A client that closes without sending anything reads as zero bytes; the loop then
                // waits for the next one.
                if (read == 0)
                    continue;
                if (answer == null)
                    await Task.Delay(Timeout.Infinite, stop.Token);
                else
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), stop.Token);
            }
        });
        try
        {
            Assert.Equal(EmbeddedBackend.Occupant.OtherProgram, EmbeddedBackend.Probe(new Uri("http://127.0.0.1:" + port)));

            var result = RunToMain("http://127.0.0.1:" + port);

            Assert.Contains($"Port {port} is held by another program", result.Output + result.Errors);
            // The new port is not known beforehand, so it is taken from the app's own output.
            var moved = System.Text.RegularExpressions.Regex.Match(result.Output, @"Embedded backend listening on http://127\.0\.0\.1:(\d+)");
            Assert.True(moved.Success, why + ": " + result.Output);
            Assert.NotEqual(port.ToString(), moved.Groups[1].Value);
            // Shows that the game really talked to the moved servers and did not merely start
            // them.
            Assert.Contains("Succeed authentication from Game Server.", result.Output);
            Assert.True(File.Exists(Database));
        }
        finally
        {
            // Cancelling first ends the loop's pending waits, which surface as the exceptions
            // caught here. The wait is bounded, so a stuck listener cannot hang the test run.
            stop.Cancel();
            occupant.Stop();
            try { await serving.WaitAsync(TimeSpan.FromSeconds(2)); } catch (Exception ex) when (ex is OperationCanceledException or TimeoutException or SocketException) { }
        }
    }

    /// <summary>
    /// Only the first row is accepted. The others lack max_version, hold a string or a fraction
    /// where a whole number belongs, are an array, or are no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"spec_version\":1,\"status\":1,\"max_version\":3}", true)]
    [InlineData("{\"spec_version\":1,\"status\":1}", false)]
    [InlineData("{\"spec_version\":\"1\",\"status\":1,\"max_version\":3}", false)]
    [InlineData("{\"spec_version\":1.5,\"status\":1,\"max_version\":3}", false)]
    [InlineData("[1,2,3]", false)]
    [InlineData("<html></html>", false)]
    public void OurVersionAnswerIsAnObjectOfThreeWholeNumbers(string text, bool ours) =>
        Assert.Equal(ours, EmbeddedBackend.IsVersionAnswer(text));

    /// <summary>
    /// FreePort stops its own listener before it returns, so the probe finds no one there.
    /// </summary>
    [Fact]
    public void NothingOnThePortIsNothing() =>
        Assert.Equal(EmbeddedBackend.Occupant.Nothing, EmbeddedBackend.Probe(new Uri("http://127.0.0.1:" + FreePort.Take())));
}
