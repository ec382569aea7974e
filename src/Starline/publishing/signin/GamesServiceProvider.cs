using Platform.Logging;
using Platform.Services.GamesService;

namespace Vessaro;

/// <summary>
/// The device platform's games service as an identity provider. On the desktop the service exists only
/// when the app runs its own servers and can sign for them; otherwise <see cref="IsSupported"/> is false
/// and a sign-in fails, saying so. The token it receives proves the sign-in to the game server.
/// </summary>
public class GamesServiceProvider : IIdProvider
{
    private string _token = "";
    private string _userId = "";
    private string _userEmail = "";
    private SignInCallback? _signInCallback;

    /// <summary>Whether this platform has a games service to sign in to.</summary>
    public static bool IsSupported => GamesService.IsAvailable;

    public void Init()
    {
    }

    public void SignIn(SignInCallback callback)
    {
        _signInCallback = callback;
        if (!GamesService.IsAvailable)
        {
            Log.Warning("There is no games service on this platform to sign in to.");
            OnResultLogin(false);
            return;
        }
        GamesService.Authenticate(OnAuthenticated);
    }

    private void OnAuthenticated(bool success, string userId, string token)
    {
        if (success)
        {
            _userId = userId;
            _token = token;
        }
        OnResultLogin(success);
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
