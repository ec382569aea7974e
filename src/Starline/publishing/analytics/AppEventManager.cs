/*
 * Turns app activity into events for two outside services and adds the build's suffix to their
 * names. Init stores a callback, starts the attribution service and then the social one, whose
 * answer arrives in OnSocialInitialized and sets IsInitialized. SendAppEvent completes an event
 * through AppendEssentialAttibute, which reads the player's records and ad counters, and passes it
 * on only once IsInitialized is true. The AFEvent methods build text parameters and hand them to
 * SendAttributionEvent, which does not wait for that flag. Both sending paths first make sure,
 * through ConnectRecorder, that the event recorder has its backend address.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Device;
using Platform.Logging;
using Platform.Services.Attribution;
using Platform.Services.EventRecording;
using Platform.Services.SocialEvents;
using Platform.Storage;
using Platform.Time;
using Color = Platform.Core.Color;

namespace Vessaro;

/// <summary>
/// Reports what happens in the app: app events with typed attributes to the social-network service, short
/// attribution events with text parameters to the attribution service, and the once-only retention events of a
/// new player. App events get the common attributes of their name before they go out.
/// </summary>
public class AppEventManager : ServiceSingleton<AppEventManager>
{
    /// <summary>The scene object the attribution service answers to; the service makes and owns it.</summary>
    public const string ATTRIBUTION_CALLBACK_OBJECT = "AttributionCallbacks";
    public const string CROSS_PROMOTION_CAMPAIGN = "CrossPromotion";
    /// <summary>
    /// Marks "no count given" for RewardedParameters, which then leaves vr_reward out. A count of 0
    /// is a real value and is sent as "0".
    /// </summary>
    public const int NO_REWARD_COUNT = int.MinValue;
    /// <summary>
    /// {0} takes the player's uid and {1} the registration time in Unix seconds: uid 42 registered
    /// at 1000 gives "retention_42_1000_d0". The keys stay in the device's preferences, so changing
    /// a format makes events already sent count as unsent.
    /// </summary>
    public const string RETENTION_KEY_D0 = "retention_{0}_{1}_d0";
    public const string RETENTION_KEY_D1 = "retention_{0}_{1}_d1";
    public const string RETENTION_KEY_D2 = "retention_{0}_{1}_d2";

    private static readonly Color _logColor = new(0f, 1f, 1f, 1f);

    /// <summary>
    /// Waits here from Init or SetInitCallback until OnSocialInitialized takes it out and calls it;
    /// setting another one before then replaces it.
    /// </summary>
    private Action<bool>? _initCallback;
    /// <summary>
    /// Lets the event methods set the recorder's address just once, while InitAttribution forces it
    /// to be set again.
    /// </summary>
    private bool _recorderConnected;
    /// <summary>
    /// UTC time by event name, without the build suffix and case-sensitive. It lives in memory, so
    /// intervals start afresh with a new manager.
    /// </summary>
    internal readonly Dictionary<string, DateTime> _lastSendTimes = new(StringComparer.Ordinal);

    /// <summary>
    /// Speaks for the social-network service alone; attribution events go out whatever it says.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public const string EVENTS_PATH = "events";

    protected override void Awake()
    {
        base.Awake();
        IsInitialized = false;
    }

    /// <summary>The backend's event endpoint beside the game server, where the stand-in services copy what they get.</summary>
    public static string? EventsEndpoint()
    {
        string? server = GameServerInfo.Instance?.GetServerAddress();
        // Slashes at the end of the server address are trimmed first, so the result has one slash
        // before the path. Without server info or with an empty address the answer is null.
        return string.IsNullOrEmpty(server) ? null : server.TrimEnd('/') + "/" + EVENTS_PATH;
    }

    /// <summary>Starts both services; <paramref name="callback"/> hears whether the social-network service came up.</summary>
    public void Init(Action<bool>? callback)
    {
        // Stored before the services start, so it is in place whenever OnSocialInitialized runs.
        _initCallback = callback;
        InitAttribution();
        InitSocial();
    }

    /// <summary>Replaces the pending initialisation callback without starting anything.</summary>
    public void SetInitCallback(Action<bool>? callback) => _initCallback = callback;

    public void InitAttribution()
    {
        // Comes before the service calls below so the recorder has its address when they are made;
        // force reads the address again even if an earlier event has already set it.
        ConnectRecorder(force: true);
        // The same key goes to SetDevKey and InitSdk; it is an empty text when there is no client
        // info.
        string devKey = AttributionDevKey();
        AttributionService.SetDevKey(devKey);
        AttributionService.SetIsDebug(IsDebugBuild);
        AttributionService.SetAppId(DeviceInfo.ApplicationId);
        AttributionService.InitSdk(devKey, ATTRIBUTION_CALLBACK_OBJECT);
        // The service gets the digest from AnalyticsDeviceId, not the raw device identifier. App
        // events without a player id use the same value, so the two can be matched.
        AttributionService.SetCustomerUserId(AnalyticsDeviceId());
    }

    public void InitSocial()
    {
        if (SocialEventService.IsInitialized)
        {
            SocialEventService.ActivateApp();
            return;
        }
        // The outcome is not known on return from this call; OnSocialInitialized reads it when the
        // service answers.
        SocialEventService.Init(OnSocialInitialized);
    }

    public void OnSocialInitialized()
    {
        // The service's answer carries no argument, so success is read from the service itself.
        bool ok = SocialEventService.IsInitialized;
        if (ok)
            SocialEventService.ActivateApp();
        else
            Log.Error("Failed to initialize the social network service.");
        // Set before the callback runs, so a callback that sends an app event at once finds the
        // flag up to date.
        IsInitialized = ok;
        var callback = _initCallback;
        // Cleared before the call: a second answer from the service cannot call it again, and a
        // callback that registers a new one does not have it wiped afterwards.
        _initCallback = null;
        callback?.Invoke(ok);
    }

    /// <summary>
    /// Completes the caller's own object, copies its attributes into name and value pairs and sends
    /// them. A null event throws.
    /// </summary>
    public void SendAppEvent(AppEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ConnectRecorder(force: false);
        // Must run before the list is built, or the common attributes would be missing from it.
        // Sending the same object again adds no duplicates, and the attributes keep the values of
        // the first time.
        AppendEssentialAttibute(eventData);
        var parameters = new List<KeyValuePair<string, object>>(eventData.Count);
        // GetValue throws for an element without a valid type, so such an event fails here, before
        // the readiness check.
        for (int i = 0; i < eventData.Count; i++)
            parameters.Add(new KeyValuePair<string, object>(eventData[i].Name, eventData[i].GetValue()));
        // Nothing is queued: an event reported before the service is up is dropped, and no send
        // time is recorded for it.
        if (!IsInitialized)
            return;
        // Recorded under the plain name, so GetSendInterval must be asked without the suffix that
        // the next call adds.
        InitSendTime(eventData._eventName);
        SocialEventService.LogAppEvent(eventData._eventName + EventNameSuffix, eventData._valueToSume, parameters);
    }

    /// <summary>Adds the player, the app version and the counters that belong to the event's name.</summary>
    public AppEventData AppendEssentialAttibute(AppEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        int uid = ServerUid();
        // int.MinValue stands for "no player id yet". The event then gets the device digest under
        // PLAYER_DEVICE_ID; otherwise it gets the uid under PLAYER_CID.
        if (uid == int.MinValue)
            eventData.Append("PLAYER_DEVICE_ID", AnalyticsDeviceId());
        else
            eventData.Append("PLAYER_CID", uid);
        // Sent as text, so this attribute is a string element even though the version code is an
        // int; without client info it is "0".
        eventData.Append("APP_VERSION", VersionCode().ToString(CultureInfo.InvariantCulture));

        // Read once for both switches, so an event's counter attributes and its value to sum come
        // from the same snapshot.
        var history = History.Read();
        // Adds attributes by exact name. A name not listed here keeps just the player and version
        // attributes added above and whatever its caller appended.
        switch (eventData._eventName)
        {
            case AppEventName.GAME_STARTED:
            case AppEventName.GAME_ENDED:
            case AppEventName.SKILL_SELECT:
                eventData.Append("PLAYER_SINCE_REGISTERED", DaysSinceRegistered())
                         .Append("PREVIOUSLY_PLAYED_COUNT", PlayCount())
                         .Append("ADFREE", IsAdFree() ? "YES" : "NO");
                break;
            case AppEventName.CURRENCY_SINK_COIN:
                eventData.Append("PLAYER_BEST_SCORE", BestScore())
                         .Append("PLAYER_SINCE_REGISTERED", DaysSinceRegistered());
                break;
            case AppEventName.REWARD_AD_STARTED:
            case AppEventName.REWARD_AD_CLICK:
            case AppEventName.REWARD_AD_ENDED:
            case AppEventName.REWARD_AD_REWARDED:
                eventData.Append("PLAYER_TOTAL_REWARD_AD_START_COUNT", history.RewardedStarts)
                         .Append("PLAYER_TOTAL_REWARD_AD_END_COUNT", history.RewardedCompletions)
                         .Append("PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT", history.RewardedRewards)
                         .Append("PLAYER_BEST_SCORE", BestScore())
                         .Append("PLAYER_CURRENT_COIN", CurrentCoin())
                         .Append("PLAYER_SINCE_REGISTERED", DaysSinceRegistered())
                         .Append("CURRENT_TIME_UTC", (float)UnixSecondsNow());
                break;
            case AppEventName.BANNER_AD_CLICK:
                // The sum for a banner click is set here, so the second switch has no case for it.
                eventData._valueToSume = history.BannerClicks;
                eventData.Append("PLAYER_TOTAL_BANNER_AD_CLICK_COUNT", history.BannerClicks)
                         .Append("PLAYER_BEST_SCORE", BestScore())
                         .Append("PLAYER_CURRENT_COIN", CurrentCoin())
                         .Append("PLAYER_SINCE_REGISTERED", DaysSinceRegistered());
                break;
            case AppEventName.INTERSTITIAL_STARTED:
            case AppEventName.INTERSTITIAL_CLICK:
            case AppEventName.INTERSTITIAL_ENDED:
            case AppEventName.INTERSTITIAL_SKIP:
                eventData.Append("PLAYER_TOTAL_INTERSTITIAL_START_COUNT", history.InterstitialStarts)
                         .Append("PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT", history.InterstitialClicks)
                         .Append("PLAYER_TOTAL_INTERSTITIAL_END_COUNT", history.InterstitialCompletions)
                         .Append("PLAYER_TOTAL_INTERSTITIAL_SKIP_COUNT", history.InterstitialSkips)
                         .Append("PLAYER_BEST_SCORE", BestScore())
                         .Append("PLAYER_CURRENT_COIN", CurrentCoin())
                         .Append("PLAYER_SINCE_REGISTERED", DaysSinceRegistered());
                break;
            case AppEventName.MULTI_AD_STARTED:
            case AppEventName.MULTI_AD_ENDED:
            case AppEventName.MULTI_AD_REWARDED:
                eventData.Append("PLAYER_TOTAL_MULTI_AD_START_COUNT", history.MultipleStarts)
                         .Append("PLAYER_TOTAL_MULTI_AD_END_COUNT", history.MultipleCompletions)
                         .Append("PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT", history.MultipleRewards)
                         .Append("PLAYER_TOTAL_MULTI_AD_SKIP_COUNT", history.MultipleSkips)
                         .Append("PLAYER_BEST_SCORE", BestScore())
                         .Append("PLAYER_CURRENT_COIN", CurrentCoin())
                         .Append("PLAYER_SINCE_REGISTERED", DaysSinceRegistered());
                break;
        }

        // Replaces the value to sum the caller passed in with the matching history counter. A
        // REWARD_AD_STARTED event made with 1 while the history holds 12 starts goes out with 12;
        // names not listed keep the caller's value.
        switch (eventData._eventName)
        {
            case AppEventName.REWARD_AD_STARTED: eventData._valueToSume = history.RewardedStarts; break;
            case AppEventName.REWARD_AD_ENDED: eventData._valueToSume = history.RewardedCompletions; break;
            case AppEventName.REWARD_AD_REWARDED:
            case AppEventName.REWARD_AD_CLICK: eventData._valueToSume = history.RewardedRewards; break;
            case AppEventName.INTERSTITIAL_STARTED: eventData._valueToSume = history.InterstitialStarts; break;
            case AppEventName.INTERSTITIAL_CLICK: eventData._valueToSume = history.InterstitialClicks; break;
            case AppEventName.INTERSTITIAL_ENDED: eventData._valueToSume = history.InterstitialCompletions; break;
            case AppEventName.INTERSTITIAL_SKIP: eventData._valueToSume = history.InterstitialSkips; break;
            case AppEventName.MULTI_AD_STARTED: eventData._valueToSume = history.MultipleStarts; break;
            case AppEventName.MULTI_AD_ENDED: eventData._valueToSume = history.MultipleCompletions; break;
            case AppEventName.MULTI_AD_REWARDED: eventData._valueToSume = history.MultipleRewards; break;
        }
        // The same object that came in, changed in place, so calls can be chained.
        return eventData;
    }

    /// <summary>An attribution event with text parameters; sent whether or not the social-network service is up.</summary>
    public void SendAttributionEvent(string eventName, Dictionary<string, string>? parameter)
    {
        // Callers without parameters pass null; the loop below and the service need a dictionary.
        parameter ??= new Dictionary<string, string>();
        ConnectRecorder(force: false);
        Log.Debug(Util.WithColorTag("=#=#=#=#=#= Attribution Event =#=#=#=#=#=", _logColor));
        Log.Debug(Util.WithColorTag(string.Format(CultureInfo.InvariantCulture, "event_name:{0}", eventName), _logColor));
        foreach (var pair in parameter)
            Log.Debug(Util.WithColorTag(string.Format(CultureInfo.InvariantCulture, "param key:{0} value:{1}", pair.Key, pair.Value), _logColor));
        // The suffix is added after logging, so the log shows the plain name. In a Stage build
        // "af_login" is sent as "af_login_STAGE".
        AttributionService.SendEvent(eventName + EventNameSuffix, parameter);
    }

    /// <summary>
    /// Overwrites any earlier time for the name. SendAppEvent calls it for each event it passes on;
    /// attribution events leave no time here.
    /// </summary>
    public void InitSendTime(string eventName) => _lastSendTimes[eventName] = GameTime.UtcNow;

    /// <summary>Seconds since the name was last sent; a name never sent is recorded now and answers 0.</summary>
    public double GetSendInterval(string eventName)
    {
        if (!_lastSendTimes.TryGetValue(eventName, out var last))
        {
            // Starts the clock although nothing was sent: a first call answers 0, and a second one
            // 5 seconds later answers about 5 if no event went out between them.
            InitSendTime(eventName);
            return 0;
        }
        // Reading the interval does not restart it; only InitSendTime does.
        return (GameTime.UtcNow - last).TotalSeconds;
    }

    /// <summary>
    /// Covers the same twelve names whose value to sum AppendEssentialAttibute takes from the ad
    /// history. A new ad event has to be added in both places to be treated alike.
    /// </summary>
    public bool IsAdvertisementAppEvent(string eventName) => eventName switch
    {
        AppEventName.REWARD_AD_STARTED or AppEventName.REWARD_AD_CLICK or AppEventName.REWARD_AD_ENDED
            or AppEventName.REWARD_AD_REWARDED or AppEventName.BANNER_AD_CLICK or AppEventName.INTERSTITIAL_STARTED
            or AppEventName.INTERSTITIAL_CLICK or AppEventName.INTERSTITIAL_ENDED or AppEventName.INTERSTITIAL_SKIP
            or AppEventName.MULTI_AD_STARTED or AppEventName.MULTI_AD_ENDED or AppEventName.MULTI_AD_REWARDED => true,
        _ => false,
    };

    /// <summary>The impression condition as the ad events name it.</summary>
    public string ToStringInterstitialType(InterstitialType type) => type switch
    {
        InterstitialType.EnterLobbyAtFirstTime => "1. Launch App",
        InterstitialType.ReturnLobbyAfterAdReward => "2. Every nTimes Lobby_Reward_x",
        InterstitialType.ReturnLobby => "3. Every Lobby nTimes Lobby_Reward_o",
        InterstitialType.ReturnLobbyAfterWatchingAnyAD => "4. Last AD after nSeconds Lobby",
        InterstitialType.ReactiveApp => "5. Sleep nSeconds",
        _ => "Called menualy",
    };

    /// <summary>The timing rule as the ad events name it.</summary>
    public string ToStringInterstitialApplyType(InterstitialApplyType type) => type switch
    {
        InterstitialApplyType.AfterFewSeconds => "1. nSec After Access",
        InterstitialApplyType.AfterLaunchFewTimes => "2. Launch App nTimes and more",
        InterstitialApplyType.RepeatAtLaunch => "3. Every nTimes Launch App",
        _ => "Called menualy",
    };

    /// <summary>
    /// The request, impression and click events differ only in name; their single parameter,
    /// vr_scene, holds the reason.
    /// </summary>
    public void AFEventInterstitialRequest(string reason) => SendAttributionEvent("vr_ad_interstitial_requested", Scene(reason));

    public void AFEventInterstitialImpression(string reason) => SendAttributionEvent("vr_ad_interstitial_impression", Scene(reason));

    public void AFEventInterstitialClick(string reason) => SendAttributionEvent("vr_ad_interstitial_click", Scene(reason));

    public void AFEventInterstitialExit(string reason, bool isWatchingComplete)
    {
        var parameter = Scene(reason);
        // Attribution parameters are text, so the flag travels as "1" or "0". Adding it is
        // possible because Scene returns a fresh dictionary.
        parameter["vr_ad_completed"] = isWatchingComplete ? "1" : "0";
        SendAttributionEvent("vr_ad_interstitial_exit", parameter);
    }

    public void AFEventBannerImpression() => SendAttributionEvent("vr_ad_banner_impression", null);

    public void AFEventBannerClick(string reason) => SendAttributionEvent("vr_ad_banner_click", Scene(reason));

    /// <summary>
    /// An ad type other than interstitial or banner is reported as "etc.", so a new type needs its
    /// own arm to be told apart.
    /// </summary>
    public void AFEventAdImpression(ADType adType) => SendAttributionEvent("af_ad_impression", new Dictionary<string, string>
    {
        ["af_ad_type"] = adType switch
        {
            ADType.Interstitial => "Interstitial",
            ADType.Banner => "Banner",
            _ => "etc.",
        },
    });

    /// <summary>
    /// The four rewarded-ad events, from prompt to completion, take their parameters from
    /// RewardedParameters and differ only in name, so a change there reaches them all.
    /// </summary>
    public void AFEventAdRvPrompt(string reason, string rewaredItemName, int rewaredItemCount, string adUnitId) =>
        SendAttributionEvent("vr_ad_rv_prompt", RewardedParameters(reason, rewaredItemName, rewaredItemCount, adUnitId));

    public void AFEventAdRvRequest(string reason, string rewaredItemName, int rewaredItemCount, string adUnitId) =>
        SendAttributionEvent("vr_ad_rv_requested", RewardedParameters(reason, rewaredItemName, rewaredItemCount, adUnitId));

    public void AFEventAdRvInitiated(string reason, string rewaredItemName, int rewaredItemCount, string adUnitId) =>
        SendAttributionEvent("vr_ad_rv_initiated", RewardedParameters(reason, rewaredItemName, rewaredItemCount, adUnitId));

    public void AFEventAdRvCompleted(string reason, string rewaredItemName, int rewaredItemCount, string adUnitId) =>
        SendAttributionEvent("vr_ad_rv_completed", RewardedParameters(reason, rewaredItemName, rewaredItemCount, adUnitId));

    public void AFEventIDPLogin() => SendAttributionEvent("af_login", null);

    /// <summary>
    /// The retention event of the day a new player is in (day 0 up to 24 h after registration, day 1 up to 36 h,
    /// day 2 up to 72 h), once per player and registration time; nothing after 72 h.
    /// </summary>
    public void AFEventRetetion(int uid, int registUnixTime)
    {
        // Both times are UTC, so the device's time zone plays no part. A registration time ahead
        // of the clock gives negative hours and falls into day 0.
        double hours = (GameTime.UtcNow - DateTime.UnixEpoch.AddSeconds(registUnixTime)).TotalHours;
        string keyFormat, eventName;
        // The limits are inclusive and tested from the shortest up: exactly 24 hours is still day
        // 0, and 30 hours is day 1. A player first seen after 50 hours gets day 2 alone; missed
        // days are not made up.
        if (hours <= 24)
            (keyFormat, eventName) = (RETENTION_KEY_D0, "vr_retention_d0");
        else if (hours <= 36)
            (keyFormat, eventName) = (RETENTION_KEY_D1, "vr_retention_d1");
        else if (hours <= 72)
            (keyFormat, eventName) = (RETENTION_KEY_D2, "vr_retention_d2");
        else
            return;
        string key = string.Format(CultureInfo.InvariantCulture, keyFormat, uid, registUnixTime);
        // The key's presence is what counts, not the number stored under it.
        if (Preferences.HasKey(key))
            return;
        // Marked before sending, so a failure in the send loses this event instead of repeating it
        // at the next call.
        Preferences.SetInt(key, 1);
        // Kept at once: a retention event sent twice would count the player twice.
        Preferences.Save();
        SendAttributionEvent(eventName, null);
    }

    /// <summary>Records a click on a promotion of another title and opens its store page.</summary>
    public void AFCrossPromotion(string PackageName)
    {
        // This method goes to the service directly, past SendAttributionEvent, so it has to
        // connect the recorder itself.
        ConnectRecorder(force: false);
        AttributionService.AttributeAndOpenStore(PackageName, CROSS_PROMOTION_CAMPAIGN, null);
    }

    // The stand-in services copy what they get to the backend beside the game server. Set when the services
    // start (a manager made while a scene is built gets its creation handler later), or at the first event
    // when something reports before the services were started.
    private void ConnectRecorder(bool force)
    {
        // After the first connection, ordinary events stop here and keep the address already set;
        // a forced call goes on and reads it anew.
        if (_recorderConnected && !force)
            return;
        ServiceEventLog.BackendUrl = EventsEndpoint();
        _recorderConnected = true;
    }

    /// <summary>The suffix every sent event name carries in this build's game mode.</summary>
    public static string EventNameSuffix => BuildConfig.Instance.GameMode switch
    {
        GameMode.Product => "",
        GameMode.Stage => "_STAGE",
        _ => "_DEV",
    };

    /// <summary>
    /// True in exactly those modes where EventNameSuffix is not empty.
    /// </summary>
    private static bool IsDebugBuild => BuildConfig.Instance.GameMode != GameMode.Product;

    /// <summary>
    /// The device as analytics know it: a one-way digest of the device identifier, which is also a guest
    /// account's sign-in id and so must not leave the device in the clear.
    /// </summary>
    public static string AnalyticsDeviceId()
    {
        // The fixed prefix keeps this digest different from a plain hash of the same identifier.
        // Changing the prefix would give each device a new analytics identity.
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("starline-analytics:" + DeviceInfo.DeviceId));
        // Takes the first 16 of the digest's 32 bytes, which gives 32 lowercase hex characters.
        return Convert.ToHexStringLower(digest, 0, 16);
    }

    /// <summary>
    /// Makes a new dictionary on each call, so callers may add their own keys. A null reason
    /// becomes an empty text, and vr_scene is still present.
    /// </summary>
    private static Dictionary<string, string> Scene(string reason) => new() { ["vr_scene"] = reason ?? "" };

    /// <summary>
    /// Optional values are left out, not sent empty. Reason "Lobby", item "Coin", count 50 and no
    /// ad unit give vr_scene=Lobby, vr_reward=50 and vr_reward_type=Coin, without vr_placement_id.
    /// </summary>
    private static Dictionary<string, string> RewardedParameters(string reason, string rewaredItemName, int rewaredItemCount, string adUnitId)
    {
        var parameter = Scene(reason);
        if (rewaredItemCount != NO_REWARD_COUNT)
            parameter["vr_reward"] = rewaredItemCount.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(rewaredItemName))
            parameter["vr_reward_type"] = rewaredItemName;
        if (!string.IsNullOrEmpty(adUnitId))
            parameter["vr_placement_id"] = adUnitId;
        return parameter;
    }

    /// <summary>
    /// The cast drops the fraction, so 10.9 seconds counts as 10.
    /// </summary>
    private static long UnixSecondsNow() => (long)(GameTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// AppendEssentialAttibute takes int.MinValue from here to mean that there is no player id.
    /// </summary>
    private static int ServerUid() => GameServerConnector.Instance.GetUID();

    /// <summary>
    /// Falls back to 0 when there is no client info, so events can still be built without it.
    /// </summary>
    private static int VersionCode() => GameClientInfo.Instance?.VersionCode ?? 0;

    private static string AttributionDevKey() => GameClientInfo.Instance?.AttributionDevKey ?? "";

    private static int DaysSinceRegistered() => UserHistoryData.Instance.DaysOfCreated();

    // The layer's own user record, as the attributes are defined on it.
    private static int PlayCount() => UserData.Instance.PlayCount;

    /// <summary>
    /// A float, so Append makes a float element of it, while the coin and day counts become int
    /// elements.
    /// </summary>
    private static float BestScore() => UserData.Instance.BestScore;

    private static int CurrentCoin() => UserData.Instance.GetCoin();

    private static bool IsAdFree() => AdManager.Instance.IsAdFree;

    /// <summary>The ad history counters as they are now; 0 for a history the server has not sent yet.</summary>
    private readonly record struct History(
        int BannerClicks,
        int InterstitialStarts, int InterstitialClicks, int InterstitialCompletions, int InterstitialSkips,
        int RewardedStarts, int RewardedCompletions, int RewardedRewards,
        int MultipleStarts, int MultipleCompletions, int MultipleRewards, int MultipleSkips)
    {
        public static History Read()
        {
            // The history object itself must exist; only its four ad histories may be null, and
            // each counter of a missing one reads as 0.
            var h = UserHistoryData.Instance;
            var banner = h.BannerHistory;
            var interstitial = h.InterstitialHistory;
            var rewarded = h.RewardedHistory;
            var multiple = h.MultipleAdHistory;
            // The arguments are matched by position and are all ints, so a swapped pair would
            // compile and report wrong counts. Keep them in the order of the record's parameters.
            return new History(
                banner?.click_count ?? 0,
                interstitial?.start_count ?? 0, interstitial?.click_count ?? 0, interstitial?.complete_count ?? 0, interstitial?.skip_count ?? 0,
                rewarded?.start_count ?? 0, rewarded?.complete_count ?? 0, rewarded?.rewarded_count ?? 0,
                multiple?.start_count ?? 0, multiple?.complete_count ?? 0, multiple?.rewarded_count ?? 0, multiple?.skip_count ?? 0);
        }
    }
}
