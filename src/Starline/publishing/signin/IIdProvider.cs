namespace Vessaro;

/// <summary>One way of naming the player before the game server logs them in.</summary>
public interface IIdProvider
{
    void Init();

    void SignIn(SignInCallback callback);

    void SignOut();

    void Resign();

    string GetToken();

    string GetUserID();

    string GetUserEmail();

    IDPType GetIDPType();
}
