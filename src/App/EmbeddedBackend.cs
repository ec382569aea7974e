using System.Net;
using System.Net.Sockets;
using Backend;
using Platform.Json;
using Platform.Logging;
using Platform.Resources;
using Platform.Storage;

namespace App;

/// <summary>
/// Starts the game server, content server and family-policy server inside the app when the configured
/// game-server address is on this machine and nothing answers there, so a fresh machine needs no set-up.
/// A studio's own server (any other address, or one already running) is left alone.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    /// <summary>The settings asset that names the game server the app talks to.</summary>
    public const string ServerSettingsAsset = "GameServerInfo";
    public const string ServerAddressField = "_DevelopmentServer";

    private readonly BackendHost _host;

    private EmbeddedBackend(BackendHost host) => _host = host;

    public string BaseAddress => _host.BaseAddress;

    /// <summary>Starts the embedded backend when it is needed; null when it is not (or could not start).</summary>
    public static EmbeddedBackend? StartIfNeeded()
    {
        var address = ConfiguredServerAddress();
        if (address == null)
            return null;
        if (!IsLoopback(address))
        {
            Log.Debug($"Game server {address.Host} is not on this machine; no embedded backend.");
            return null;
        }
        if (Answers(address))
        {
            Log.Debug($"A server already answers on port {address.Port}; using it.");
            return null;
        }
        try
        {
            var host = BackendHost.StartAsync(new BackendOptions
            {
                Urls = $"http://127.0.0.1:{address.Port}",
                DataDir = Path.Combine(DataPaths.DataDirectory, "server"),
                SeedSpecPath = Path.Combine(ResourceStore.RootDirectory, "DefaultSpec.json"),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            }).GetAwaiter().GetResult();
            Log.Debug($"Embedded backend listening on {host.BaseAddress}");
            return new EmbeddedBackend(host);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or SocketException)
        {
            Log.Error($"Embedded backend could not start on port {address.Port}: {ex.Message}");
            return null;
        }
    }

    public void Dispose() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static Uri? ConfiguredServerAddress()
    {
        var text = ResourceStore.LoadText(ServerSettingsAsset);
        if (text == null)
            return null;
        try
        {
            var value = JsonNode.Parse(text)[ServerAddressField]?.AsString();
            if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                return uri;
            Log.Error($"{ServerSettingsAsset}: '{ServerAddressField}' is not an http address; no embedded backend.");
        }
        catch (Platform.Json.JsonException ex)
        {
            Log.Error($"{ServerSettingsAsset} is not valid JSON ({ex.Message}); no embedded backend.");
        }
        return null;
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip));

    private static bool Answers(Uri address)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(address.Host, address.Port).Wait(TimeSpan.FromMilliseconds(300)) && client.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
