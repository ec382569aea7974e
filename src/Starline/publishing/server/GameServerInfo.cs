using Platform.Core;
using Platform.Json;
using Platform.Logging;

namespace Vessaro;

/// <summary>
/// Where the game server and the content server live, per game mode, and the project id. The
/// addresses in use are derived in <see cref="Init"/> from the development entries.
/// </summary>
public class GameServerInfo : SettingsAsset<GameServerInfo>
{
    [JsonField] internal string _projectID = "";
    [JsonField] internal string _ProductServer = "";
    [JsonField] internal string _DevelopmentServer = "";
    [JsonField] internal string _StageServer = "";
    [JsonField] internal string _ProductCDN = "";
    [JsonField] internal string _DevelopmentCDN = "";
    [JsonField] internal string _StageCDN = "";
    internal string _serverAddress = "";
    internal string _cdnAddress = "";

    /// <summary>
    /// A game-server address chosen at launch (the app's --server option, or the embedded servers
    /// on another port). A content server on the authored game server's host moves with it.
    /// </summary>
    public static string? ServerOverride
    {
        get => _serverOverride.Value;
        private set => _serverOverride.Value = value;
    }

    private static readonly WorldLocal<string> _serverOverride = new();

    /// <summary>Points the game at another game server from now on (a loaded copy is initialised again).</summary>
    public static void UseServer(string? address)
    {
        ServerOverride = string.IsNullOrEmpty(address) ? null : address;
        _instance.Value?.Init();
    }

    /// <summary>The authored development game-server address, before any override.</summary>
    public string DevelopmentServer => _DevelopmentServer;

    public override void Init()
    {
        _serverAddress = _DevelopmentServer;
        string cdn = _DevelopmentCDN;
        if (!string.IsNullOrEmpty(ServerOverride))
        {
            cdn = Rebased(cdn, _DevelopmentServer, ServerOverride);
            _serverAddress = ServerOverride;
        }
        _cdnAddress = string.Format("{0}/{1}/", cdn, _projectID);
    }

    /// <summary>
    /// Whether the settings were read and name an http or https game server: without one no request can be
    /// made, and the player must be told that the game itself is broken, not that the server is away.
    /// </summary>
    public static bool HasUsableServer =>
        Instance is { } info
        && Uri.TryCreate(info._serverAddress, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public string GetServerAddress()
    {
        if (string.IsNullOrEmpty(_serverAddress))
            Log.Error("The target game server address is empty.");
        return _serverAddress;
    }

    public string GetCDNAddress()
    {
        if (string.IsNullOrEmpty(_cdnAddress))
            Log.Error("The target CDN address is empty.");
        return _cdnAddress;
    }

    public string GetProjectID() => _projectID;

    // "http://127.0.0.1:5077/cdn" with the server moved to http://127.0.0.1:6000 becomes
    // "http://127.0.0.1:6000/cdn"; a content server elsewhere stays where it is.
    private static string Rebased(string cdn, string authoredServer, string newServer)
    {
        if (!Uri.TryCreate(cdn, UriKind.Absolute, out var cdnUri)
            || !Uri.TryCreate(authoredServer, UriKind.Absolute, out var oldUri)
            || !Uri.TryCreate(newServer, UriKind.Absolute, out var newUri)
            || Uri.Compare(cdnUri, oldUri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return cdn;
        return newUri.GetLeftPart(UriPartial.Authority) + cdnUri.PathAndQuery.TrimEnd('/');
    }
}
