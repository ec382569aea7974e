/*
 * Carries the game's JSON requests to the server and spreads the answers over the other
 * singletons. Get, Post, Put and Delete build an address and hand it to Send, which attaches
 * protocol and callback to the request. OnResponse sorts out failures, runs the handler Awake
 * registered for that protocol, and only then calls the caller back. ReqAuth has to succeed before
 * any request with useToken, because ResAuth stores the token and player id that Send and MakeURL
 * use. ResAuth also passes the answer on to the user record, the ad history, the ad manager and
 * the event manager.
 */
using System.Globalization;
using System.Text;
using Platform.Json;
using Platform.Logging;
using Platform.Net;
using Platform.Time;

namespace Vessaro;

/// <summary>
/// The client of the game server (JSON over HTTP): the version check, the login that fills the user
/// record, the ad history and the ad conditions, and the writes of the user record and the history.
/// Every request answers its callback exactly once, on the main thread.
/// </summary>
public class GameServerConnector : ServiceSingleton<GameServerConnector>
{
    public delegate void ResponseMethod(string jsonData);

    public delegate void RequestCallback(bool result);

    /// <summary>
    /// Receives the server's error record, or null when the request failed without a readable one.
    /// </summary>
    public delegate void RequestError(ResponseError? errorData);

    public enum RESTfulAPI
    {
        Get = 0,
        Post = 1,
        Put = 2,
        Delete = 3,
    }

    /// <summary>What rides on each request so its answer finds its protocol and caller.</summary>
    public sealed class RequestExtraData
    {
        public string _protocol = "";
        public RequestCallback? _callback;
    }

    /// <summary>Seconds a request may take, connection included, before it counts as no answer.</summary>
    public const float REQUEST_TIMEOUT = 10f;

    /// <summary>
    /// Stands in for the token when a login answer is logged; it goes into a parsed copy only.
    /// </summary>
    private const string HIDDEN = "<hidden>";

    /// <summary>
    /// Fail raises this before the request's own callback. Requests refused before sending, such as
    /// an odd parameter count or an empty token, answer their callback without raising it.
    /// </summary>
    public RequestError? OnResponseErrorDelegate;

    /// <summary>
    /// Empty until ResAuth accepts a login; while it is empty, Send refuses requests that need a
    /// token.
    /// </summary>
    private string _token = "";
    /// <summary>
    /// Stays at int.MinValue until ResAuth stores a login's id; MakeURL appends it to the player's
    /// own paths.
    /// </summary>
    private int _uid = int.MinValue;
    /// <summary>
    /// Shared by Get and MakeURL, so each clears it first and takes the finished string before
    /// anything else can build an address.
    /// </summary>
    private readonly StringBuilder _urlBuilder = new();
    /// <summary>
    /// Maps a request path to the method that reads its answer. A path without an entry, such as
    /// the ad tracking one, just reports success to its callback.
    /// </summary>
    private readonly Dictionary<string, ResponseMethod> _responseMethod = new();
    /// <summary>
    /// Set by ReqAuth and filled by ResAuth when the answer comes, so it has to outlive the
    /// request.
    /// </summary>
    private UserData? _implemetationUserData;
    /// <summary>
    /// Copied into each request as it is built; a change affects later requests only.
    /// </summary>
    internal TimeSpan _timeout = TimeSpan.FromSeconds(REQUEST_TIMEOUT);

    protected override void Awake()
    {
        base.Awake();
        if (_instance.Value != this)
            return; // a second copy removes itself and must not count a launch
        GameObject.KeepAcrossScenes();
        _responseMethod[Protocol.version] = ResCheckVersion;
        _responseMethod[Protocol.auth] = ResAuth;
        Util.IncreaseAppLaunchCount();
    }

    public string GetToken() => _token;

    public int GetUID() => _uid;

    /// <summary>The record the last login filled (the game's own record in the game), else the plain one.</summary>
    public UserData UserRecord => _implemetationUserData ?? UserData.Instance;

    /// <summary>
    /// Asks without a token, so it can run before a login. ResCheckVersion has already written the
    /// answer into GameClientInfo when the callback hears true.
    /// </summary>
    public void ReqCheckVersion(RequestCallback callback)
    {
        var client = GameClientInfo.Instance;
        if (client == null)
        {
            Log.Error("GameClientInfo is missing; the version can't be checked.");
            callback?.Invoke(false);
            return;
        }
        Get(Protocol.version, callback, false,
            new[] { "device", client.Platform, "version", client.VersionCode.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Logs in with the signed-in provider; on success <paramref name="implementation"/> holds the stored record.</summary>
    public void ReqAuth(UserData implementation, RequestCallback callback)
    {
        // Kept ahead of the checks below, so UserRecord returns this record from here on, even if
        // the login then fails.
        _implemetationUserData = implementation;
        var idp = IDPConnector.Instance.IDP;
        var client = GameClientInfo.Instance;
        if (idp == null || client == null)
        {
            Log.Error(idp == null ? "Nobody is signed in; the game server can't be asked to log in." : "GameClientInfo is missing; no login.");
            callback?.Invoke(false);
            return;
        }
        var body = new JsonObject()
            .Set("auth_id", idp.GetUserID())
            .Set("auth_type", idp.GetIDPType().ToString())
            .Set("device", client.Platform)
            .Set("device_id", client.GetDeviceID())
            .Set("version", client.VersionCode.ToString(CultureInfo.InvariantCulture))
            .Set("email", idp.GetUserEmail())
            .Set("name", "unknown")
            .Set("adid", client.ADID);
        // A provider's id alone would let anyone claim that account; the server checks its token.
        if (idp.GetIDPType() != IDPType.guest)
            body.Set("auth_token", idp.GetToken());
        // Sent without requiring a token, since the login is what obtains one.
        Post(Protocol.auth, body.ToJson(), false, callback);
    }

    /// <summary>Reports one ad event to the server's ad tracking; nothing waits for the answer.</summary>
    public void ReqAdTracking(string eventName, Dictionary<string, string> parameter, RequestCallback callback)
    {
        // The counters form an object of their own, which travels as JSON text inside the
        // event_value string of the outer body.
        var inner = new JsonObject();
        string type = "";
        CopyText(inner, "APP_VERSION", parameter, "APP_VERSION");
        CopyText(inner, "AD_MEDIATION_NAME", parameter, "AD_MEDIATION_NAME");
        CopyText(inner, "AD_NETWORK_NAME", parameter, "AD_NETWORK_NAME");
        // The first match decides, so a name holding both BANNER and INTERSTITIAL counts as a
        // banner. A name that matches nothing is still sent, with an empty type and no AD_TYPE.
        if (eventName.Contains("BANNER", StringComparison.Ordinal))
        {
            type = "banner";
            inner.Set("AD_TYPE", 0);
            CopyNumber(inner, "AD_CLICK_COUNT", parameter, "PLAYER_TOTAL_BANNER_AD_CLICK_COUNT");
        }
        else if (eventName.Contains("INTERSTITIAL", StringComparison.Ordinal))
        {
            type = "interstitial";
            inner.Set("AD_TYPE", 1);
            CopyNumber(inner, "AD_START_COUNT", parameter, "PLAYER_TOTAL_INTERSTITIAL_START_COUNT");
            CopyNumber(inner, "AD_END_COUNT", parameter, "PLAYER_TOTAL_INTERSTITIAL_END_COUNT");
            CopyNumber(inner, "AD_CLICK_COUNT", parameter, "PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT");
        }
        else if (eventName.Contains("REWARD_AD", StringComparison.Ordinal))
        {
            type = "reward";
            inner.Set("AD_TYPE", 2);
            CopyNumber(inner, "AD_START_COUNT", parameter, "PLAYER_TOTAL_REWARD_AD_START_COUNT");
            CopyNumber(inner, "AD_END_COUNT", parameter, "PLAYER_TOTAL_REWARD_AD_END_COUNT");
            CopyNumber(inner, "AD_REWARDED_COUNT", parameter, "PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT");
        }
        else if (eventName.Contains("MULTI_AD", StringComparison.Ordinal))
        {
            type = "continuous";
            // A MULTI_AD_TYPE containing the digit 1 gives AD_TYPE 1 and other text gives 2;
            // without the parameter, AD_TYPE is left out.
            if (parameter.TryGetValue("MULTI_AD_TYPE", out var multiType))
                inner.Set("AD_TYPE", multiType != null && multiType.Contains('1') ? 1 : 2);
            CopyNumber(inner, "AD_LEFT_COUNT", parameter, "MULTI_AD_LEFT_COUNT");
            CopyNumber(inner, "AD_START_COUNT", parameter, "PLAYER_TOTAL_MULTI_AD_START_COUNT");
            CopyNumber(inner, "AD_END_COUNT", parameter, "PLAYER_TOTAL_MULTI_AD_END_COUNT");
            CopyNumber(inner, "AD_REWARDED_COUNT", parameter, "PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT");
        }
        CopyNumber(inner, "MAX_PARAM", parameter, "PLAYER_BEST_SCORE");
        CopyNumber(inner, "CURRENCY", parameter, "PLAYER_CURRENT_COIN");
        CopyNumber(inner, "SINCE_DAY", parameter, "PLAYER_SINCE_REGISTERED");
        CopyText(inner, "WHERE", parameter, "WHERE");

        var body = new JsonObject()
            .Set("type", type)
            .Set("event_name", eventName)
            .Set("event_value", inner.ToJson());
        // Needs the login twice over: for the token and for the player id that MakeURL puts at the
        // end of the path.
        Put(Protocol.adTracking, body.ToJson(), true, null);
    }

    /// <summary>
    /// A GET with query pairs (name, value, name, value ...), escaped. An odd count is a caller's
    /// mistake: nothing is sent and the callback hears false.
    /// </summary>
    public void Get(string protocol, RequestCallback? callback, bool useToken, string[] data)
    {
        // The loop below reads data[i + 1] for each name, so an odd count would run past the end
        // of the array.
        if (data.Length % 2 != 0)
        {
            Log.Error("Parameter count should be not odd. The count is " + data.Length);
            callback?.Invoke(false);
            return;
        }
        _urlBuilder.Clear().Append(ServerAddress()).Append('/').Append(protocol);
        // The pairs "device", "android", "version", "12" become ?device=android&version=12. A null
        // name or value is written as empty text.
        for (int i = 0; i < data.Length; i += 2)
        {
            _urlBuilder.Append(i == 0 ? '?' : '&')
                       .Append(Uri.EscapeDataString(data[i] ?? ""))
                       .Append('=')
                       .Append(Uri.EscapeDataString(data[i + 1] ?? ""));
        }
        Send(RESTfulAPI.Get, _urlBuilder.ToString(), "", protocol, useToken, callback);
    }

    public void Post(string protocol, string paramsJson, bool useToken, RequestCallback? callback) =>
        Send(RESTfulAPI.Post, MakeURL(protocol), paramsJson, protocol, useToken, callback);

    public void Put(string protocol, string paramsJson, bool useToken, RequestCallback? callback) =>
        Send(RESTfulAPI.Put, MakeURL(protocol), paramsJson, protocol, useToken, callback);

    public void Delete(string protocol, string paramsJson, bool useToken, RequestCallback? callback) =>
        Send(RESTfulAPI.Delete, MakeURL(protocol), paramsJson, protocol, useToken, callback);

    /// <summary>The address of a body request; the player's own paths end in the player id.</summary>
    public string MakeURL(string protocol)
    {
        // With player id 42, the users path becomes <address>/users/42, while auth/login stays as
        // it is.
        _urlBuilder.Clear().Append(ServerAddress()).Append('/').Append(protocol);
        if (protocol == Protocol.users || protocol == Protocol.adTracking)
            _urlBuilder.Append('/').Append(_uid.ToString(CultureInfo.InvariantCulture));
        return _urlBuilder.ToString();
    }

    /// <summary>
    /// Gives an empty string when no GameServerInfo is loaded, so the address then starts with the
    /// slash before the path.
    /// </summary>
    private static string ServerAddress() => GameServerInfo.Instance?.GetServerAddress() ?? "";

    /// <summary>
    /// The one way out for all four methods. A request refused here answers false before Send
    /// returns; one that is sent answers later through OnResponse.
    /// </summary>
    private void Send(RESTfulAPI method, string url, string paramsJson, string protocol, bool useToken, RequestCallback? callback)
    {
        var request = new WebRequest(MethodName(method), url)
        {
            Tag = new RequestExtraData { _protocol = protocol, _callback = callback },
            Timeout = _timeout,
        };
        request.SetHeader("Content-Type", "application/json");
        // Stops a request that needs a login before it reaches the network; without this check it
        // would go out with an empty bearer value.
        if (useToken && string.IsNullOrEmpty(_token))
        {
            Log.Error("The token received from the game server is empty.");
            callback?.Invoke(false);
            return;
        }
        try
        {
            request.SetHeader("Authorization", "Bearer " + _token);
        }
        catch (ArgumentException)
        {
            // Only a token with a line break in it gets here; it could never be sent.
            Log.Error("The token received from the game server can't be sent in a header.");
            callback?.Invoke(false);
            return;
        }
        // A GET carries its parameters in the address and gets no body.
        if (method != RESTfulAPI.Get)
            request.SetBody(paramsJson ?? "");
        Log.Debug("===== HTTP Request string ========");
        Log.Debug(method == RESTfulAPI.Get ? url : LoggedRequest(protocol, paramsJson ?? ""));
        Log.Debug("===== ==================== ========");
        request.Send(OnResponse);
    }

    /// <summary>
    /// The checks run from the outside in: no answer, empty text, not a JSON object, an error
    /// record, a failing status, and last the protocol's handler. Each failure leaves through Fail
    /// and returns, so the callback hears only one result.
    /// </summary>
    private void OnResponse(WebResponse response)
    {
        var extra = response.Tag as RequestExtraData ?? new RequestExtraData();
        string protocol = extra._protocol;
        if (!response.HasAnswer)
        {
            Log.Error("No answer from the game server: " + response);
            Fail(extra, null);
            return;
        }
        string text = response.Text;
        // Built once and reused in the error branch below, so a login token is masked in both
        // places.
        string logged = LoggedAnswer(protocol, text);
        Log.Debug("===== HTTP Response string ========");
        Log.Debug(logged);
        Log.Debug("===== ==================== ========");
        if (text.Length == 0)
        {
            Log.Error("Response data is empty.");
            Log.Error(response.ToString());
            Fail(extra, null);
            return;
        }
        JsonObject? answer;
        string unreadable = "";
        try
        {
            answer = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException ex)
        {
            // A cut-off or garbled body: the parser's reason says where it broke off.
            answer = null;
            unreadable = " (" + ex.Message + ")";
        }
        // Valid JSON of another kind, such as [], also ends here; the message then has no parser
        // reason to add.
        if (answer == null)
        {
            Log.Error("The answer is not a JSON object" + unreadable + ": " + response);
            Fail(extra, null);
            return;
        }
        ResponseError error;
        try
        {
            error = JsonReader.FromNode<ResponseError>(answer) ?? new ResponseError();
        }
        catch (JsonException ex)
        {
            // An error record the server meant to send but garbled is still an error.
            Log.Error("The error record in the answer to " + protocol + " can't be read: " + ex.Message);
            Fail(extra, null);
            return;
        }
        // Tested before the HTTP status, so a failing status that comes with a record still
        // delivers that record to OnResponseErrorDelegate. An answer with error code 5 fails even
        // under status 200.
        if (error.error != null && error.error.code != 0)
        {
            Log.Error("Response error.");
            Log.Error(logged);
            Log.Error("Protocol name : " + protocol);
            Fail(extra, error);
            return;
        }
        // A body without an error code from a failing server (a proxy's 502, a crash page) is no success.
        if (!response.IsSuccess)
        {
            Log.Error("Response error.");
            Log.Error(response.ToString());
            Log.Error("Protocol name : " + protocol);
            Fail(extra, null);
            return;
        }
        // Runs before the callback, so a caller that hears true finds the version, token and user
        // record already updated.
        if (_responseMethod.TryGetValue(protocol, out var handler))
        {
            try
            {
                handler(text);
            }
            catch (JsonException ex)
            {
                Log.Error("The answer to " + protocol + " has a field of the wrong kind: " + ex.Message);
                Fail(extra, null);
                return;
            }
        }
        // Lets go of the caller's callback in case the request object lives on; the local variable
        // still holds it for the next line.
        response.Request.Tag = null;
        extra._callback?.Invoke(true);
    }

    /// <summary>
    /// Tells the shared error listener first and the caller second, so the listener has run by the
    /// time the caller reacts.
    /// </summary>
    private void Fail(RequestExtraData extra, ResponseError? error)
    {
        OnResponseErrorDelegate?.Invoke(error);
        extra._callback?.Invoke(false);
    }

    private void ResCheckVersion(string jsonData)
    {
        // An answer that reads as null is replaced by a fresh record, so the client's three values
        // become 0 instead of the handler failing.
        var answer = JsonReader.FromJson<ResponseVersion>(jsonData) ?? new ResponseVersion();
        var client = GameClientInfo.Instance;
        if (client == null)
            return;
        client.SpecVersion = answer.spec_version;
        client.VersionState = answer.status;
        client.MaxVersion = answer.max_version;
    }

    private void ResAuth(string jsonData)
    {
        // Read whole first: an answer with a wrong field changes nothing.
        var answer = JsonReader.FromJson<ResponseAuth>(jsonData) ?? new ResponseAuth();
        var user = answer.user ?? new ResponseUser();
        var record = _implemetationUserData;
        // Player id, token, slots and history are stored only with a record to fill; the ad
        // settings and events further down are handled either way.
        if (record != null)
        {
            record.IsNewUser = answer.isNew == 1;
            _uid = answer.uid;
            _token = answer.token ?? "";
            record.NickName = user.name;
            record.PlayCount = user.play_count;
            record.NruAdImplemetationCnt = user.nru_impression;
            Log.Debug("AD 임프레션 카운트 : " + record.NruAdImplemetationCnt);
            record.SetCoin(user.coin);
            string?[] items = { user.item1, user.item2, user.item3, user.item4, user.item5 };
            // Slots count from 1 while the array counts from 0, so item1 goes to slot 1 and item5
            // to slot 5. A null text is stored as empty.
            for (int i = 0; i < items.Length; i++)
                record.SetPrimitiveItemData(i + 1, items[i] ?? "");
            string?[] records = { user.record1, user.record2, user.record3 };
            for (int i = 0; i < records.Length; i++)
                record.SetPrimitiveRecordData(i + 1, records[i] ?? "");
            string?[] idles = { user.idle1, user.idle2, user.idle3 };
            for (int i = 0; i < idles.Length; i++)
                record.SetPrimitiveIdleData(i + 1, idles[i] ?? "");
            // Has to follow the slot loops, because a deriving record builds its own data from
            // those slots.
            record.BuildData();
            var history = UserHistoryData.Instance;
            history.SetBannerHistory(user.ad_banner);
            history.SetInterstitialHistory(user.ad_interstitial);
            history.SetRewaredAdHistory(user.ad_reward);
            history.SetMultipleAdHistory(user.ad_continuous);
            history.SetCreatedTime(user.reg_timestamp);
        }

        var ads = AdManager.Instance;
        ads.SetActiveAdLog(answer.adStatisticsLog);
        // Banner and continuous ads use just the first row, or null when the list is empty;
        // interstitials hand over the whole list.
        ads.SetAdConditionData(First(answer.banner), First(answer.continuous), answer.interstitial);
        ads.AuthTime = GameTime.Now;

        var events = AppEventManager.Instance;
        bool isNew = answer.isNew == 1;
        // Copied to locals because the callback below may run after this method ends; a later
        // login then can't change what it reports.
        int uid = _uid;
        int registered = user.reg_timestamp;
        if (!events.IsInitialized)
        {
            // Set before the two Init calls, so it is in place whenever they finish. The event
            // goes out only if initialisation succeeded and this login created the player.
            events.SetInitCallback(ok =>
            {
                if (ok && isNew)
                    events.AFEventRetetion(uid, registered);
            });
            events.InitAttribution();
            events.InitSocial();
        }
        else if (isNew)
        {
            events.AFEventRetetion(uid, registered);
        }
    }

    private static T? First<T>(List<T>? list) where T : class => list != null && list.Count > 0 ? list[0] : null;

    /// <summary>
    /// Anything but the three named methods becomes GET.
    /// </summary>
    private static string MethodName(RESTfulAPI method) => method switch
    {
        RESTfulAPI.Post => "POST",
        RESTfulAPI.Put => "PUT",
        RESTfulAPI.Delete => "DELETE",
        _ => "GET",
    };

    // The login body names the device, which is a guest's only credential: the log shows its end only.
    private static string LoggedRequest(string protocol, string body)
    {
        if (protocol != Protocol.auth)
            return body;
        try
        {
            if (JsonNode.Parse(body) is not JsonObject login)
                return body;
            foreach (string key in new[] { "auth_id", "device_id", "auth_token" })
            {
                // Masks a parsed copy, so the body that is sent keeps its full values. Fields that
                // are missing or not text are left alone.
                if (login[key] is { Kind: JsonKind.String } value)
                    login.Set(key, IDPConnector.Masked(value.AsString()));
            }
            return login.ToJson();
        }
        catch (JsonException)
        {
            return "(a login body of " + body.Length + " characters)";
        }
    }

    // The login answer carries the token; the log never does.
    private static string LoggedAnswer(string protocol, string text)
    {
        if (protocol != Protocol.auth || text.Length == 0)
            return text;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject answer)
                return text;
            // Changes only the parsed copy; ResAuth still reads the real token from the untouched
            // text.
            if (answer.ContainsKey("token"))
                answer.Set("token", HIDDEN);
            return answer.ToJson();
        }
        catch (JsonException)
        {
            return "(an unreadable login answer of " + text.Length + " characters)";
        }
    }

    /// <summary>
    /// Leaves the key out when the source lacks it, so the server can tell a missing value from an
    /// empty one.
    /// </summary>
    private static void CopyText(JsonObject target, string key, Dictionary<string, string> source, string sourceKey)
    {
        if (source.TryGetValue(sourceKey, out var value))
            target.Set(key, value);
    }

    /// <summary>
    /// Sends a JSON number in place of the text: "12" becomes 12. A missing value, or one that is
    /// no whole int such as "1.5", leaves the key out.
    /// </summary>
    private static void CopyNumber(JsonObject target, string key, Dictionary<string, string> source, string sourceKey)
    {
        if (source.TryGetValue(sourceKey, out var value)
            && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            target.Set(key, number);
    }
}
