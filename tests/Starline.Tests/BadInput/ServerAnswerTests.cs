/*
 * Feeds damaged answers to the connector through the recording server and checks that a failed
 * request leaves no trace in the player's state. Rows puts the good answer in front of the damaged
 * copies, and each test sets a known state, swaps the server's response, sends one request and
 * compares. AssertFailed holds the checks common to all failures: the callback, the listeners, the
 * error lines and the absence of secrets in the log. Errors reach the listeners through a static
 * delegate, which the constructor hooks up before any request is sent.
 */
using Platform.Json;
using Platform.Logging;
using Vessaro;

/// <summary>
/// Every answer record of the game server, cut short at every tenth byte and with each field of the wrong
/// kind: the request fails once with an error line that names the request and the reason, the listeners
/// hear of it, and what the player had before stays as it was. The uncut answer is the control row.
/// </summary>
[Collection(BadJson.COLLECTION)]
public class ServerAnswerTests : ServerFixture
{
    /// <summary>
    /// All three numbers differ from the 7, 2 and 9 the version test sets beforehand, so even one
    /// field taken from a damaged answer shows.
    /// </summary>
    public const string GOOD_VERSION = "{\"spec_version\":3,\"status\":1,\"max_version\":4}";

    // Other values than the fixture's login, so a half-applied answer shows.
    public const string GOOD_AUTH =
        "{\"uid\":7,\"isNew\":0,\"token\":\"tok-OTHER-0b1c\",\"serverTime\":1700000100,\"adStatisticsLog\":\"N\"," +
        "\"user\":{\"name\":\"Nova\",\"coin\":55,\"item1\":\"{\\\"flv\\\":2,\\\"gold\\\":40}\",\"item2\":\"b\",\"item3\":\"\",\"item4\":\"\",\"item5\":\"\"," +
        "\"record1\":\"\",\"record2\":\"\",\"record3\":\"\",\"idle1\":\"\",\"idle2\":\"\",\"idle3\":\"\",\"play_count\":9,\"nru_impression\":1," +
        "\"ad_banner\":\"{\\\"click_count\\\":2}\",\"ad_interstitial\":\"\",\"ad_continuous\":\"\",\"ad_reward\":\"\"," +
        "\"updated\":\"2026-03-01\",\"created\":\"2026-01-01\",\"reg_timestamp\":1700000100}," +
        "\"banner\":[{\"seq\":1,\"apply\":1,\"target\":0,\"ab_test\":\"A\",\"rdate\":\"\"}]," +
        "\"continuous\":[{\"seq\":2,\"apply\":1,\"target\":0,\"ab_test\":\"\",\"rdate\":\"\",\"condition\":3}]," +
        "\"interstitial\":[{\"seq\":3,\"apply\":1,\"target\":0,\"ab_test\":\"\",\"rdate\":\"\",\"timing_apply\":1,\"timing_value\":30,\"condition\":0,\"condition_value\":0}]}";

    public const string GOOD_USERS = "{\"uid\":42,\"changed\":1}";

    /// <summary>
    /// Sent with HTTP status 401, so the request has to fail even when this body cannot be read.
    /// </summary>
    public const string GOOD_ERROR = "{\"error\":{\"code\":401,\"name\":\"InvalidToken\",\"message\":\"The bearer token is not valid.\"}}";

    /// <summary>
    /// Texts that no log line of any level may contain. The token inside GOOD_AUTH is among them,
    /// since a message quoting a damaged login answer could leak it.
    /// </summary>
    private static readonly string[] Secrets = { "tok-SECRET-7f3a9c", "tok-OTHER-0b1c", DEVICE_ID };

    /// <summary>
    /// Holds one entry for each error announced. A null entry is a failure for which no error
    /// record could be read.
    /// </summary>
    private readonly List<ResponseError?> _heardByListeners = new();

    public ServerAnswerTests()
    {
        // Static setting of the connector, made before the test sends anything, so that a request
        // left without an answer ends after two seconds.
        Connector._timeout = TimeSpan.FromSeconds(2);
        Connector.OnResponseErrorDelegate += record => _heardByListeners.Add(record);
    }

    public static TheoryData<string, string, string> VersionAnswers => Rows(GOOD_VERSION);

    public static TheoryData<string, string, string> AuthAnswers => Rows(GOOD_AUTH);

    public static TheoryData<string, string, string> UsersAnswers => Rows(GOOD_USERS);

    public static TheoryData<string, string, string> ErrorAnswers => Rows(GOOD_ERROR);

    /// <summary>
    /// Needs no login, as only the three version fields of the client info are at stake. The
    /// control row is recognised by its text and must move them from 7, 2, 9 to 3, 1, 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(VersionAnswers))]
    public void A_damaged_version_answer_changes_nothing(string label, string answer, string why)
    {
        var client = GameClientInfo.Instance!;
        (client.SpecVersion, client.VersionState, client.MaxVersion) = (7, 2, 9);
        Server.Respond = _ => RecordingServer.Json(200, answer);

        bool? heard = Answer(Connector.ReqCheckVersion);

        if (answer == GOOD_VERSION)
        {
            Assert.True(heard);
            Assert.Equal((3, 1, 4), (client.SpecVersion, client.VersionState, client.MaxVersion));
            return;
        }
        AssertFailed(label, heard, why, Protocol.version);
        Assert.Equal((7, 2, 9), (client.SpecVersion, client.VersionState, client.MaxVersion));
    }

    /// <summary>
    /// Logs in with the fixture's answer first, so there is a player to spoil, and compares a
    /// snapshot from before the second login with one from after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(AuthAnswers))]
    public void A_damaged_login_answer_leaves_the_player_as_they_were(string label, string answer, string why)
    {
        LogIn();
        string before = PlayerState();
        Server.Respond = _ => RecordingServer.Json(200, answer);

        bool? heard = Answer(cb => Connector.ReqAuth(GameUserData.Instance, cb));

        if (answer == GOOD_AUTH)
        {
            Assert.True(heard);
            // The 40 gold comes from the JSON text inside item1, so the control row also proves
            // that the nested record was read. The damaged rows treat that text as one string and
            // never cut or swap inside it.
            Assert.Equal((7, "Nova", 55, 40), (Connector.GetUID(), GameUserData.Instance.NickName, GameUserData.Instance.GetCoin(), GameUserData.Instance.GetGold()));
            return;
        }
        AssertFailed(label, heard, why, Protocol.auth);
        Assert.Equal(before, PlayerState());
    }

    /// <summary>
    /// Writes progress twice: once against the damaged answer and once against a good one. The
    /// second write shows that the changed record is still there to be sent, whether or not the
    /// first one failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(UsersAnswers))]
    public void A_damaged_answer_to_a_write_keeps_the_progress_for_the_next_write(string label, string answer, string why)
    {
        LogIn();
        var user = GameUserData.Instance;
        // The login's 900 gold becomes 1000, and the changed record is then put into slot 1 as
        // text, which is what the write sends.
        user.AddGold(100);
        user.SetPrimitiveItemData(1, JsonWriter.ToJson(user.pd!));
        Server.Respond = _ => RecordingServer.Json(200, answer);

        bool? heard = Answer(cb => user.SavePrimitiveItemData(1).SaveCommit(cb));

        // The write's answer is not read beyond its error record: only an answer that is no JSON object fails.
        if (label.StartsWith("cut", StringComparison.Ordinal) || why == "$")
            AssertFailed(label, heard, why, Protocol.users);
        else
            Assert.True(heard, label);
        Assert.Equal((1000, 3), (user.GetGold(), user.GetFighterLevel()));

        Server.Respond = _ => RecordingServer.Json(200, GOOD_USERS);
        // Empties the list of recorded requests, so that Assert.Single below sees the second write
        // alone.
        while (Server.Requests.TryDequeue(out _)) { }
        Assert.True(Answer(cb => user.SavePrimitiveItemData(1).SaveCommit(cb)));
        var write = Assert.Single(Server.Requests);
        // The record travels as a JSON string within the JSON body, so its quotes arrive escaped
        // and the text to find is \"gold\":1000 with the backslashes.
        Assert.Contains("\\\"gold\\\":1000", write.Body);
    }

    /// <summary>
    /// The status alone must fail the request. With the good body the listeners get the record with
    /// code 401; with a damaged one they still hear exactly once, but get null.
    /// </summary>
    [Theory]
    [MemberData(nameof(ErrorAnswers))]
    public void A_damaged_error_record_still_fails_the_request(string label, string answer, string why)
    {
        LogIn();
        string before = PlayerState();
        Server.Respond = _ => RecordingServer.Json(401, answer);

        bool? heard = Answer(cb => Connector.ReqAuth(GameUserData.Instance, cb));

        Assert.False(heard, label);
        Assert.Equal(before, PlayerState());
        var record = Assert.Single(_heardByListeners);
        if (answer == GOOD_ERROR)
        {
            Assert.Equal(401, record!.error.code);
            return;
        }
        AssertFailed(label, heard, why, Protocol.auth);
    }

    /// <summary>
    /// The good answer goes first as the control row. Its reason is "", which AssertFailed would
    /// read as an empty response, so the tests must tell this row apart before they call
    /// AssertFailed.
    /// </summary>
    private static TheoryData<string, string, string> Rows(string good)
    {
        var rows = new TheoryData<string, string, string> { { "the good answer", good, "" } };
        foreach (var (label, text, why) in BadJson.All(good))
            rows.Add(label, text, why);
        return rows;
    }

    /// <summary>
    /// Expects the callback to have heard false; null means it was never called and fails too. The
    /// listeners must have heard exactly once, without a record.
    /// </summary>
    private void AssertFailed(string label, bool? heard, string why, string protocol)
    {
        Assert.True(heard == false, label + ": the callback heard " + (heard?.ToString() ?? "nothing"));
        var listened = Assert.Single(_heardByListeners);
        Assert.Null(listened);
        var errors = LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Any(l => l.Contains(protocol, StringComparison.Ordinal)), label + ": no error line names " + protocol);
        // Turns a row's reason into the words of the log. A path such as $.banner[0].seq becomes
        // "at $.banner[0].seq but found", while a parser's reason is searched for as it stands.
        // The "$" case must come before the StartsWith case, which would match it as well.
        string reason = why.Length == 0 ? "Response data is empty."
            : why == "$" ? "not a JSON object"
            : why.StartsWith("$", StringComparison.Ordinal) ? "at " + why + " but found"
            : why;
        Assert.True(errors.Any(l => l.Contains(reason, StringComparison.Ordinal)),
            label + ": no error line says \"" + reason + "\" in\n" + string.Join("\n", errors));
        foreach (string secret in Secrets)
            Assert.DoesNotContain(LogLines, l => l.Text.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Joins what a login sets into one text, so a single comparison covers it all; null values
    /// become empty parts. A field not listed here could change without either of the two tests
    /// that use this noticing, so a new login field should be added. The time goes in as ticks,
    /// which compares it exactly.
    /// </summary>
    private static string PlayerState()
    {
        var user = GameUserData.Instance;
        var history = UserHistoryData.Instance;
        return string.Join("|", Connector.GetUID(), Connector.GetToken(), user.NickName, user.GetCoin(), user.PlayCount,
            user.NruAdImplemetationCnt, user.IsNewUser, user.GetPrimitiveItemData(1), user.GetPrimitiveItemData(2),
            user.GetPrimitiveRecordData(1), user.GetPrimitiveIdleData(3), user.GetGold(), user.GetFighterLevel(),
            history.BannerHistory?.click_count, history.RewardedHistory?.rewarded_count, history.CreatedTime.Ticks);
    }
}
