/*
 * Builds and runs the age-gate dialog, which has an ask panel and a deny panel of which one is
 * visible at a time. LoadTemplate registers the template made by Build, and the caller
 * instantiates it and calls Show with a callback. Typing updates _userAge and the Accept button,
 * and accepting either passes the age to the callback and hides the dialog or switches to the deny
 * panel. Show and OnClickAccept each keep a running count in the device preferences and send it
 * with an app event.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;

namespace Vessaro;

/// <summary>
/// The age gate: asks for the player's age, lets through ages from the allowed age up and answers the accepted
/// age; a younger player gets the deny panel, from which the only way on is leaving the app.
/// </summary>
public class FamilyPolicyPopup : Behaviour
{
    public const string TEMPLATE_NAME = "FamilyPolicyPopup";
    public const int MIN_AGE = 1;
    public const int MAX_AGE = 150;
    public const int SORT_ORDER = 20000;

    /// <summary>
    /// Held from Show until an age is accepted, then null.
    /// </summary>
    private Action<int>? _resultCallback;
    internal Canvas _canvasScaler = null!;
    internal GameObject _askPanel = null!;
    internal GameObject _denyPanel = null!;
    internal Button _btnAccept = null!;
    /// <summary>
    /// The last typed age, or 0 when the text is no whole number; OnClickAccept judges this value,
    /// not the field's text.
    /// </summary>
    internal int _userAge;
    internal InputField _ageField = null!;

    protected override void Start()
    {
        _canvasScaler.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        // A wide screen scales by its height and a tall or square one by its width: 1920 by 1080
        // gives 1, 1080 by 1920 gives 0.
        _canvasScaler.MatchWidthOrHeight = Screen.Width > Screen.Height ? 1f : 0f;
        _askPanel.SetActive(true);
        _denyPanel.SetActive(false);
    }

    public void Show(Action<int> resultCallback)
    {
        _resultCallback = resultCallback;
        GameObject.SetActive(true);
        // The count includes this showing, so the first one stores and sends 1.
        int count = Preferences.GetInt(FamilyPolicyInfo.PREFS_KEY_AGE_GATE_COUNT, 0) + 1;
        Preferences.SetInt(FamilyPolicyInfo.PREFS_KEY_AGE_GATE_COUNT, count);
        Preferences.Save();
        AppEventManager.Instance.SendAppEvent(new AppEventData(AppEventName.AGE_GATE_STARTED, count).Append("AGE_GATE_COUNT", count));
    }

    /// <summary>
    /// Runs on each edit of the age field. "13" enables Accept, while "" or "0" gives 0 and "200"
    /// lies above MAX_AGE, so those disable it.
    /// </summary>
    public void OnValueChangedAge(string age)
    {
        _userAge = int.TryParse(age, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
        _btnAccept.Interactable = _userAge >= MIN_AGE && _userAge <= MAX_AGE;
    }

    public void OnClickAccept()
    {
        var info = FamilyPolicyInfo.Instance;
        // Without settings there is no known limit, so the limit becomes int.MaxValue and any age
        // the field accepts is turned away.
        int allowed = info?.AllowedUserAge ?? int.MaxValue;
        if (_userAge < allowed)
        {
            // With an allowed age of 13, an entry of 12 lands here. The callback stays uncalled,
            // so FamilyPolicyChecker neither saves the age nor answers its caller.
            _askPanel.SetActive(false);
            _denyPanel.SetActive(true);
        }
        else
        {
            var callback = _resultCallback;
            // Cleared before the call, so a further press of Accept can't report an age twice.
            _resultCallback = null;
            callback?.Invoke(_userAge);
            GameObject.SetActive(false);
        }
        // Reached after a refusal as well as an acceptance, so the count and the event cover both;
        // PLAYER_AGE tells them apart.
        int count = Preferences.GetInt(FamilyPolicyInfo.PREFS_KEY_AGE_GATE_ACCEPT_COUNT, 0) + 1;
        Preferences.SetInt(FamilyPolicyInfo.PREFS_KEY_AGE_GATE_ACCEPT_COUNT, count);
        Preferences.Save();
        AppEventManager.Instance.SendAppEvent(new AppEventData(AppEventName.AGE_GATE_ENDED, count)
            .Append("AGE_GATE_ACCEPT_COUNT", count)
            .Append("PLAYER_AGE", _userAge));
    }

    public void OnClickExit() => DeviceInfo.Quit();

    public void OnClickPrivercyPolicy() => DeviceInfo.OpenUrl(FamilyPolicyInfo.Instance?.PrivacyPolicyUrl ?? "");

    public void OnClickTermOfUse() => DeviceInfo.OpenUrl(FamilyPolicyInfo.Instance?.TermsOfUseUrl ?? "");

    /// <summary>The popup template of the app, registered under its name the first time it is asked for.</summary>
    public static Prefab LoadTemplate() => PrefabLibrary.Get(TEMPLATE_NAME) ?? PrefabLibrary.Register(TEMPLATE_NAME, Build);

    /// <summary>
    /// Makes the object tree once for the template. The popup component is added first because the
    /// buttons and the field need its handlers, and its panel references are filled in at the end,
    /// once those objects exist.
    /// </summary>
    private static GameObject Build()
    {
        var canvas = UiBuilder.Canvas(TEMPLATE_NAME, SORT_ORDER);
        var popup = canvas.GameObject.AddComponent<FamilyPolicyPopup>();
        popup._canvasScaler = canvas;
        var dim = UiBuilder.Image(canvas.Transform, "Backdrop", UiTheme.Backdrop);
        dim.Rect.Stretch();

        var ask = UiBuilder.Panel(dim.Transform, "AskPanel");
        ask.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(620f, 860f));
        Title(ask.Transform, "How old are you?");
        Body(ask.Transform, "Some of what this game shows depends on your age. Please enter it to continue.", -150f);
        var field = UiBuilder.InputField(ask.Transform, "AgeField", "Your age", InputContentType.IntegerNumber, characterLimit: 3);
        field.Rect.Place(UiAnchor.Top, new Vector2(0f, -330f), new Vector2(300f, 88f));
        field.OnValueChanged += popup.OnValueChangedAge;
        var accept = UiBuilder.Button(ask.Transform, "Accept", "Accept", popup.OnClickAccept);
        accept.Rect.Place(UiAnchor.Top, new Vector2(0f, -460f), new Vector2(440f, 92f));
        // The field starts empty and no edit has run yet, so Accept has to start disabled here.
        accept.Interactable = false;
        var exit = UiBuilder.Button(ask.Transform, "Exit", "Exit", popup.OnClickExit, UiButtonStyle.Secondary);
        exit.Rect.Place(UiAnchor.Top, new Vector2(0f, -572f), new Vector2(440f, 80f));
        Links(ask.Transform, popup);

        var deny = UiBuilder.Panel(dim.Transform, "DenyPanel");
        deny.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(620f, 620f));
        Title(deny.Transform, "Sorry");
        Body(deny.Transform, "You are not old enough to play this game. Come back when you are older.", -150f);
        var leave = UiBuilder.Button(deny.Transform, "Exit", "Exit", popup.OnClickExit, UiButtonStyle.Danger);
        leave.Rect.Place(UiAnchor.Top, new Vector2(0f, -340f), new Vector2(440f, 92f));
        Links(deny.Transform, popup);

        popup._askPanel = ask.GameObject;
        popup._denyPanel = deny.GameObject;
        popup._btnAccept = accept;
        popup._ageField = field;
        deny.GameObject.SetActive(false);
        // The template stays hidden, and so does a fresh copy until Show activates it.
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    private static void Title(Transform panel, string text)
    {
        var title = UiBuilder.Label(panel, "Title", text, UiTheme.TitleSize, TextAnchor.MiddleCenter, bold: true);
        title.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -36f), new Vector2(-64f, 64f));
    }

    /// <summary>
    /// The text is placed 30 units above the given y, so -150 puts it at -120.
    /// </summary>
    private static void Body(Transform panel, string text, float y)
    {
        var body = UiBuilder.Label(panel, "Message", text, UiTheme.BodySize, TextAnchor.UpperCenter, UiTheme.TextMuted);
        body.Wrap = true;
        body.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, y + 30f), new Vector2(-80f, 120f));
    }

    private static void Links(Transform panel, FamilyPolicyPopup popup)
    {
        var privacy = UiBuilder.Button(panel, "PrivacyPolicy", "Privacy Policy", popup.OnClickPrivercyPolicy, UiButtonStyle.Ghost, UiTheme.SmallSize);
        privacy.Rect.Place(UiAnchor.BottomLeft, new Vector2(36f, 32f), new Vector2(260f, 64f));
        var terms = UiBuilder.Button(panel, "TermsOfUse", "Terms of Use", popup.OnClickTermOfUse, UiButtonStyle.Ghost, UiTheme.SmallSize);
        terms.Rect.Place(UiAnchor.BottomRight, new Vector2(-36f, 32f), new Vector2(260f, 64f));
    }
}
