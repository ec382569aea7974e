/*
 * Calls the manager's ad event handlers directly, without a real ad, and checks the four places an
 * event can reach: the server, the app event log, the attribution log and the caller's callback. A
 * table maps each scenario name to its expected output; the theory logs in, starts the manager,
 * opens the show the scenario needs, empties the logs, raises the event and compares. That order
 * matters, because the open show decides whether an event counts as part of a continuous sequence.
 * A second test checks which stored network name an event changes.
 */
using System.Globalization;
using Platform.Services.EventRecording;
using Vessaro;

/// <summary>
/// Every format event as the components hand it to the manager: the history counter it adds, the record
/// staged and committed to the game server, the app event with its attributes, and the attribution events.
/// </summary>
public sealed class AdManagerEventTests : AdManagerFixture
{
    private const string NET = "NetA";
    private static readonly DateTime Stamp = new(2026, 3, 1, 15, 4, 5, DateTimeKind.Utc);
    /// <summary>
    /// Stamp's 15:04:05 is expected as 03:04:05: the hour is written on a twelve-hour clock with no
    /// half-day mark.
    /// </summary>
    private const string TIME = "CURRENT_TIME_UTC=2026/03/01 03:04:05";
    /// <summary>
    /// Compared letter for letter, so the spelling has to match what the manager sends. Continuous
    /// interstitials get it as their attribution scene too, although their app event says Shop.
    /// </summary>
    private const string MANUAL = "Called menualy";

    public AdManagerEventTests()
    {
        // Nothing the manager starts on its own may answer while an event is checked.
        WriteAdInfo(DefaultAdInfo.Replace("\"_loadWaitingLimitTime\": 2", "\"_loadWaitingLimitTime\": 100000"));
        // Both long times are needed: loads must not finish, and the waiting shows opened by the
        // theory must not run out and send a failure of their own.
        Network.Settings.FillDelay = 100000f;
    }

    /// <summary>
    /// A null Commit means no server request, a null AppEvent no app event and a null Answer a
    /// silent callback. Attribution is compared whole and in order, so an empty array means none
    /// may be sent.
    /// </summary>
    private sealed record Expected(string? Commit, string? AppEvent, string[] Attribution, string? Answer = null);

    /// <summary>
    /// Counters go up by one from the user's stored values: rewarded start commits 2/1/1 and
    /// rewarded seen 1/2/1, so both begin at 1/1/1, and the app event carries the raised count, 2.
    /// A commit's value is itself JSON inside a string, hence the nested escapes. Failures commit
    /// nothing. Continuous steps count under ad_continuous instead of the format's own record,
    /// while their attribution events keep the format's names. MULTI_AD_LEFT_COUNT is 3 when the
    /// first of three steps starts and 2 once it has been seen.
    /// </summary>
    private static readonly Dictionary<string, Expected> _table = new()
    {
        ["banner click"] = new("{\"ad_banner\":\"{\\\"click_count\\\":5}\"}",
            $"BANNER_AD_CLICK_DEV 5 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} {TIME} WHERE=Lobby",
            new[] { "vr_ad_banner_click_DEV vr_scene=Lobby" }),
        ["interstitial start"] = new("{\"ad_interstitial\":\"{\\\"start_count\\\":1,\\\"complete_count\\\":0,\\\"skip_count\\\":0,\\\"click_count\\\":0}\"}",
            $"INTERSTITIAL_STARTED_DEV 1 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} APPLY_CONDITION={MANUAL} IMPRESSION_CONDITION={MANUAL} {TIME}",
            new[] { "af_ad_impression_DEV af_ad_type=Interstitial", $"vr_ad_interstitial_impression_DEV vr_scene={MANUAL}" }),
        ["interstitial click"] = new("{\"ad_interstitial\":\"{\\\"start_count\\\":0,\\\"complete_count\\\":0,\\\"skip_count\\\":0,\\\"click_count\\\":1}\"}",
            $"INTERSTITIAL_CLICK_DEV 1 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} APPLY_CONDITION={MANUAL} IMPRESSION_CONDITION={MANUAL} {TIME}",
            new[] { $"vr_ad_interstitial_click_DEV vr_scene={MANUAL}" }),
        ["interstitial seen"] = new("{\"ad_interstitial\":\"{\\\"start_count\\\":0,\\\"complete_count\\\":1,\\\"skip_count\\\":0,\\\"click_count\\\":0}\"}",
            $"INTERSTITIAL_ENDED_DEV 1 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} APPLY_CONDITION={MANUAL} IMPRESSION_CONDITION={MANUAL} {TIME}",
            new[] { $"vr_ad_interstitial_exit_DEV vr_scene={MANUAL} vr_ad_completed=1" }, "Reserve"),
        ["interstitial failed"] = new(null, null,
            new[] { $"vr_ad_interstitial_exit_DEV vr_scene={MANUAL} vr_ad_completed=0" }, "Failed"),
        ["rewarded start"] = new("{\"ad_reward\":\"{\\\"start_count\\\":2,\\\"complete_count\\\":1,\\\"rewarded_count\\\":1}\"}",
            $"REWARD_AD_STARTED_DEV 2 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} {TIME} WHERE=Roulette",
            new[] { "af_ad_impression_DEV af_ad_type=etc.", "vr_ad_rv_initiated_DEV vr_scene=Roulette" }),
        ["rewarded seen"] = new("{\"ad_reward\":\"{\\\"start_count\\\":1,\\\"complete_count\\\":2,\\\"rewarded_count\\\":1}\"}",
            $"REWARD_AD_ENDED_DEV 2 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} {TIME} WHERE=Roulette",
            new[] { "vr_ad_rv_completed_DEV vr_scene=Roulette" }, "Received coin 5"),
        ["rewarded failed"] = new(null, null, Array.Empty<string>(), "Failed coin 5"),
        ["continuous interstitial start"] = new("{\"ad_continuous\":\"{\\\"start_count\\\":1,\\\"complete_count\\\":0,\\\"skip_count\\\":0,\\\"rewarded_count\\\":0}\"}",
            $"MULTI_AD_STARTED_DEV 1 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} MULTI_AD_TYPE=1. Interstitial MULTI_AD_LEFT_COUNT=3 {TIME} WHERE=Shop",
            new[] { "af_ad_impression_DEV af_ad_type=Interstitial", $"vr_ad_interstitial_impression_DEV vr_scene={MANUAL}" }),
        ["continuous interstitial click"] = new(null, null, new[] { $"vr_ad_interstitial_click_DEV vr_scene={MANUAL}" }),
        ["continuous interstitial seen"] = new("{\"ad_continuous\":\"{\\\"start_count\\\":0,\\\"complete_count\\\":1,\\\"skip_count\\\":0,\\\"rewarded_count\\\":0}\"}",
            $"MULTI_AD_ENDED_DEV 1 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} MULTI_AD_TYPE=1. Interstitial MULTI_AD_LEFT_COUNT=2 {TIME} WHERE=Shop",
            new[] { $"vr_ad_interstitial_exit_DEV vr_scene={MANUAL} vr_ad_completed=1" }, "spin Reserve 1  0"),
        ["continuous interstitial failed"] = new(null, null,
            new[] { $"vr_ad_interstitial_exit_DEV vr_scene={MANUAL} vr_ad_completed=0" }, "spin Failed 0  0"),
        ["continuous rewarded start"] = new("{\"ad_continuous\":\"{\\\"start_count\\\":1,\\\"complete_count\\\":0,\\\"skip_count\\\":0,\\\"rewarded_count\\\":0}\"}",
            $"MULTI_AD_STARTED_DEV 1 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} MULTI_AD_TYPE=2. Reward MULTI_AD_LEFT_COUNT=3 {TIME} WHERE=Shop",
            new[] { "af_ad_impression_DEV af_ad_type=etc.", "vr_ad_rv_initiated_DEV vr_scene=" }),
        ["continuous rewarded seen"] = new("{\"ad_continuous\":\"{\\\"start_count\\\":0,\\\"complete_count\\\":1,\\\"skip_count\\\":0,\\\"rewarded_count\\\":0}\"}",
            $"MULTI_AD_ENDED_DEV 1 | AD_MEDIATION_NAME=AdMob AD_NETWORK_NAME={NET} MULTI_AD_TYPE=2. Reward MULTI_AD_LEFT_COUNT=2 {TIME} WHERE=Shop",
            new[] { "vr_ad_rv_completed_DEV vr_scene=" }, "spin Reserve 1 coin 5"),
        ["continuous rewarded failed"] = new(null, null, Array.Empty<string>(), "spin Failed 0 coin 5"),
    };

    /// <summary>
    /// Hands xUnit the names alone, so each scenario runs as its own case, and the test looks up
    /// the expected record. A new table entry becomes a case by itself, but Raise has to know its
    /// name.
    /// </summary>
    public static TheoryData<string> Events
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (string name in _table.Keys)
                data.Add(name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void A_format_event_counts_commits_and_reports(string scenario)
    {
        // The expected commits go to this user's path, /users/42, so the login has to come before
        // the event.
        LogIn();
        // AllReward makes the first step of a sequence a rewarded ad and LastReward an
        // interstitial, so the step left open fits the event raised.
        var manager = StartManager(scenario.Contains("rewarded") ? MultipleAdType.AllReward : MultipleAdType.LastReward);
        manager.AddMultipleAd("spin", 3);
        var answers = new List<string>();
        // Nothing can load, so a show opened here stays waiting with its callback registered.
        // Interstitial start and click are raised with no show open, since no answer is expected
        // of them; the result scenarios need one to be heard.
        if (scenario.StartsWith("continuous", StringComparison.Ordinal))
            manager.ShowMultipleAd("spin", "Shop", (key, result, count, type, amount) =>
                answers.Add(key + " " + result + " " + count + " " + type + " " + amount.ToString(CultureInfo.InvariantCulture)));
        else if (scenario.StartsWith("rewarded", StringComparison.Ordinal))
            manager.ShowRewardedAd((result, type, amount) => answers.Add(result + " " + type + " " + amount), "Roulette");
        else if (scenario.StartsWith("interstitial", StringComparison.Ordinal) && scenario != "interstitial start" && scenario != "interstitial click")
            manager.ShowDefaultInterstitial((result, type, amount) => answers.Add(result.ToString()));
        // Supplies the place reported by the banner click; rewarded and continuous shows pass
        // their own.
        manager.SetBannerWhere("Lobby");
        // Drops what start-up and the opened show logged, and the loop below does the same for
        // requests, so that what is found later comes from the raised event.
        ServiceEventLog.ClearMemory();
        while (Server.Requests.TryDequeue(out _)) { }

        Raise(manager, scenario);

        var expected = _table[scenario];
        if (expected.Commit != null)
        {
            // The commit reaches the server some time after the handler returns, so the test pumps
            // until it is there.
            Assert.True(Pump(() => !Server.Requests.IsEmpty));
            Assert.True(Server.Requests.TryDequeue(out var put));
            Assert.Equal("PUT", put.Method);
            Assert.Equal("/users/42", put.Path);
            Assert.Equal(expected.Commit, put.Body);
        }
        else
        {
            // Absence cannot be waited for, so the condition is never true and the pump runs its
            // full 0.3 before the queue is checked.
            Pump(() => false, 0.3);
            Assert.Empty(Server.Requests);
        }
        var appEvents = AppEvents();
        if (expected.AppEvent == null)
        {
            Assert.Empty(appEvents);
        }
        else
        {
            // Single also fails when one call sends two app events.
            var sent = Assert.Single(appEvents);
            Assert.Equal(expected.AppEvent, Render(sent, expected.AppEvent));
        }
        Assert.Equal(expected.Attribution, AttributionEvents().Select(RenderAttribution));
        Assert.Equal(expected.Answer == null ? Array.Empty<string>() : new[] { expected.Answer }, answers);
    }

    /// <summary>
    /// Plain and continuous scenarios share a handler; the difference in output comes from the show
    /// opened beforehand.
    /// </summary>
    private static void Raise(AdManager manager, string scenario)
    {
        switch (scenario)
        {
            case "banner click": manager.OnBannerClickCallback(NET, Stamp); break;
            case "interstitial start" or "continuous interstitial start": manager.OnInsterstitialStartCallback(NET, Stamp); break;
            case "interstitial click" or "continuous interstitial click": manager.OnInsterstitialClickCallback(NET, Stamp); break;
            case "interstitial seen" or "continuous interstitial seen": manager.OnInsterstitialResultCallback(true, NET, Stamp); break;
            case "interstitial failed" or "continuous interstitial failed": manager.OnInsterstitialResultCallback(false, NET, Stamp); break;
            case "rewarded start" or "continuous rewarded start": manager.OnRewardedAdStartCallback(NET, Stamp); break;
            case "rewarded seen" or "continuous rewarded seen": manager.OnRewardedAdResultCallback(true, "coin", 5, NET, Stamp); break;
            // Takes both rewarded failures, and also any unknown name, so a new scenario without
            // its own case would be raised as a failed reward.
            default: manager.OnRewardedAdResultCallback(false, "coin", 5, NET, Stamp); break;
        }
    }

    [Fact]
    public void The_network_names_of_the_last_events_are_kept_per_kind()
    {
        var manager = StartManager();
        manager.OnBannerClickCallback("B", Stamp);
        manager.OnInsterstitialStartCallback("I", Stamp);
        manager.OnRewardedAdStartCallback("R", Stamp);
        manager.AddMultipleAd("spin", 3);
        manager.ShowMultipleAd("spin", "Shop", null);
        // Raised while the sequence is open, so M is stored as the continuous name and the
        // interstitial name stays I.
        manager.OnInsterstitialClickCallback("M", Stamp);

        Assert.Equal(("AdMob", "B", "I", "R", "M"), (manager.GetMediationName(), manager.GetBannerAdNetworkName(),
            manager.GetInterstitialAdNetworkName(), manager.GetRewardedAdAdNetworkName(), manager.GetMultipleAdNetworkName()));
    }

    // The manager's own attributes come first; the common ones the analytics add follow and are not checked here.
    private static string Render(ServiceEvent sent, string expected)
    {
        // Counts equals signs instead of words, since values such as "Called menualy" contain
        // spaces. The banner click text has four, so four attributes are compared.
        int count = expected.Split(" | ")[1].Split('=').Length - 1;
        // Passes over the first parameter and takes the next ones in the order sent, so a changed
        // order fails the test too.
        var own = sent.Parameters.Skip(1).Take(count).Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture));
        return sent.Name + " " + Convert.ToString(sent["_valueToSum"], CultureInfo.InvariantCulture) + " | " + string.Join(" ", own);
    }

    /// <summary>
    /// The customer user id is left out, so the expected text holds just the event's other values.
    /// </summary>
    private static string RenderAttribution(ServiceEvent sent) =>
        string.Join(" ", new[] { sent.Name }.Concat(sent.Parameters.Where(p => p.Key != "_customer_user_id").Select(p => p.Key + "=" + p.Value)));
}
