using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Backend.Http;

/// <summary>
/// Bearer tokens: base64url of the player id (8 bytes), the token's slot among the player's newest tokens (1 byte)
/// and 256 random bits. The id and slot only say where to look; the random part is the secret, and only its
/// SHA-256 is stored, so the database alone does not let anyone act as a player.
/// </summary>
internal static class BearerTokens
{
    public const int SecretBytes = 32;
    private const int RawBytes = 8 + 1 + SecretBytes;
    public static readonly int TokenLength = Base64Url.GetEncodedLength(RawBytes);

    /// <summary>A token as found in a request: where its hash is kept and the hash to compare.</summary>
    public readonly record struct Presented(long Uid, int Slot, byte[] Hash);

    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SecretBytes);

    public static byte[] Hash(ReadOnlySpan<byte> secret) => SHA256.HashData(secret);

    public static string Encode(long uid, int slot, ReadOnlySpan<byte> secret)
    {
        Span<byte> raw = stackalloc byte[RawBytes];
        BinaryPrimitives.WriteInt64BigEndian(raw, uid);
        raw[8] = (byte)slot;
        secret.CopyTo(raw[9..]);
        return Base64Url.EncodeToString(raw);
    }

    /// <summary>The token of the Authorization header, or 401 when there is none or it cannot be one of ours.</summary>
    public static Presented FromRequest(HttpContext ctx, int slots)
    {
        var header = ctx.Request.Headers.Authorization;
        if (header.Count != 1 || string.IsNullOrEmpty(header[0]))
            throw new ApiException(401, "MissingToken", "This request needs an Authorization header with a bearer token.");
        var value = header[0]!.AsSpan().Trim();
        if (!value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            throw new ApiException(401, "MissingToken", "This request needs an Authorization header with a bearer token.");
        var token = value[7..].Trim();
        if (token.IsEmpty)
            throw new ApiException(401, "MissingToken", "This request needs an Authorization header with a bearer token.");
        Span<byte> raw = stackalloc byte[RawBytes];
        if (token.Length != TokenLength || !Base64Url.TryDecodeFromChars(token, raw, out var written) || written != RawBytes)
            throw Invalid();
        var uid = BinaryPrimitives.ReadInt64BigEndian(raw);
        if (uid <= 0 || raw[8] >= slots) throw Invalid();
        return new Presented(uid, raw[8], Hash(raw[9..]));
    }

    public static ApiException Invalid() => new(401, "InvalidToken", "The bearer token is not valid.");
}
