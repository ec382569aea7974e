using Platform.Services.GamesService;
using System.Net;
using System.Net.Sockets;
using Backend;
using Platform.Json;
using Platform.Logging;
using Platform.Resources;
using Platform.Storage;
using Vessaro;

namespace App;

/// <summary>
/// Starts the game server, content server and family-policy server inside the app when the game-server
/// address is on this machine and none of ours answers there, so a fresh machine needs no set-up. A server
/// elsewhere, or one of ours already running, is left alone. When another program holds the port, the
/// embedded servers start on a free port and the game is pointed at them.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    private static readonly TimeSpan _connectWait = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan _answerWait = TimeSpan.FromSeconds(2);

    private readonly BackendHost _host;

    private EmbeddedBackend(BackendHost host) => _host = host;

    public string BaseAddress => _host.BaseAddress;

    /// <summary>What answers at a game-server address.</summary>
    public enum Occupant
    {
        Nothing,
        OurServer,
        OtherProgram,
    }

    /// <summary>
    /// Points the game at <paramref name="serverUrl"/> (the --server option) or at the configured address,
    /// and starts the embedded backend there when it is needed; null when it is not (or could not start).
    /// </summary>
    public static EmbeddedBackend? StartIfNeeded(string? serverUrl = null)
    {
        var address = serverUrl != null ? ParseAddress(serverUrl) : ConfiguredServerAddress();
        if (address == null)
            return null;
        if (serverUrl != null)
            GameServerInfo.UseServer(serverUrl.TrimEnd('/'));
        if (!IsLoopback(address))
        {
            Log.Debug($"Game server {address.Host} is not on this machine; no embedded backend.");
            return null;
        }
        switch (Probe(address))
        {
            case Occupant.OurServer:
                Log.Debug($"A server already answers on port {address.Port}; using it.");
                return null;
            case Occupant.OtherProgram:
                Log.Warning($"Port {address.Port} is held by another program (it does not answer as our game server); " +
                            "the embedded servers start on a free port instead.");
                var moved = Start(0);
                if (moved != null)
                    GameServerInfo.UseServer(moved.BaseAddress);
                return moved;
            default:
                return Start(address.Port);
        }
    }

    /// <summary>Whether something listens at the address and, if so, whether its version answer has our shape.</summary>
    public static Occupant Probe(Uri address)
    {
        if (!Listens(address))
            return Occupant.Nothing;
        try
        {
            using var client = new HttpClient { Timeout = _answerWait };
            var text = client.GetStringAsync(address.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/version?device=android&version=0").GetAwaiter().GetResult();
            return IsVersionAnswer(text) ? Occupant.OurServer : Occupant.OtherProgram;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return Occupant.OtherProgram;
        }
    }

    /// <summary>Our version answer: a JSON object with whole numbers "spec_version", "status" and "max_version".</summary>
    public static bool IsVersionAnswer(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject answer)
                return false;
            foreach (var key in new[] { "spec_version", "status", "max_version" })
            {
                if (answer[key] is not { Kind: JsonKind.Number } value)
                    return false;
                value.AsInt();
            }
            return true;
        }
        catch (Platform.Json.JsonException)
        {
            return false;
        }
    }

    public void Dispose() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static EmbeddedBackend? Start(int port)
    {
        try
        {
            var host = BackendHost.StartAsync(new BackendOptions
            {
                Urls = $"http://127.0.0.1:{port}",
                DataDir = Path.Combine(DataPaths.DataDirectory, "server"),
                SeedSpecPath = Path.Combine(ResourceStore.RootDirectory, "DefaultSpec.json"),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            }).GetAwaiter().GetResult();
            Log.Debug($"Embedded backend listening on {host.BaseAddress}");
            ConnectGamesService(host);
            return new EmbeddedBackend(host);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or SocketException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Embedded backend could not start on port {port}: {ex.Message}");
            return null;
        }
    }

    // The servers we run ourselves hold the games-service key, so the desktop can sign a player in to them
    // the way a phone's games service would.
    private static void ConnectGamesService(BackendHost host)
    {
        if (host.Config.IdentityProviders.TryGetValue(IDPType.google.ToString(), out var provider) && provider.KeyBytes() is { } key)
            GamesService.Connect(key, IDPType.google.ToString());
    }

    private static Uri? ParseAddress(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return uri;
        Log.Error($"'{url}' is not an http address; no embedded backend.");
        return null;
    }

    private static Uri? ConfiguredServerAddress()
    {
        var info = GameServerInfo.Instance;
        return info == null ? null : ParseAddress(info.DevelopmentServer);
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip));

    private static bool Listens(Uri address)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(address.Host, address.Port).Wait(_connectWait) && client.Connected;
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
