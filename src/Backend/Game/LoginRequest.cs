namespace Backend.Game;

/// <summary>The validated body of POST "auth/login".</summary>
internal sealed class LoginRequest
{
    public string AuthId = "";
    public string AuthType = "";
    public string Device = "";
    public string DeviceId = "";
    public string Version = "";
    public string Email = "";
    public string Name = "";
    public string? Adid;
    /// <summary>The provider's proof of sign-in; guests send none.</summary>
    public string AuthToken = "";

    /// <summary>The keyed hash of the identity the login names (see <see cref="IdentityHasher"/>); set once the body is checked.</summary>
    public byte[] Identity = [];

    public bool IsGuest => AuthType == "guest";

    /// <summary>A guest is its device; a provider's player is the provider's user id, on any device.</summary>
    public string Subject => IsGuest ? DeviceId : AuthId;
}
