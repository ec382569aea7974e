using System.Text.Json.Serialization;
using Platform.Services.GamesService;

namespace Backend.Config;

/// <summary>
/// How the logins of one provider type prove themselves. The only verifier so far is "games-service": the login's
/// "auth_token" must be a games-service token signed with <see cref="Key"/> for the login's type and "auth_id".
/// </summary>
public sealed class IdentityProviderSettings
{
    public const string GamesServiceVerifier = "games-service";

    [JsonPropertyName("verifier")] public string Verifier { get; set; } = GamesServiceVerifier;
    /// <summary>The signing key shared with the games service, base64; a secret like a password.</summary>
    [JsonPropertyName("key")] public string Key { get; set; } = "";

    /// <summary>A games-service verifier with a key made now.</summary>
    public static IdentityProviderSettings NewGamesService() => new() { Key = Convert.ToBase64String(GamesServiceTokenSigner.NewKey()) };

    /// <summary>The key's bytes, or null when it is not the base64 of a long enough key.</summary>
    public byte[]? KeyBytes()
    {
        var buffer = new byte[((Key?.Length ?? 0) * 3 + 3) / 4];
        if (Key == null || !Convert.TryFromBase64String(Key, buffer, out var length) || length < GamesServiceTokenSigner.KeyBytes) return null;
        return buffer[..length];
    }

    public GamesServiceTokenSigner CreateSigner() => new(KeyBytes() ?? throw new InvalidOperationException("The key has not been checked."));
}
