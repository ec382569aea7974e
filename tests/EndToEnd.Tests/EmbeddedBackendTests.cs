using System.Net;
using System.Net.Sockets;

/// <summary>
/// The app brings its own servers on a fresh machine and leaves a running one alone. Each test runs a copy of
/// the app whose server settings name a loopback port the test owns, so nothing depends on what else holds a port.
/// </summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("starline-e2e-").FullName;
    private readonly string _dataDir;

    public EmbeddedBackendTests() => _dataDir = Path.Combine(_dir, "data");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A copy of the built app whose game server settings point at this port.</summary>
    private string AppServingPort(int port)
    {
        string source = Path.GetDirectoryName(WindowAppRunner.AppPath)!;
        string app = Path.Combine(_dir, "app");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(app, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string settings = Path.Combine(app, "resources", "GameServerInfo.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("127.0.0.1:5077", "127.0.0.1:" + port, StringComparison.Ordinal));
        return Path.Combine(app, Path.GetFileName(WindowAppRunner.AppPath));
    }

    private WindowAppRunner.Result RunHeadless(string app, bool verbose = true)
    {
        var args = new List<string> { "--headless", "--frames", "30", "--data-dir", _dataDir };
        if (verbose)
            args.Add("--verbose");
        return WindowAppRunner.Run(args, window: false, TimeSpan.FromSeconds(60), appPath: app);
    }

    /// <summary>A loopback port free a moment ago (the listener that found it is closed again).</summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public void OnAFreePortTheAppStartsTheServersInItsDataFolder()
    {
        int port = FreePort();
        var result = RunHeadless(AppServingPort(port));
        Assert.Equal(0, result.ExitCode);
        Assert.Contains($"Embedded backend listening on http://127.0.0.1:{port}", result.Output);
        Assert.True(File.Exists(Path.Combine(_dataDir, "server", "backend.db")), "the embedded servers keep their database in the app's data folder");
    }

    [Fact]
    public void WhenSomethingAnswersOnThePortTheAppUsesItInstead()
    {
        var occupant = new TcpListener(IPAddress.Loopback, 0);
        occupant.Start();
        try
        {
            var result = RunHeadless(AppServingPort(((IPEndPoint)occupant.LocalEndpoint).Port));
            Assert.Equal(0, result.ExitCode);
            Assert.Contains("already answers", result.Output);
            Assert.DoesNotContain("Embedded backend listening", result.Output);
            Assert.False(Directory.Exists(Path.Combine(_dataDir, "server")));
        }
        finally
        {
            occupant.Stop();
        }
    }

    [Fact]
    public void DebugLinesReachTheConsoleOnlyWhenVerboseAndTheLogFileAlways()
    {
        int port = FreePort();
        var quiet = RunHeadless(AppServingPort(port), verbose: false);
        Assert.Equal(0, quiet.ExitCode);
        Assert.DoesNotContain("Embedded backend listening", quiet.Output + quiet.Errors);
        string log = File.ReadAllText(Path.Combine(_dataDir, "log.txt"));
        Assert.Contains($"[debug] Embedded backend listening on http://127.0.0.1:{port}", log);
        Assert.Contains("[warn]  Audio:", log);
    }
}
