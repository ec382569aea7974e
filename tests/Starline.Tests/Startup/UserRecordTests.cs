/*
 * Covers what the player's record keeps and when it reaches the server. Text is first set in a
 * numbered slot, then staged by a Save call, and finally sent by SaveCommit, which empties the
 * staged list and reports through a callback; a record that has been set but not staged is not
 * sent. UserHistoryData follows the same steps for the ad counters, which must be loaded from
 * their text before they can count. Most tests log in first, because a commit without a login is
 * refused, and then compare the exact JSON body that the recording server received.
 */
using Platform.Logging;
using Platform.Time;
using Vessaro;

/// <summary>The user record's slots and staged writes, and the ad history's records.</summary>
public class UserRecordTests : ServerFixture
{
    /// <summary>
    /// Stands in for the user record to count how often BuildData runs. It does not call the base
    /// method, so nothing is really rebuilt.
    /// </summary>
    private sealed class CountingRecord : UserData
    {
        public int Builds;

        public override void BuildData() => Builds++;
    }

    [Theory]
    [InlineData("item", 1, true)]
    [InlineData("item", 5, true)]
    [InlineData("item", 6, false)]
    [InlineData("item", 0, false)]
    [InlineData("item", -1, false)]
    [InlineData("record", 3, true)]
    [InlineData("record", 4, false)]
    [InlineData("idle", 1, true)]
    [InlineData("idle", 0, false)]
    public void SlotNumbersStartAtOneAndEndAtTheFamilysSize(string family, int slot, bool valid)
    {
        // A new record per case keeps slots filled by one case from being seen by another.
        var user = new UserData();
        (Action<int, string> set, Func<int, string> get, string refusal, string missing) = family switch
        {
            "item" => ((Action<int, string>)user.SetPrimitiveItemData, (Func<int, string>)user.GetPrimitiveItemData,
                       "Invalid item data slot number. slot : ", "Item primitive data is not exist. slot : "),
            "record" => (user.SetPrimitiveRecordData, user.GetPrimitiveRecordData,
                         "Invalid record data slot number. slot : ", "Record primitive data is not exist. slot : "),
            _ => (user.SetPrimitiveIdleData, user.GetPrimitiveIdleData,
                  "Invalid idle data slot number. slot : ", "Idle primitive data is not exist. slot : "),
        };

        set(slot, "first");
        set(slot, "second");

        // Both writes go to the same slot: a valid slot keeps the later text, and a refused one
        // logs its number and stores nothing.
        Assert.Equal(!valid, Logged(LogLevel.Error, refusal + slot));
        Assert.Equal(valid ? "second" : "", get(slot));
        // Reading a refused slot gives an empty string and a second, different log entry; it does
        // not throw.
        Assert.Equal(!valid, Logged(LogLevel.Error, missing + slot));
    }

    [Fact]
    public void StagingKeepsFirstOrderReplacesTextAndTheCommitClearsItAtOnce()
    {
        LogIn(record: UserData.Instance);
        var user = UserData.Instance;
        user.NickName = "Nova";
        user.SetPrimitiveItemData(2, "b");
        user.SetPrimitiveItemData(1, "a");
        user.SetPrimitiveRecordData(1, "r");
        // Slot 2 is staged before slot 1 on purpose, to show that the order is that of the Save
        // calls and not of the slot numbers.
        user.SavePrimitiveItemData(2).SavePrimitiveItemData(1).SavePrimitiveRecordData(1).SaveNickname();
        user.SetPrimitiveItemData(2, "b2");
        // Staging item2 again puts the new text "b2" in its old first place; it is not appended a
        // second time.
        user.SavePrimitiveItemData(2);

        Assert.Equal(new[] { "item2=b2", "item1=a", "record1=r", "name=Nova" }, user.ReservedSaveData.Select(e => e.Key + "=" + e.Value));
        user.SaveCommit(null);
        // Checked before anything is pumped: the staged list is emptied by the commit itself, not
        // by the server's answer.
        Assert.Empty(user.ReservedSaveData);

        Assert.True(Pump(() => Server.Requests.Count == 1));
        // The coin and play count lead the body although this test did not stage them; the staged
        // entries follow in their order.
        Assert.Equal("{\"coin\":70,\"play_count\":5,\"item2\":\"b2\",\"item1\":\"a\",\"record1\":\"r\",\"name\":\"Nova\"}",
                     Assert.Single(Server.Requests).Body);
    }

    /// <summary>
    /// The last case is a 200 whose body is not JSON. It counts as a failure, so the status alone
    /// does not decide.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"uid\":42,\"changed\":1}", true, 1)]
    [InlineData(500, "{\"error\":{\"code\":500,\"name\":\"Oops\",\"message\":\"later\"}}", false, 0)]
    [InlineData(200, "not json", false, 0)]
    public void TheRecordIsRebuiltOnlyAfterASuccessfulCommit(int status, string answer, bool success, int builds)
    {
        var user = new CountingRecord();
        LogIn(record: user);
        // The login may already have built the record, so the count is reset to cover just the
        // commit.
        user.Builds = 0;
        Server.Respond = _ => RecordingServer.Json(status, answer);

        Assert.Equal(success, Answer(cb => user.SavePrimitiveItemData(1).SaveCommit(cb)));
        Assert.Equal(builds, user.Builds);
    }

    /// <summary>
    /// A stored "0", an empty text and a missing field must lead to the same new record; for null
    /// the whole field is cut out of the answer.
    /// </summary>
    [Theory]
    [InlineData("\"0\"")]
    [InlineData("\"\"")]
    [InlineData(null)]
    public void ANewPlayersProgressIsCreatedAndSentAtLogin(string? item1)
    {
        string slot = "\"item1\":\"{\\\"flv\\\":3,\\\"gold\\\":900}\",";
        // Makes sure the replacement below has something to replace; otherwise the player would
        // silently log in with the stored progress.
        Assert.Contains(slot, AUTH_ANSWER);
        var answer = AUTH_ANSWER.Replace(slot, item1 == null ? "" : "\"item1\":" + item1 + ",");
        Server.Respond = RecordingServer.ByPath(("/auth/login", RecordingServer.Json(200, answer)), ("/users/42", RecordingServer.Json(200, "{}")));
        IDPConnector.Instance.FroceSignInGuest(_ => { });

        Assert.True(Answer(cb => Connector.ReqAuth(GameUserData.Instance, cb)));

        var user = GameUserData.Instance;
        Assert.Equal((1, 0, 0, 0), (user.GetFighterLevel(), user.GetGold(), user.GetCoin(), user.GetBestScore()));
        // The second request is the write of the new record, which follows the login without the
        // test asking for it.
        Assert.True(Pump(() => Server.Requests.Count == 2));
        var put = Server.Requests.Single(r => r.Method == "PUT");
        Assert.Equal("/users/42", put.Path);
        // The new progress is a JSON text inside a JSON text, hence the doubled escaping. Field
        // order and start values are part of the check.
        Assert.Equal("{\"coin\":0,\"play_count\":5,\"item1\":\"{\\\"flv\\\":1,\\\"plv\\\":[1,1,1,1,1,1,1,1,1],\\\"gold\\\":0," +
                     "\\\"spinDate\\\":\\\"20100101010000\\\",\\\"drns\\\":[0,0,0,0],\\\"drnlvs\\\":[0,0,0,0],\\\"bs\\\":0,\\\"bw\\\":0}\"}", put.Body);
    }

    [Fact]
    public void CommitsReachTheServerOneAtATimeInTheOrderTheyWereMade()
    {
        LogIn();
        var user = GameUserData.Instance;
        var answered = new List<string>();
        // Numbers the incoming requests. Interlocked is used because the handler could be entered
        // by two requests at once, which is the very case being tested.
        int slow = 0;
        Server.Respond = request =>
        {
            // The first write is slow to answer; a second one sent beside it would overtake it.
            if (Interlocked.Increment(ref slow) == 1)
                Thread.Sleep(300);
            return RecordingServer.Json(200, "{}");
        };

        // The login answer holds 900 gold: adding 100 gives the 1000 of the first body, and using
        // 400 leaves the 600 of the second.
        user.AddGold(100);
        user.SaveItemData();
        user.UseGold(400);
        // The progress has to be written to slot 1 by hand before staging, since staging takes the
        // slot's text as it is at that moment.
        user.SetPrimitiveItemData(1, Platform.Json.JsonWriter.ToJson(user.pd));
        user.SavePrimitiveItemData(1).SaveCommit(ok => answered.Add("second " + ok));
        Assert.True(Pump(() => Server.Requests.Count > 0));
        // These 0.15 seconds fall within the 0.3 seconds the first answer takes, so a second
        // request sent too early would show up here.
        Pump(() => false, 0.15);
        Assert.Single(Server.Requests);
        Assert.True(Pump(() => answered.Count == 1));

        var bodies = Server.Requests.Select(r => r.Body).ToArray();
        Assert.Equal(2, bodies.Length);
        Assert.Contains("\\\"gold\\\":1000", bodies[0]);
        Assert.Contains("\\\"gold\\\":600", bodies[1]);
        Assert.Equal(new[] { "second True" }, answered);
        Assert.Equal(600, user.GetGold());
    }

    [Fact]
    public void ARefusedCommitDoesNotHoldBackTheNextOne()
    {
        // This record has not been through a login, so its commits are refused.
        var user = new UserData();
        var heard = new List<bool>();

        user.SaveCommit(heard.Add);
        user.SaveCommit(heard.Add);

        // Both callbacks have run without pumping. Had the first refusal left the queue busy, the
        // second callback would be missing.
        Assert.Equal(new[] { false, false }, heard);
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// Pairs each record with its exact text. Fields left unset are written as 0 and not dropped,
    /// and the order is that of the expected JSON.
    /// </summary>
    public static TheoryData<object, string> Records => new()
    {
        { new BannerHistory(), "{\"click_count\":0}" },
        { new InsterstitialHistory { start_count = 1, complete_count = 2, skip_count = 3, click_count = 4 },
          "{\"start_count\":1,\"complete_count\":2,\"skip_count\":3,\"click_count\":4}" },
        { new RewardedHistory { rewarded_count = 9 }, "{\"start_count\":0,\"complete_count\":0,\"rewarded_count\":9}" },
        { new MultipleAdHistory { skip_count = 1 }, "{\"start_count\":0,\"complete_count\":0,\"skip_count\":1,\"rewarded_count\":0}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void HistoryRecordsWriteTheirFieldsInOrder(object record, string json)
    {
        Assert.Equal(json, Platform.Json.JsonWriter.ToJson(record));
    }

    /// <summary>
    /// Missing or empty text is a normal fresh start without an error. Cut-off JSON and a root that
    /// is an array also start from 0, but are logged.
    /// </summary>
    [Theory]
    [InlineData(null, 0, null)]
    [InlineData("", 0, null)]
    [InlineData("{\"click_count\":6}", 6, null)]
    [InlineData("{\"click_count\":", 0, "history can't be read")]
    [InlineData("[6]", 0, "history can't be read")]
    public void BannerHistoryIsReadFromItsTextOrStartsFresh(string? text, int clicks, string? error)
    {
        var history = new UserHistoryData();
        history.SetBannerHistory(text);
        history.AddBannerClickCount();

        // Counting once after loading shows that the record exists and can be used even when its
        // text was unreadable: 6 becomes 7, and a fresh start becomes 1.
        Assert.Equal(clicks + 1, history.BannerHistory!.click_count);
        // Where no error is expected, the search is for the bare word "history", so an error with
        // any wording about it fails the case.
        Assert.Equal(error != null, Logged(LogLevel.Error, error ?? "history"));
    }

    [Fact]
    public void ADamagedCountStartsAgainAndTheReadableCountsAreKept()
    {
        var history = new UserHistoryData();
        // A text in place of a number and a number too large for an int each fall back to 0, while
        // the readable start count of 7 stays.
        history.SetRewaredAdHistory("{\"start_count\":7,\"complete_count\":\"many\",\"rewarded_count\":99999999999}");
        // A fraction is not a valid count either: 1.5 becomes 0 and is not rounded, and the three
        // counts around it are kept.
        history.SetInterstitialHistory("{\"start_count\":3,\"complete_count\":2,\"skip_count\":1.5,\"click_count\":4}");

        Assert.Equal((7, 0, 0), (history.RewardedHistory!.start_count, history.RewardedHistory.complete_count, history.RewardedHistory.rewarded_count));
        var shown = history.InterstitialHistory!;
        Assert.Equal((3, 2, 0, 4), (shown.start_count, shown.complete_count, shown.skip_count, shown.click_count));
        Assert.True(Logged(LogLevel.Error, "ad_reward history is partly damaged"));
        Assert.True(Logged(LogLevel.Error, "$.complete_count"));
        Assert.True(Logged(LogLevel.Error, "ad_interstitial history is partly damaged"));
    }

    [Fact]
    public void CountingBeforeTheLoginDoesNothingAndStagesNothing()
    {
        var history = new UserHistoryData();
        // No history text has been set yet, so there is no record to count in, and the calls must
        // neither throw nor create one.
        history.AddBannerClickCount();
        history.AddInterstitialStartCount();
        history.AddMultipleRewardedCount();
        history.AddRewardedAdCompleteCount();

        Assert.Null(history.BannerHistory);
        LogIn();
        history.SaveBannerHistory().SaveInterstitialHistory().SaveCommit();
        Assert.True(Pump(() => Server.Requests.Count == 1));
        // The commit is still sent, but with an empty object: saving a history that was not loaded
        // stages nothing.
        Assert.Equal("{}", Assert.Single(Server.Requests).Body);
    }

    /// <summary>
    /// In days the cases are 0.46, 0.54, 1.5, 2.5 and 3.5. The halves go to the even neighbour, so
    /// 1.5 and 2.5 both give 2, and 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(11, 0)]
    [InlineData(13, 1)]
    [InlineData(36, 2)]
    [InlineData(60, 2)]
    [InlineData(84, 4)]
    public void DaysOfCreatedRoundsToTheNearestDayHalvesToEven(int hoursAgo, int days)
    {
        var now = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock is fixed at the time the creation date is counted back from, so the result
        // does not depend on when the test runs.
        GameTime.Clock = new ManualClock(now);
        var history = new UserHistoryData();
        history.SetCreatedTime(new DateTimeOffset(now.AddHours(-hoursAgo)).ToUnixTimeSeconds());

        Assert.Equal(days, history.DaysOfCreated());
    }
}
