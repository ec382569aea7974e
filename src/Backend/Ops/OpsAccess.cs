using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Backend.Config;
using Backend.Http;
using Microsoft.AspNetCore.Http;

namespace Backend.Ops;

/// <summary>
/// Who may use the operator pages: one operator key, compared in constant time; sessions held in memory behind an
/// HttpOnly, SameSite=Strict cookie; a per-session token on every form against cross-site posts.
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
    private const int MaxSessions = 1000;

    private readonly byte[] _keyHash;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, OpsSession> _sessions = new(StringComparer.Ordinal);
    public readonly KeyedRateLimiter SignInPerAddress;

    private OpsAccess(string key, TimeProvider clock)
    {
        _keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        _clock = clock;
        // Ten tries a minute per address: enough for typing mistakes, far too few to guess a key.
        SignInPerAddress = new KeyedRateLimiter(new RateLimitRule(10, 60), clock);
    }

    /// <summary>The key from the environment, else from the configuration; null when neither is set (the pages are off).</summary>
    public static OpsAccess? FromSettings(BackendConfig config, TimeProvider clock)
    {
        var fromEnv = Environment.GetEnvironmentVariable(KeyVariable);
        var key = string.IsNullOrEmpty(fromEnv) ? config.OpsKey : fromEnv;
        if (string.IsNullOrEmpty(key)) return null;
        if (key.Length < MinKeyLength)
            throw new InvalidDataException($"The operator key (opsKey or {KeyVariable}) must be at least {MinKeyLength} characters.");
        return new OpsAccess(key, clock);
    }

    public bool KeyMatches(string? given) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given ?? "")), _keyHash);

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool SameToken(string? a, string? b) =>
        !string.IsNullOrEmpty(a) && !string.IsNullOrEmpty(b) &&
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public OpsSession? SessionOf(HttpContext ctx)
    {
        var id = ctx.Request.Cookies[SessionCookie];
        if (string.IsNullOrEmpty(id) || !_sessions.TryGetValue(id, out var session)) return null;
        var now = Now();
        if (session.ExpiresMs <= now)
        {
            _sessions.TryRemove(id, out _);
            return null;
        }
        session.ExpiresMs = now + SessionMs;
        return session;
    }

    public void StartSession(HttpContext ctx, string operatorName)
    {
        var now = Now();
        if (_sessions.Count >= MaxSessions)
        {
            foreach (var (key, old) in _sessions)
                if (old.ExpiresMs <= now) _sessions.TryRemove(key, out _);
        }
        var id = NewToken();
        _sessions[id] = new OpsSession(operatorName, NewToken(), now + SessionMs);
        SetCookie(ctx, SessionCookie, id);
        ctx.Response.Cookies.Delete(SignInCookie, CookieOptions(ctx));
    }

    public void EndSession(HttpContext ctx)
    {
        var id = ctx.Request.Cookies[SessionCookie];
        if (!string.IsNullOrEmpty(id)) _sessions.TryRemove(id, out _);
        ctx.Response.Cookies.Delete(SessionCookie, CookieOptions(ctx));
    }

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
