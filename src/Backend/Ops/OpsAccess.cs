using System.Security.Cryptography;
using System.Text;
using Backend.Config;
using Backend.Data;
using Backend.Http;
using Microsoft.AspNetCore.Http;

namespace Backend.Ops;

/// <summary>
/// Who may use the operator pages: one operator key, compared in constant time; sessions kept in the database (see
/// <see cref="OpsSessionStore"/>, so every server knows them) behind an HttpOnly, SameSite=Strict cookie; a
/// per-session token on every form against cross-site posts.
/// </summary>
internal sealed class OpsAccess
{
    public const string KeyVariable = "STARLINE_OPS_KEY";
    public const int MinKeyLength = 16;
    public const string SessionCookie = "starline_ops";
    /// <summary>Carries the sign-in form's token, since there is no session yet to hold it.</summary>
    public const string SignInCookie = "starline_ops_signin";
    public const string CsrfField = "csrf";
    private const long SessionMs = 8 * 3600 * 1000L;
    /// <summary>A session's expiry is moved on at most this often, so that not every page is a write.</summary>
    private const long ExtendAfterMs = 5 * 60 * 1000L;

    private readonly byte[] _keyHash;
    private readonly TimeProvider _clock;
    private readonly IStorage _storage;
    public readonly KeyedRateLimiter SignInPerAddress;

    private OpsAccess(string key, TimeProvider clock, IStorage storage)
    {
        _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        _clock = clock;
        _storage = storage;
        // Ten tries a minute per address: enough for typing mistakes, far too few to guess a key.
        SignInPerAddress = new KeyedRateLimiter(new RateLimitRule(10, 60), clock);
    }

    /// <summary>The key from the environment, else from the configuration; null when neither is set (the pages are off).</summary>
    public static OpsAccess? FromSettings(BackendConfig config, TimeProvider clock, IStorage storage)
    {
        var fromEnv = Environment.GetEnvironmentVariable(KeyVariable);
        var key = string.IsNullOrEmpty(fromEnv) ? config.OpsKey : fromEnv;
        if (string.IsNullOrEmpty(key)) return null;
        if (key.Length < MinKeyLength)
            throw new InvalidDataException($"The operator key (opsKey or {KeyVariable}) must be at least {MinKeyLength} characters.");
        return new OpsAccess(key, clock, storage);
    }

    public bool KeyMatches(string? given) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given ?? "")), _keyHash);

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool SameToken(string? a, string? b) =>
        !string.IsNullOrEmpty(a) && !string.IsNullOrEmpty(b) &&
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static byte[] IdOf(string cookie) => SHA256.HashData(Encoding.UTF8.GetBytes(cookie));

    /// <summary>The live session of the request's cookie, its expiry moved on; none for a missing, unknown or expired one.</summary>
    public async Task<OpsSession?> SessionOfAsync(HttpContext ctx)
    {
        var cookie = ctx.Request.Cookies[SessionCookie];
        if (string.IsNullOrEmpty(cookie)) return null;
        var id = IdOf(cookie);
        var row = _storage.Read(s => OpsSessionStore.Find(s, id));
        if (row == null) return null;
        var now = Now();
        if (row.ExpiresMs <= now)
        {
            await _storage.WriteAsync(s =>
            {
                OpsSessionStore.Remove(s, id);
                return 0;
            });
            return null;
        }
        if (row.ExpiresMs - now < SessionMs - ExtendAfterMs)
        {
            await _storage.WriteAsync(s =>
            {
                OpsSessionStore.Extend(s, id, now + SessionMs);
                return 0;
            });
        }
        return new OpsSession(id, row.Operator, row.Csrf);
    }

    public async Task StartSessionAsync(HttpContext ctx, string operatorName)
    {
        var now = Now();
        var cookie = NewToken();
        var (id, csrf) = (IdOf(cookie), NewToken());
        await _storage.WriteAsync(s =>
        {
            OpsSessionStore.Add(s, id, operatorName, csrf, now + SessionMs, now);
            return 0;
        });
        SetCookie(ctx, SessionCookie, cookie);
        ctx.Response.Cookies.Delete(SignInCookie, CookieOptions(ctx));
    }

    public async Task EndSessionAsync(HttpContext ctx)
    {
        var cookie = ctx.Request.Cookies[SessionCookie];
        if (!string.IsNullOrEmpty(cookie))
        {
            var id = IdOf(cookie);
            await _storage.WriteAsync(s =>
            {
                OpsSessionStore.Remove(s, id);
                return 0;
            });
        }
        ctx.Response.Cookies.Delete(SessionCookie, CookieOptions(ctx));
    }

    /// <summary>Keeps a checked document with the session until it is published.</summary>
    public Task SetPendingAsync(OpsSession session, PendingSpec pending) => _storage.WriteAsync(s =>
    {
        OpsSessionStore.SetPending(s, session.Id, pending);
        return 0;
    });

    /// <summary>The document waiting under the form's <paramref name="pendingId"/>, no longer waiting once taken.</summary>
    public Task<PendingSpec?> TakePendingAsync(OpsSession session, string? pendingId) =>
        _storage.WriteAsync(s => OpsSessionStore.TakePending(s, session.Id, pendingId));

    /// <summary>The sign-in form's token, kept in a cookie of its own and sent back in the form.</summary>
    public static string IssueSignInToken(HttpContext ctx)
    {
        var token = NewToken();
        SetCookie(ctx, SignInCookie, token);
        return token;
    }

    public static bool SignInTokenMatches(HttpContext ctx, string? formToken) => SameToken(ctx.Request.Cookies[SignInCookie], formToken);

    private static void SetCookie(HttpContext ctx, string name, string value) => ctx.Response.Cookies.Append(name, value, CookieOptions(ctx));

    private static CookieOptions CookieOptions(HttpContext ctx) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = ctx.Request.IsHttps,
        Path = BackendRoutes.Ops,
        IsEssential = true,
    };
}
