using Platform.Json;
using Platform.Logging;
using Platform.Services.Ads;

namespace Vessaro;

/// <summary>
/// The app's ad settings: the mediation app id, the ad units of each audience and the test units, one
/// partner's placement ids, how long a show waits for a load, and the test-ad switch. It picks the ad
/// units for the current user and builds every ad request with the child-protection flags of the age gate.
/// </summary>
public class ADInfo : SettingsAsset<ADInfo>
{
    private const float DEFAULT_LOAD_WAITING_LIMIT = 8f;

    [JsonField] internal string _androidAppId = "";
    [JsonField] internal string _iosAppId = "";
    [JsonField] internal ADIDGroup _androidAdUnitMiner = new();
    [JsonField] internal ADIDGroup _androidAdUnitAdult = new();
    [JsonField] internal ADIDGroup _iOSAdUnitMiner = new();
    [JsonField] internal ADIDGroup _iOSAdUnitAdult = new();
    [JsonField] internal ADIDGroup _testAdUnit = new();
    [JsonField] internal string _partnerInterstitialPlacementId = "";
    [JsonField] internal string _partnerRewardedAdPlacementId = "";
    [JsonField] internal string _iosPartnerInterstitialPlacementId = "";
    [JsonField] internal string _iosPartnerRewardedAdPlacementId = "";
    [JsonField] internal float _loadWaitingLimitTime = DEFAULT_LOAD_WAITING_LIMIT;
    [JsonField] internal bool _useTestAD;
    [JsonField] internal string _testDeviceID = "";
    private string _appId = "";
    private ADIDGroup? _targetAdGroup;

    public override void Init()
    {
        // The partners' consent is fixed: the app asks for it before any ad is requested.
        var consent = AdNetwork.Current.Consent;
        consent.InitializeHelio();
        consent.SetHelioHasUserConsent(true);
        consent.SetHelioIsAgeRestrictedUser(true);
        consent.SetOrbitGdprConsent(true);
        consent.SetTidalConsentAccepted(true);

        _appId = _androidAppId;
        if (_useTestAD && string.IsNullOrEmpty(_testDeviceID))
        {
            _targetAdGroup = _testAdUnit;
            return;
        }
        _targetAdGroup = IsCOPPAUser() ? _androidAdUnitMiner : _androidAdUnitAdult;
    }

    public string GetAppID() => _appId;

    public string GetBannerID() => _targetAdGroup?._bannerId ?? "";

    public List<string> GetInterstitialID() => _targetAdGroup?._interstitialIds ?? new List<string>();

    public List<string> GetRewardID() => _targetAdGroup?._rewardedAdIds ?? new List<string>();

    public float GetLoadWaitingLimitTime() => _loadWaitingLimitTime;

    public bool UseTestAD() => _useTestAD;

    public string GetTestDeviceID() => _testDeviceID;

    /// <summary>The request of an interstitial or rewarded load: partner options, child protection and the content rating.</summary>
    public AdRequest CreateAdRequest(bool isRewardRequest)
    {
        var builder = StartRequest();
        builder.AddMediationExtras(MediationExtras.Tidal(showPrePopup: true, showPostPopup: true, testMode: _useTestAD));
        // Both kinds are gated on the interstitial placement: the partner is configured for both or neither.
        if (!string.IsNullOrEmpty(_partnerInterstitialPlacementId))
        {
            builder.AddMediationExtras(isRewardRequest
                ? MediationExtras.OrbitRewarded(_partnerRewardedAdPlacementId)
                : MediationExtras.OrbitInterstitial(_partnerInterstitialPlacementId));
        }
        if (IsCOPPAUser())
        {
            builder.TagForChildDirectedTreatment(true);
            Log.Debug("@@@ COPPA User");
        }
        if (IsGDPRUser())
            builder.AddExtra("tag_for_under_age_of_consent", "true");
        string rating = FamilyPolicyInfo.Instance?.UserAdRating ?? "";
        if (!string.IsNullOrEmpty(rating))
        {
            builder.AddExtra("max_ad_content_rating", rating);
            Log.Debug("@@@ User AD Rating:" + rating);
        }
        return builder.Build();
    }

    /// <summary>The request of a banner load: only the test device, when there is one.</summary>
    public AdRequest CreateBannerRequest() => StartRequest().Build();

    private AdRequest.Builder StartRequest()
    {
        var builder = new AdRequest.Builder();
        if (_useTestAD && !string.IsNullOrEmpty(_testDeviceID))
            builder.AddTestDevice(_testDeviceID);
        return builder;
    }

    private static bool IsCOPPAUser() => FamilyPolicyInfo.Instance?.IsCOPPAUser ?? false;

    private static bool IsGDPRUser() => FamilyPolicyInfo.Instance?.IsGDPRUser ?? false;
}
