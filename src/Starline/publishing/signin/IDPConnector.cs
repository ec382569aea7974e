using System.Collections;
using Platform.Device;
using Platform.Logging;
using Platform.Routines;
using Platform.Time;

namespace Vessaro;

/// <summary>
/// Holds the current identity provider, runs its sign-in, waits until it can name the player and
/// answers one callback. At its creation it installs the games-service provider (where the platform
/// has one) and asks the device for the advertising identifier.
/// </summary>
public class IDPConnector : ServiceSingleton<IDPConnector>
{
    /// <summary>Longest wait, in seconds of game time, for a signed-in provider to name the player.</summary>
    public const float ID_RECEIVE_TIME_MAX = 5.0f;

    private Action<bool>? _signInCompleteCallback;
    private IIdProvider? _IDProvider;
    private bool _isSignByIDP;

    public IIdProvider? IDP => _IDProvider;

    /// <summary>
    /// An identifier as the log may show it: only its last four characters. A guest's id is the
    /// device id, the account's only credential.
    /// </summary>
    public static string Masked(string value) =>
        value.Length <= 4 ? new string('*', value.Length) : new string('*', value.Length - 4) + value[^4..];

    protected override void Awake()
    {
        base.Awake();
        if (_instance.Value != this)
            return;
        // Runs before anyone can sign in, so a forced guest sign-in always replaces this provider.
        if (GamesServiceProvider.IsSupported)
        {
            _IDProvider = new GamesServiceProvider();
            _IDProvider.Init();
        }
        else
            Log.Error("Not supported platforms.");
        DeviceInfo.RequestAdvertisingId(OnAdvertisingId);
    }

    protected override void OnDestroy()
    {
        _signInCompleteCallback = null;
        base.OnDestroy();
    }

    public void SignIn(Action<bool> callback)
    {
        _signInCompleteCallback = callback;
        if (_IDProvider == null)
        {
            callback?.Invoke(false);
            return;
        }
        _IDProvider.SignIn(OnResultLogin);
    }

    public void SignOut()
    {
        _IDProvider?.SignOut();
        _isSignByIDP = false;
    }

    public void FroceSignInGuest(Action<bool> callback)
    {
        if (_IDProvider != null)
        {
            SignOut();
            _IDProvider = null;
        }
        _IDProvider = new Guest();
        _IDProvider.Init();
        SignIn(callback);
    }

    public bool IsSignIn() => _isSignByIDP;

    /// <summary>Installs a provider of the caller's (tests and the test console sign in with their own).</summary>
    internal void UseProvider(IIdProvider? provider) => _IDProvider = provider;

    public void OnResultLogin(bool success)
    {
        if (success)
        {
            StartRoutine(WaitForUserId());
            AppEventManager.Instance.AFEventIDPLogin();
            return;
        }
        Log.Error("IDP login fail.");
        var callback = _signInCompleteCallback;
        if (callback != null)
        {
            _isSignByIDP = false;
            _signInCompleteCallback = null;
            callback(false);
        }
    }

    private IEnumerator WaitForUserId()
    {
        float elapsed = 0f;
        while (elapsed < ID_RECEIVE_TIME_MAX && string.IsNullOrEmpty(_IDProvider?.GetUserID()))
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed += GameTime.DeltaTime;
        }
        _isSignByIDP = !string.IsNullOrEmpty(_IDProvider?.GetUserID());
        _signInCompleteCallback?.Invoke(_isSignByIDP);
    }

    private static void OnAdvertisingId(string advertisingId, bool trackingEnabled, string error)
    {
        var client = GameClientInfo.Instance;
        if (client != null)
            client.ADID = advertisingId;
    }
}
