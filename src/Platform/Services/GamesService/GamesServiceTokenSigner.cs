using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Services.GamesService;

/// <summary>
/// The proof of sign-in that the games service hands to the app and the game server checks:
/// "gs1." + base64url(provider "\n" user id "\n" issued "\n" expires) + "." + base64url(HMAC-SHA-256 of the first two parts),
/// times in Unix seconds. The service and the server share the key; without it a token can be neither made nor changed.
/// </summary>
public sealed class GamesServiceTokenSigner
{
    public const int KeyBytes = 32;
    public const int MaxTokenLength = 2048;
    /// <summary>How far the issuer's clock may run ahead of the checker's.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);

    private const string Prefix = "gs1.";
    private const int SignatureBytes = 32;

    private readonly byte[] _key;

    public GamesServiceTokenSigner(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < KeyBytes) throw new ArgumentException($"A signing key needs at least {KeyBytes} bytes.", nameof(key));
        _key = (byte[])key.Clone();
    }

    /// <summary>A fresh random key of <see cref="KeyBytes"/> bytes.</summary>
    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(KeyBytes);

    public string Issue(string provider, string userId, DateTimeOffset issued, TimeSpan lifetime)
    {
        if (string.IsNullOrEmpty(provider) || provider.Contains('\n')) throw new ArgumentException("The provider must be one line of text.", nameof(provider));
        if (string.IsNullOrEmpty(userId) || userId.Contains('\n')) throw new ArgumentException("The user id must be one line of text.", nameof(userId));
        if (lifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(lifetime), "A token needs a positive lifetime.");
        var from = issued.ToUnixTimeSeconds();
        var until = (issued + lifetime).ToUnixTimeSeconds();
        var payload = string.Create(CultureInfo.InvariantCulture, $"{provider}\n{userId}\n{from}\n{until}");
        var signed = Prefix + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload));
        var token = signed + "." + Base64Url.EncodeToString(Sign(signed));
        if (token.Length > MaxTokenLength) throw new ArgumentException("The user id is too long for a token.", nameof(userId));
        return token;
    }

    /// <summary>Whether <paramref name="token"/> was signed with this key for this provider and user and is live at <paramref name="now"/>.</summary>
    public GamesServiceTokenCheck Check(string? token, string provider, string userId, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || !token.StartsWith(Prefix, StringComparison.Ordinal))
            return GamesServiceTokenCheck.Malformed;
        var dot = token.IndexOf('.', Prefix.Length);
        if (dot < 0 || token.IndexOf('.', dot + 1) >= 0) return GamesServiceTokenCheck.Malformed;
        var signed = token.AsSpan(0, dot);
        var signature = token.AsSpan(dot + 1);
        Span<byte> given = stackalloc byte[SignatureBytes];
        if (!Base64Url.TryDecodeFromChars(signature, given, out var written) || written != SignatureBytes)
            return GamesServiceTokenCheck.Malformed;
        // The signature is checked before anything in the payload is believed.
        if (!CryptographicOperations.FixedTimeEquals(given, Sign(signed.ToString())))
            return GamesServiceTokenCheck.BadSignature;

        byte[] payloadBytes;
        try
        {
            payloadBytes = Base64Url.DecodeFromChars(signed[Prefix.Length..]);
        }
        catch (FormatException)
        {
            return GamesServiceTokenCheck.Malformed;
        }
        var fields = Encoding.UTF8.GetString(payloadBytes).Split('\n');
        if (fields.Length != 4 ||
            !long.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var from) ||
            !long.TryParse(fields[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var until))
            return GamesServiceTokenCheck.Malformed;
        var seconds = now.ToUnixTimeSeconds();
        if (until <= seconds) return GamesServiceTokenCheck.Expired;
        if (from > seconds + (long)ClockSkew.TotalSeconds) return GamesServiceTokenCheck.NotYetValid;
        if (!string.Equals(fields[0], provider, StringComparison.Ordinal) || !string.Equals(fields[1], userId, StringComparison.Ordinal))
            return GamesServiceTokenCheck.OtherUser;
        return GamesServiceTokenCheck.Valid;
    }

    private byte[] Sign(string signed) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(signed));
}
