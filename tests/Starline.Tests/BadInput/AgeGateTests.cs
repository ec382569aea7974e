/*
 * Drives the age gate from the server's answer to the stored age, with a loopback server, a real
 * preference file and simulated input. Check starts the checker and pumps until an answer, an
 * error or a popup arrives; ShowGate builds on it to open the popup, and TypeAgeAndAccept works it
 * by pointer and keyboard. The results gather in the answer list and the error counter, which the
 * tests compare with the popup, the log and the file on disk. The constructor must set the server
 * address before a check starts.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Logging;
using Platform.Storage;
using Platform.UI;
using Vessaro;

/// <summary>
/// The age gate under bad input: a family-policy answer cut short or with fields of the wrong kind, an age
/// typed as letters, huge numbers or negatives, and a stored age that no player could have entered.
/// </summary>
[Collection(BadJson.COLLECTION)]
public class AgeGateTests : AnalyticsFixture
{
    // A changing answer: it turns an enabled policy off, so a half-read damaged one would show.
    private const string GOOD_ANSWER = "{\"id\":1,\"app_name\":\"Starline\",\"popup_on_android\":0,\"popup_on_ios\":1}";
    /// <summary>
    /// A valid age, so a test can tell whether a damaged answer erased or replaced it.
    /// </summary>
    private const int STORED_AGE = 20;

    private readonly LoopbackServer _server = new();
    private readonly FamilyPolicyInfo _info;
    private readonly FamilyPolicyChecker _checker;
    private readonly List<(bool Success, int Age)> _answers = new();
    private int _errors;

    public AgeGateTests()
    {
        // The clicks use screen coordinates, so the size is fixed here and put back in Dispose for
        // the tests that follow.
        Screen.SetSize(540, 960);
        _info = FamilyPolicyInfo.Instance!;
        _info._serverUrl = _server.Url + "family-policy";
        _checker = new GameObject("Checker").AddComponent<FamilyPolicyChecker>();
        // Counts the error events apart from the answers, because a failed check is expected to
        // raise both.
        _checker.OnResponseErrorDelegate += () => _errors++;
        InitializedManager();
    }

    public override void Dispose()
    {
        _server.Dispose();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        base.Dispose();
    }

    /// <summary>
    /// The third column is the text expected in the error log. It is empty for the good answer,
    /// whose branch returns before the text is used.
    /// </summary>
    public static TheoryData<string, string, string> PolicyAnswers()
    {
        var rows = new TheoryData<string, string, string>
        {
            { "the good answer", GOOD_ANSWER, "" },
            { "a JSON null", "null", "null" },
        };
        foreach (var (label, text, why) in BadJson.All(GOOD_ANSWER))
            rows.Add(label, text, why);
        return rows;
    }

    [Theory]
    [MemberData(nameof(PolicyAnswers))]
    public void A_damaged_policy_answer_fails_the_check_and_keeps_the_policy_and_the_stored_age(string label, string answer, string why)
    {
        // The age and the enabled policy are set before the check, so a change made by a damaged
        // answer becomes visible.
        _info.SaveUserAge(STORED_AGE);
        _info.EnabledFamilyPolicy = true;
        _server.Answer("/family-policy", 200, answer);

        Check();

        // A new store reads the file again, so this checks what is on disk and not a value held in
        // memory.
        Assert.Equal(STORED_AGE, new PreferenceStore(Path.Combine(DataDir, Preferences.FileName)).GetInt(FamilyPolicyInfo.PREFS_KEY_USER_AGE));
        Assert.Null(_checker.ShownPopup);
        // The good answer has popup_on_android 0, so the policy goes off and the caller hears
        // WorldAgeRecord without a popup. This row shows that the setup can change the policy at
        // all.
        if (answer == GOOD_ANSWER)
        {
            Assert.Equal(new[] { (true, FamilyPolicyInfo.WorldAgeRecord) }, _answers);
            Assert.False(_info.EnabledFamilyPolicy);
            return;
        }
        Assert.Equal(new[] { (false, 0) }, _answers);
        Assert.True(_info.EnabledFamilyPolicy, label + ": the policy changed");
        Assert.Equal(1, _errors);
        // Picks the expected wording: an empty answer is reported as no answer, a reason that
        // starts with $ is a JSON path and is wrapped in "at ... but found", and other reasons
        // appear as they are. A path $.id gives "at $.id but found".
        string reason = answer.Length == 0 ? "gave no answer" : why.StartsWith('$') ? "at " + why + " but found" : why;
        Assert.True(LogLines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("family policy server", StringComparison.Ordinal)
                                      && l.Text.Contains(reason, StringComparison.Ordinal)),
            label + ": no error line names the family policy answer and \"" + reason + "\"");
    }

    // shown: what the field holds after the typing; accepted: the age the caller hears, null when the accept
    // button stays disabled, -1 for the deny panel.
    [Theory]
    [InlineData("abc", "", null)]
    [InlineData("1a3", "13", 13)]
    [InlineData("-5", "-5", null)]
    [InlineData("-0", "-0", null)]
    [InlineData("0", "0", null)]
    [InlineData("151", "151", null)]
    [InlineData("99999999999", "999", null)]
    [InlineData("1e3", "13", 13)]
    [InlineData("12", "12", -1)]
    [InlineData("150", "150", 150)]
    public void A_typed_age_is_filtered_and_only_1_to_150_can_be_accepted(string typed, string shown, int? accepted)
    {
        var popup = ShowGate();

        TypeAgeAndAccept(popup, typed);

        // The field drops characters it does not take and stops at three: "1a3" becomes "13" and
        // "99999999999" becomes "999", while a leading minus stays.
        Assert.Equal(shown, popup._ageField.Text);
        Assert.Equal(accepted != null, popup._btnAccept.Interactable);
        int stored = new PreferenceStore(Path.Combine(DataDir, Preferences.FileName)).GetInt(FamilyPolicyInfo.PREFS_KEY_USER_AGE);
        switch (accepted)
        {
            case null:
                // The disabled button takes no press: nothing answered, nothing stored, no end event.
                Assert.Empty(_answers);
                Assert.True(popup._askPanel.ActiveSelf);
                Assert.DoesNotContain(AppEvents(), e => e.Name == "AGE_GATE_ENDED_DEV");
                Assert.Equal(0, stored);
                break;
            // Age 12 may be entered but is denied: the deny panel opens, the caller gets no answer
            // and nothing is stored.
            case -1:
                Assert.Empty(_answers);
                Assert.True(popup._denyPanel.ActiveSelf);
                Assert.Equal(0, stored);
                break;
            default:
                Assert.Equal(new[] { (true, accepted.Value) }, _answers);
                Assert.Equal(accepted.Value, stored);
                break;
        }
    }

    // Texts that reach the handler without the field's filter (a paste, another front end).
    [Theory]
    [InlineData("99999999999")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("-13")]
    [InlineData("13.5")]
    [InlineData("1e1")]
    [InlineData("１３")]
    [InlineData("thirteen")]
    public void An_age_text_that_is_no_whole_number_from_1_to_150_leaves_accept_disabled(string text)
    {
        var popup = ShowGate();
        // A valid age goes first, so the bad text has to disable the button again and cannot pass
        // just because it started out disabled.
        popup.OnValueChangedAge("13");

        popup.OnValueChangedAge(text);

        Assert.False(popup._btnAccept.Interactable);
        // The remembered age must leave the range as well, or the 13 from before would survive
        // behind the disabled button.
        Assert.NotInRange(popup._userAge, FamilyPolicyPopup.MIN_AGE, FamilyPolicyPopup.MAX_AGE);
    }

    /// <summary>
    /// The values are raw JSON, which is why the text case carries its own quotes. 151 is the
    /// nearest value above the limit.
    /// </summary>
    public static TheoryData<string, string> DamagedStoredAges => new()
    {
        { "negative", "-5" },
        { "above 150", "151" },
        { "huge", "2147483647" },
        { "smallest int", "-2147483648" },
        { "a text", "\"twenty\"" },
    };

    [Theory]
    [MemberData(nameof(DamagedStoredAges))]
    public void A_stored_age_no_player_could_enter_is_no_age_and_the_gate_asks_again(string why, string storedJson)
    {
        // Written straight to the file, since these values should not depend on SaveUserAge; the
        // new store then loads them.
        File.WriteAllText(Path.Combine(DataDir, Preferences.FileName), "{\"" + FamilyPolicyInfo.PREFS_KEY_USER_AGE + "\":" + storedJson + "}");
        Preferences.Store = new PreferenceStore(Path.Combine(DataDir, Preferences.FileName));
        _server.Answer("/family-policy", 200, "{\"popup_on_android\":1}");

        Check();

        Assert.True(_checker.ShownPopup != null, why + ": the gate was not shown");
        Assert.Empty(_answers);
        // The rejected value reads as 0, the same as no stored age, and the user counts as a COPPA
        // user until the gate is answered.
        Assert.Equal(0, _info.GetUserAge());
        Assert.True(_info.IsCOPPAUser);
        Assert.True(LogLines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains(FamilyPolicyInfo.PREFS_KEY_USER_AGE, StringComparison.Ordinal)),
            why + ": no warning names the stored age");
    }

    private void Check()
    {
        // The counts are taken before the start, so an answer or error that arrives during the
        // call still ends the wait.
        int answers = _answers.Count, errors = _errors;
        _checker.StartCheckUserAge((ok, age) => _answers.Add((ok, age)), useInnerPopup: true);
        Pump(() => _answers.Count > answers || _errors > errors || _checker.ShownPopup != null);
    }

    /// <summary>
    /// Answers with the policy enabled for Android, waits for the popup and runs one more frame
    /// before a test touches it.
    /// </summary>
    private FamilyPolicyPopup ShowGate()
    {
        _server.Answer("/family-policy", 200, "{\"popup_on_android\":1}");
        Check();
        FrameLoop.Step();
        return _checker.ShownPopup!;
    }

    /// <summary>
    /// The click on the field comes first to give it the focus; the text is then typed in a frame
    /// with the pointer released.
    /// </summary>
    private static void TypeAgeAndAccept(FamilyPolicyPopup popup, string age)
    {
        Click(CenterOf(popup._ageField));
        Frame(CenterOf(popup._ageField), false, age);
        Click(CenterOf(popup._btnAccept));
    }

    private static Vector2 CenterOf(Component widget) => widget.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// A click takes two frames, one with the pointer held and one with it released at the same
    /// place.
    /// </summary>
    private static void Click(Vector2 at)
    {
        Frame(at, true);
        Frame(at, false);
    }

    private static void Frame(Vector2 pointer, bool held, string typed = "")
    {
        // BeginFrame opens the new input frame, so pointer and text must be set after it and
        // before the step that lets the widgets read them.
        InputState.BeginFrame();
        InputState.SetPointer(pointer, held);
        if (typed.Length > 0)
            InputState.Type(typed);
        FrameLoop.Step();
    }
}
