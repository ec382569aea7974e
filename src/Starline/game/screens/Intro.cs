using System.Collections;
using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Routines;
using Platform.UI;
using Vessaro;

/// <summary>
/// The start-up chain on the intro's closed curtain: guest sign-in, version check, balance
/// document, login with the game server, then the "Main" scene. Each step starts from the
/// completion of the one before. When the server can't be reached the curtain says so, and the
/// step that failed runs again on its own after a wait that doubles each time (2 s up to 30 s),
/// or at once from the retry button.
/// </summary>
public partial class Intro
{
    public const string MAIN_SCENE = "Main";
    public const string STATUS_CONNECT = "Connect to server";
    public const string STATUS_VERSION = "Checking version...";
    public const string STATUS_DATA = "Loading data...";
    public const string MESSAGE_UNREACHABLE = "The server can't be reached.";
    public const string MESSAGE_SIGN_IN = "Sign-in failed.";
    public const string MESSAGE_SETTINGS = "The game's server settings can't be read.\nPlease reinstall the game.";
    public const float FIRST_RETRY_WAIT = 2f;
    public const float LONGEST_RETRY_WAIT = 30f;

    internal GameObject? _failureRoot;
    internal Text? _failureText;
    internal Button? _retryButton;
    private Action? _retryStep;
    private Routine? _retryRoutine;
    private int _failures;

    protected override void Awake()
    {
        // The sign-in connector's own start (provider, advertising id) must come before the guest sign-in.
        _ = IDPConnector.Instance;
        _ = GameServerConnector.Instance;
        _failureRoot?.SetActive(false);
        if (_retryButton != null)
            _retryButton.OnClick += OnClickRetry;
    }

    protected override void Start()
    {
        Show(null);
        Login();
    }

    protected override void OnDestroy()
    {
        if (_retryButton != null)
            _retryButton.OnClick -= OnClickRetry;
    }

    /// <summary>Whether the chain has stopped and waits for the player's retry.</summary>
    public bool IsWaitingForRetry => _retryStep != null;

    /// <summary>Seconds before the next automatic retry after <paramref name="failures"/> failures in a row.</summary>
    public static float RetryWait(int failures) =>
        MathF.Min(LONGEST_RETRY_WAIT, FIRST_RETRY_WAIT * MathF.Pow(2f, Math.Max(0, failures - 1)));

    public void Login()
    {
        SetStatus(STATUS_CONNECT);
        AppEventManager.Instance.Init(null);
        IDPConnector.Instance.FroceSignInGuest(OnCompleteSign);
    }

    public void OnCompleteSign(bool success)
    {
        if (!success)
        {
            Stop(Login, MESSAGE_SIGN_IN);
            return;
        }
        Log.Debug("Success IDP login.");
        Log.Debug("IDP Token=#=#=#");
        Log.Debug(IDPConnector.Masked(IDPConnector.Instance.IDP?.GetUserID() ?? ""));
        Log.Debug("=#=#=#=#=#=#=#");
        CheckVersion();
    }

    public void OnCompleteVersionChecking(bool success)
    {
        if (!success)
        {
            Log.Debug("Version check failed.");
            Stop(CheckVersion, MESSAGE_UNREACHABLE);
            return;
        }
        var client = GameClientInfo.Instance;
        Log.Debug("Need Update State : : " + client?.VersionState);
        Log.Debug("SepecData Version : " + client?.SpecVersion);
        SetStatus(STATUS_DATA);
        DataDownloader.Instance.BeginDownloadSpecData(SpecData.Instance, OnCompleteSpecData);
    }

    public void OnCompleteSpecData(bool success)
    {
        Log.Debug(success ? "Download success specdata." : "Download failed specdata.");
        Log.Debug(SpecData.Instance.GetSpecData());
        GameSpecData.Instance.ParseData();
        Authenticate();
    }

    public void OnCompelteAuthByGameServer(bool success)
    {
        if (!success)
        {
            Log.Debug("Failed authentication from Game Server.");
            Stop(Authenticate, MESSAGE_UNREACHABLE);
            return;
        }
        Log.Debug("Succeed authentication from Game Server.");
        GameUserData.Instance.BuildData();
        AdManager.Instance.Init();
        SceneManager.LoadScene(MAIN_SCENE);
    }

    /// <summary>The retry button (and the automatic retry): the message goes away and the failed step runs again.</summary>
    public void OnClickRetry()
    {
        var step = _retryStep;
        if (step == null)
            return;
        _retryStep = null;
        StopRoutine(_retryRoutine);
        _retryRoutine = null;
        _failureRoot?.SetActive(false);
        step();
    }

    private void CheckVersion()
    {
        SetStatus(STATUS_VERSION);
        if (!GameServerInfo.HasUsableServer)
        {
            Log.Error("The game server settings (GameServerInfo) name no usable server address; the start-up stops here.");
            Halt(MESSAGE_SETTINGS);
            return;
        }
        GameServerConnector.Instance.ReqCheckVersion(OnCompleteVersionChecking);
    }

    private void Authenticate() =>
        GameServerConnector.Instance.ReqAuth(GameUserData.Instance, OnCompelteAuthByGameServer);

    // The status line stays on the step that failed; the message and the retry sit below it.
    private void Stop(Action retryStep, string message)
    {
        _retryStep = retryStep;
        _failures++;
        _failureRoot?.SetActive(true);
        _retryRoutine = StartRoutine(RetryCountdown(message, RetryWait(_failures)));
    }

    // A fault no retry can mend: the message stays, without a countdown or a retry button.
    private void Halt(string message)
    {
        _failureRoot?.SetActive(true);
        _retryButton?.GameObject.SetActive(false);
        if (_failureText != null)
            _failureText.Value = message;
    }

    // Real time, so a paused game clock never holds the retry back.
    private IEnumerator RetryCountdown(string message, float wait)
    {
        for (int left = (int)MathF.Ceiling(wait); left > 0; left--)
        {
            if (_failureText != null)
                _failureText.Value = message + "\nRetrying in " + left.ToString(CultureInfo.InvariantCulture) + " s";
            yield return new WaitForSecondsRealtime(1f);
        }
        _retryRoutine = null;
        OnClickRetry();
    }

    private void SetStatus(string text)
    {
        if (_loadingText != null)
            _loadingText.Value = text;
        StatusChanged?.Invoke(text);
    }

    /// <summary>Raised with every new status line (a line may last less than a frame).</summary>
    internal event Action<string>? StatusChanged;
}
