using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Backend.Http;

/// <summary>
/// Bearer tokens: 256 random bits, base64url text. Only the SHA-256 of a token is stored, so the database
/// alone does not let anyone act as a player.
/// </summary>
internal static class BearerTokens
{
    public const int TokenBytes = 32;
    public static readonly int TokenLength = Base64Url.GetEncodedLength(TokenBytes);

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>The token of the Authorization header, or 401 when there is none or it cannot be one of ours.</summary>
    public static string FromRequest(HttpContext ctx)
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
        if (token.Length != TokenLength || !Base64Url.IsValid(token))
            throw new ApiException(401, "InvalidToken", "The bearer token is not valid.");
        return token.ToString();
    }
}
