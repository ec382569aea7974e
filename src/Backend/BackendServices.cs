using System.Buffers;
using System.Text.Json;
using Backend.Config;
using Backend.Data;
using Backend.Game;
using Backend.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Platform.Services.GamesService;

namespace Backend;

/// <summary>What the endpoints share: configuration, clock, the database queues and the rate limiters.</summary>
internal sealed class BackendServices
{
    public readonly BackendConfig Config;
    public readonly TimeProvider Clock;
    public readonly WriteQueue Writer;
    public readonly ReadPool Readers;
    public readonly IdentityHasher Identities;
    public readonly ILogger Log;
    public readonly KeyedRateLimiter LoginPerAddress;
    public readonly KeyedRateLimiter LoginPerDevice;
    public readonly KeyedRateLimiter FamilyPolicyPerAddress;
    public readonly KeyedRateLimiter EventsPerAddress;
    public readonly KeyedRateLimiter EventsPerPlayer;
    public readonly KeyedRateLimiter WritesPerPlayer;
    /// <summary>The check of each provider type that has one; logins of any other provider type are refused.</summary>
    public readonly Dictionary<string, GamesServiceTokenSigner> ProviderVerifiers;

    // The ad conditions are the same in every login answer: written once per change, swapped whole.
    private volatile AdJson _ads = null!;
    public AdJson Ads => _ads;

    public BackendServices(BackendConfig config, TimeProvider clock, WriteQueue writer, ReadPool readers, IdentityHasher identities, ILogger log)
    {
        Identities = identities;
        Config = config;
        Clock = clock;
        Writer = writer;
        Readers = readers;
        Log = log;
        LoginPerAddress = new KeyedRateLimiter(config.RateLimits.LoginPerAddress, clock);
        LoginPerDevice = new KeyedRateLimiter(config.RateLimits.LoginPerDevice, clock);
        FamilyPolicyPerAddress = new KeyedRateLimiter(config.RateLimits.FamilyPolicyPerAddress, clock);
        EventsPerAddress = new KeyedRateLimiter(config.RateLimits.EventsPerAddress, clock);
        EventsPerPlayer = new KeyedRateLimiter(config.RateLimits.EventsPerPlayer, clock);
        WritesPerPlayer = new KeyedRateLimiter(config.RateLimits.WritesPerPlayer, clock);
        ProviderVerifiers = config.IdentityProviders.ToDictionary(p => p.Key, p => p.Value.CreateSigner(), StringComparer.Ordinal);
        UseAdConditions(config);
    }

    /// <summary>Takes the ad conditions of <paramref name="config"/> for every login answered from now on.</summary>
    public void UseAdConditions(BackendConfig config)
    {
        var banner = WriteArray(config.Banner, (w, r) => WriteAdInfo(w, r));
        var continuous = WriteArray(config.Continuous, (w, r) =>
        {
            WriteAdInfo(w, r);
            w.WriteNumber("condition", r.Condition);
        });
        var interstitial = WriteArray(config.Interstitial, (w, r) =>
        {
            WriteAdInfo(w, r);
            w.WriteNumber("timing_apply", r.TimingApply);
            w.WriteNumber("timing_value", r.TimingValue);
            w.WriteNumber("condition", r.Condition);
            w.WriteNumber("condition_value", r.ConditionValue);
        });
        _ads = new AdJson(banner, continuous, interstitial);
    }

    public long NowMs() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The player whose live bearer token the request carries; 401 for a missing, unknown or expired one.</summary>
    public long PlayerOf(HttpContext ctx)
    {
        var token = BearerTokens.FromRequest(ctx, UserStore.TokensKeptPerPlayer);
        var expires = Readers.Run(r => UserStore.FindToken(r, token)) ?? throw BearerTokens.Invalid();
        if (expires <= NowMs()) throw new ApiException(401, "ExpiredToken", "The bearer token has expired; log in again.");
        return token.Uid;
    }

    public static string AddressOf(HttpContext ctx) =>
        ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static void WriteAdInfo(Utf8JsonWriter w, AdInfoRecord r)
    {
        w.WriteNumber("seq", r.Seq);
        w.WriteNumber("apply", r.Apply);
        w.WriteNumber("target", r.Target);
        w.WriteString("ab_test", r.AbTest ?? "");
        w.WriteString("rdate", r.RDate ?? "");
    }

    private static byte[] WriteArray<T>(List<T> records, Action<Utf8JsonWriter, T> writeFields)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var r in records)
            {
                w.WriteStartObject();
                writeFields(w, r);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
