using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Storage;

namespace Vessaro;

/// <summary>
/// The sign-in panel: one press runs the whole login road by hand, each step started from the answer of
/// the one before: age gate, identity-provider sign-in (falling back to a guest), version check, balance
/// document, login with the game server, then the user panel shows the record. Every step says how it went
/// in the console's log.
/// </summary>
public class GSLogInOut : Behaviour
{
    internal FamilyPolicyChecker _ageChecker = null!;
    private readonly SpecData _specData = new();

    /// <summary>The balance document the last login fetched (this panel's own copy, not the game's).</summary>
    public SpecData SpecData => _specData;

    public void OnClickLogin()
    {
        AppEventManager.Instance.Init(null);
        // Asked afresh each time, so the gate's popup shows whenever the server wants it.
        Preferences.DeleteKey(FamilyPolicyInfo.PREFS_KEY_USER_AGE);
        _ageChecker.StartCheckUserAge(OnResultAgeCheck, useInnerPopup: true);
    }

    public void OnResultAgeCheck(bool result, int age)
    {
        string line = "FP Result:" + result + " Age:" + age.ToString(CultureInfo.InvariantCulture);
        // Shown on screen too: whether the gate let the player through is what the login's first step is for.
        Write(line);
        Write("Sign in.");
        IDPConnector.Instance.SignIn(OnResultSignIn);
    }

    public void OnResultSignIn(bool success)
    {
        if (!success)
        {
            Write("Failed IDP login.");
            if (!IsGuest())
                IDPConnector.Instance.FroceSignInGuest(OnResultSignIn);
            return;
        }
        Write("Success IDP login.");
        Write("IDP Token=#=#=#");
        // A guest's id is the device id, the account's only credential: the log shows its end only.
        Write(IDPConnector.Masked(IDPConnector.Instance.IDP?.GetUserID() ?? ""));
        Write("=#=#=#=#=#=#=#");
        GameServerConnector.Instance.ReqCheckVersion(OnResultVersionCheck);
    }

    public void OnResultVersionCheck(bool success)
    {
        if (!success)
        {
            Write("Version check failed.");
            return;
        }
        var client = GameClientInfo.Instance;
        Write("Need Update State : : " + client?.VersionState.ToString(CultureInfo.InvariantCulture));
        Write("SepecData Version : " + client?.SpecVersion.ToString(CultureInfo.InvariantCulture));
        DataDownloader.Instance.BeginDownloadSpecData(_specData, OnResultDownload);
    }

    public void OnResultDownload(bool success)
    {
        Write(success ? "Download success specdata." : "Download failed specdata.");
        Log.Debug(_specData.GetSpecData());
        GameServerConnector.Instance.ReqAuth(UserData.Instance, OnResultAuthentication);
    }

    public void OnResultAuthentication(bool success)
    {
        if (!success)
        {
            Write("Failed authentication from Game Server.");
            return;
        }
        Write("Succeed authentication from Game Server.");
        Write("GameServer Token=#=#=#");
        Write("A server token was received: " + GameServerConnector.Instance.GetToken().Length.ToString(CultureInfo.InvariantCulture) +
              " characters (not shown).");
        Write("=#=#=#=#=#=#=#");
        GSUserView.Instance?.ShowData();
        // As at the game's start: ads start once the server has logged the player in.
        var ads = AdManager.Instance;
        if (!ads.IsInitialized)
        {
            ads.Init();
            Write("Ads started.");
        }
    }

    public void OnClickLogout()
    {
        Write("Sign out.");
        IDPConnector.Instance.SignOut();
    }

    public void OnClickGuest()
    {
        if (IsGuest())
        {
            Write("The guest provider is already in place.");
            return;
        }
        IDPConnector.Instance.FroceSignInGuest(OnResultSignIn);
    }

    private static bool IsGuest() => IDPConnector.Instance.IDP is { } provider && provider.GetIDPType() == IDPType.guest;

    private static void Write(string line) => GSLogView.Write(line);
}
