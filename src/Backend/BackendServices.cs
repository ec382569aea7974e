using Backend.Config;
using Backend.Data;
using Backend.Game;
using Backend.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Platform.Services.GamesService;

namespace Backend;

/// <summary>What the endpoints share: configuration, clock, the database and the rate limiters.</summary>
internal sealed class BackendServices
{
    public readonly BackendConfig Config;
    public readonly TimeProvider Clock;
    public readonly IStorage Storage;
    /// <summary>The version policy, ad conditions and family-policy answers, as every server answers them.</summary>
    public readonly SharedSettings Settings;
    public readonly IdentityHasher Identities;
    public readonly ILogger Log;
    public readonly KeyedRateLimiter LoginPerAddress;
    public readonly KeyedRateLimiter LoginPerDevice;
    public readonly KeyedRateLimiter FamilyPolicyPerAddress;
    public readonly KeyedRateLimiter EventsPerAddress;
    public readonly KeyedRateLimiter EventsPerPlayer;
    public readonly KeyedRateLimiter WritesPerPlayer;
    public readonly KnownPlayers KnownPlayers = new();
    /// <summary>Only on SQLite, which this process alone writes (see <see cref="Game.WriterMemory"/>).</summary>
    public readonly WriterMemory? WriterMemory;
    /// <summary>The check of each provider type that has one; logins of any other provider type are refused.</summary>
    public readonly Dictionary<string, GamesServiceTokenSigner> ProviderVerifiers;

    public BackendServices(BackendConfig config, TimeProvider clock, IStorage storage, SharedSettings settings, IdentityHasher identities, ILogger log)
    {
        Identities = identities;
        Config = config;
        Clock = clock;
        Storage = storage;
        if (storage is SqliteStorage sqlite)
        {
            WriterMemory = new WriterMemory();
            sqlite.WritesUndone += WriterMemory.Forget;
        }
        Settings = settings;
        Log = log;
        LoginPerAddress = new KeyedRateLimiter(config.RateLimits.LoginPerAddress, clock);
        LoginPerDevice = new KeyedRateLimiter(config.RateLimits.LoginPerDevice, clock);
        FamilyPolicyPerAddress = new KeyedRateLimiter(config.RateLimits.FamilyPolicyPerAddress, clock);
        EventsPerAddress = new KeyedRateLimiter(config.RateLimits.EventsPerAddress, clock);
        EventsPerPlayer = new KeyedRateLimiter(config.RateLimits.EventsPerPlayer, clock);
        WritesPerPlayer = new KeyedRateLimiter(config.RateLimits.WritesPerPlayer, clock);
        ProviderVerifiers = config.IdentityProviders.ToDictionary(p => p.Key, p => p.Value.CreateSigner(), StringComparer.Ordinal);
    }

    public long NowMs() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The player whose live bearer token the request carries; 401 for a missing, unknown or expired one.</summary>
    public long PlayerOf(HttpContext ctx)
    {
        var token = BearerTokens.FromRequest(ctx, UserStore.TokensKeptPerPlayer);
        var expires = Storage.Read(r => UserStore.FindToken(r, token)) ?? throw BearerTokens.Invalid();
        if (expires <= NowMs()) throw new ApiException(401, "ExpiredToken", "The bearer token has expired; log in again.");
        return token.Uid;
    }

    public static string AddressOf(HttpContext ctx) =>
        ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
