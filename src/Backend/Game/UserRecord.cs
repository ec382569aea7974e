namespace Backend.Game;

/// <summary>A player's stored record as the login answer carries it.</summary>
internal sealed class UserRecord
{
    public string Name = "";
    public long Coin;
    public readonly string[] Items = new string[5];
    public readonly string[] Records = new string[3];
    public readonly string[] Idles = new string[3];
    public long PlayCount;
    public long NruImpression;
    public string AdBanner = "";
    public string AdInterstitial = "";
    public string AdContinuous = "";
    public string AdReward = "";
    public string Updated = "";
    public string Created = "";
    public long RegTimestamp;

    // What the last login said about the device; not part of the answer.
    public string Email = "";
    public string Device = "";
    public string ClientVersion = "";
    public string? Adid;

    /// <summary>Whether a login from this request would change the stored device facts.</summary>
    public bool DiffersFrom(LoginRequest request) =>
        Email != request.Email || Device != request.Device || ClientVersion != request.Version ||
        (request.Adid != null && Adid != request.Adid);
}
