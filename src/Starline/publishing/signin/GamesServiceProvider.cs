using Platform.Logging;

namespace Vessaro;

/// <summary>
/// The device platform's games service as an identity provider. The desktop build has no games
/// service: <see cref="IsSupported"/> is false and a sign-in fails at once, saying so.
/// </summary>
public class GamesServiceProvider : IIdProvider
{
    private string _token = "";
    private string _userId = "";
    private string _userEmail = "";
    private SignInCallback? _signInCallback;

    /// <summary>Whether this platform has a games service to sign in to.</summary>
    public static bool IsSupported => false;

    public void Init()
    {
    }

    public void SignIn(SignInCallback callback)
    {
        _signInCallback = callback;
        Log.Warning("There is no games service on this platform to sign in to.");
        OnResultLogin(false);
    }

    public void OnResultLogin(bool success)
    {
        if (!success)
            Log.Error("Fail login.");
        _signInCallback?.Invoke(success);
    }

    public void SignOut()
    {
    }

    public void Resign()
    {
    }

    public string GetToken() => _token;

    public string GetUserID() => _userId;

    public string GetUserEmail() => _userEmail;

    public IDPType GetIDPType() => IDPType.google;
}
