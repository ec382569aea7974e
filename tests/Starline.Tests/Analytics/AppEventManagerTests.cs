/*
 * Checks what the analytics manager adds to events, which values it replaces and where the events
 * go. App events pass through SendAppEvent, which appends common attributes chosen by event name
 * and hands them to the social service; the AFEvent methods go straight to the attribution
 * service. The social service becomes ready only on the frame after Init, so tests that expect app
 * events start from InitializedManager or step a frame themselves. Both services write to
 * ServiceEventLog, whose memory the assertions read, and the base fixture's manual clock fixes
 * times and ages.
 */
using System.Globalization;
using Platform.Core;
using Platform.Device;
using Platform.Logging;
using Platform.Services.Attribution;
using Platform.Services.EventRecording;
using Platform.Services.SocialEvents;
using Platform.Storage;
using Vessaro;

public class AppEventManagerTests : AnalyticsFixture
{
    /// <summary>
    /// These names are shared by the expected lists below, where their position matters as much as
    /// their presence.
    /// </summary>
    private const string Player = "PLAYER_DEVICE_ID";
    private const string Version = "APP_VERSION";
    private const string Since = "PLAYER_SINCE_REGISTERED";
    private const string Best = "PLAYER_BEST_SCORE";
    private const string Coin = "PLAYER_CURRENT_COIN";

    /// <summary>
    /// Each row lists the attributes in the order they are appended. The groups differ in more than
    /// length: CURRENCY_SINK_COIN has the best score before the registration age and no coin, and
    /// only REWARD_AD_CLICK here carries the time. Lower-case "game_started" falls outside its
    /// group, so the match is case-sensitive.
    /// </summary>
    public static TheoryData<string, string[]> CommonAttributes => new()
    {
        { AppEventName.GAME_STARTED, new[] { Player, Version, Since, "PREVIOUSLY_PLAYED_COUNT", "ADFREE" } },
        { AppEventName.SKILL_SELECT, new[] { Player, Version, Since, "PREVIOUSLY_PLAYED_COUNT", "ADFREE" } },
        { AppEventName.CURRENCY_SINK_COIN, new[] { Player, Version, Best, Since } },
        { AppEventName.REWARD_AD_CLICK, new[] { Player, Version, "PLAYER_TOTAL_REWARD_AD_START_COUNT", "PLAYER_TOTAL_REWARD_AD_END_COUNT",
            "PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT", Best, Coin, Since, "CURRENT_TIME_UTC" } },
        { AppEventName.BANNER_AD_CLICK, new[] { Player, Version, "PLAYER_TOTAL_BANNER_AD_CLICK_COUNT", Best, Coin, Since } },
        { AppEventName.INTERSTITIAL_SKIP, new[] { Player, Version, "PLAYER_TOTAL_INTERSTITIAL_START_COUNT", "PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT",
            "PLAYER_TOTAL_INTERSTITIAL_END_COUNT", "PLAYER_TOTAL_INTERSTITIAL_SKIP_COUNT", Best, Coin, Since } },
        { AppEventName.MULTI_AD_REWARDED, new[] { Player, Version, "PLAYER_TOTAL_MULTI_AD_START_COUNT", "PLAYER_TOTAL_MULTI_AD_END_COUNT",
            "PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT", "PLAYER_TOTAL_MULTI_AD_SKIP_COUNT", Best, Coin, Since } },
        // Not among the named groups: only the player and the version.
        { AppEventName.MULTI_AD_CLICK, new[] { Player, Version } },
        { AppEventName.AGE_GATE_STARTED, new[] { Player, Version } },
        { "game_started", new[] { Player, Version } },
    };

    [Theory]
    [MemberData(nameof(CommonAttributes))]
    public void Common_attributes_follow_the_event_name(string eventName, string[] expected)
    {
        // The event starts without attributes, so whatever it holds afterwards was added by this
        // call.
        var data = AppEventManager.Instance.AppendEssentialAttibute(new AppEventData(eventName, 1));

        Assert.Equal(expected, Enumerable.Range(0, data.Count).Select(i => data[i].Name));
        // No login has been answered in this test, so the player is identified by the hashed
        // device id and not by a server id.
        Assert.Equal(AppEventManager.AnalyticsDeviceId(), data.Find(Player)!.GetValue());
        Assert.Equal("1", data.Find(Version)!.GetValue());
    }

    [Fact]
    public void Common_attributes_carry_the_players_record_history_and_ad_free_mode()
    {
        UserData.Instance.PlayCount = 3;
        UserData.Instance.SetCoin(250);
        UserData.Instance.BestScore = 1200.5f;
        // 37 hours is about 1.54 days and is expected as 2 below, so a part of a day is not simply
        // cut off.
        UserHistoryData.Instance.SetCreatedTime(new DateTimeOffset(Now.AddHours(-37)).ToUnixTimeSeconds());
        var manager = AppEventManager.Instance;

        var game = manager.AppendEssentialAttibute(new AppEventData(AppEventName.GAME_STARTED, 10));
        // Ad-free mode is read when the attributes are appended: the event built before this line
        // keeps "NO" and the one built after it says "YES".
        AdManager.Instance.SetADFree(true);
        var adFree = manager.AppendEssentialAttibute(new AppEventData(AppEventName.GAME_ENDED, 10));
        var banner = manager.AppendEssentialAttibute(new AppEventData(AppEventName.BANNER_AD_CLICK, 0));

        // The values are compared as boxed objects, so their types count too: an int 2 would not
        // equal a long or float 2.
        Assert.Equal(((object)2, (object)3, (object)"NO"), (game.Find(Since)!.GetValue(), game.Find("PREVIOUSLY_PLAYED_COUNT")!.GetValue(), game.Find("ADFREE")!.GetValue()));
        Assert.Equal("YES", adFree.Find("ADFREE")!.GetValue());
        Assert.Equal(((object)1200.5f, (object)250), (banner.Find(Best)!.GetValue(), banner.Find(Coin)!.GetValue()));
    }

    [Fact]
    public void Before_the_server_answers_events_carry_the_device_and_afterwards_the_player_id()
    {
        using var server = new LoopbackServer();
        server.Answer("/auth/login", 200,
            "{\"uid\":42,\"isNew\":1,\"token\":\"tok\",\"user\":{\"coin\":5,\"play_count\":3,\"reg_timestamp\":1700000000},\"banner\":[],\"continuous\":[],\"interstitial\":[]}");
        // The loopback address ends in a slash while the server setting is given without one;
        // request paths such as /auth/login bring their own.
        GameServerInfo.UseServer(server.Url.TrimEnd('/'));
        var manager = InitializedManager();
        // Sent before the login request, so this event can know only the device; the same event is
        // sent again after the answer for comparison.
        manager.SendAppEvent(new AppEventData(AppEventName.LAUNCH_FUNNEL, 0.3f));

        IDPConnector.Instance.FroceSignInGuest(_ => { });
        // Null means not answered yet, which lets the wait below end on a refusal as well as on
        // success; the assertion after it then tells the two apart and prints the log.
        bool? answered = null;
        GameServerConnector.Instance.ReqAuth(UserData.Instance, ok => answered = ok);
        Pump(() => answered != null);
        Assert.True(answered, string.Join("\n", LogLines.Select(l => l.Text)));
        manager.SendAppEvent(new AppEventData(AppEventName.LAUNCH_FUNNEL, 0.3f));

        var sent = AppEvents();
        Assert.Equal(2, sent.Count);
        // The two identifiers replace each other: the first event has the device id and no
        // PLAYER_CID, the second has uid 42 from the answer and no device id. Reading a parameter
        // that was not sent gives null.
        Assert.Equal(AppEventManager.AnalyticsDeviceId(), sent[0][Player]);
        Assert.Null(sent[0]["PLAYER_CID"]);
        Assert.Equal(42, sent[1]["PLAYER_CID"]);
        Assert.Null(sent[1][Player]);
    }

    [Fact]
    public void The_device_id_never_leaves_in_the_clear()
    {
        var manager = InitializedManager();
        // One event for each service, so that the check at the end covers what both of them
        // recorded.
        manager.SendAppEvent(new AppEventData(AppEventName.GAME_STARTED, 1));
        manager.AFEventIDPLogin();

        string id = AppEventManager.AnalyticsDeviceId();
        // The id in use is 32 lower-case hex digits, and the attribution service gets the same one
        // as its customer id, so a player's events can be matched across the two services.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(DeviceInfo.DeviceId, id);
        Assert.Equal(id, AttributionService.CustomerUserId);
        Assert.All(ServiceEventLog.Events, e => Assert.DoesNotContain(e.Parameters, p => Equals(p.Value, DeviceInfo.DeviceId)));
    }

    /// <summary>
    /// Columns are the event, the caller's value and the value expected to be sent. REWARD_AD_CLICK
    /// takes the rewarded counter, 23, as that history is given no click count. MULTI_AD_SKIP keeps
    /// the caller's 5 although the history below does hold a skip count of 33.
    /// </summary>
    public static TheoryData<string, float, float> ValuesToSum => new()
    {
        { AppEventName.BANNER_AD_CLICK, 0, 7 },
        { AppEventName.REWARD_AD_STARTED, 5, 21 },
        { AppEventName.REWARD_AD_ENDED, 5, 22 },
        { AppEventName.REWARD_AD_REWARDED, 0, 23 },
        { AppEventName.REWARD_AD_CLICK, 0, 23 },
        { AppEventName.INTERSTITIAL_STARTED, 0, 11 },
        { AppEventName.INTERSTITIAL_CLICK, 0, 14 },
        { AppEventName.INTERSTITIAL_ENDED, 0, 12 },
        { AppEventName.INTERSTITIAL_SKIP, 0, 13 },
        { AppEventName.MULTI_AD_STARTED, 0, 31 },
        { AppEventName.MULTI_AD_ENDED, 0, 32 },
        { AppEventName.MULTI_AD_REWARDED, 0, 34 },
        // Everything else keeps the caller's value.
        { AppEventName.MULTI_AD_SKIP, 5, 5 },
        { AppEventName.MULTI_AD_CLICK, 5, 5 },
        { AppEventName.GAME_STARTED, 10, 10 },
        { AppEventName.AGE_GATE_ENDED, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(ValuesToSum))]
    public void Ad_events_are_sent_with_the_history_counter_as_value_to_sum(string eventName, float callerValue, float expected)
    {
        var history = UserHistoryData.Instance;
        // Each counter has its own number, the tens digit marking the ad kind, so a value taken
        // from the wrong counter or the wrong history shows up at once.
        history.SetBannerHistory("{\"click_count\":7}");
        history.SetInterstitialHistory("{\"start_count\":11,\"complete_count\":12,\"skip_count\":13,\"click_count\":14}");
        history.SetRewaredAdHistory("{\"start_count\":21,\"complete_count\":22,\"rewarded_count\":23}");
        history.SetMultipleAdHistory("{\"start_count\":31,\"complete_count\":32,\"skip_count\":33,\"rewarded_count\":34}");
        var manager = InitializedManager();

        manager.SendAppEvent(new AppEventData(eventName, callerValue));

        var sent = Assert.Single(AppEvents());
        Assert.Equal(eventName + "_DEV", sent.Name);
        Assert.Equal(expected, sent[SocialEventService.ValueToSumParameter]);
        if (eventName == AppEventName.BANNER_AD_CLICK)
            Assert.Equal(7, sent["PLAYER_TOTAL_BANNER_AD_CLICK_COUNT"]);
        // The expected order is start, end, rewarded, skip, which is why 34 stands before 33
        // although the history lists the skip count first.
        if (eventName == AppEventName.MULTI_AD_REWARDED)
            Assert.Equal((31, 32, 34, 33), (sent["PLAYER_TOTAL_MULTI_AD_START_COUNT"], sent["PLAYER_TOTAL_MULTI_AD_END_COUNT"],
                sent["PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT"], sent["PLAYER_TOTAL_MULTI_AD_SKIP_COUNT"]));
    }

    [Fact]
    public void Without_a_history_from_the_server_the_counters_are_zero()
    {
        // The caller's 9 is replaced even when there is nothing to replace it with: a missing
        // history counts as 0 and does not fall back to the caller's value.
        var data = AppEventManager.Instance.AppendEssentialAttibute(new AppEventData(AppEventName.INTERSTITIAL_CLICK, 9));
        Assert.Equal(0f, data.ValueToSume);
        Assert.Equal(0, data.Find("PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT")!.GetValue());
    }

    [Fact]
    public void A_callers_attribute_stays_in_force_over_the_common_one_of_the_same_name()
    {
        // The caller's attribute is appended before the common ones, and the first value under a
        // name wins, so the common time is ignored here.
        var data = AppEventManager.Instance.AppendEssentialAttibute(new AppEventData(AppEventName.REWARD_AD_STARTED, 0)
            .Append("CURRENT_TIME_UTC", "2026/03/14 12:00:00"));
        Assert.Equal("2026/03/14 12:00:00", data.Find("CURRENT_TIME_UTC")!.GetValue());

        var plain = AppEventManager.Instance.AppendEssentialAttibute(new AppEventData(AppEventName.REWARD_AD_CLICK, 0));
        // The time is sent as a float, which near 1.77 billion seconds can only step by 128. The
        // expected value goes through the same cast, so both sides round alike.
        Assert.Equal((float)new DateTimeOffset(Now).ToUnixTimeSeconds(), plain.Find("CURRENT_TIME_UTC")!.GetValue());
    }

    [Fact]
    public void App_events_before_the_social_service_is_ready_are_dropped_while_attribution_events_go_out()
    {
        var manager = AppEventManager.Instance;
        // No frame runs between here and the two sends, so the social service is still starting
        // while the attribution service already takes events.
        manager.Init(null);
        manager.SendAppEvent(new AppEventData(AppEventName.GAME_STARTED, 10));
        manager.AFEventInterstitialRequest("ReactiveApp");

        Assert.False(manager.IsInitialized);
        Assert.Empty(AppEvents());
        Assert.Equal(new[] { "vr_ad_interstitial_requested_DEV" }, AttributionEvents().Select(e => e.Name));
        Assert.Equal(0, manager.GetSendInterval(AppEventName.GAME_STARTED));

        FrameLoop.Step();
        Assert.True(manager.IsInitialized);
        // Still empty once the service is ready: the early event was dropped, not queued, and a
        // caller that needs it has to send it again, as the next line does.
        Assert.Empty(AppEvents());
        manager.SendAppEvent(new AppEventData(AppEventName.GAME_STARTED, 10));
        Assert.Equal(new[] { "GAME_STARTED_DEV" }, AppEvents().Select(e => e.Name));
        Assert.Equal(10f, AppEvents()[0][SocialEventService.ValueToSumParameter]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Initialisation_answers_its_callback_once_with_the_outcome(bool succeeds)
    {
        // Has to be set before Init, since the outcome is decided on a later frame.
        SocialEventService.InitWillSucceed = succeeds;
        var manager = AppEventManager.Instance;
        var answers = new List<bool>();
        manager.Init(answers.Add);
        // Runs more frames than the start needs, so that a second answer to the callback would be
        // caught.
        FrameLoop.Run(3);
        manager.SendAppEvent(new AppEventData(AppEventName.GAME_ENDED, 1));

        Assert.Equal(new[] { succeeds }, answers);
        Assert.Equal(succeeds, manager.IsInitialized);
        // A failed start leaves the manager uninitialised, and events sent afterwards are dropped
        // just as they are before the start.
        Assert.Equal(succeeds ? 1 : 0, AppEvents().Count);
        Assert.Equal(!succeeds, Logged(LogLevel.Error, "Failed to initialize the social network service."));
        Assert.Equal(succeeds ? 1 : 0, Sent(SocialEventService.Source).Count(e => e.Name == "activateApp"));
    }

    [Fact]
    public void The_attribution_service_is_set_up_in_order_with_debug_on()
    {
        AppEventManager.Instance.InitAttribution();

        // The exact sequence is checked: key, debug flag and app id come before initSdk, and the
        // customer id follows it.
        Assert.Equal(new[] { "setDevKey", "setIsDebug", "setAppId", "initSdk", "setCustomerUserId" },
            Sent(AttributionService.Source).Select(e => e.Name));
        Assert.True(AttributionService.IsDebug);
        Assert.True(AttributionService.IsStarted);
        Assert.Equal(DeviceInfo.ApplicationId, AttributionService.AppId);
        // The key says who the studio is: it never reaches the record.
        Assert.DoesNotContain(ServiceEventLog.Events.SelectMany(e => e.Parameters), p => Equals(p.Value, "starline-dev-attribution-key"));
    }

    [Fact]
    public void A_second_social_start_only_activates_the_app_again()
    {
        var manager = InitializedManager();
        // Counted beforehand, so the comparison does not depend on how many init records the first
        // start leaves.
        int inits = Sent(SocialEventService.Source).Count(e => e.Name == "init");
        bool called = false;
        // A new callback makes the point of the test visible: a service that is already running
        // activates the app a second time but does not answer the callback again.
        manager.SetInitCallback(_ => called = true);
        manager.InitSocial();

        Assert.Equal(inits, Sent(SocialEventService.Source).Count(e => e.Name == "init"));
        Assert.Equal(2, Sent(SocialEventService.Source).Count(e => e.Name == "activateApp"));
        Assert.False(called);
    }

    /// <summary>
    /// The first column is a key into the switch of the test below, so a new row needs an arm there
    /// or the test throws. A reward of 0 or -1 is sent as a real count; only NO_REWARD_COUNT leaves
    /// the parameter out. An empty scene, unlike an empty type or ad unit, is still sent, as in
    /// "vr_scene=".
    /// </summary>
    public static TheoryData<string, string, string[]> AttributionCases => new()
    {
        { "InterstitialRequest", "vr_ad_interstitial_requested_DEV", new[] { "vr_scene=5. Sleep nSeconds" } },
        { "InterstitialImpression", "vr_ad_interstitial_impression_DEV", new[] { "vr_scene=5. Sleep nSeconds" } },
        { "InterstitialClick", "vr_ad_interstitial_click_DEV", new[] { "vr_scene=5. Sleep nSeconds" } },
        { "InterstitialExitComplete", "vr_ad_interstitial_exit_DEV", new[] { "vr_scene=5. Sleep nSeconds", "vr_ad_completed=1" } },
        { "InterstitialExitSkipped", "vr_ad_interstitial_exit_DEV", new[] { "vr_scene=", "vr_ad_completed=0" } },
        { "BannerImpression", "vr_ad_banner_impression_DEV", Array.Empty<string>() },
        { "BannerClick", "vr_ad_banner_click_DEV", new[] { "vr_scene=1.MainView" } },
        { "AdImpressionInterstitial", "af_ad_impression_DEV", new[] { "af_ad_type=Interstitial" } },
        { "AdImpressionBanner", "af_ad_impression_DEV", new[] { "af_ad_type=Banner" } },
        { "AdImpressionRewarded", "af_ad_impression_DEV", new[] { "af_ad_type=etc." } },
        { "Login", "af_login_DEV", Array.Empty<string>() },
        // The rewarded events leave out a count that means none, and an empty type or ad unit.
        { "RvPromptAll", "vr_ad_rv_prompt_DEV", new[] { "vr_scene=1. Ball_no33", "vr_reward=200", "vr_reward_type=coin", "vr_placement_id=unit-7" } },
        { "RvRequestNothing", "vr_ad_rv_requested_DEV", new[] { "vr_scene=Roulette" } },
        { "RvInitiatedNullType", "vr_ad_rv_initiated_DEV", new[] { "vr_scene=ResultPopup", "vr_reward=0", "vr_placement_id=unit-7" } },
        { "RvCompletedNoUnit", "vr_ad_rv_completed_DEV", new[] { "vr_scene=ResultPopup", "vr_reward=-1", "vr_reward_type=gold" } },
    };

    [Theory]
    [MemberData(nameof(AttributionCases))]
    public void Attribution_events_carry_the_dev_suffix_and_their_parameters(string operation, string expectedName, string[] expectedParameters)
    {
        // Init is not called: attribution events do not wait for the social service.
        var m = AppEventManager.Instance;
        string reason = m.ToStringInterstitialType(InterstitialType.ReactiveApp);
        Action send = operation switch
        {
            "InterstitialRequest" => () => m.AFEventInterstitialRequest(reason),
            "InterstitialImpression" => () => m.AFEventInterstitialImpression(reason),
            "InterstitialClick" => () => m.AFEventInterstitialClick(reason),
            "InterstitialExitComplete" => () => m.AFEventInterstitialExit(reason, true),
            "InterstitialExitSkipped" => () => m.AFEventInterstitialExit("", false),
            "BannerImpression" => m.AFEventBannerImpression,
            "BannerClick" => () => m.AFEventBannerClick("1.MainView"),
            "AdImpressionInterstitial" => () => m.AFEventAdImpression(ADType.Interstitial),
            "AdImpressionBanner" => () => m.AFEventAdImpression(ADType.Banner),
            "AdImpressionRewarded" => () => m.AFEventAdImpression(ADType.RewardedAd),
            "Login" => m.AFEventIDPLogin,
            "RvPromptAll" => () => m.AFEventAdRvPrompt("1. Ball_no33", "coin", 200, "unit-7"),
            "RvRequestNothing" => () => m.AFEventAdRvRequest("Roulette", "", AppEventManager.NO_REWARD_COUNT, ""),
            "RvInitiatedNullType" => () => m.AFEventAdRvInitiated("ResultPopup", null!, 0, "unit-7"),
            "RvCompletedNoUnit" => () => m.AFEventAdRvCompleted("ResultPopup", "gold", -1, null!),
            _ => throw new ArgumentException(operation),
        };
        // Clears whatever was recorded up to here, so that Assert.Single sees just the one event
        // under test.
        ServiceEventLog.ClearMemory();

        send();

        var sent = Assert.Single(ServiceEventLog.Events);
        Assert.Equal(expectedName, sent.Name);
        // The customer id is filtered out because it is not among the event's own parameters; the
        // rest must match in order as well as in value.
        Assert.Equal(expectedParameters, sent.Parameters.Where(p => p.Key != AttributionService.CustomerUserIdParameter).Select(p => p.Key + "=" + p.Value));
        // Cutting the last four characters removes "_DEV", since the log line has the name without
        // the suffix: af_login_DEV is logged as af_login.
        Assert.True(Logged(LogLevel.Debug, "<color=#00FFFFFF>event_name:" + expectedName[..^4] + "</color>"));
    }

    /// <summary>
    /// None and values without a text of their own fall back to "Called menualy". The spelling is
    /// part of the text that goes out with the events, so changing it changes the recorded data.
    /// </summary>
    [Theory]
    [InlineData(InterstitialType.EnterLobbyAtFirstTime, InterstitialApplyType.AfterFewSeconds, "1. Launch App", "1. nSec After Access")]
    [InlineData(InterstitialType.ReturnLobbyAfterAdReward, InterstitialApplyType.AfterLaunchFewTimes, "2. Every nTimes Lobby_Reward_x", "2. Launch App nTimes and more")]
    [InlineData(InterstitialType.ReturnLobby, InterstitialApplyType.RepeatAtLaunch, "3. Every Lobby nTimes Lobby_Reward_o", "3. Every nTimes Launch App")]
    [InlineData(InterstitialType.ReturnLobbyAfterWatchingAnyAD, InterstitialApplyType.None, "4. Last AD after nSeconds Lobby", "Called menualy")]
    [InlineData(InterstitialType.None, (InterstitialApplyType)9, "Called menualy", "Called menualy")]
    public void Conditions_and_rules_have_their_texts(InterstitialType type, InterstitialApplyType apply, string typeText, string applyText)
    {
        var m = AppEventManager.Instance;
        Assert.Equal((typeText, applyText), (m.ToStringInterstitialType(type), m.ToStringInterstitialApplyType(apply)));
    }

    [Fact]
    public void The_send_interval_counts_from_the_last_send_and_starts_at_zero_for_a_new_name()
    {
        var manager = InitializedManager();

        // Asking about an unknown name returns 0 and also starts its count, which is why 90 s
        // later the answer is 90 although nothing has been sent yet.
        Assert.Equal(0, manager.GetSendInterval(AppEventName.LAUNCH_FUNNEL));
        Clock.Advance(TimeSpan.FromSeconds(90));
        Assert.Equal(90, manager.GetSendInterval(AppEventName.LAUNCH_FUNNEL), 3);

        manager.SendAppEvent(new AppEventData(AppEventName.LAUNCH_FUNNEL, 1));
        Clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal(2.5, manager.GetSendInterval(AppEventName.LAUNCH_FUNNEL), 3);
        // 92.5 s have passed by now, yet the new name starts at 0: each name has its own start,
        // not one shared with the manager.
        Assert.Equal(0, manager.GetSendInterval(AppEventName.GAME_ENDED));
    }

    /// <summary>
    /// The upper bounds belong to the earlier day: up to 24 h is d0, up to 36 h is d1, up to 72 h
    /// is d2, and beyond that nothing is sent. The d1 span is thus only 12 hours long and d2 covers
    /// 36.
    /// </summary>
    [Theory]
    [InlineData(0.5, "vr_retention_d0", "d0")]
    [InlineData(24, "vr_retention_d0", "d0")]
    [InlineData(24.01, "vr_retention_d1", "d1")]
    [InlineData(30, "vr_retention_d1", "d1")]
    [InlineData(36, "vr_retention_d1", "d1")]
    [InlineData(36.5, "vr_retention_d2", "d2")]
    [InlineData(72, "vr_retention_d2", "d2")]
    [InlineData(72.1, null, null)]
    [InlineData(80, null, null)]
    public void Retention_sends_the_days_event_once_per_player_and_registration(double hours, string? expected, string? day)
    {
        // The registration time is in whole seconds, which still separates the closest rows: 24.01
        // h lies 36 s past the 24 h bound.
        int registered = (int)new DateTimeOffset(Now.AddHours(-hours)).ToUnixTimeSeconds();
        var manager = AppEventManager.Instance;

        manager.AFEventRetetion(42, registered);
        manager.AFEventRetetion(42, registered);

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected + "_DEV" }, AttributionEvents().Select(e => e.Name));
        // The stored flag is named by player, registration and day, for example retention_42_
        // followed by the registration seconds and _d1, so each of the three can change without
        // touching the others.
        string key = day == null ? "" : string.Format(CultureInfo.InvariantCulture, "retention_{0}_{1}_" + day, 42, registered);
        if (day != null)
            Assert.Equal(1, new PreferenceStore(Path.Combine(DataDir, Preferences.FileName)).GetInt(key));

        // Another registration of the same player is another once.
        manager.AFEventRetetion(42, registered + 1);
        // The second registration is one second later, so the player is one second younger; no row
        // changes its day by that, and each that sent an event sends the same one again.
        Assert.Equal(expected == null ? 0 : 2, AttributionEvents().Count);
    }

    [Fact]
    public void Each_retention_day_is_sent_once_as_the_player_comes_back()
    {
        int registered = (int)new DateTimeOffset(Now).ToUnixTimeSeconds();
        var manager = AppEventManager.Instance;
        // 1 and 20 h fall in d0, 30 and 33 in d1, 50 and 70 in d2, and 75 is past the last bound,
        // so seven visits leave three events.
        foreach (var hours in new[] { 1, 20, 30, 33, 50, 70, 75 })
        {
            // Set from the fixed start each time, so the hours are ages since registration and do
            // not add up.
            Clock.UtcNow = Now.AddHours(hours);
            manager.AFEventRetetion(7, registered);
        }
        Assert.Equal(new[] { "vr_retention_d0_DEV", "vr_retention_d1_DEV", "vr_retention_d2_DEV" }, AttributionEvents().Select(e => e.Name));
    }

    [Fact]
    public void A_cross_promotion_click_is_recorded_without_the_suffix_and_opens_the_store_page()
    {
        var opened = new List<string>();
        // Replaces the store opener with one that only notes the address, so the test opens no
        // browser.
        AttributionService.StoreOpener = url => { opened.Add(url); return true; };

        AppEventManager.Instance.AFCrossPromotion("com.vessaro.nebula");

        var sent = Assert.Single(ServiceEventLog.Events);
        Assert.Equal("attributeAndOpenStore", sent.Name);
        Assert.Equal(("com.vessaro.nebula", "CrossPromotion"), (sent["promoted_app_id"], sent["campaign"]));
        Assert.Equal(new[] { AttributionService.StorePageAddress + "com.vessaro.nebula" }, opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the intro starts analytics while its scene is built, before the manager's creation handler runs
    public void Sent_events_reach_the_events_file_and_the_backend(bool startedDuringABuild)
    {
        using var server = new LoopbackServer();
        server.Answer("/events", 200, "{\"id\":1}");
        GameServerInfo.UseServer(server.Url.TrimEnd('/'));
        // The base fixture turns outside recording off. It is turned on before the manager exists,
        // so that the start-up events also reach the file and the backend and the counts below
        // agree.
        ServiceEventLog.RecordOutside = true;
        var manager = startedDuringABuild ? Prefab.Build(() =>
        {
            var m = AppEventManager.Instance;
            m.Init(null);
            return m;
        }) : AppEventManager.Instance;
        // In the other case Init has already run inside the build, and calling it again would
        // start the services twice.
        if (!startedDuringABuild)
            manager.Init(null);
        FrameLoop.Step();
        Assert.True(manager.IsInitialized);
        Assert.Equal(server.Url + "events", ServiceEventLog.BackendUrl);

        // The quotes in the value check that it is escaped on the way out and reads back unchanged
        // at the end.
        manager.SendAppEvent(new AppEventData(AppEventName.AGE_GATE_ENDED, 2).Append("PLAYER_AGE", 13).Append("WHERE", "Gate \"1\""));
        manager.AFEventIDPLogin();
        // The posts arrive on their own time, so frames are run until the server has at least as
        // many as the log has events.
        Pump(() => server.Requests.Count(r => r.Path == "/events") >= ServiceEventLog.Events.Count);

        var lines = File.ReadAllLines(Path.Combine(DataDir, ServiceEventLog.FileName));
        Assert.Equal(ServiceEventLog.Events.Count, lines.Length);
        var posted = server.Requests.Where(r => r.Path == "/events").ToList();
        Assert.All(posted, r => Assert.Equal(("POST", "application/json"), (r.Method, r.ContentType)));
        // Posts may arrive in another order than the file's lines, so both sides are sorted; each
        // body must equal its line exactly.
        Assert.Equal(lines.Order(), posted.Select(r => r.Body).Order());
        var gate = Platform.Json.JsonNode.Parse(lines.Single(l => l.Contains("AGE_GATE_ENDED_DEV")));
        Assert.Equal("social", gate["source"]!.AsString());
        Assert.Equal(13, gate["params"]!["PLAYER_AGE"]!.AsInt());
        // AGE_GATE_ENDED has no history counter, so the caller's 2 is what arrives.
        Assert.Equal(2f, gate["params"]![SocialEventService.ValueToSumParameter]!.AsFloat());
        Assert.Equal("Gate \"1\"", gate["params"]!["WHERE"]!.AsString());
        Assert.Equal("2026-03-14T12:00:00.000Z", gate["time"]!.AsString());
    }
}
