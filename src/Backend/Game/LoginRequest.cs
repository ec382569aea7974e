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

    public bool IsGuest => AuthType == "guest";
}
