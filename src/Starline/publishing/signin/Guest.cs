/*
 * Identifies the player by the device's identifier, with no token and no outside service: SignIn
 * calls back with true before it returns, and GetUserID finds the id on first use.
 */
namespace Vessaro;

/// <summary>A guest identity made from the device's identifier; signing in always succeeds at once.</summary>
public class Guest : IIdProvider
{
    private string _token = "";
    private string _userId = "";
    private SignInCallback? _signInCallback;

    public void Init()
    {
    }

    public void SignIn(SignInCallback callback)
    {
        _signInCallback = callback;
        callback?.Invoke(true);
    }

    public void SignOut()
    {
    }

    public void Resign()
    {
    }

    public string GetToken() => _token;

    public string GetUserID()
    {
        // A non-empty id is kept for later calls; without client info the platform's device id is
        // used.
        if (string.IsNullOrEmpty(_userId))
            _userId = GameClientInfo.Instance?.GetDeviceID() ?? Platform.Device.DeviceInfo.DeviceId;
        return _userId;
    }

    public string GetUserEmail() => GameClientInfo.Instance?.GuestEmail ?? "";

    public IDPType GetIDPType() => IDPType.guest;
}
