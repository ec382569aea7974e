using System.Net;
using System.Net.Sockets;

/// <summary>The app brings its own servers on a fresh machine and leaves a running one alone.</summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private const int ConfiguredPort = 5077;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("starline-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private WindowAppRunner.Result RunHeadless() =>
        WindowAppRunner.Run(new[] { "--headless", "--frames", "30", "--data-dir", _dataDir }, window: false, TimeSpan.FromSeconds(60));

    private static bool PortIsFree()
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, ConfiguredPort);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public void OnAFreePortTheAppStartsTheServersInItsDataFolder()
    {
        bool free = PortIsFree();
        var result = RunHeadless();
        Assert.Equal(0, result.ExitCode);
        string database = Path.Combine(_dataDir, "server", "backend.db");
        if (free)
        {
            Assert.Contains($"Embedded backend listening on http://127.0.0.1:{ConfiguredPort}", result.Output);
            Assert.True(File.Exists(database), "the embedded servers keep their database in the app's data folder");
        }
        else
        {
            Assert.Contains("already answers", result.Output);
            Assert.False(File.Exists(database));
        }
    }

    [Fact]
    public void WhenSomethingAnswersOnThePortTheAppUsesItInstead()
    {
        TcpListener? occupant = null;
        if (PortIsFree())
        {
            occupant = new TcpListener(IPAddress.Loopback, ConfiguredPort);
            occupant.Start();
        }
        try
        {
            var result = RunHeadless();
            Assert.Equal(0, result.ExitCode);
            Assert.Contains("already answers", result.Output);
            Assert.DoesNotContain("Embedded backend listening", result.Output);
            Assert.False(Directory.Exists(Path.Combine(_dataDir, "server")));
        }
        finally
        {
            occupant?.Stop();
        }
    }
}
