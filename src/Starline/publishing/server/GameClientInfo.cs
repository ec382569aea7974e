using Platform.Device;
using Platform.Json;
using Platform.Storage;

namespace Vessaro;

/// <summary>
/// The client as the game server knows it: platform, version code, the values the server tells it
/// (spec version, version state, newest version) and the advertising identifier.
/// </summary>
public class GameClientInfo : SettingsAsset<GameClientInfo>
{
    public const string PREFS_KEY_FIRST_LOGIN = "ClientInfo_FirstLogin";

    [JsonField] internal string _iosAppId = "";
    [JsonField] internal string _attributionDevKey = "";
    [JsonField] internal int _versionCode;
    [JsonField] internal string _guestEmail = "";

    public string Platform => "android";

    public string PackageName => DeviceInfo.ApplicationId;

    public string IosAppId => _iosAppId;

    public string AttributionDevKey => _attributionDevKey;

    public int VersionCode => _versionCode;

    /// <summary>The e-mail address a guest account sends in place of a provider's.</summary>
    public string GuestEmail => _guestEmail;

    public int SpecVersion { get; set; }

    public int VersionState { get; set; }

    public int MaxVersion { get; set; }

    /// <summary>The advertising identifier; null until the device has answered.</summary>
    public string? ADID { get; set; }

    public bool IsFirstLaunch { get; set; }

    public override void Init()
    {
        SpecVersion = 1;
        VersionState = 1;
        IsFirstLaunch = Preferences.GetInt(PREFS_KEY_FIRST_LOGIN, 0) == 0;
        Preferences.SetInt(PREFS_KEY_FIRST_LOGIN, 1);
        Preferences.Save();
    }

    public string GetDeviceID() => DeviceInfo.DeviceId;
}
