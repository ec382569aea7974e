/*
 * Feeds the game-server client refused connections, silence, broken text, error records and good
 * answers, and checks how each request ends. Answer starts a request and waits for its callback,
 * while the constructor's listener collects error notices on the side. A request must end with one
 * callback, and a failed one also with one notice, whose record is null unless the server sent an
 * error record. The later tests cover the login's effect on the user and history singletons, what
 * may appear in the log, and progress that survives a failed save.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform.Logging;
using Vessaro;

/// <summary>How the game-server client takes what comes back, from nothing at all to a good answer.</summary>
public class ConnectorAnswerTests : ServerFixture
{
    /// <summary>
    /// A failure may be reported with a null record, so the entry itself shows that the listener
    /// was called, and the list length shows how often.
    /// </summary>
    private readonly List<(bool Called, ResponseError? Record)> _heardByListeners = new();

    public ConnectorAnswerTests()
    {
        // Keeps the silent-server case short; the test of the real limit sets its own value.
        Connector._timeout = TimeSpan.FromSeconds(1);
        Connector.OnResponseErrorDelegate += record => _heardByListeners.Add((true, record));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the probe is stopped nothing listens there, so
    /// a connection to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    // answer: raw HTTP answer, null for silence, RecordingServer.Reset, or "refused" for a closed port
    public static TheoryData<string, string?, bool, string?> Cases => new()
    {
        { "no server on the port", "refused", false, "No answer from the game server" },
        { "stalled: connected, never answers", null, false, "No answer from the game server" },
        { "connection reset", RecordingServer.Reset, false, "No answer from the game server" },
        { "empty text", RecordingServer.Json(200, ""), false, "Response data is empty." },
        { "a JSON array", RecordingServer.Json(200, "[1,2]"), false, "The answer is not a JSON object" },
        { "plain text", RecordingServer.Answer(200, "OK", "text/plain", "hello"), false, "The answer is not a JSON object" },
        { "200 with broken JSON", RecordingServer.Json(200, "{\"spec_version\":"), false, "The answer is not a JSON object" },
        { "5xx with an HTML page", RecordingServer.Answer(502, "Bad Gateway", "text/html", "<html>down</html>"), false, "The answer is not a JSON object" },
        { "5xx with a JSON body and no error code", RecordingServer.Json(503, "{\"spec_version\":1}"), false, "Response error." },
        { "a field of the wrong kind", RecordingServer.Json(200, "{\"spec_version\":\"one\"}"), false, "has a field of the wrong kind" },
        { "error code 0 is no error", RecordingServer.Json(200, "{\"error\":{\"code\":0},\"spec_version\":4}"), true, null },
        { "an empty object", RecordingServer.Json(200, "{}"), true, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryAnswerEndsItsRequestOnce(string why, string? answer, bool success, string? errorLine)
    {
        // The refused case needs a different address, while the others are answered by the
        // recording server. There a null answer means it accepts the connection and stays silent.
        if (answer == "refused")
            GameServerInfo.UseServer("http://127.0.0.1:" + ClosedPort());
        else
            Server.Respond = _ => answer;
        var clock = Stopwatch.StartNew();

        bool? heard = Answer(Connector.ReqCheckVersion, seconds: 8);

        // The value is null when no callback came in time. Null equals neither true nor false, so
        // silence fails the test for both expectations.
        Assert.True(heard == success, why + ": the callback heard " + (heard?.ToString() ?? "nothing"));
        // Well under the request's own time limit: the answer ended it, not the timeout (a loaded machine is slow).
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(GameServerConnector.REQUEST_TIMEOUT - 3), why + " took " + clock.Elapsed);
        // Success must leave the listeners alone. The failures in this table carry no usable error
        // record, so they give exactly one notice with null.
        if (success)
            Assert.Empty(_heardByListeners);
        else
            Assert.Equal(new[] { (true, (ResponseError?)null) }, _heardByListeners);
        // The logged line tells the causes apart, which the callback's plain false cannot do.
        if (errorLine != null)
            Assert.True(Logged(LogLevel.Error, errorLine), why + ": no error line \"" + errorLine + "\"");
    }

    [Fact]
    public void AnErrorRecordGoesToTheListenersAndAnswersFalse()
    {
        Server.Respond = _ => RecordingServer.Json(401, "{\"error\":{\"code\":401,\"name\":\"InvalidToken\",\"message\":\"The bearer token is not valid.\"}}");

        Assert.False(Answer(Connector.ReqCheckVersion));

        // Unlike a lost or unreadable answer, an error object with a non-zero code reaches the
        // listener as a filled record.
        var record = Assert.Single(_heardByListeners).Record;
        Assert.NotNull(record);
        Assert.Equal((401, "InvalidToken", "The bearer token is not valid."), (record!.error.code, record.error.name, record.error.message));
        Assert.True(Logged(LogLevel.Error, "Response error."));
        // The log also names the request that failed, here the version check.
        Assert.True(Logged(LogLevel.Error, "Protocol name : version"));
    }

    [Fact]
    public void AnEmptyObjectToTheLoginGivesIdZeroAndAnEmptyTokenAndAnswersTrue()
    {
        // The guest sign-in comes first because it supplies the identity that the login sends.
        IDPConnector.Instance.FroceSignInGuest(_ => { });
        // A fresh record, so the zeros and empty strings below cannot be left over from an earlier
        // login.
        var user = new UserData();
        Server.Respond = _ => RecordingServer.Json(200, "{}");

        Assert.True(Answer(cb => Connector.ReqAuth(user, cb)));

        // Zero shows that the answer was taken. Before any login the id is int.MinValue, so the
        // two states stay distinct.
        Assert.Equal(0, Connector.GetUID());
        Assert.Equal("", Connector.GetToken());
        Assert.Equal(("", 0, 0, false), (user.NickName, user.GetCoin(), user.PlayCount, user.IsNewUser));
        Assert.Equal("", user.GetPrimitiveItemData(1));
        Assert.Equal(0, UserHistoryData.Instance.BannerHistory!.click_count);
    }

    [Fact]
    public void AFailedLoginLeavesIdTokenAndRecordAsTheyWere()
    {
        LogIn();
        var user = GameUserData.Instance;
        // Only the uid has the wrong kind; the token and the coins could be read. None of it may
        // be applied, otherwise the client would hold the new token or 1 coin beside the old id
        // 42.
        Server.Respond = _ => RecordingServer.Json(200, "{\"uid\":\"seven\",\"token\":\"other\",\"user\":{\"coin\":1}}");

        Assert.False(Answer(cb => Connector.ReqAuth(user, cb)));

        Assert.Equal((42, "tok-SECRET-7f3a9c", 70), (Connector.GetUID(), Connector.GetToken(), user.GetCoin()));
    }

    [Fact]
    public void TheLoginFillsTheRecordAndTheHistory()
    {
        LogIn();
        var user = GameUserData.Instance;

        Assert.Equal((42, "Ace", 70, 5, 2, false), (Connector.GetUID(), user.NickName, user.GetCoin(), user.PlayCount, user.NruAdImplemetationCnt, user.IsNewUser));
        // Item slot 5 has no text and is read back as an empty string, not as null.
        Assert.Equal(("two", "r1", "i3", ""), (user.GetPrimitiveItemData(2), user.GetPrimitiveRecordData(1), user.GetPrimitiveIdleData(3), user.GetPrimitiveItemData(5)));
        Assert.Equal((3, 900), (user.GetFighterLevel(), user.GetGold()));
        var history = UserHistoryData.Instance;
        Assert.Equal(4, history.BannerHistory!.click_count);
        // The three histories are filled separately, and a count that is zero must still have a
        // history object to be read from.
        Assert.Equal(1, history.RewardedHistory!.rewarded_count);
        Assert.Equal(0, history.InterstitialHistory!.start_count);
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), history.CreatedTime);
        Assert.True(Logged(LogLevel.Debug, "AD 임프레션 카운트 : 2"));
    }

    [Fact]
    public void TheTokenAndTheDeviceIdNeverReachTheLog()
    {
        const string token = "tok-SECRET-7f3a9c";
        LogIn();
        // Answers that carry the token back: an error record, a cut-off login answer, a failing write.
        Server.Respond = RecordingServer.ByPath(
            ("/auth/login", RecordingServer.Json(200, "{\"error\":{\"code\":500,\"name\":\"x\",\"message\":\"y\"},\"token\":\"" + token + "\"}")),
            ("/users", RecordingServer.Json(500, "{\"error\":{\"code\":500,\"name\":\"Oops\",\"message\":\"later\"}}")));
        Assert.False(Answer(cb => Connector.ReqAuth(GameUserData.Instance, cb)));
        // The text breaks off after the token, so it cannot be parsed. An error message that
        // quoted the raw answer would put the token in the log.
        Server.Respond = _ => RecordingServer.Json(200, "{\"uid\":42,\"token\":\"" + token + "\",\"user\":");
        Assert.False(Answer(cb => Connector.ReqAuth(GameUserData.Instance, cb)));
        Server.Respond = _ => RecordingServer.Json(500, "{\"error\":{\"code\":500,\"name\":\"Oops\",\"message\":\"later\"}}");
        // A failed write is tried as well, since its request carries the token in a header.
        Assert.False(Answer(cb => GameUserData.Instance.SaveCommit(cb)));

        Assert.NotEmpty(LogLines);
        // Without this line the test would also pass if the answers were not logged at all. The
        // mark shows that something was logged and masked.
        Assert.Contains(LogLines, l => l.Text.Contains("<hidden>"));
        Assert.DoesNotContain(LogLines, l => l.Text.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines, l => l.Text.Contains(DEVICE_ID, StringComparison.Ordinal));
    }

    [Fact]
    public void AStalledServerIsGivenUpAfterTheClientTimeoutOfTenSeconds()
    {
        // Replaces the one-second limit from the constructor with the client's own constant.
        Connector._timeout = TimeSpan.FromSeconds(GameServerConnector.REQUEST_TIMEOUT);
        Server.Respond = _ => null;
        var clock = Stopwatch.StartNew();

        // The wait is longer than the limit, so the false comes from the client giving up and not
        // from the test running out of time.
        Assert.False(Answer(Connector.ReqCheckVersion, seconds: 15));

        // The margin allows for timer and scheduling delays on either side of ten seconds.
        Assert.InRange(clock.Elapsed.TotalSeconds, 9.5, 12);
    }

    [Fact]
    public void AFailedCommitKeepsTheProgressInMemoryAndTheNextCommitSendsIt()
    {
        LogIn();
        var user = GameUserData.Instance;
        Server.Respond = _ => RecordingServer.Reset;
        // The login left 900 gold, so this makes 1000. The commit then fails, and the amount must
        // not be rolled back.
        user.AddGold(100);
        user.SaveItemData();
        // SaveItemData is given no callback here, so the logged failure is the sign that the first
        // commit has ended.
        Assert.True(Pump(() => Logged(LogLevel.Error, "No answer from the game server")));
        Assert.Equal(1000, user.GetGold());

        Server.Respond = _ => RecordingServer.Json(200, "{\"uid\":42,\"changed\":1}");
        // 1000 less 300 gives 700. If the failed commit had lost the added 100, the second one
        // would send 600.
        user.UseGold(300);
        user.SaveItemData();
        // The reset request was received and recorded too, so the second commit is request number
        // 2.
        Assert.True(Pump(() => Server.Requests.Count == 2));
        // The quotes are preceded by backslashes because the item is JSON text stored as a string
        // inside the JSON body.
        Assert.Contains("\\\"gold\\\":700", Server.Requests.Last().Body);
        Assert.Equal(700, user.GetGold());
    }
}
