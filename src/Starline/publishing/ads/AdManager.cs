/*
 * Routes ad requests to the format components and their events back to whoever asked. A request
 * stores its callback and its context (place, condition or continuous key) and calls Show on a
 * component, which later calls the callback methods here. Those use _isWatchingMultipleAd to tell
 * a continuous step from a single ad, record the event, and on a result clear the stored request
 * and answer the caller. Init and SetAdConditionData must have supplied the ad service and the
 * server's rules first. EnterLobby and OnApplicationPause start interstitials without a request,
 * both by way of CheckAutoInterstitial and ShowAutoInterstitial.
 */
using System.Globalization;
using Platform.Logging;
using Platform.Services.Ads;
using Platform.Time;

namespace Vessaro;

/// <summary>
/// The one way into advertising. It starts the ad service after the server has authenticated the player,
/// owns the three format components and the server's ad conditions, shows banners, interstitials and
/// rewarded ads on request, runs continuous-ad sequences, and shows an interstitial by itself on entering
/// the lobby and on coming back from the background when the server's rules say so. Every format event
/// is counted into the ad history (committed to the server), sent as an app event and as attribution
/// events, and then answered to the caller.
/// </summary>
public class AdManager : ServiceSingleton<AdManager>
{
    public const string MEDIATION_NAME = "AdMob";
    public const string UTC_TIME_FORMAT = "yyyy/MM/dd hh:mm:ss";
    /// <summary>
    /// Seconds away that a resume needs when the server lists the ReactiveApp condition without a
    /// value object.
    /// </summary>
    private const float DEFAULT_REACTIVE_SECONDS = 300f;
    private const string MULTI_AD_TYPE_INTERSTITIAL = "1. Interstitial";
    private const string MULTI_AD_TYPE_REWARD = "2. Reward";

    private BannerSize _bannerSize = BannerSize.Smart;
    private BannerPosition _bannerPos = BannerPosition.Top;
    private readonly ADCondition _adCondition = new();
    private ADBanner? _banner;
    private ADInterstitial? _interstitial;
    private ADReward? _adReward;
    /// <summary>
    /// Callback of the rewarded request in progress, with the interstitial one below. The result
    /// handler empties the field before it calls the callback, so one request gets one answer.
    /// </summary>
    private RewardCallback? _rewardCallback;
    private RewardCallback? _interstitialCallback;
    private MultipleAdRewardCallback? _multipleRewardCallback;
    /// <summary>
    /// Together with the callback above, this and the next two fields describe the continuous step
    /// in progress. WatchMultipleAd sets them and TakeMultipleAdStep resets them as one group.
    /// </summary>
    private bool _isWatchingMultipleAd;
    private string _watchingMultipleAdKey = "";
    private ADType _watchingMultipleAdType = ADType.Unknown;
    private bool _isAdFree;
    private bool _logCollect;
    /// <summary>
    /// Start of the count for the AfterFewSeconds rule. It is public and nothing in this class sets
    /// it.
    /// </summary>
    public DateTime AuthTime = DateTime.MinValue;
    /// <summary>
    /// Stays true until the first-entry interstitial has really started, not merely until the first
    /// lobby entry.
    /// </summary>
    private bool _isFirstTimeFromLaunch = true;
    private int _lobbyEnterCount;
    /// <summary>
    /// MinValue means that no stay in the background is being timed.
    /// </summary>
    private DateTime _timeOfPause = DateTime.MinValue;
    private DateTime _lastWatchingAdTime = DateTime.MinValue;
    /// <summary>
    /// Set by interstitials as well as by rewarded ads, whatever the name suggests. EnterLobby
    /// reads and clears it when the ReturnLobbyAfterAdReward rule comes due.
    /// </summary>
    private bool _isWatchedRewardedAd;
    /// <summary>
    /// Timing rule and, below, condition behind the automatic interstitial in progress. Both are
    /// None otherwise. The event texts are built from them, so they stay set until the result
    /// handler resets them.
    /// </summary>
    private InterstitialApplyType _currentAutoInterstitialApplyType = InterstitialApplyType.None;
    private InterstitialType _currentAutoInterstitialConditionType = InterstitialType.None;
    /// <summary>
    /// Places named by the callers, one field per kind of request, sent along with the events. Null
    /// is stored as an empty string.
    /// </summary>
    private string _bannerWhere = "";
    private string _rewardedAdWhere = "";
    private string _mulipleAdWhere = "";
    /// <summary>
    /// Networks that served the latest ad of each kind. An ad shown as a continuous step goes into
    /// the multiple-ad field and leaves the single-ad fields alone.
    /// </summary>
    private string _lastRewardedAdNetwork = "";
    private string _lastBannerAdNetwork = "";
    private string _lastInterstitialAdNetwork = "";
    private string _lasMultipleAdNetwork = "";

    /// <summary>A settable switch; nothing in the game reads it.</summary>
    public bool EnableRewardAD { get; set; }

    public bool IsInitialized { get; private set; }

    public ADCondition ADCondition => _adCondition;

    public bool IsAdFree => _isAdFree;

    /// <summary>Whether the server asked for ad statistics to be logged.</summary>
    public bool LogCollect => _logCollect;

    public BannerSize BannerSize
    {
        get => _bannerSize;
        set => _bannerSize = value;
    }

    public BannerPosition BannserPosition
    {
        get => _bannerPos;
        set => _bannerPos = value;
    }

    public ADBanner? Banner => _banner;

    public ADInterstitial? Interstitial => _interstitial;

    public ADReward? Reward => _adReward;

    /// <summary>Lobby entries counted so far (see <see cref="EnterLobby"/>).</summary>
    public int LobbyEnterCount => _lobbyEnterCount;

    /// <summary>Starts the lobby rules over as at launch: no entries counted and the first entry still to come.</summary>
    public void ResetLobbyEnterCount()
    {
        _lobbyEnterCount = 0;
        _isFirstTimeFromLaunch = true;
    }

    // ---- Set-up ----

    public void Init()
    {
        var info = ADInfo.Instance;
        if (info == null)
            Log.Error("@@@ The ad settings could not be loaded; ads start without ad units.");
        // The order matters: the settings are initialised before their app id is read, and the ad
        // service is started before the components below request their first ads. Without settings
        // the set-up still runs to its end, but the components have no ad units, so a show ends as
        // failed after its waiting limit.
        info?.Init();
        MobileAds.Initialize(info?.GetAppID() ?? "");
        CreateInterstitial();
        CreateRewardAD();
        IsInitialized = true;
    }

    public void SetAdConditionData(ResponseAdInfo? bannerInfo, ResponseContinuousAdInfo? continusAdInfo,
        List<ResponseInterstitialAdInfo>? interstitialInfo)
    {
        // All or nothing: the three parts are checked before the first one is stored, so an answer
        // with an empty interstitial list leaves the banner and continuous rules as they were too.
        if (bannerInfo == null)
        {
            Log.Error("Banner ad info is empty!.");
            return;
        }
        if (continusAdInfo == null)
        {
            Log.Error("Continuse ad info is empty!.");
            return;
        }
        if (interstitialInfo == null || interstitialInfo.Count == 0)
        {
            Log.Error("Interstitial ad info is empty!.");
            return;
        }
        _adCondition.SetBannerInfo(bannerInfo);
        _adCondition.SetMultipleAdInfo(continusAdInfo);
        _adCondition.SetInterstitial(interstitialInfo);
    }

    public void SetActiveAdLog(string? YorN)
    {
        if (string.IsNullOrEmpty(YorN))
            return;
        // Just an exact "Y" switches logging on; "N", "y" or other text switches it off, while
        // null or empty text keeps the present setting.
        _logCollect = string.Equals(YorN, "Y", StringComparison.Ordinal);
    }

    public void AddMultipleAd(string key, int maxCount) => _adCondition.AddMultipleAd(key, maxCount);

    public void SetADFree(bool isFree)
    {
        // Stored before ShowBanner, which reads it: with the old value a banner could stay up for
        // a player who has just become ad-free.
        _isAdFree = isFree;
        ShowBanner(!isFree);
    }

    // ---- Banners ----

    public void CreateBanner()
    {
        // The component is added once and its click handler attached once, so repeated calls do
        // not count a click twice. The current size and position are handed over on every call.
        if (_banner == null)
        {
            _banner = GameObject.AddComponent<ADBanner>();
            _banner.OnClickCallback += OnBannerClickCallback;
        }
        _banner.CreateBanner(_bannerSize, _bannerPos);
    }

    public void CreateBanner(BannerSize size, BannerPosition pos)
    {
        _bannerSize = size;
        _bannerPos = pos;
        CreateBanner();
    }

    public void ShowBanner(bool show)
    {
        // Ad-free and a banner switched off by the server both win over the argument, so
        // ShowBanner(true) ends here as well. No component is created just to be hidden.
        if (_isAdFree || !_adCondition.IsEnableBanner())
        {
            if (_banner != null)
            {
                _banner.Show(false);
                _banner.SetAdFree();
            }
            return;
        }
        if (show)
        {
            // Comes first because it makes the component that the next line relies on. The
            // impression events follow each call with true, not each ad the banner loads.
            CreateBanner();
            _banner!.Show(true);
            var events = AppEventManager.Instance;
            events.AFEventAdImpression(ADType.Banner);
            events.AFEventBannerImpression();
            return;
        }
        _banner?.Show(false);
    }

    public void SetBannerWhere(string where) => _bannerWhere = where ?? "";

    public string GetBannerWhere() => _bannerWhere;

    // ---- Interstitials and rewarded ads on request ----

    public void ShowInterstitial(RewardCallback? rewardcallback)
    {
        AppEventManager.Instance.AFEventInterstitialRequest("");
        ShowDefaultInterstitial(rewardcallback);
    }

    /// <summary>
    /// Common path for interstitials on request, in a continuous sequence and shown automatically.
    /// The last two pass null: a continuous step answers through its own callback, and an automatic
    /// ad has no caller waiting.
    /// </summary>
    public void ShowDefaultInterstitial(RewardCallback? rewardcallback)
    {
        CreateInterstitial();
        _interstitial!.Show();
        _isWatchedRewardedAd = true;
        // Storing it after Show is in time, because the component waits some frames before it
        // reports any result.
        _interstitialCallback = rewardcallback;
    }

    public void ShowRewardedAd(RewardCallback? rewardcallback, string appEventWhere)
    {
        // Stored before the show, because the request event and the later start and completion
        // events all read it.
        _rewardedAdWhere = appEventWhere ?? "";
        ShowDefaultRewardeAd(rewardcallback);
    }

    public void ShowDefaultRewardeAd(RewardCallback? rewardcallback)
    {
        CreateRewardAD();
        var reward = _adReward!;
        if (reward.IsShowing())
        {
            // One rewarded ad at a time: the request that came second cannot be served, and says so.
            Log.Debug("@@@ A rewarded ad is already on; this request is answered Failed.");
            rewardcallback?.Invoke(RewardedAdResult.Failed, "", 0);
            return;
        }
        // Kept in both cases: an ad that must load first is answered by its later show or failure.
        _rewardCallback = rewardcallback;
        // An ad that was ready sets the flag and sends the request event here. One that must load
        // first is started later by ADReward.Update.
        if (reward.Show())
        {
            _isWatchedRewardedAd = true;
            AppEventManager.Instance.AFEventAdRvRequest(_rewardedAdWhere, "", AppEventManager.NO_REWARD_COUNT, reward.GetLastShownAdUid());
        }
    }

    public void CreateInterstitial()
    {
        // A destroyed component counts as missing. Its replacement is wired up from scratch, while
        // a living one is left alone so that its handlers are not attached twice.
        if (_interstitial != null && !_interstitial.IsDestroyed)
            return;
        _interstitial = GameObject.AddComponent<ADInterstitial>();
        _interstitial.OnStartCallback += OnInsterstitialStartCallback;
        _interstitial.OnClickCallback += OnInsterstitialClickCallback;
        _interstitial.OnResultCallback += OnInsterstitialResultCallback;
        // The callbacks are attached before the first request. The component's Awake must have run
        // by now, since the slots to be filled come from there.
        _interstitial.RequestAD();
    }

    public void CreateRewardAD()
    {
        if (_adReward != null && !_adReward.IsDestroyed)
            return;
        _adReward = GameObject.AddComponent<ADReward>();
        _adReward.OnStartCallback += OnRewardedAdStartCallback;
        _adReward.OnResultCallback += OnRewardedAdResultCallback;
        _adReward.RequestAD();
    }

    // ---- Continuous ads ----

    public void ShowMultipleAd(string key, string appEventWhere, MultipleAdRewardCallback? multiRewardcallback)
    {
        // With continuous ads switched off the call ends here and the callback is not invoked.
        if (!_adCondition.IsEnableMultipleAd())
            return;
        _mulipleAdWhere = appEventWhere ?? "";
        var type = _adCondition.GetTypeOfMultipleAd(key);
        switch (type)
        {
            case ADType.RewardedAdButNotPay:
            case ADType.RewardedAd:
                // Set before the show, because the start and result handlers use this state to
                // tell where an event belongs. The show gets a null callback, since the continuous
                // callback already carries the answer and the caller would otherwise hear it
                // twice.
                WatchMultipleAd(key, type, multiRewardcallback);
                ShowDefaultRewardeAd(null);
                break;
            case ADType.Interstitial:
                WatchMultipleAd(key, type, multiRewardcallback);
                ShowDefaultInterstitial(null);
                break;
            default:
                // The type for this key is not one that can be shown as a step. The caller hears
                // Failed at once, together with the count reached so far, and no watch state is
                // set.
                multiRewardcallback?.Invoke(key, RewardedAdResult.Failed, GetMultipleAdShownCount(key), "", 0);
                break;
        }
    }

    public int GetMultipleAdShownCount(string adKey) => _adCondition.GetMulipleAdShowCount(adKey);

    // ---- Automatic interstitials ----

    /// <summary>Call on every entry to the lobby; true when an automatic interstitial was started.</summary>
    public bool EnterLobby()
    {
        if (_isAdFree)
            return false;
        // Entries turned away by the checks up here are not counted; _lobbyEnterCount holds the
        // entries that got as far as the rules below.
        var apply = CheckAutoInterstitial();
        if (apply == InterstitialApplyType.None)
            return false;
        if (!_adCondition.IsEnableInterstitial() || _adCondition.HasInterstitialValue(InterstitialType.None))
            return false;

        // The rules are tried in a fixed order, and an ad that starts ends the call. When this ad
        // is not loaded, the flag stays true, the later rules get their turn, and this rule is
        // tried again at the next entry.
        if (_isFirstTimeFromLaunch && _adCondition.HasInterstitialValue(InterstitialType.EnterLobbyAtFirstTime)
            && ShowAutoInterstitial(apply, InterstitialType.EnterLobbyAtFirstTime))
        {
            _isFirstTimeFromLaunch = false;
            _lobbyEnterCount++;
            return true;
        }
        // The count is raised after the tests, so here it is the number of earlier counted
        // entries. With value1 = 3 the rule comes due at counts 0, 3 and 6.
        if (TryGetValue(InterstitialType.ReturnLobbyAfterAdReward, out var afterReward) && EveryNth(afterReward.value1))
        {
            // An ad seen since the last due entry buys one skip. With value1 = 3 and an ad seen
            // before count 3, this rule shows nothing there, and shows again at count 6 if no
            // other ad came in between. The flag is cleared before ShowAutoInterstitial because a
            // started show sets it again.
            bool watched = _isWatchedRewardedAd;
            _isWatchedRewardedAd = false;
            if (!watched && ShowAutoInterstitial(apply, InterstitialType.ReturnLobbyAfterAdReward))
            {
                _lobbyEnterCount++;
                return true;
            }
        }
        if (TryGetValue(InterstitialType.ReturnLobby, out var returnLobby) && EveryNth(returnLobby.value1)
            && ShowAutoInterstitial(apply, InterstitialType.ReturnLobby))
        {
            _lobbyEnterCount++;
            return true;
        }
        // Reached when no rule above has started an ad. A player who has not finished an ad in
        // this run passes the test, because SecondsSince answers MinValue with the largest double.
        if (TryGetValue(InterstitialType.ReturnLobbyAfterWatchingAnyAD, out var afterAny)
            && SecondsSince(_lastWatchingAdTime) > afterAny.value1)
        {
            bool shown = ShowAutoInterstitial(apply, InterstitialType.ReturnLobbyAfterWatchingAnyAD);
            // Raised whether or not the ad started, which keeps it at one step per entry on each
            // way out of the rules.
            _lobbyEnterCount++;
            return shown;
        }
        _lobbyEnterCount++;
        return false;
    }

    public bool ShowAutoInterstitial(InterstitialApplyType applyType, InterstitialType conditionType)
    {
        if (!_adCondition.IsEnableInterstitial())
            return false;
        // A component created here has only just begun to load, so there is nothing to show on
        // this occasion.
        if (_interstitial == null || _interstitial.IsDestroyed)
        {
            CreateInterstitial();
            return false;
        }
        // Shows an ad that is already loaded or none at all. ShowDefaultInterstitial would
        // otherwise wait for a load, and the ad could pop up seconds after the moment it was meant
        // for. The request further down prepares the next occasion.
        if (_interstitial.IsLoaded())
        {
            // Both are set before the request event, since ConditionText reads them, and the
            // start, click and exit events use them later.
            _currentAutoInterstitialApplyType = applyType;
            _currentAutoInterstitialConditionType = conditionType;
            AppEventManager.Instance.AFEventInterstitialRequest(ConditionText());
            ShowDefaultInterstitial(null);
            return true;
        }
        _interstitial.RequestAD();
        return false;
    }

    /// <summary>The first timing rule of the server's list that holds now, or <see cref="InterstitialApplyType.None"/>.</summary>
    public InterstitialApplyType CheckAutoInterstitial()
    {
        var applies = _adCondition.GetInterstitialApplies();
        for (int i = 0; i < applies.Count; i++)
        {
            var type = applies[i];
            float value = _adCondition.GetInterstitialApplyValue(type);
            if (RuleHolds(type, value))
                return type;
        }
        return InterstitialApplyType.None;
    }

    // ---- Names ----

    public string GetMediationName() => MEDIATION_NAME;

    public string GetRewardedAdAdNetworkName() => _lastRewardedAdNetwork;

    public string GetInterstitialAdNetworkName() => _lastInterstitialAdNetwork;

    public string GetBannerAdNetworkName() => _lastBannerAdNetwork;

    public string GetMultipleAdNetworkName() => _lasMultipleAdNetwork;

    // ---- Background and resume ----

    protected override void OnApplicationPause(bool paused)
    {
        var apply = CheckAutoInterstitial();
        if (paused)
        {
            // The time away is not taken while one of the game's own ads is up or pending, so
            // leaving the game through an ad, or a pause caused by it, does not earn another ad on
            // return.
            if (apply != InterstitialApplyType.None && _adCondition.HasInterstitialValue(InterstitialType.ReactiveApp)
                && !IsShowingAny())
                _timeOfPause = GameTime.Now;
            return;
        }
        if (apply == InterstitialApplyType.None || !_adCondition.TryGetInterstitialValue(InterstitialType.ReactiveApp, out var value))
            return;
        if (_timeOfPause == DateTime.MinValue)
            return;
        // Example: with value1 = 60 the ad is due after 60 seconds away but not after 59; without
        // a value object the limit is 300.
        float seconds = value?.value1 ?? DEFAULT_REACTIVE_SECONDS;
        // Ad-free is ad-free: the player who paid sees no interstitial on coming back either.
        if (!_isAdFree && SecondsSince(_timeOfPause) >= seconds)
            ShowAutoInterstitial(apply, InterstitialType.ReactiveApp);
        // Used up by this resume, whether or not an ad was shown, so the next one needs a pause
        // time of its own.
        _timeOfPause = DateTime.MinValue;
    }

    // ---- Format callbacks ----

    public void OnBannerClickCallback(string adNetworkName, DateTime utcTimeStamp)
    {
        _lastBannerAdNetwork = adNetworkName;
        var history = UserHistoryData.Instance;
        // Counted before the event is built, so the number sent includes this click.
        history.AddBannerClickCount();
        history.SaveBannerHistory().SaveCommit();
        var events = AppEventManager.Instance;
        events.SendAppEvent(new AppEventData(AppEventName.BANNER_AD_CLICK, history.BannerHistory?.click_count ?? 0)
            .Append("AD_MEDIATION_NAME", MEDIATION_NAME)
            .Append("AD_NETWORK_NAME", adNetworkName)
            .Append("CURRENT_TIME_UTC", FormatUtc(utcTimeStamp))
            .Append("WHERE", _bannerWhere));
        events.AFEventBannerClick(_bannerWhere);
    }

    public void OnInsterstitialStartCallback(string adNetworkName, DateTime utcTimeStamp)
    {
        var history = UserHistoryData.Instance;
        var events = AppEventManager.Instance;
        // A continuous step has its own history count and app event, apart from single
        // interstitials. The two impression events at the end go out in both cases.
        if (_isWatchingMultipleAd)
        {
            _lasMultipleAdNetwork = adNetworkName;
            history.AddMultipleAdStartCount();
            history.SaveMultipleAdHistory().SaveCommit();
            events.SendAppEvent(MultipleAdEvent(AppEventName.MULTI_AD_STARTED, history.MultipleAdHistory?.start_count ?? 0,
                adNetworkName, MULTI_AD_TYPE_INTERSTITIAL, utcTimeStamp));
        }
        else
        {
            _lastInterstitialAdNetwork = adNetworkName;
            history.AddInterstitialStartCount();
            history.SaveInterstitialHistory().SaveCommit();
            events.SendAppEvent(InterstitialEvent(AppEventName.INTERSTITIAL_STARTED, history.InterstitialHistory?.start_count ?? 0,
                adNetworkName, utcTimeStamp));
        }
        events.AFEventAdImpression(ADType.Interstitial);
        events.AFEventInterstitialImpression(ConditionText());
    }

    public void OnInsterstitialClickCallback(string adNetworkName, DateTime utcTimeStamp)
    {
        var events = AppEventManager.Instance;
        if (_isWatchingMultipleAd)
        {
            // A click in a continuous step changes no history count and sends no app event; the
            // attribution event below follows either way.
            _lasMultipleAdNetwork = adNetworkName;
        }
        else
        {
            _lastInterstitialAdNetwork = adNetworkName;
            var history = UserHistoryData.Instance;
            history.AddInterstitialClickCount();
            history.SaveInterstitialHistory().SaveCommit();
            events.SendAppEvent(InterstitialEvent(AppEventName.INTERSTITIAL_CLICK, history.InterstitialHistory?.click_count ?? 0,
                adNetworkName, utcTimeStamp));
        }
        events.AFEventInterstitialClick(ConditionText());
    }

    public void OnInsterstitialResultCallback(bool success, string adNetworkName, DateTime utcTimeStamp)
    {
        // A failed attempt leaves the time alone, so ReturnLobbyAfterWatchingAnyAD measures from
        // the last ad that was watched to its end.
        if (success)
            _lastWatchingAdTime = GameTime.Now;
        // An interstitial that succeeds is answered with Reserve; Received is given by the
        // rewarded handler alone.
        var result = success ? RewardedAdResult.Reserve : RewardedAdResult.Failed;
        var history = UserHistoryData.Instance;
        var events = AppEventManager.Instance;
        if (_isWatchingMultipleAd)
        {
            _lasMultipleAdNetwork = adNetworkName;
            if (success)
            {
                // Done before the event is built, because MultipleAdEvent reads the left count for
                // the same key. Both need the key, so this block has to stay ahead of
                // TakeMultipleAdStep.
                _adCondition.CompleteWatchingMultipleAd(_watchingMultipleAdKey);
                history.AddMultipleAdCompleteCount();
                history.SaveMultipleAdHistory().SaveCommit();
                events.SendAppEvent(MultipleAdEvent(AppEventName.MULTI_AD_ENDED, history.MultipleAdHistory?.complete_count ?? 0,
                    adNetworkName, MULTI_AD_TYPE_INTERSTITIAL, utcTimeStamp));
            }
        }
        else if (success)
        {
            _lastInterstitialAdNetwork = adNetworkName;
            history.AddInterstitialCompleteCount();
            history.SaveInterstitialHistory().SaveCommit();
            events.SendAppEvent(InterstitialEvent(AppEventName.INTERSTITIAL_ENDED, history.InterstitialHistory?.complete_count ?? 0,
                adNetworkName, utcTimeStamp));
        }

        // The state is cleared before anyone is answered, so a caller that starts its next ad from the
        // callback keeps the state of that new ad.
        string conditionText = ConditionText();
        var step = TakeMultipleAdStep();
        var interstitialCallback = _interstitialCallback;
        _interstitialCallback = null;
        _currentAutoInterstitialApplyType = InterstitialApplyType.None;
        _currentAutoInterstitialConditionType = InterstitialType.None;
        if (step.Watching)
            step.Callback?.Invoke(step.Key, result, _adCondition.GetMulipleAdShowCount(step.Key), "", 0);
        interstitialCallback?.Invoke(result, "", 0);
        // Uses the text taken before the reset. Calling ConditionText here would describe None, or
        // the condition of an ad that a callback has just started.
        events.AFEventInterstitialExit(conditionText, success);
    }

    public void OnRewardedAdStartCallback(string adNetworkName, DateTime utcTimeStamp)
    {
        var history = UserHistoryData.Instance;
        var events = AppEventManager.Instance;
        // Same split as for interstitials: a continuous step goes to its own count and event, and
        // the impression and initiated events below are sent for both.
        if (_isWatchingMultipleAd)
        {
            _lasMultipleAdNetwork = adNetworkName;
            history.AddMultipleAdStartCount();
            history.SaveMultipleAdHistory().SaveCommit();
            events.SendAppEvent(MultipleAdEvent(AppEventName.MULTI_AD_STARTED, history.MultipleAdHistory?.start_count ?? 0,
                adNetworkName, MULTI_AD_TYPE_REWARD, utcTimeStamp));
        }
        else
        {
            _lastRewardedAdNetwork = adNetworkName;
            history.AddRewardedAdStartCount();
            history.SaveRewardedAdHistory().SaveCommit();
            events.SendAppEvent(RewardedEvent(AppEventName.REWARD_AD_STARTED, history.RewardedHistory?.start_count ?? 0,
                adNetworkName, utcTimeStamp));
        }
        events.AFEventAdImpression(ADType.RewardedAd);
        events.AFEventAdRvInitiated(_rewardedAdWhere, "", AppEventManager.NO_REWARD_COUNT, LastShownRewardedAdUid());
    }

    public void OnRewardedAdResultCallback(bool success, string itemKey, double amount, string adNetworkName, DateTime utcTimeStamp)
    {
        if (success)
            _lastWatchingAdTime = GameTime.Now;
        // Has to be worked out before TakeMultipleAdStep, which sets the type to Unknown. Example:
        // a finished ad gives Reserve in a RewardedAdButNotPay step and Received in a RewardedAd
        // step or a single request; an unfinished one gives Failed in all three.
        var result = !success ? RewardedAdResult.Failed
            : _watchingMultipleAdType == ADType.RewardedAdButNotPay ? RewardedAdResult.Reserve
            : RewardedAdResult.Received;
        var history = UserHistoryData.Instance;
        var events = AppEventManager.Instance;
        if (_isWatchingMultipleAd)
        {
            _lasMultipleAdNetwork = adNetworkName;
            if (success)
            {
                _adCondition.CompleteWatchingMultipleAd(_watchingMultipleAdKey);
                history.AddMultipleAdCompleteCount();
                history.SaveMultipleAdHistory().SaveCommit();
                events.SendAppEvent(MultipleAdEvent(AppEventName.MULTI_AD_ENDED, history.MultipleAdHistory?.complete_count ?? 0,
                    adNetworkName, MULTI_AD_TYPE_REWARD, utcTimeStamp));
                events.AFEventAdRvCompleted(_rewardedAdWhere, "", AppEventManager.NO_REWARD_COUNT, LastShownRewardedAdUid());
            }
        }
        else if (success)
        {
            _lastRewardedAdNetwork = adNetworkName;
            history.AddRewardedAdCompleteCount();
            history.SaveRewardedAdHistory().SaveCommit();
            events.SendAppEvent(RewardedEvent(AppEventName.REWARD_AD_ENDED, history.RewardedHistory?.complete_count ?? 0,
                adNetworkName, utcTimeStamp));
            events.AFEventAdRvCompleted(_rewardedAdWhere, "", AppEventManager.NO_REWARD_COUNT, LastShownRewardedAdUid());
        }

        // Taken and reset before the answers, so a request made from inside a callback is not
        // wiped afterwards. A failed step also ends here: its callback gets Failed and a count
        // that this attempt did not complete.
        var step = TakeMultipleAdStep();
        var rewardCallback = _rewardCallback;
        _rewardCallback = null;
        if (step.Watching)
            step.Callback?.Invoke(step.Key, result, _adCondition.GetMulipleAdShowCount(step.Key), itemKey, amount);
        // For a continuous step this is null, because ShowMultipleAd passes no single callback.
        rewardCallback?.Invoke(result, itemKey, amount);
    }

    protected override void OnDestroy()
    {
        // The banner's handler is detached here; the other two components drop their result
        // callbacks in their own OnDestroy.
        if (_banner != null)
            _banner.OnClickCallback -= OnBannerClickCallback;
        base.OnDestroy();
    }

    // ---- Helpers ----

    private void WatchMultipleAd(string key, ADType type, MultipleAdRewardCallback? callback)
    {
        _isWatchingMultipleAd = true;
        _multipleRewardCallback = callback;
        _watchingMultipleAdKey = key;
        _watchingMultipleAdType = type;
    }

    /// <summary>The continuous step being watched, if any; the watch state returns to idle.</summary>
    private (bool Watching, string Key, MultipleAdRewardCallback? Callback) TakeMultipleAdStep()
    {
        // The tuple holds the values as they are now, so the resets below do not change what is
        // returned.
        var step = (_isWatchingMultipleAd, _watchingMultipleAdKey, _multipleRewardCallback);
        _isWatchingMultipleAd = false;
        _watchingMultipleAdKey = "";
        _watchingMultipleAdType = ADType.Unknown;
        _multipleRewardCallback = null;
        return step;
    }

    /// <summary>
    /// IsShowing is raised as soon as a component accepts a show, so this is also true while a
    /// requested ad is still loading.
    /// </summary>
    private bool IsShowingAny() =>
        (_interstitial != null && !_interstitial.IsDestroyed && _interstitial.IsShowing())
        || (_adReward != null && !_adReward.IsDestroyed && _adReward.IsShowing());

    private bool RuleHolds(InterstitialApplyType type, float value)
    {
        // Examples: AfterFewSeconds with 30 holds once more than 30 seconds have passed since
        // AuthTime; AfterLaunchFewTimes with 5 holds from the fifth launch on; RepeatAtLaunch with
        // 3 holds at launches 3, 6 and 9. A type without a case here never holds.
        switch (type)
        {
            case InterstitialApplyType.AfterFewSeconds:
                return SecondsSince(AuthTime) > value;
            case InterstitialApplyType.AfterLaunchFewTimes:
                return Util.GetAppLaunchCount() >= Util.ToInt(value);
            case InterstitialApplyType.RepeatAtLaunch:
                int every = Util.ToInt(value);
                // "Every 0th launch" means nothing; it never holds rather than dividing by zero.
                return every != 0 && Util.GetAppLaunchCount() % every == 0;
            default:
                return false;
        }
    }

    private bool TryGetValue(InterstitialType type, out ADConditionValue value)
    {
        // Folds a condition that is not listed and one listed without a value object into one
        // false. The out value is null in that case, so callers must test the result before they
        // read it.
        value = null!;
        if (!_adCondition.HasInterstitialValue(type) || !_adCondition.TryGetInterstitialValue(type, out var found) || found == null)
            return false;
        value = found;
        return true;
    }

    // Every v-th counted entry, counted from 0; v = 0 never matches (the real remainder is NaN).
    private bool EveryNth(float v) => v != 0f && (float)_lobbyEnterCount % v == 0f;

    /// <summary>
    /// MinValue stands for "never" and counts as longer ago than any limit, so "more than x
    /// seconds" rules pass when there is no time on record.
    /// </summary>
    private static double SecondsSince(DateTime time) =>
        time == DateTime.MinValue ? double.MaxValue : (GameTime.Now - time).TotalSeconds;

    /// <summary>
    /// Reads the live state, so the result handler has to call it before it resets the condition.
    /// </summary>
    private string ConditionText() => AppEventManager.Instance.ToStringInterstitialType(_currentAutoInterstitialConditionType);

    private string ApplyText() => AppEventManager.Instance.ToStringInterstitialApplyType(_currentAutoInterstitialApplyType);

    private string LastShownRewardedAdUid() => _adReward != null && !_adReward.IsDestroyed ? _adReward.GetLastShownAdUid() : "";

    /// <summary>
    /// The invariant culture keeps the slashes and colons of the format as they are; under the
    /// device's culture they could turn into other separators.
    /// </summary>
    private static string FormatUtc(DateTime utc) => utc.ToString(UTC_TIME_FORMAT, CultureInfo.InvariantCulture);

    private AppEventData InterstitialEvent(string name, int count, string network, DateTime utc) =>
        new AppEventData(name, count)
            .Append("AD_MEDIATION_NAME", MEDIATION_NAME)
            .Append("AD_NETWORK_NAME", network)
            .Append("APPLY_CONDITION", ApplyText())
            .Append("IMPRESSION_CONDITION", ConditionText())
            .Append("CURRENT_TIME_UTC", FormatUtc(utc));

    private AppEventData RewardedEvent(string name, int count, string network, DateTime utc) =>
        new AppEventData(name, count)
            .Append("AD_MEDIATION_NAME", MEDIATION_NAME)
            .Append("AD_NETWORK_NAME", network)
            .Append("CURRENT_TIME_UTC", FormatUtc(utc))
            .Append("WHERE", _rewardedAdWhere);

    /// <summary>
    /// Looks up the left count through the current key, so it has to be called while the step's
    /// watch state is still set.
    /// </summary>
    private AppEventData MultipleAdEvent(string name, int count, string network, string multiAdType, DateTime utc) =>
        new AppEventData(name, count)
            .Append("AD_MEDIATION_NAME", MEDIATION_NAME)
            .Append("AD_NETWORK_NAME", network)
            .Append("MULTI_AD_TYPE", multiAdType)
            .Append("MULTI_AD_LEFT_COUNT", _adCondition.GetMultipleAdRemainCountFoReward(_watchingMultipleAdKey))
            .Append("CURRENT_TIME_UTC", FormatUtc(utc))
            .Append("WHERE", _mulipleAdWhere);
}
