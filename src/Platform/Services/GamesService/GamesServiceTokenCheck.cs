namespace Platform.Services.GamesService;

/// <summary>What checking a games-service token found; only <see cref="Valid"/> lets a login through.</summary>
public enum GamesServiceTokenCheck
{
    Valid = 0,
    /// <summary>Not a token of this format at all.</summary>
    Malformed = 1,
    /// <summary>Signed with another key, or changed after signing.</summary>
    BadSignature = 2,
    Expired = 3,
    /// <summary>Issued later than the checker's clock allows.</summary>
    NotYetValid = 4,
    /// <summary>Issued for another provider type or another user id.</summary>
    OtherUser = 5,
}
