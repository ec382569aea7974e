/*
 * Presses the app event buttons and looks in the in-memory service log for what was sent. The
 * social events go through AppEventManager, which drops them until Init has finished, while the
 * attribution event in the last test goes out without that start. Sent names carry a _DEV ending
 * that the panel's own messages leave out.
 */
using Platform.Services.Attribution;
using Platform.Services.EventRecording;
using Platform.Services.SocialEvents;
using Vessaro;

/// <summary>The app event panel's buttons and what reaches the stand-in services.</summary>
public sealed class ConsoleAppEventTests : ConsoleFixture
{
    public ConsoleAppEventTests() : base(withBackend: false)
    {
    }

    /// <summary>
    /// Searches from the end, so an earlier event of the same name cannot be mistaken for the
    /// latest; null means none was sent.
    /// </summary>
    private static ServiceEvent? LastSent(string source, string name) =>
        ServiceEventLog.Events.LastOrDefault(e => e.Source == source && e.Name == name);

    /// <summary>
    /// Init does not finish within the press, so frames are stepped until the manager reports it is
    /// ready.
    /// </summary>
    private void StartAppEvents()
    {
        Press("Init");
        Assert.True(StepUntil(() => AppEventManager.Instance.IsInitialized));
    }

    [Theory]
    [InlineData("GameStarted", "GAME_STARTED_DEV", 10f, "PLAYER_BALL_INDEX", 8)]
    [InlineData("GameEnded", "GAME_ENDED_DEV", 10f, "RECORD_DIFFERENCE_LINE", 1000)]
    [InlineData("InitialLaunchFunnel", "INITIAL_LAUNCH_FUNNEL_DEV", 0.5f, "STEP", "02. Player Registered")]
    [InlineData("LaunchFunnel", "LAUNCH_FUNNEL_DEV", 0.3f, "STEP", "04-1. InGame: Line 1 Start")]
    [InlineData("CurrencySinkCoin", "LAUNCH_FUNNEL_DEV", 100f, "CURRENCY_FLOW_TYPE_SPECIFIC", "1-3. IDLE 2x_AD")]
    [InlineData("RewardAdRewarded", "REWARD_AD_REWARDED_DEV", 0f, "WHERE", "1. Contunue")]
    [InlineData("MultipleAdRewarded", "MULTI_AD_REWARDED_DEV", 0f, "WHERE", "1. Ball_no33")]
    [InlineData("TestProtocolAd", "MULTI_AD_STARTED_DEV", 0f, "AD_MEDIATION_NAME", "VessaroMdedia")]
    public void EachButtonSendsItsSampleEvent(string button, string sentName, float value, string attribute, object attributeValue)
    {
        Press(button);
        // Cutting four characters removes "_DEV": GAME_STARTED_DEV is reported as GAME_STARTED.
        Assert.EndsWith(sentName[..^4] + " dropped: app events are not started (press Init).\n", Shown, StringComparison.Ordinal);
        Assert.Null(LastSent(SocialEventService.Source, sentName));

        StartAppEvents();
        Press(button);

        var sent = LastSent(SocialEventService.Source, sentName);
        Assert.NotNull(sent);
        Assert.Equal(value, (float)sent![SocialEventService.ValueToSumParameter]!);
        Assert.Equal(attributeValue, sent[attribute]);
        // The log ends with a line break, so the last piece of the split is empty and the newest
        // line is the one before it.
        Assert.StartsWith("Sent " + sentName[..^4] + " (value ", Shown.Split('\n')[^2], StringComparison.Ordinal);
    }

    [Fact]
    public void RewardAdRewardedCountsOneRewardInTheHistoryAndCommitsIt()
    {
        var history = UserHistoryData.Instance;
        // Starting from 2 rewards, one press must give 3 both in the record and as the event's
        // value. With no history set, the same button sends 0, as its row in the theory above
        // shows.
        history.SetRewaredAdHistory("{\"start_count\":4,\"complete_count\":4,\"rewarded_count\":2}");
        StartAppEvents();

        Press("RewardAdRewarded");

        Assert.Equal(3, history.RewardedHistory!.rewarded_count);
        Assert.Equal(3f, (float)LastSent(SocialEventService.Source, "REWARD_AD_REWARDED_DEV")![SocialEventService.ValueToSumParameter]!);
        // Nobody is logged in here, so the commit that follows the count is refused for want of a token.
        Assert.Contains(LogLines, l => l.Text == "The token received from the game server is empty.");
    }

    [Fact]
    public void DoubleChanceSendsTheRewardedPromptAttributionEvent()
    {
        Press("DoubleChance");

        var sent = LastSent(AttributionService.Source, "vr_ad_rv_prompt_DEV");
        Assert.NotNull(sent);
        Assert.Equal(("1. Ball_no33", "200", "coin"), ((string)sent!["vr_scene"]!, (string)sent["vr_reward"]!, (string)sent["vr_reward_type"]!));
        // The sample has no placement, and reading a parameter that was not sent gives null.
        Assert.Null(sent["vr_placement_id"]);
    }
}
