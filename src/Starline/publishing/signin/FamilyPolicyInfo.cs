using System.Globalization;
using Platform.Json;
using Platform.Logging;
using Platform.Storage;

namespace Vessaro;

/// <summary>
/// The family-policy settings (server, studio and app ids, the ages that matter) and what follows from the last
/// check and the stored age: whether the age gate applies, the child and minor flags and the ad content rating.
/// </summary>
public class FamilyPolicyInfo : SettingsAsset<FamilyPolicyInfo>
{
    public const string PREFS_KEY_USER_AGE = "google_fam_user_age";
    public const string PREFS_KEY_AGE_GATE_COUNT = "age_gate_count";
    public const string PREFS_KEY_AGE_GATE_ACCEPT_COUNT = "age_gate_accept_count";

    /// <summary>The age reported when no age gate applies.</summary>
    public static int WorldAgeRecord = 150;

    [JsonField] internal string _studioId = "";
    [JsonField] internal string _appId = "";
    [JsonField] internal string _productUrl = "";
    [JsonField] internal string _developmentUrl = "";
    [JsonField] internal int _allowedUserAge = 13;
    [JsonField] internal int _COPPA_AGE = 13;
    [JsonField] internal int _GDPR_AGE = 16;
    [JsonField] internal string _privacyPolicyUrl = "";
    [JsonField] internal string _termsOfUseUrl = "";
    [NonSerialized] internal string _serverUrl = "";
    [NonSerialized] private int _reportedStoredAge;

    /// <summary>Set by the server check: the store listing requires the age gate. Each run starts without it.</summary>
    public bool EnabledFamilyPolicy { get; set; }

    public override void Init() =>
        _serverUrl = MovedWithGameServer(BuildConfig.Instance.GameMode == GameMode.Product ? _productUrl : _developmentUrl);

    // The family-policy server sits beside the authored game server; when the game is pointed at another game
    // server at launch, an address on the authored one's host moves with it. Other addresses stay as they are.
    private static string MovedWithGameServer(string url)
    {
        var server = GameServerInfo.Instance;
        string? moved = GameServerInfo.ServerOverride;
        if (server == null || string.IsNullOrEmpty(moved)
            || !Uri.TryCreate(url, UriKind.Absolute, out var own)
            || !Uri.TryCreate(server.DevelopmentServer, UriKind.Absolute, out var authored)
            || !Uri.TryCreate(moved, UriKind.Absolute, out var target)
            || Uri.Compare(own, authored, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return url;
        return target.GetLeftPart(UriPartial.Authority) + own.PathAndQuery;
    }

    public string ServerUrl => _serverUrl;

    public string StudioId => _studioId;

    public string AppId => _appId;

    public int AllowedUserAge => _allowedUserAge;

    public int COPPAAge => _COPPA_AGE;

    public int GDPRAge => _GDPR_AGE;

    public string PrivacyPolicyUrl => _privacyPolicyUrl;

    public string TermsOfUseUrl => _termsOfUseUrl;

    /// <summary>
    /// The accepted age stored on the device, 0 when none. A stored number the gate could never have accepted
    /// (outside 1 to 150) reads as none, so the gate asks again and the ad layer treats the player as a child
    /// until then.
    /// </summary>
    public int GetUserAge()
    {
        int age = Preferences.GetInt(PREFS_KEY_USER_AGE, 0);
        if (age == 0 || (age >= FamilyPolicyPopup.MIN_AGE && age <= FamilyPolicyPopup.MAX_AGE))
            return age;
        if (age != _reportedStoredAge)
        {
            _reportedStoredAge = age;
            Log.Warning("The stored age \"" + PREFS_KEY_USER_AGE + "\" holds " + age.ToString(CultureInfo.InvariantCulture)
                        + ", which is no age from " + FamilyPolicyPopup.MIN_AGE + " to " + FamilyPolicyPopup.MAX_AGE + "; it counts as no age.");
        }
        return 0;
    }

    public void SaveUserAge(int age)
    {
        Preferences.SetInt(PREFS_KEY_USER_AGE, age);
        Preferences.Save();
    }

    /// <summary>A child under COPPA: the gate applies and the stored age is below the COPPA age.</summary>
    public bool IsCOPPAUser => EnabledFamilyPolicy && GetUserAge() < _COPPA_AGE;

    /// <summary>A minor under GDPR: the gate applies and the stored age is below the GDPR age.</summary>
    public bool IsGDPRUser => EnabledFamilyPolicy && GetUserAge() < _GDPR_AGE;

    /// <summary>The highest ad content rating for this user; "" asks for no rating at all.</summary>
    public string UserAdRating
    {
        get
        {
            if (!EnabledFamilyPolicy)
                return "MA";
            int age = GetUserAge();
            return age switch
            {
                < 3 => "",
                <= 6 => "G",
                <= 11 => "PG",
                <= 17 => "T",
                _ => "MA",
            };
        }
    }
}
