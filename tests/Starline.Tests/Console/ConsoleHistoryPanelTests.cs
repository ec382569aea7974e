/*
 * Checks the ad history counters in three places: the local UserHistoryData records, the panel's
 * text fields and the user record kept by a real backend. Count buttons change only the local
 * record and its field; SaveHistory is what sends the four records to the server. Both need a
 * login first, because the histories do not exist before it. The tests read local and stored
 * records as JSON and compare them counter by counter through AllCounters.
 */
using System.Text.Json;
using Platform.Json;
using Vessaro;

/// <summary>The ad history panel's twelve counters, its view of the records and its save to the real server.</summary>
public sealed class ConsoleHistoryPanelTests : ConsoleFixture
{
    /// <summary>
    /// The keys are also the property names in the server's user record. The counters differ by
    /// history: banners have only clicks, and rewarded ads have no skip or click count. A counter
    /// added to a record needs a row here to be covered.
    /// </summary>
    private static readonly (string Key, string Counter)[] AllCounters =
    {
        ("ad_banner", "click_count"),
        ("ad_interstitial", "start_count"), ("ad_interstitial", "complete_count"), ("ad_interstitial", "skip_count"), ("ad_interstitial", "click_count"),
        ("ad_reward", "start_count"), ("ad_reward", "complete_count"), ("ad_reward", "rewarded_count"),
        ("ad_continuous", "start_count"), ("ad_continuous", "complete_count"), ("ad_continuous", "skip_count"), ("ad_continuous", "rewarded_count"),
    };

    private static GSHistoryView View => Panel<GSHistoryView>();

    /// <summary>
    /// The last arm takes every key not named above it, so a fifth history would need an arm of its
    /// own or it would be read as the continuous one.
    /// </summary>
    private static string LocalRecord(string key)
    {
        var history = UserHistoryData.Instance;
        object? record = key switch
        {
            "ad_banner" => history.BannerHistory,
            "ad_interstitial" => history.InterstitialHistory,
            "ad_reward" => history.RewardedHistory,
            _ => history.MultipleAdHistory,
        };
        return JsonWriter.ToJson(record);
    }

    /// <summary>Every counter of the four histories, from their JSON texts.</summary>
    private static Dictionary<string, int> Counters(Func<string, string> recordOf)
    {
        // Entries are named like "ad_reward.start_count". GetProperty throws when a counter is
        // absent, so a record that lost a field fails the test and is not read as 0.
        var counters = new Dictionary<string, int>();
        foreach (var (key, counter) in AllCounters)
        {
            using var record = JsonDocument.Parse(recordOf(key));
            counters[key + "." + counter] = record.RootElement.GetProperty(counter).GetInt32();
        }
        return counters;
    }

    [Theory]
    [InlineData("AddBannerClick", "ad_banner", "click_count")]
    [InlineData("AddInterstitialStart", "ad_interstitial", "start_count")]
    [InlineData("AddInterstitialComplete", "ad_interstitial", "complete_count")]
    [InlineData("AddInterstitialSkip", "ad_interstitial", "skip_count")]
    [InlineData("AddInterstitialClick", "ad_interstitial", "click_count")]
    [InlineData("AddRewardedStart", "ad_reward", "start_count")]
    [InlineData("AddRewardedComplete", "ad_reward", "complete_count")]
    [InlineData("AddRewardedRewarded", "ad_reward", "rewarded_count")]
    [InlineData("AddMultipleStart", "ad_continuous", "start_count")]
    [InlineData("AddMultipleComplete", "ad_continuous", "complete_count")]
    [InlineData("AddMultipleRewarded", "ad_continuous", "rewarded_count")]
    [InlineData("AddMultipleSkip", "ad_continuous", "skip_count")]
    public void EachCountButtonAddsOneToItsCounterOnlyShowsItAndSendsNothing(string button, string key, string counter)
    {
        LogIn();
        // Counted after the login, whose own requests are in the log already.
        int requests = LogLines.Count(l => l.Text == "===== HTTP Request string ========");

        // Two presses tell adding one apart from setting the counter to 1.
        Press(button);
        Press(button);

        // One entry is 2 and the other eleven are 0, so a button that also moves a neighbouring
        // counter is caught.
        var expected = AllCounters.ToDictionary(c => c.Key + "." + c.Counter, c => c == (key, counter) ? 2 : 0);
        Assert.Equal(expected, Counters(LocalRecord));
        // The field of that history shows the new count at once.
        var field = key switch
        {
            "ad_banner" => View._bannerField,
            "ad_interstitial" => View._interstitialField,
            "ad_reward" => View._rewardedField,
            _ => View._multipleField,
        };
        Assert.Equal(LocalRecord(key), field.Text);
        Assert.Contains("\"" + counter + "\":2", field.Text, StringComparison.Ordinal);

        // A few frames give a request that was put off until a later frame the chance to show up
        // before the count is compared.
        Step(5);
        Assert.Equal(requests, LogLines.Count(l => l.Text == "===== HTTP Request string ========"));
        // Asks the server itself through a separate login, so the check does not rest on the
        // game's log alone.
        Assert.Equal(0, StoredCount(StoredUser(), key, counter));
    }

    /// <summary>A counter as the server holds it; 0 for a history it has never been sent.</summary>
    private static int StoredCount(JsonElement user, string key, string counter)
    {
        // The server keeps each history as JSON text inside a string property, so it needs a
        // second parse. A null or empty text means no history has been saved.
        string? text = user.GetProperty(key).GetString();
        if (string.IsNullOrEmpty(text))
            return 0;
        using var record = JsonDocument.Parse(text);
        return record.RootElement.TryGetProperty(counter, out var value) ? value.GetInt32() : 0;
    }

    [Fact]
    public void SaveSendsAllFourHistoriesAndTheServerKeepsThem()
    {
        LogIn();
        Press("AddBannerClick");
        Press("AddInterstitialSkip");
        Press("AddInterstitialSkip");
        Press("AddRewardedRewarded");
        Press("AddMultipleComplete");
        // Taken before the save, so the server's copy is compared with what was there to send.
        var local = Counters(LocalRecord);

        // The "sent" message appears as soon as the button is pressed, before the server has
        // answered. Waiting for one more response than this keeps StoredUser from reading the
        // record too early.
        int answers = LogLines.Count(l => l.Text == "===== HTTP Response string ========");
        Press("SaveHistory");
        Assert.EndsWith("Ad history sent to the game server.\n", Shown, StringComparison.Ordinal);
        Assert.True(StepUntil(() => LogLines.Count(l => l.Text == "===== HTTP Response string ========") > answers));
        var stored = StoredUser();
        Assert.All(AllCounters, c => Assert.Equal(local[c.Key + "." + c.Counter], StoredCount(stored, c.Key, c.Counter)));
        Assert.DoesNotContain(LogLines, l => l.Text == "Failed history data.");
        // Without these two checks, local and stored counters that were all 0 would also agree.
        Assert.Equal(1, local["ad_banner.click_count"]);
        Assert.Equal(2, local["ad_interstitial.skip_count"]);
    }

    [Fact]
    public void LoadShowsTheRegistrationDateAndTheHistoriesAsTheServerSentThem()
    {
        Press("LoadHistory");
        Assert.Equal(new[] { "-", "-", "-", "-" },
            new[] { View._bannerField.Text, View._interstitialField.Text, View._rewardedField.Text, View._multipleField.Text });
        // Counting and saving are both refused before login, which accounts for the two equal
        // lines below.
        Press("AddBannerClick");
        Press("SaveHistory");
        Assert.EndsWith("No ad history yet: log in first.\nNo ad history yet: log in first.\n", Shown, StringComparison.Ordinal);

        LogIn();
        Press("LoadHistory");
        var history = UserHistoryData.Instance;
        // The record holds UTC while the field shows the local short date, so the expected text
        // goes through the same conversion and culture.
        Assert.Equal(history.CreatedTime.ToLocalTime().ToString("d", System.Globalization.CultureInfo.CurrentCulture), View._createdField.Text);
        // Each test has a data folder of its own and therefore a new guest, so the registration
        // must be only moments old.
        Assert.True((DateTime.UtcNow - history.CreatedTime).TotalMinutes < 5, "registered at " + history.CreatedTime);
        // The texts are compared exactly, so the order of the counters matters too. The banner
        // count is 0 because the click refused before login was not kept for later.
        Assert.Equal("{\"click_count\":0}", View._bannerField.Text);
        Assert.Equal("{\"start_count\":0,\"complete_count\":0,\"skip_count\":0,\"click_count\":0}", View._interstitialField.Text);
        Assert.Equal("{\"start_count\":0,\"complete_count\":0,\"rewarded_count\":0}", View._rewardedField.Text);
        Assert.Equal("{\"start_count\":0,\"complete_count\":0,\"skip_count\":0,\"rewarded_count\":0}", View._multipleField.Text);
    }
}
