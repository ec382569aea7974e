/*
 * Drives the ad panel by its widgets and checks three places after each press: the panel's own
 * sample records, the conditions held by AdManager, and the log text on screen. Choosing a rule
 * toggle writes the sample and hands it to the conditions, which the lobby check then consults.
 * The lobby, continuous ad and banner controls refuse to work until AdManager.Init has run, so
 * their tests try them once before it and again after. The rule toggles need no such start.
 */
using Platform.Services.Ads;
using Platform.Time;
using Platform.UI;
using Vessaro;

/// <summary>The ad panel's rule toggles, its lobby check and its counters, with no server behind it.</summary>
public sealed class ConsoleAdPanelTests : ConsoleFixture
{
    /// <summary>
    /// Without a backend the fixture points the game at a loopback port nothing listens on, so
    /// conditions can only come from the panel or from the test itself.
    /// </summary>
    public ConsoleAdPanelTests() : base(withBackend: false)
    {
    }

    private static GSADView View => Panel<GSADView>();

    private static ADCondition Conditions => AdManager.Instance.ADCondition;

    /// <summary>
    /// Copies the four numbers into a tuple, so one assertion covers both pairs and shows a toggle
    /// that also touched the pair it should leave alone.
    /// </summary>
    private static (int TimingApply, int TimingValue, int Condition, int ConditionValue) Sample()
    {
        var info = View.SampleInterstitial;
        return (info.timing_apply, info.timing_value, info.condition, info.condition_value);
    }

    // The sample starts at timing 1 / 30 s and condition 1 / 0; each toggle rewrites its pair only.
    [Theory]
    [InlineData("OnValueChangeAfterConnect", 1, 40, 1, 0)]
    [InlineData("OnValueLaunchingAfterFewCounts", 2, 3, 1, 0)]
    [InlineData("OnValueLaunchingAt2Times", 3, 2, 1, 0)]
    [InlineData("OnValue10secAfterWatchingAd", 4, 10, 1, 0)]
    [InlineData("OnValueEnterLobbyFiresTime", 1, 30, 1, 0)]
    [InlineData("OnValueReturnLobby5TimesNoAd", 1, 30, 2, 3)]
    [InlineData("OnValueReturnLobby5Times", 1, 30, 3, 3)]
    [InlineData("OnValueReturnLobby10SecLastAd", 1, 30, 4, 10)]
    [InlineData("OnValueInactiveApp", 1, 30, 5, 10)]
    [InlineData("OnValueNoneInterstitial", 1, 30, 6, 0)]
    public void EachRuleToggleWritesItsPairIntoTheSampleAndHandsTheRecordToTheConditions(
        string toggle, int timingApply, int timingValue, int condition, int conditionValue)
    {
        // Switching the toggle on is the whole action. For example, OnValueReturnLobby5Times
        // leaves timing at 1 / 30 and turns the condition into 3 / 3, giving (1, 30, 3, 3).
        Widget<Toggle>(toggle).IsOn = true;

        Assert.Equal((timingApply, timingValue, condition, conditionValue), Sample());
        // Exactly one apply type may be present: the record handed over replaces the earlier set
        // and does not add to it.
        Assert.Equal(new[] { (InterstitialApplyType)timingApply }, Conditions.GetInterstitialApplies());
        Assert.Equal(timingValue, Conditions.GetInterstitialApplyValue((InterstitialApplyType)timingApply));
        Assert.True(Conditions.TryGetInterstitialValue((InterstitialType)condition, out var value));
        Assert.Equal(conditionValue, value!.value1);
        Assert.True(Conditions.IsEnableInterstitial());
        // The log is split into lines, so the message must match a whole line and not just part of
        // one.
        Assert.Contains("Interstitial conditions set: timing_apply " + timingApply + ", timing_value " + timingValue +
                        ", condition " + condition + ", condition_value " + conditionValue + ".", Shown.Split('\n'));
    }

    [Fact]
    public void TheSamplesReachTheConditionsOnlyThroughTheTogglesAndEachGroupKeepsOneChoice()
    {
        // The sample already holds its starting values at this point, yet the conditions are
        // empty: opening the panel hands nothing over.
        Assert.Empty(Conditions.GetInterstitialApplies());
        Assert.False(Conditions.IsEnableInterstitial());
        Assert.False(Conditions.IsEnableMultipleAd());
        Assert.Null(Conditions.InterstitialInfo);

        // Traced from (1, 30, 1, 0): the first toggle gives (3, 2, 1, 0), the second (3, 2, 5, 10)
        // and the third (1, 40, 5, 10). Timing and condition toggles are separate groups, so the
        // third switches off the first but not the second.
        Widget<Toggle>("OnValueLaunchingAt2Times").IsOn = true;
        Widget<Toggle>("OnValueInactiveApp").IsOn = true;
        Widget<Toggle>("OnValueChangeAfterConnect").IsOn = true;
        // Pressing the chosen one again keeps it.
        Widget<Toggle>("OnValueChangeAfterConnect").IsOn = false;

        Assert.Equal((1, 40, 5, 10), Sample());
        Assert.False(Widget<Toggle>("OnValueLaunchingAt2Times").IsOn);
        Assert.True(Widget<Toggle>("OnValueChangeAfterConnect").IsOn);
        Assert.True(Widget<Toggle>("OnValueInactiveApp").IsOn);
        // Timing 3 was handed over first and is gone now, so only the latest record counts.
        Assert.Equal(new[] { InterstitialApplyType.AfterFewSeconds }, Conditions.GetInterstitialApplies());
        Assert.True(Conditions.HasInterstitialValue(InterstitialType.ReactiveApp));
        Assert.False(Conditions.HasInterstitialValue(InterstitialType.EnterLobbyAtFirstTime));
    }

    [Fact]
    public void EnterLobbyFollowsTheChosenRulesCountsEntriesAndTheResetsStartOver()
    {
        // Time stands still unless the test advances it, which makes the 0 s and 41 s readings
        // exact however slowly the test runs.
        var clock = new ManualClock(new DateTime(2026, 5, 1, 9, 0, 0, DateTimeKind.Utc));
        GameTime.Clock = clock;
        AdNetwork.Current.Settings.FillRate = 0f; // no interstitial ever loads: the lobby check only counts
        Press("EnterLobby");
        Assert.EndsWith("Ads are not started yet: log in first.\n", Shown, StringComparison.Ordinal);
        AdManager.Instance.Init();

        // Starts the connected time again from the clock's present moment, so the 41 s advanced
        // below is the whole of it.
        Press("ResetConnectedTime");
        Assert.Equal("0", View._txtConnectedTime.Value);
        Widget<Toggle>("OnValueChangeAfterConnect").IsOn = true;
        Widget<Toggle>("OnValueReturnLobby5Times").IsOn = true;

        Press("EnterLobby"); // 0 s after the reset: the 40 s rule does not hold, nothing is counted
        Assert.EndsWith("====EnterLobby result:False=================\n", Shown, StringComparison.Ordinal);
        Assert.Equal("0", View._txtLobbyEnterCount.Value);

        // One second past the 40 s rule chosen above.
        clock.Advance(TimeSpan.FromSeconds(41));
        // 61 frames of 1/60 s are just over one second of frame time, which lets the panel refresh
        // its label. The manual clock does not move with them, so the label reads 41 and not 42.
        Step(61);
        Assert.Equal("41", View._txtConnectedTime.Value);
        Press("EnterLobby");
        Press("EnterLobby");
        Assert.Equal("2", View._txtLobbyEnterCount.Value);

        Press("ResetLobbyCount");
        // The label and the manager's own counter are separate values, and the reset has to clear
        // both.
        Assert.Equal(("0", 0), (View._txtLobbyEnterCount.Value, AdManager.Instance.LobbyEnterCount));

        // With timing 4 no rule can pass: the entry is not even counted.
        Widget<Toggle>("OnValue10secAfterWatchingAd").IsOn = true;
        Press("EnterLobby");
        // Asks the manager directly as well, so the unchanged count is tied to the rule check and
        // not only to the label.
        Assert.Equal(InterstitialApplyType.None, AdManager.Instance.CheckAutoInterstitial());
        Assert.Equal("0", View._txtLobbyEnterCount.Value);
    }

    [Fact]
    public void TheContinuousAdButtonsSetTheirModeAndAskForTheirItemsStep()
    {
        // A press before Init must leave no trace in the conditions, not only print the refusal.
        Press("MultipleAd1");
        Assert.EndsWith("Ads are not started yet: log in first.\n", Shown, StringComparison.Ordinal);
        Assert.Null(Conditions.MultipleAdInfo);
        AdManager.Instance.Init();

        Press("MultipleAd1");
        Assert.Equal((MultipleAdType.AllReward, 1), (Conditions.MultipleAdType, View.SampleMultipleAd.condition));
        Assert.True(Conditions.IsEnableMultipleAd());
        Assert.Contains("Continuous ad TestAd01 (AllReward), next step: RewardedAdButNotPay.", Shown.Split('\n'));

        // The second button replaces the mode the first one set; the conditions hold one
        // continuous ad mode at a time.
        Press("MultipleAd2");
        Assert.Equal(MultipleAdType.LastReward, Conditions.MultipleAdType);
        Assert.Contains("Continuous ad TestAd02 (LastReward), next step: Interstitial.", Shown.Split('\n'));
        // No ad has been watched, so the whole count still remains.
        Assert.Equal(GSADView.MULTIPLE_AD_MAX_COUNT, Conditions.GetMultipleAdRemainCountFoReward(GSADView.MULTIPLE_AD_KEY_2));
    }

    [Fact]
    public void TheBannerToggleShowsASmartBannerAtTheBottomOnceAdsRunAndTheServerAllowsBanners()
    {
        var banner = Widget<Toggle>("Banner");
        // A refused switch springs back to off, so the toggle does not claim a banner that is not
        // there.
        banner.IsOn = true;
        Assert.False(banner.IsOn);
        Assert.EndsWith("Ads are not started yet: log in first.\n", Shown, StringComparison.Ordinal);

        AdManager.Instance.Init();
        banner.IsOn = true;
        Assert.EndsWith("No banner: the server's ad conditions have banners off.\n", Shown, StringComparison.Ordinal);
        Assert.Null(AdManager.Instance.Banner?.BannerView);

        // Stands in for the server's answer: the conditions are set directly, with apply at 1 in
        // all three records.
        AdManager.Instance.SetAdConditionData(new ResponseAdInfo { apply = 1 }, new ResponseContinuousAdInfo { apply = 1, condition = 1 },
            new List<ResponseInterstitialAdInfo> { new() { apply = 1 } });
        // Going through off first makes the next line a real change, whatever state the refusal
        // above left the toggle in.
        banner.IsOn = false;
        banner.IsOn = true;
        var view = AdManager.Instance.Banner!.BannerView!;
        Assert.Equal((BannerSize.Smart, BannerPosition.Bottom, "1.MainView"),
            (AdManager.Instance.BannerSize, AdManager.Instance.BannserPosition, AdManager.Instance.GetBannerWhere()));
        Assert.Equal(AdPosition.Bottom, view.Position);
        // The ad network fills after a short delay (0.05 s in the fixture), so the view exists
        // before it is visible and frames have to pass.
        Assert.True(StepUntil(() => view.IsVisible), "the banner never came up");

        banner.IsOn = false;
        Assert.False(view.IsVisible);
        Assert.EndsWith("Banner hidden.\n", Shown, StringComparison.Ordinal);

        // Ad-free takes the banner away; leaving it brings one back, and the switch follows.
        Widget<Toggle>("AdFree").IsOn = true;
        Assert.False(banner.IsOn);
        Widget<Toggle>("AdFree").IsOn = false;
        Assert.True(banner.IsOn);
        Assert.EndsWith("Ad-free off: the banner is back.\n", Shown, StringComparison.Ordinal);
        // Reads the view from the manager again, because the banner that comes back need not be
        // the object held in view.
        Assert.True(StepUntil(() => AdManager.Instance.Banner!.BannerView is { IsVisible: true }), "no banner after ad-free");
    }
}
