namespace Vessaro;

/// <summary>The game server's request paths, below its base address.</summary>
public static class Protocol
{
    public const string version = "version";
    public const string auth = "auth/login";
    public const string users = "users";
    public const string adTracking = "users/set_ad_tracking";
}
