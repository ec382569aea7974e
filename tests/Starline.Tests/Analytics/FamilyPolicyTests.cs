/*
 * Tests the age gate from the server's answer to the stored age, the popup and the resulting child
 * flags. The constructor points the shared policy settings at a loopback server, and a test
 * scripts that server's reply before running a check. A check ends in an answer to the caller, a
 * shown popup or a reported error, and the helpers pump frames until one of these is seen. Popup
 * tests go on to press and type through simulated pointer and keyboard input, then read the
 * callback, the recorded events and the preferences file.
 */
using System.Numerics;
using Platform.Core;
using Platform.Device;
using Platform.Input;
using Platform.Logging;
using Platform.Storage;
using Platform.UI;
using Vessaro;

public class FamilyPolicyTests : AnalyticsFixture
{
    private readonly LoopbackServer _server = new();
    private readonly FamilyPolicyInfo _info;
    private readonly FamilyPolicyChecker _checker;
    private readonly List<(bool Success, int Age)> _answers = new();
    /// <summary>
    /// Counts error notifications apart from the callback answers, since a failure can produce an
    /// answer without one: the status 500 row expects (false, 0) and a count of zero.
    /// </summary>
    private int _errors;

    public FamilyPolicyTests()
    {
        Screen.SetSize(540, 960);
        _info = FamilyPolicyInfo.Instance!;
        // Must happen before a check starts, and the path has to match the one given to the
        // server's Answer calls.
        _info._serverUrl = _server.Url + "family-policy";
        _checker = new GameObject("Checker").AddComponent<FamilyPolicyChecker>();
        _checker.OnResponseErrorDelegate += () => _errors++;
        InitializedManager();
    }

    public override void Dispose()
    {
        // The screen size is static state that outlives this instance, so it is put back for later
        // tests before the base fixture is torn down.
        _server.Dispose();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        base.Dispose();
    }

    [Fact]
    public void The_shipped_settings_point_at_the_embedded_server_with_the_usual_ages()
    {
        // The constructor has already overwritten the address on the loaded instance, so it is
        // unloaded to read the settings afresh.
        FamilyPolicyInfo.Unload();
        var fresh = FamilyPolicyInfo.Instance!;
        Assert.Equal(("http://127.0.0.1:5077/family-policy", "vessaro", "starline"), (fresh.ServerUrl, fresh.StudioId, fresh.AppId));
        Assert.Equal((13, 13, 16), (fresh.AllowedUserAge, fresh.COPPAAge, fresh.GDPRAge));
        Assert.False(fresh.EnabledFamilyPolicy);

        // A game pointed at other servers at launch finds the family-policy server there too.
        GameServerInfo.UseServer("http://127.0.0.1:6123");
        // The address is worked out when the settings load, so a second unload is needed for the
        // new server to show. Only the host part changes; the path stays.
        FamilyPolicyInfo.Unload();
        Assert.Equal("http://127.0.0.1:6123/family-policy", FamilyPolicyInfo.Instance!.ServerUrl);
    }

    // status 0: nothing listens; body null: the answer is left unset (404 with an empty body).
    [Theory]
    [InlineData(0, null, 0, false, 0, false, false, true)]
    [InlineData(200, "", 0, false, 0, false, false, true)]
    [InlineData(200, "not json", 0, false, 0, false, false, true)]
    [InlineData(500, "{\"error\":\"boom\"}", 0, false, 0, false, false, false)]
    [InlineData(404, null, 20, false, 0, false, false, true)]
    [InlineData(200, "{\"id\":1,\"app_name\":\"Starline\",\"popup_on_android\":0,\"popup_on_ios\":1}", 12, true, 150, false, false, false)]
    [InlineData(200, "{\"id\":1,\"popup_on_android\":2}", 0, true, 150, false, false, false)]
    [InlineData(200, "{\"id\":1,\"popup_on_android\":1}", 13, true, 13, true, false, false)]
    [InlineData(200, "{\"id\":1,\"popup_on_android\":1}", 40, true, 40, true, false, false)]
    [InlineData(200, "{\"id\":1,\"popup_on_android\":1}", 12, null, 0, true, true, false)]
    [InlineData(200, "{\"id\":1,\"popup_on_android\":1}", 0, null, 0, true, true, false)]
    public void The_server_answer_and_the_stored_age_decide_the_gate(int status, string? body, int storedAge,
        bool? success, int age, bool enabled, bool popup, bool listenersTold)
    {
        // A port that was just found free has no listener, so the request fails to connect instead
        // of getting a status.
        if (status == 0)
            _info._serverUrl = $"http://127.0.0.1:{LoopbackServer.FreePort()}/family-policy";
        else if (body != null)
            _server.Answer("/family-policy", status, body);
        // Zero means no stored age, so nothing is saved for those rows.
        if (storedAge > 0)
            _info.SaveUserAge(storedAge);

        Check();

        // A null success stands for a check still waiting on the popup, when the callback must not
        // have run. With the gate off the answer is age 150 even if 12 is stored; with it on, a
        // stored 13 or 40 is passed through, while 12 or nothing opens the popup.
        if (success == null)
            Assert.Empty(_answers);
        else
            Assert.Equal(new[] { (success.Value, age) }, _answers);
        Assert.Equal(enabled, _info.EnabledFamilyPolicy);
        // The popup may never have been created, so null counts as not shown.
        Assert.Equal(popup, _checker.ShownPopup != null && _checker.ShownPopup.GameObject.ActiveSelf);
        Assert.Equal(listenersTold ? 1 : 0, _errors);
        Assert.Equal(popup ? new[] { "AGE_GATE_STARTED_DEV" } : Array.Empty<string>(), AppEvents().Select(e => e.Name));
        if (status == 500)
            Assert.True(Logged(LogLevel.Error, "The server sent an error. Status Code: 500-Internal Server Error Message: {\"error\":\"boom\"}"));
    }

    [Fact]
    public void The_check_posts_the_studio_and_app_ids_as_a_form()
    {
        _server.Answer("/family-policy", 200, "{\"popup_on_android\":0}");
        Check();

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "application/x-www-form-urlencoded", "studio_id=vessaro&app_id=starline"),
            (request.Method, request.ContentType, request.Body));
    }

    [Fact]
    public void A_later_check_without_the_gate_turns_the_policy_off_again()
    {
        _info.SaveUserAge(12);
        _server.Answer("/family-policy", 200, "{\"popup_on_android\":1}");
        Check();
        // Hides the gate left open by the first check, which found the stored 12 below the allowed
        // 13.
        _checker.ShownPopup!.GameObject.SetActive(false);
        Assert.True(_info.IsCOPPAUser);

        _server.Answer("/family-policy", 200, "{\"popup_on_android\":0}");
        Check();
        // The stored 12 is still there, but with the policy off it no longer makes the player a
        // child, and the rating falls back to MA.
        Assert.False(_info.EnabledFamilyPolicy);
        Assert.False(_info.IsCOPPAUser);
        Assert.Equal("MA", _info.UserAdRating);
    }

    [Theory]
    [InlineData("12", true)]
    [InlineData("1", true)]
    [InlineData("150", true)]
    [InlineData("151", false)]
    [InlineData("0", false)]
    [InlineData("-3", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    public void Only_ages_from_1_to_150_can_be_accepted(string typed, bool interactable)
    {
        var popup = ShowGate();
        // Calls the handler directly, so texts such as "-3" or "abc" reach the range check
        // whatever the input field itself would let through.
        popup.OnValueChangedAge(typed);
        Assert.Equal(interactable, popup._btnAccept.Interactable);
    }

    [Fact]
    public void A_player_below_the_allowed_age_gets_the_deny_panel_and_no_stored_age()
    {
        // Starting from 4 shows that the gate count is continued from the stored value: the
        // started event must carry 5.
        Preferences.SetInt(FamilyPolicyInfo.PREFS_KEY_AGE_GATE_COUNT, 4);
        var popup = ShowGate();

        TypeAgeAndAccept(popup, "12");

        Assert.True(popup.GameObject.ActiveSelf);
        Assert.False(popup._askPanel.ActiveSelf);
        Assert.True(popup._denyPanel.ActiveSelf);
        Assert.Empty(_answers);
        Assert.Equal(0, _info.GetUserAge());
        // Refusing an age still ends the gate, so the ended event follows with the typed 12 and an
        // accept count of 1, although no age is stored.
        var (started, ended) = (AppEvents()[0], AppEvents()[1]);
        Assert.Equal(("AGE_GATE_STARTED_DEV", 5f, 5), (started.Name, started["_valueToSum"], started["AGE_GATE_COUNT"]));
        Assert.Equal(("AGE_GATE_ENDED_DEV", 1f, 1, 12), (ended.Name, ended["_valueToSum"], ended["AGE_GATE_ACCEPT_COUNT"], ended["PLAYER_AGE"]));
        // A second store opened on the same file proves the counts were written to disk and not
        // just held in memory.
        var stored = new PreferenceStore(Path.Combine(DataDir, Preferences.FileName));
        Assert.Equal((5, 1), (stored.GetInt(FamilyPolicyInfo.PREFS_KEY_AGE_GATE_COUNT), stored.GetInt(FamilyPolicyInfo.PREFS_KEY_AGE_GATE_ACCEPT_COUNT)));
    }

    [Fact]
    public void An_allowed_age_closes_the_gate_is_stored_and_answers_the_caller()
    {
        var popup = ShowGate();

        TypeAgeAndAccept(popup, "13");

        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(new[] { (true, 13) }, _answers);
        // Read back through a new store, so the age must have reached the file.
        Assert.Equal(13, new PreferenceStore(Path.Combine(DataDir, Preferences.FileName)).GetInt(FamilyPolicyInfo.PREFS_KEY_USER_AGE));
        var ended = AppEvents().Last();
        Assert.Equal(("AGE_GATE_ENDED_DEV", 1, 13), (ended.Name, ended["AGE_GATE_ACCEPT_COUNT"], ended["PLAYER_AGE"]));

        // Once an allowed age is stored the gate is not shown again.
        _answers.Clear();
        Check();
        Assert.Equal(new[] { (true, 13) }, _answers);
        Assert.Single(AppEvents(), e => e.Name == "AGE_GATE_STARTED_DEV");
    }

    [Fact]
    public void Exit_asks_the_app_to_quit()
    {
        int quits = 0;
        void OnQuit() => quits++;
        // The event is static, so the handler is removed in the finally block; otherwise a failed
        // assertion would leave it attached for later tests.
        DeviceInfo.QuitRequested += OnQuit;
        try
        {
            var popup = ShowGate();
            TypeAgeAndAccept(popup, "9");
            Click(CenterOf(popup._denyPanel.Transform.Find("Exit")!.GameObject));
            Assert.Equal(1, quits);
        }
        finally
        {
            DeviceInfo.QuitRequested -= OnQuit;
        }
    }

    /// <summary>
    /// With the policy on, the child flags end at 13 and 16, while the rating steps at 3, 7, 12 and
    /// 18. An age of 15 is therefore past the first flag, still under the second, and rated T. Ages
    /// 0 to 2 get an empty rating. With the policy off, the age has no effect.
    /// </summary>
    [Theory]
    [InlineData(false, 12, false, false, "MA")]
    [InlineData(false, 0, false, false, "MA")]
    [InlineData(true, 0, true, true, "")]
    [InlineData(true, 2, true, true, "")]
    [InlineData(true, 3, true, true, "G")]
    [InlineData(true, 6, true, true, "G")]
    [InlineData(true, 7, true, true, "PG")]
    [InlineData(true, 11, true, true, "PG")]
    [InlineData(true, 12, true, true, "T")]
    [InlineData(true, 13, false, true, "T")]
    [InlineData(true, 15, false, true, "T")]
    [InlineData(true, 16, false, false, "T")]
    [InlineData(true, 17, false, false, "T")]
    [InlineData(true, 18, false, false, "MA")]
    [InlineData(true, 150, false, false, "MA")]
    public void The_stored_age_gives_the_child_flags_and_the_ad_rating(bool enabled, int age, bool coppa, bool gdpr, string rating)
    {
        _info.EnabledFamilyPolicy = enabled;
        _info.SaveUserAge(age);
        Assert.Equal((coppa, gdpr, rating), (_info.IsCOPPAUser, _info.IsGDPRUser, _info.UserAdRating));
    }

    private void Check()
    {
        // Taken before the check starts, so the wait below reacts only to new answers, errors and
        // log lines, not to those of an earlier check in the same test.
        int answers = _answers.Count, errors = _errors, lines = LogLines.Count;
        _checker.StartCheckUserAge((ok, age) => _answers.Add((ok, age)), useInnerPopup: true);
        // A server error status does not raise the error delegate, so its log line is watched for
        // as well.
        Pump(() => _answers.Count > answers || _errors > errors || _checker.ShownPopup != null
                   || LogLines.Skip(lines).Any(l => l.Text.StartsWith("The server sent an error", StringComparison.Ordinal)));
    }

    private FamilyPolicyPopup ShowGate()
    {
        _server.Answer("/family-policy", 200, "{\"popup_on_android\":1}");
        Check();
        // Gives the new popup one more frame before a test reads or clicks its widgets.
        FrameLoop.Step();
        return _checker.ShownPopup!;
    }

    private static void TypeAgeAndAccept(FamilyPolicyPopup popup, string age)
    {
        // The click comes first to give the field focus; the text is then typed in a separate
        // frame with the pointer released, and accepting comes last, once the age is in.
        Click(CenterOf(popup._ageField));
        Frame(CenterOf(popup._ageField), false, age);
        Click(CenterOf(popup._btnAccept));
    }

    private static Vector2 CenterOf(Component widget) => CenterOf(widget.GameObject);

    private static Vector2 CenterOf(GameObject widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// A click needs two frames at the same point, one with the pointer held and one with it
    /// released.
    /// </summary>
    private static void Click(Vector2 at)
    {
        Frame(at, true);
        Frame(at, false);
    }

    /// <summary>
    /// Input has to be set between BeginFrame and Step, so that the step sees this frame's pointer
    /// and text.
    /// </summary>
    private static void Frame(Vector2 pointer, bool held, string typed = "")
    {
        InputState.BeginFrame();
        InputState.SetPointer(pointer, held);
        if (typed.Length > 0)
            InputState.Type(typed);
        FrameLoop.Step();
    }
}
