namespace Backend.Game;

internal sealed class LoginResult(long uid, bool isNew, UserRecord user)
{
    public readonly long Uid = uid;
    public readonly bool IsNew = isNew;
    public readonly UserRecord User = user;
}
