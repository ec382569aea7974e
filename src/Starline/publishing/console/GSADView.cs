/*
 * Drives the ad manager by hand from the console's controls and reports what happens to the log.
 * Click handlers that show ads or enter the lobby first pass IsStarted, then call AdManager, whose
 * answers come back through the three result methods. The rule toggles take another path:
 * SetTiming and SetCondition each change their half of one sample record, and HandOverInterstitial
 * gives the whole record to the ad conditions. The texts and the banner switch are assigned by the
 * scene builder and must be in place before Start.
 */
using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Time;
using Platform.UI;

namespace Vessaro;

/// <summary>
/// The ad panel: shows rewarded ads, interstitials, banners and continuous-ad steps on request, switches
/// ad-free mode, runs the lobby-entry check by hand, and hands sample server conditions to the ad manager,
/// one rule toggle at a time, so the automatic interstitial rules can be tried without a server change.
/// </summary>
public class GSADView : Behaviour
{
    public const string MULTIPLE_AD_KEY_1 = "TestAd01";
    public const string MULTIPLE_AD_KEY_2 = "TestAd02";
    public const int MULTIPLE_AD_MAX_COUNT = 3;
    public const string REWARDED_AD_WHERE = "1.SampleRewardAd";
    public const string BANNER_WHERE = "1.MainView";
    public const string MULTIPLE_AD_WHERE_1 = "1.SampleMultipleAd";
    public const string MULTIPLE_AD_WHERE_2 = "2.SampleMultipleAd";
    private const string NOT_STARTED = "Ads are not started yet: log in first.";

    internal Text _txtConnectedTime = null!;
    internal Text _txtLobbyEnterCount = null!;
    internal Text _txtAppLaunchingCount = null!;
    /// <summary>
    /// Nullable, unlike the three texts above: the panel works without the sample line and the
    /// banner switch, and each use checks for null.
    /// </summary>
    internal Text? _txtSample;
    internal Toggle? _bannerToggle;
    private float _pastTime;
    private readonly ResponseAdInfo _bannerInfo = new();
    private readonly ResponseContinuousAdInfo _multipleAdInfo = new();
    /// <summary>
    /// A list holding a single record, because the ad conditions take a list. The toggles change
    /// that record in place, and SampleInterstitial relies on index 0 being there.
    /// </summary>
    private readonly List<ResponseInterstitialAdInfo> _interstitalInfo = new() { new ResponseInterstitialAdInfo() };

    /// <summary>The sample interstitial record the rule toggles write into.</summary>
    public ResponseInterstitialAdInfo SampleInterstitial => _interstitalInfo[0];

    public ResponseContinuousAdInfo SampleMultipleAd => _multipleAdInfo;

    public ResponseAdInfo SampleBanner => _bannerInfo;

    /// <summary>
    /// Registers both continuous-ad keys, which ShowMultipleAd later refers to, and fills the
    /// sample records. The interstitial values are only displayed at this point; they are handed to
    /// the ad conditions when a rule toggle is first switched on.
    /// </summary>
    protected override void Start()
    {
        var ads = AdManager.Instance;
        ads.AddMultipleAd(MULTIPLE_AD_KEY_1, MULTIPLE_AD_MAX_COUNT);
        ads.AddMultipleAd(MULTIPLE_AD_KEY_2, MULTIPLE_AD_MAX_COUNT);
        _bannerInfo.apply = 1;
        _multipleAdInfo.apply = 1;
        _multipleAdInfo.condition = 1;
        var interstitial = SampleInterstitial;
        interstitial.apply = 1;
        interstitial.timing_apply = 1;
        interstitial.timing_value = 30;
        interstitial.condition = 1;
        interstitial.condition_value = 0;
        ShowSample();
        ShowConnectedTime();
        ShowLobbyEnterCount();
    }

    protected override void Update()
    {
        _pastTime += GameTime.DeltaTime;
        // Limits the refresh to about once a second. Resetting to zero drops the fraction over,
        // which does no harm to the shown time, as that is worked out from AuthTime and not from
        // this counter.
        if (_pastTime > 1f)
        {
            _pastTime = 0f;
            ShowConnectedTime();
        }
    }

    // ---- Ads on request ----

    public void OnClickShowRewardedAd()
    {
        if (!IsStarted())
            return;
        GSLogView.Write("Rewarded ad asked for.");
        AdManager.Instance.ShowRewardedAd(OnRewardedAdResult, REWARDED_AD_WHERE);
    }

    public void OnClickShowInterstitial()
    {
        if (!IsStarted())
            return;
        GSLogView.Write("Interstitial asked for.");
        AdManager.Instance.ShowInterstitial(OnInterstitialResult);
    }

    public void OnValueChangeBanner(bool isOn)
    {
        if (!IsStarted())
        {
            // Puts the switch back without raising its event; a normal change would call this
            // method again with false and log the notice twice.
            _bannerToggle?.SetIsOnWithoutNotify(false);
            return;
        }
        var ads = AdManager.Instance;
        if (!isOn)
        {
            ads.ShowBanner(false);
            GSLogView.Write("Banner hidden.");
            return;
        }
        // Size and position are set before the banner is shown, so that it is requested with them.
        ads.BannerSize = BannerSize.Smart;
        ads.BannserPosition = BannerPosition.Bottom;
        ads.ShowBanner(true);
        ads.SetBannerWhere(BANNER_WHERE);
        // Ad-free is tested first because it overrides the server's conditions: with both against
        // a banner, the log names ad-free as the reason.
        GSLogView.Write(ads.IsAdFree ? "No banner: ad-free is on."
            : ads.ADCondition.IsEnableBanner() ? "Banner shown at the bottom."
            : "No banner: the server's ad conditions have banners off.");
    }

    public void OnValueChangeAdFree(bool isOn)
    {
        var ads = AdManager.Instance;
        ads.SetADFree(isOn);
        // Leaving ad-free mode brings a banner back where the server allows one; the banner switch says so.
        bool banner = !isOn && ads.ADCondition.IsEnableBanner();
        _bannerToggle?.SetIsOnWithoutNotify(banner);
        GSLogView.Write(isOn ? "Ad-free on: no banner." : banner ? "Ad-free off: the banner is back." : "Ad-free off.");
    }

    public void OnClickMultipleAd1() => ShowMultipleAd(MultipleAdType.AllReward, MULTIPLE_AD_KEY_1, MULTIPLE_AD_WHERE_1);

    /// <summary>
    /// Differs from the first continuous ad in its reward type as well as its key: LastReward here,
    /// AllReward there.
    /// </summary>
    public void OnClickMultipleAd2() => ShowMultipleAd(MultipleAdType.LastReward, MULTIPLE_AD_KEY_2, MULTIPLE_AD_WHERE_2);

    // ---- Lobby and connection ----

    public void OnClickEnterLobby()
    {
        // The check may make the interstitial format, which must not happen before the ad service starts.
        if (!IsStarted())
            return;
        bool shown = AdManager.Instance.EnterLobby();
        GSLogView.Write("====EnterLobby result:" + shown + "=================");
        // Read again after the check, so the text shows the count as EnterLobby left it.
        ShowLobbyEnterCount();
    }

    public void OnClickResetLobbyCount()
    {
        AdManager.Instance.ResetLobbyEnterCount();
        ShowLobbyEnterCount();
        GSLogView.Write("Lobby count reset; the next entry is the first again.");
    }

    public void OnClickResetConnectedTime()
    {
        // Makes this moment the new start of the connected time. The refresh timer is cleared too,
        // so the "0" written below stands for about a second.
        AdManager.Instance.AuthTime = GameTime.Now;
        _pastTime = 0f;
        _txtConnectedTime.Value = "0";
    }

    // ---- Rule toggles: each writes the sample interstitial record and hands it over ----

    public void OnValueChangeAfterConnect(bool isOn) => SetTiming(isOn, 1, 40);

    public void OnValueLaunchingAfterFewCounts(bool isOn) => SetTiming(isOn, 2, 3);

    public void OnValueLaunchingAt2Times(bool isOn) => SetTiming(isOn, 3, 2);

    /// <summary>Timing 4 is no rule at all, so no automatic interstitial can pass with it.</summary>
    public void OnValue10secAfterWatchingAd(bool isOn) => SetTiming(isOn, 4, 10);

    /// <summary>
    /// Conditions use the same pairing, and the number passed is what counts: 3 with 3 is every
    /// third lobby entry. Kinds 1 and 6 pass 0 as their value.
    /// </summary>
    public void OnValueEnterLobbyFiresTime(bool isOn) => SetCondition(isOn, 1, 0);

    public void OnValueReturnLobby5TimesNoAd(bool isOn) => SetCondition(isOn, 2, 3);

    public void OnValueReturnLobby5Times(bool isOn) => SetCondition(isOn, 3, 3);

    public void OnValueReturnLobby10SecLastAd(bool isOn) => SetCondition(isOn, 4, 10);

    public void OnValueInactiveApp(bool isOn) => SetCondition(isOn, 5, 10);

    public void OnValueNoneInterstitial(bool isOn) => SetCondition(isOn, 6, 0);

    // ---- Answers ----

    public void OnRewardedAdResult(RewardedAdResult result, string itemType, double amount)
    {
        GSLogView.Write("====AD Reward====");
        GSLogView.Write(string.Format(CultureInfo.InvariantCulture, "result:{0} reardItemType:{1} amount:{2}", result, itemType, amount));
        GSLogView.Write("=================");
    }

    public void OnInterstitialResult(RewardedAdResult result, string itemType, double amount)
    {
        GSLogView.Write("====Interstital====");
        GSLogView.Write(string.Format(CultureInfo.InvariantCulture, "result:{0} reardItemType:{1} amount:{2}", result, itemType, amount));
        GSLogView.Write("==================");
    }

    public void OnMultipleAdResult(string key, RewardedAdResult result, int viewCount, string itemType, double amount)
    {
        GSLogView.Write("====Multiple Ad====");
        GSLogView.Write(string.Format(CultureInfo.InvariantCulture, " itemKey:{0} result:{1} showCount:{2} reardItemType:{3} amount:{4}",
            key, result, viewCount, itemType, amount));
        GSLogView.Write("===================");
    }

    /// <summary>
    /// Both keys share one info record, so the type is written into it on each click and handed
    /// over before the next step is looked up and the ad shown. Otherwise the second key would run
    /// under the type of the first.
    /// </summary>
    private void ShowMultipleAd(MultipleAdType type, string key, string where)
    {
        // A format made before the ad service starts would never get its ad units.
        if (!IsStarted())
            return;
        var ads = AdManager.Instance;
        _multipleAdInfo.condition = (int)type;
        ads.ADCondition.SetMultipleAdInfo(_multipleAdInfo);
        GSLogView.Write("Continuous ad " + key + " (" + type + "), next step: " + ads.ADCondition.GetTypeOfMultipleAd(key) + ".");
        ads.ShowMultipleAd(key, where, OnMultipleAdResult);
    }

    private void SetTiming(bool isOn, int timingApply, int timingValue)
    {
        // Changing the choice in a group also reports the toggle that went off. Ignoring that call
        // leaves the record to the one switched on, whichever of the two comes first.
        if (!isOn)
            return;
        SampleInterstitial.timing_apply = timingApply;
        SampleInterstitial.timing_value = timingValue;
        HandOverInterstitial();
    }

    private void SetCondition(bool isOn, int condition, int conditionValue)
    {
        if (!isOn)
            return;
        // Only the condition half changes, so the timing chosen earlier stays: timing 2 with 3
        // followed by condition 4 with 10 hands over all four values together.
        SampleInterstitial.condition = condition;
        SampleInterstitial.condition_value = conditionValue;
        HandOverInterstitial();
    }

    private void HandOverInterstitial()
    {
        AdManager.Instance.ADCondition.SetInterstitial(_interstitalInfo);
        ShowSample();
        GSLogView.Write("Interstitial conditions set: " + SampleText() + ".");
    }

    private void ShowSample()
    {
        if (_txtSample != null)
            _txtSample.Value = "Sample record: " + SampleText();
    }

    private string SampleText()
    {
        var info = SampleInterstitial;
        return string.Format(CultureInfo.InvariantCulture, "timing_apply {0}, timing_value {1}, condition {2}, condition_value {3}",
            info.timing_apply, info.timing_value, info.condition, info.condition_value);
    }

    private void ShowConnectedTime()
    {
        var since = AdManager.Instance.AuthTime;
        // MinValue marks that no login time is set and shows "-". Otherwise the cast cuts off the
        // fraction, so 65.9 seconds shows as "65".
        _txtConnectedTime.Value = since == DateTime.MinValue ? "-"
            : ((long)(GameTime.Now - since).TotalSeconds).ToString(CultureInfo.InvariantCulture);
        _txtAppLaunchingCount.Value = Util.GetAppLaunchCount().ToString(CultureInfo.InvariantCulture);
    }

    private void ShowLobbyEnterCount() =>
        _txtLobbyEnterCount.Value = AdManager.Instance.LobbyEnterCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the notice itself, so callers simply return on false and must not log it again.
    /// </summary>
    private static bool IsStarted()
    {
        if (AdManager.Instance.IsInitialized)
            return true;
        GSLogView.Write(NOT_STARTED);
        return false;
    }
}
