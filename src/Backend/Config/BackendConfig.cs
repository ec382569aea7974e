using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Backend.Config;

/// <summary>
/// Everything the servers decide at run time: the client version policy, the ad conditions of the login answer,
/// the family-policy answers, token lifetime, body limits and rate limits. Read from a JSON file; a missing file
/// is written with these defaults so that a game maker has something to edit.
/// </summary>
public sealed partial class BackendConfig
{
    [JsonPropertyName("projectId")] public string ProjectId { get; set; } = "starline";
    [JsonPropertyName("tokenLifetimeSeconds")] public int TokenLifetimeSeconds { get; set; } = 7 * 24 * 3600;
    [JsonPropertyName("maxBodyBytes")] public int MaxBodyBytes { get; set; } = 64 * 1024;
    [JsonPropertyName("maxSlotTextLength")] public int MaxSlotTextLength { get; set; } = 16 * 1024;
    [JsonPropertyName("adStatisticsLog")] public string AdStatisticsLog { get; set; } = "N";
    [JsonPropertyName("clientVersion")] public ClientVersionPolicy ClientVersion { get; set; } = new();

    [JsonPropertyName("banner")]
    public List<AdInfoRecord> Banner { get; set; } =
    [
        new AdInfoRecord { Seq = 1, Apply = 1, Target = 0, AbTest = "A", RDate = "2025-01-01" },
    ];

    [JsonPropertyName("continuous")]
    public List<ContinuousAdInfoRecord> Continuous { get; set; } =
    [
        new ContinuousAdInfoRecord { Seq = 1, Apply = 1, Target = 0, AbTest = "A", RDate = "2025-01-01", Condition = 1 },
    ];

    // Interstitials 20 s after login at the earliest, then on coming back after 10 s or more in the background,
    // so that a player who steps away in a normal run sees one.
    [JsonPropertyName("interstitial")]
    public List<InterstitialAdInfoRecord> Interstitial { get; set; } =
    [
        new InterstitialAdInfoRecord
        {
            Seq = 1, Apply = 1, Target = 0, AbTest = "A", RDate = "2025-01-01",
            TimingApply = 1, TimingValue = 20, Condition = 5, ConditionValue = 10,
        },
    ];

    [JsonPropertyName("familyPolicy")]
    public List<FamilyPolicyApp> FamilyPolicy { get; set; } =
    [
        new FamilyPolicyApp { StudioId = "vessaro", AppId = "starline", Id = 1, AppName = "Starline", PopupOnAndroid = 1, PopupOnIos = 1 },
    ];

    [JsonPropertyName("rateLimits")] public RateLimitSettings RateLimits { get; set; } = new();
    [JsonPropertyName("connections")] public ConnectionSettings Connections { get; set; } = new();

    /// <summary>The most bytes the recorded events may take; past it the oldest are dropped.</summary>
    [JsonPropertyName("eventsMaxBytes")] public long EventsMaxBytes { get; set; } = 64L << 20;
    /// <summary>The most bytes the ad-tracking rows may take; past it the oldest are dropped.</summary>
    [JsonPropertyName("adTrackingMaxBytes")] public long AdTrackingMaxBytes { get; set; } = 64L << 20;

    /// <summary>
    /// Reverse proxies (addresses or networks such as "10.0.0.0/8") whose X-Forwarded-For is believed, and only
    /// theirs: behind a proxy every player would otherwise share its address. Empty (the default): no header is believed.
    /// </summary>
    [JsonPropertyName("trustedProxies")] public List<string> TrustedProxies { get; set; } = [];

    /// <summary>The trusted proxies as networks; a single address is a network of one.</summary>
    public List<System.Net.IPNetwork> TrustedProxyNetworks()
    {
        var networks = new List<System.Net.IPNetwork>();
        foreach (var entry in TrustedProxies)
        {
            if (System.Net.IPAddress.TryParse(entry, out var address))
                networks.Add(new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else if (System.Net.IPNetwork.TryParse(entry ?? "", out var network))
                networks.Add(network);
            else
                throw new InvalidDataException($"trustedProxies holds \"{entry}\", which is neither an address nor a network.");
        }
        return networks;
    }

    /// <summary>
    /// The key that opens the operator pages; the environment variable STARLINE_OPS_KEY takes its place when set.
    /// Without either the pages are off.
    /// </summary>
    [JsonPropertyName("opsKey")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? OpsKey { get; set; }

    /// <summary>
    /// The database: absent or "sqlite" for the file in the data folder, else a PostgreSQL connection string
    /// ("Host=...;Port=...;Database=...;Username=..."). Leave the password out of it where the driver can find it
    /// elsewhere (PGPASSWORD, a .pgpass file).
    /// </summary>
    [JsonPropertyName("database")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Database { get; set; }

    /// <summary>Verifiers of provider logins by "auth_type"; a type without one is refused. Guests need none.</summary>
    [JsonPropertyName("identityProviders")]
    public Dictionary<string, IdentityProviderSettings> IdentityProviders { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The provider types a login may name beside "guest".</summary>
    public static readonly string[] ProviderTypes = ["google", "gamecenter", "facebook"];

    internal static readonly JsonSerializerOptions FileJson = new()
    {
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    internal static partial Regex ProjectIdPattern();

    /// <summary>
    /// Reads the file, or writes the defaults there first when it does not exist. A new file gets a games-service
    /// verifier for "google" with a key made now, so the file is readable by its owner only.
    /// </summary>
    public static BackendConfig LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            var fresh = new BackendConfig();
            fresh.IdentityProviders["google"] = IdentityProviderSettings.NewGamesService();
            OwnerOnlyFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(fresh, FileJson));
            return fresh;
        }
        BackendConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<BackendConfig>(File.ReadAllText(path), FileJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Configuration file {path} is not valid: {e.Message}", e);
        }
        if (config == null) throw new InvalidDataException($"Configuration file {path} is empty.");
        config.Validate();
        return config;
    }

    /// <summary>Refuses values the servers cannot work with, so a bad edit fails at start rather than per request.</summary>
    public void Validate()
    {
        if (ProjectId == null || !ProjectIdPattern().IsMatch(ProjectId))
            throw new InvalidDataException("projectId must be 1-64 letters, digits, '_' or '-'.");
        if (TokenLifetimeSeconds <= 0) throw new InvalidDataException("tokenLifetimeSeconds must be positive.");
        if (MaxBodyBytes < 1024) throw new InvalidDataException("maxBodyBytes must be at least 1024.");
        if (MaxSlotTextLength < 1) throw new InvalidDataException("maxSlotTextLength must be positive.");
        if (ClientVersion == null) throw new InvalidDataException("clientVersion is missing.");
        if (Banner == null || Continuous == null || Interstitial == null || FamilyPolicy == null || RateLimits == null || Connections == null)
            throw new InvalidDataException("banner, continuous, interstitial, familyPolicy, rateLimits and connections must be present.");
        Connections.Validate();
        // Room for a few of the largest bodies, so that pruning never has to drop the row just written.
        if (EventsMaxBytes < 4L * MaxBodyBytes || AdTrackingMaxBytes < 4L * MaxBodyBytes)
            throw new InvalidDataException("eventsMaxBytes and adTrackingMaxBytes must be at least four times maxBodyBytes.");
        if (TrustedProxies == null) throw new InvalidDataException("trustedProxies must be a list.");
        TrustedProxyNetworks();
        // The client reads the first interstitial record unconditionally: an empty list would break every login.
        // Interstitials are switched off with "apply": 0 instead.
        if (Interstitial.Count == 0) throw new InvalidDataException("interstitial must hold at least one record.");
        if (Banner.Contains(null!) || Continuous.Contains(null!) || Interstitial.Contains(null!))
            throw new InvalidDataException("banner, continuous and interstitial must not hold null records.");
        // "Repeat at launch" takes the launch count modulo its value: 0 would fail on every device.
        if (Interstitial.Exists(r => r.TimingApply == InterstitialAdInfoRecord.RepeatAtLaunch && r.TimingValue == 0))
            throw new InvalidDataException("an interstitial record with timing_apply 3 (repeat at launch) needs a timing_value other than 0.");
        AdStatisticsLog ??= "";
        foreach (var rule in RateLimits.All())
        {
            if (rule == null) throw new InvalidDataException("every rate limit rule must be present.");
            if (rule.Permits > 0 && !(rule.WindowSeconds > 0)) throw new InvalidDataException("a rate limit window must be positive.");
        }
        if (IdentityProviders == null) throw new InvalidDataException("identityProviders must be an object.");
        foreach (var (type, provider) in IdentityProviders)
        {
            if (Array.IndexOf(ProviderTypes, type) < 0)
                throw new InvalidDataException($"identityProviders names \"{type}\"; the provider types are {string.Join(", ", ProviderTypes)}.");
            if (provider == null || provider.Verifier != IdentityProviderSettings.GamesServiceVerifier)
                throw new InvalidDataException($"identityProviders.{type}.verifier must be \"{IdentityProviderSettings.GamesServiceVerifier}\".");
            // The key itself never appears in a message.
            if (provider.KeyBytes() == null)
                throw new InvalidDataException($"identityProviders.{type}.key must be the base64 of at least {Platform.Services.GamesService.GamesServiceTokenSigner.KeyBytes} bytes.");
        }
        foreach (var app in FamilyPolicy)
        {
            if (app == null || string.IsNullOrEmpty(app.StudioId) || string.IsNullOrEmpty(app.AppId))
                throw new InvalidDataException("every familyPolicy entry needs studio_id and app_id.");
            app.AppName ??= "";
        }
    }
}
