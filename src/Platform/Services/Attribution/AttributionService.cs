using System.Collections;
using Platform.Core;
using Platform.Device;
using Platform.Logging;
using Platform.Routines;
using Platform.Services.EventRecording;

namespace Platform.Services.Attribution;

/// <summary>
/// Stand-in for an attribution analytics service: developer key, debug mode, app id, start with a callback
/// object, customer user id, named events with text parameters, and cross-promotion clicks that open the promoted
/// app's store page. Every call is recorded through <see cref="ServiceEventLog"/> under the source "attribution".
/// </summary>
public sealed class AttributionService : WorldSystem
{
    public const string Source = "attribution";
    public const string StorePageAddress = "https://play.google.com/store/apps/details?id=";
    /// <summary>Added to every recorded event: who sent it, as the real service attaches it.</summary>
    public const string CustomerUserIdParameter = "_customer_user_id";

    private static readonly IReadOnlyDictionary<string, string> _none = new Dictionary<string, string>();

    private bool _hasDevKey;
    private bool _isDebug;
    private string _appId = "";
    private string _customerUserId = "";
    private bool _started;
    private Func<string, bool> _storeOpener = DeviceInfo.OpenUrl;

    private static AttributionService Current => World.Current.GetSystem<AttributionService>();

    public static bool IsDebug => Current._isDebug;

    public static string AppId => Current._appId;

    public static string CustomerUserId => Current._customerUserId;

    /// <summary>Started by <see cref="InitSdk"/> with a developer key.</summary>
    public static bool IsStarted => Current._started;

    /// <summary>Opens a store page or promotion address; answers whether something was opened (tests replace it).</summary>
    public static Func<string, bool> StoreOpener
    {
        get => Current._storeOpener;
        set => Current._storeOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    // The key identifies the studio's account: only whether one was given is recorded, never the key.
    public static void SetDevKey(string devKey)
    {
        var s = Current;
        s._hasDevKey = !string.IsNullOrEmpty(devKey);
        Record("setDevKey", new KeyValuePair<string, object>("dev_key_given", s._hasDevKey));
    }

    public static void SetIsDebug(bool isDebug)
    {
        Current._isDebug = isDebug;
        Record("setIsDebug", new KeyValuePair<string, object>("debug", isDebug));
    }

    public static void SetAppId(string appId)
    {
        Current._appId = appId ?? "";
        Record("setAppId", new KeyValuePair<string, object>("app_id", Current._appId));
    }

    /// <summary>
    /// Starts the service. Its answers (the install's conversion data) go to the scene object named
    /// <paramref name="callbackObjectName"/>, which the service makes and keeps when it is missing.
    /// </summary>
    public static void InitSdk(string devKey, string callbackObjectName)
    {
        var s = Current;
        Record("initSdk", new KeyValuePair<string, object>("dev_key_given", !string.IsNullOrEmpty(devKey)),
            new KeyValuePair<string, object>("callback_object", callbackObjectName ?? ""));
        if (string.IsNullOrEmpty(devKey))
        {
            Log.Error("Attribution: the developer key is empty; the service is not started.");
            return;
        }
        s._hasDevKey = true;
        s._started = true;
        string objectName = string.IsNullOrEmpty(callbackObjectName) ? "AttributionCallbacks" : callbackObjectName;
        var receiver = AttributionCallbackReceiver.Find(objectName) ?? AttributionCallbackReceiver.Make(objectName);
        s.World.StartRoutine(DeliverConversionData(receiver));
    }

    public static void SetCustomerUserId(string customerUserId)
    {
        Current._customerUserId = customerUserId ?? "";
        Record("setCustomerUserId", new KeyValuePair<string, object>(CustomerUserIdParameter, Current._customerUserId));
    }

    /// <summary>A named event with text parameters.</summary>
    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string>? eventValues)
    {
        var s = Current;
        var values = eventValues ?? _none;
        var parameters = new List<KeyValuePair<string, object>>(values.Count + 1);
        foreach (var pair in values)
            parameters.Add(new KeyValuePair<string, object>(pair.Key, pair.Value ?? ""));
        s.AddCustomerUserId(parameters);
        ServiceEventLog.Record(Source, eventName, parameters);
        if (s._isDebug)
            Log.Debug("Attribution event sent: " + eventName + " (" + values.Count + " parameters)");
    }

    /// <summary>
    /// Records a click on a promotion of another app under <paramref name="campaign"/> and opens that app's
    /// store page (or the address itself when an http or https address is given).
    /// </summary>
    public static bool AttributeAndOpenStore(string promotedAppId, string campaign, IReadOnlyDictionary<string, string>? userParams)
    {
        var s = Current;
        var parameters = new List<KeyValuePair<string, object>>
        {
            new("promoted_app_id", promotedAppId ?? ""),
            new("campaign", campaign ?? ""),
        };
        foreach (var pair in userParams ?? _none)
            parameters.Add(new KeyValuePair<string, object>(pair.Key, pair.Value ?? ""));
        s.AddCustomerUserId(parameters);
        ServiceEventLog.Record(Source, "attributeAndOpenStore", parameters);
        if (string.IsNullOrEmpty(promotedAppId))
        {
            Log.Error("Attribution: no promoted app id; no store page opened.");
            return false;
        }
        return s._storeOpener(StoreAddressOf(promotedAppId));
    }

    /// <summary>The page a promotion click opens: an http(s) address as it is, else the store page of that app id.</summary>
    public static string StoreAddressOf(string promotedAppId) =>
        promotedAppId.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || promotedAppId.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? promotedAppId
            : StorePageAddress + Uri.EscapeDataString(promotedAppId);

    // Only once one is set, as the real service sends it.
    private void AddCustomerUserId(List<KeyValuePair<string, object>> parameters)
    {
        if (_customerUserId.Length > 0)
            parameters.Add(new KeyValuePair<string, object>(CustomerUserIdParameter, _customerUserId));
    }

    private static void Record(string name, params KeyValuePair<string, object>[] parameters) =>
        ServiceEventLog.Record(Source, name, parameters);

    // A real service answers a fresh start with the install's attribution a moment later; here every install is organic.
    private static IEnumerator DeliverConversionData(AttributionCallbackReceiver receiver)
    {
        yield return Wait.RealSeconds(0.5f);
        if (receiver.IsDestroyed)
            yield break;
        receiver.OnConversionDataSuccess(new Dictionary<string, string> { ["af_status"] = "Organic", ["af_message"] = "organic install" });
    }
}
