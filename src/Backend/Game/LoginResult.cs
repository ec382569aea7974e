namespace Backend.Game;

internal sealed class LoginResult(long uid, bool isNew, UserRecord user, int tokenSlot)
{
    public readonly long Uid = uid;
    public readonly bool IsNew = isNew;
    public readonly UserRecord User = user;
    /// <summary>Where the login's new token is kept among the player's newest (see <see cref="UserStore.IssueToken"/>).</summary>
    public readonly int TokenSlot = tokenSlot;
}
