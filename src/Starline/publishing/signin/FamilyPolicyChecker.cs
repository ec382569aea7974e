/*
 * Asks the family-policy server whether the age gate applies and turns its reply into a (success,
 * age) callback. StartCheckUserAge stores the callback and posts the ids, then OnResponse sorts
 * the reply into failure, no gate or gate. With the gate on, a stored age that is high enough is
 * answered directly, and otherwise the popup asks for one. One callback is held at a time, so a
 * new check takes the place of a pending one.
 */
using System.Globalization;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Net;

namespace Vessaro;

/// <summary>
/// Asks the family-policy server whether the store listing requires the age gate, and when it does and no
/// allowed age is stored, shows the age-gate popup; the caller hears (success, age).
/// </summary>
public class FamilyPolicyChecker : Behaviour
{
    public delegate void RequestError();

    internal Prefab? _popupPrefab;
    private Action<bool, int>? _responseCallback;
    private bool _useInnerPopup;

    /// <summary>Told that a check got no usable answer.</summary>
    public event RequestError? OnResponseErrorDelegate;

    public bool UseInnerPopup => _useInnerPopup;

    /// <summary>The popup the last check showed, or null.</summary>
    public FamilyPolicyPopup? ShownPopup { get; private set; }

    public void StartCheckUserAge(Action<bool, int>? callback, bool useInnerPopup)
    {
        _responseCallback = callback;
        _useInnerPopup = useInnerPopup;
        ShownPopup = null;
        var info = FamilyPolicyInfo.Instance;
        if (info == null)
        {
            Log.Error("The family policy settings are missing; the age check cannot run.");
            Answer(false, 0);
            return;
        }
        var request = WebRequest.PostForm(info.ServerUrl, new[]
        {
            new KeyValuePair<string, string>("studio_id", info.StudioId),
            new KeyValuePair<string, string>("app_id", info.AppId),
        });
        request.Send(OnResponse);
    }

    internal void OnResponse(WebResponse response)
    {
        if (!response.HasAnswer || string.IsNullOrEmpty(response.Text))
        {
            Log.Error("The family policy server gave no answer: " + response);
            NoUsableAnswer();
            return;
        }
        if (!response.IsSuccess)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "The server sent an error. Status Code: {0}-{1} Message: {2}",
                response.StatusCode, response.Message, response.Text));
            // A status error is reported to the caller alone, without raising
            // OnResponseErrorDelegate.
            Answer(false, 0);
            return;
        }
        if (!JsonReader.TryFromJson<ResultData>(response.Text, out var result, out var error) || result == null)
        {
            // The JSON text "null" parses without an error yet yields no object, so it gets its
            // own wording here.
            Log.Error("The family policy server's answer cannot be read: " + (result == null && error.Length == 0 ? "the answer is null" : error));
            NoUsableAnswer();
            return;
        }

        var info = FamilyPolicyInfo.Instance!;
        if (result.popup_on_android == 1)
        {
            // Set before answering, so a callback that reads the child flags or ad rating sees
            // this check's outcome.
            info.EnabledFamilyPolicy = true;
            int age = info.GetUserAge();
            // With an allowed age of 13, no stored age reads as 0 and opens the popup, while a
            // stored 20 answers (true, 20).
            if (age < info.AllowedUserAge)
                ShowPopup(info);
            else
                Answer(true, age);
        }
        else
        {
            info.EnabledFamilyPolicy = false;
            Answer(true, FamilyPolicyInfo.WorldAgeRecord);
        }
    }

    protected override void OnDestroy()
    {
        _responseCallback = null;
        OnResponseErrorDelegate = null;
    }

    private void ShowPopup(FamilyPolicyInfo info)
    {
        var template = _popupPrefab ?? FamilyPolicyPopup.LoadTemplate();
        var popup = template.Instantiate().GetComponent<FamilyPolicyPopup>()!;
        ShownPopup = popup;
        popup.Show(age =>
        {
            // Saved before the answer, so the callback can already read the new age from the
            // settings.
            info.SaveUserAge(age);
            Answer(true, age);
        });
    }

    // Listeners hear of it, and so does the caller, who would otherwise wait for an answer that never comes.
    private void NoUsableAnswer()
    {
        OnResponseErrorDelegate?.Invoke();
        Answer(false, 0);
    }

    private void Answer(bool success, int age)
    {
        var callback = _responseCallback;
        // Cleared before the call, so a callback that starts another check doesn't have its new
        // callback wiped.
        _responseCallback = null;
        callback?.Invoke(success, age);
    }
}
