/*
 * Checks the exact requests the game-server client sends, as recorded by a local listener: method,
 * path, headers and body. Tests start a request through Answer, or directly with Pump running
 * until the listener has it, and then compare Server.Requests. Those needing a user call LogIn
 * first, which sets the token and the user id 42 used in the paths; the login itself is not among
 * the recorded requests. Key order and escaping are part of what is checked, so a change in how
 * bodies are written shows up here even when the data is the same.
 */
using System.Text.Json;
using Platform.Device;
using Platform.Logging;
using Vessaro;

/// <summary>What the game-server client puts on the wire, as a real listener receives it.</summary>
public class ConnectorWireTests : ServerFixture
{
    /// <summary>
    /// Lists names and value kinds in document order, so comparing the list checks order, missing
    /// keys and extra keys at once. The list is built before the document is disposed.
    /// </summary>
    private static List<(string Key, JsonValueKind Kind)> Shape(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind)).ToList();
    }

    [Fact]
    public void TheVersionCheckAsksForTheVersionCodeAndKeepsWhatTheServerSays()
    {
        // Set before the request, because the number is read from here into the query as
        // version=12.
        GameClientInfo.Instance!._versionCode = 12;
        Server.Respond = _ => RecordingServer.Json(200, "{\"spec_version\":7,\"status\":2,\"max_version\":15}");

        Assert.True(Answer(Connector.ReqCheckVersion));

        var request = Assert.Single(Server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/version?device=android&version=12", request.Path);
        // No login has happened, so the header holds the scheme with no token after it. Trailing
        // space is trimmed to compare only the scheme.
        Assert.Equal("Bearer", request.Header("Authorization").TrimEnd());
        var client = GameClientInfo.Instance!;
        Assert.Equal((7, 2, 15), (client.SpecVersion, client.VersionState, client.MaxVersion));
    }

    /// <summary>
    /// The array alternates names and values. A space becomes %20, &amp; becomes %26 and = becomes
    /// %3D, so a value cannot be mistaken for another parameter. The accented letter is sent as its
    /// two UTF-8 bytes, C3 and A9. An empty value keeps its equals sign, and an empty array adds no
    /// question mark.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a b", "c&d=e" }, "/q?a%20b=c%26d%3De")]
    [InlineData(new[] { "name", "\u00e9t\u00e9", "x", "" }, "/q?name=%C3%A9t%C3%A9&x=")]
    [InlineData(new string[0], "/q")]
    public void QueryNamesAndValuesAreEscaped(string[] data, string path)
    {
        Assert.True(Answer(cb => Connector.Get("q", cb, false, data)));
        Assert.Equal(path, Assert.Single(Server.Requests).Path);
    }

    [Fact]
    public void AnOddParameterCountSendsNothingAndAnswersFalse()
    {
        // Three entries leave the last name without a value. The call is refused before anything
        // is sent, but the callback still hears false.
        Assert.False(Answer(cb => Connector.Get("version", cb, false, new[] { "device", "android", "version" })));
        Assert.True(Logged(LogLevel.Error, "Parameter count should be not odd. The count is 3"));
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// The advertising id arrives some time after sign-in. A login sent earlier must still contain
    /// the adid key, with null as its value, so the set of keys stays the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLoginBodyHasItsKeysInOrderAndTheAdvertisingIdOnceItCame(bool adidArrived)
    {
        // Must be set before the sign-in below for the id to arrive without delay.
        if (adidArrived)
            DeviceInfo.AdvertisingIdDelay = TimeSpan.Zero;
        IDPConnector.Instance.FroceSignInGuest(_ => { });
        // Frames have to run until the id is there; otherwise the login could go out with null in
        // this case too.
        if (adidArrived)
            Assert.True(Pump(() => GameClientInfo.Instance!.ADID != null));
        // Set after the sign-in and before the login, the only request expected here.
        Server.Respond = _ => RecordingServer.Json(200, AUTH_ANSWER);

        Assert.True(Answer(cb => Connector.ReqAuth(GameUserData.Instance, cb)));

        var request = Assert.Single(Server.Requests);
        Assert.Equal(("POST", "/auth/login"), (request.Method, request.Path));
        Assert.StartsWith("application/json", request.Header("Content-Type"));
        var s = JsonValueKind.String;
        Assert.Equal(new[] { ("auth_id", s), ("auth_type", s), ("device", s), ("device_id", s), ("version", s), ("email", s), ("name", s),
                             ("adid", adidArrived ? s : JsonValueKind.Null) }, Shape(request.Body));
        using var doc = JsonDocument.Parse(request.Body);
        var body = doc.RootElement;
        Assert.Equal(DEVICE_ID, body.GetProperty("auth_id").GetString());
        Assert.Equal(DEVICE_ID, body.GetProperty("device_id").GetString());
        Assert.Equal("guest", body.GetProperty("auth_type").GetString());
        Assert.Equal("android", body.GetProperty("device").GetString());
        // The version code is a number in the client but is sent as a string.
        Assert.Equal(GameClientInfo.Instance!.VersionCode.ToString(), body.GetProperty("version").GetString());
        Assert.Equal(GameClientInfo.Instance.GuestEmail, body.GetProperty("email").GetString());
        // Makes sure the comparison above did not just match two empty strings.
        Assert.NotEqual("", GameClientInfo.Instance.GuestEmail);
        Assert.Equal("unknown", body.GetProperty("name").GetString());
        if (adidArrived)
            Assert.Equal(GameClientInfo.Instance.ADID, body.GetProperty("adid").GetString());
        // Compact: no spaces or line breaks.
        Assert.DoesNotContain(" ", request.Body.Replace("guest@", ""));
    }

    [Fact]
    public void AUserCommitWithSlotOneStagedSendsCoinPlayCountAndItemOne()
    {
        LogIn();
        var user = GameUserData.Instance;
        // Changes the text in memory only; it is staged and sent by the chain below.
        user.SetPrimitiveItemData(1, "{\"gold\":\"\u00e9\"}");

        Assert.True(Answer(cb => user.SavePrimitiveItemData(1).SaveCommit(cb)));

        var request = Assert.Single(Server.Requests);
        Assert.Equal(("PUT", "/users/42"), (request.Method, request.Path));
        var n = JsonValueKind.Number;
        // Coins and play count go with a user commit, but of the items only the staged slot. Slot
        // 2 also holds text after the login and is left out.
        Assert.Equal(new[] { ("coin", n), ("play_count", n), ("item1", JsonValueKind.String) }, Shape(request.Body));
        // The coins 70 and play count 5 come from the login. The item is a string inside JSON, so
        // its quotes are escaped, and the accented letter is written as an escape of plain ASCII
        // characters.
        Assert.Equal("{\"coin\":70,\"play_count\":5,\"item1\":\"{\\\"gold\\\":\\\"\\u00E9\\\"}\"}", request.Body);
    }

    [Fact]
    public void HistoryCommitsCarryOnlyTheirStagedRecordsThenAnEmptyObject()
    {
        LogIn();
        var history = UserHistoryData.Instance;
        // The login gave 4 banner clicks, so 5 are expected in the body; the rewarded start count
        // becomes 2 in the same way.
        history.AddBannerClickCount();
        history.AddRewardedAdStartCount();

        history.SaveBannerHistory().SaveRewardedAdHistory().SaveCommit();
        // Nothing is staged any more, so this commit sends an empty object. Had the first commit
        // left its records staged, they would be sent twice.
        history.SaveCommit();
        Assert.True(Pump(() => Server.Requests.Count == 2));

        // The two commits are not awaited one by one, so their order of arrival is not relied on.
        // Sorting by body length puts the empty object first.
        var bodies = Server.Requests.OrderBy(r => r.Body.Length).Select(r => (r.Method, r.Path, r.Body)).ToArray();
        Assert.Equal(("PUT", "/users/42", "{}"), bodies[0]);
        Assert.Equal(("PUT", "/users/42",
            "{\"ad_banner\":\"{\\\"click_count\\\":5}\",\"ad_reward\":\"{\\\"start_count\\\":2,\\\"complete_count\\\":1,\\\"rewarded_count\\\":1}\"}"),
            bodies[1]);
    }

    /// <summary>
    /// Each case gives an event name, its parameters as alternating names and values, and the exact
    /// body. The name decides the type: banner, interstitial, reward, continuous for the MULTI_AD
    /// events, and empty for APP_OPEN. Long counter names are shortened, so
    /// PLAYER_TOTAL_BANNER_AD_CLICK_COUNT with "3" becomes AD_CLICK_COUNT with the number 3. Counts
    /// that are not numbers, such as "two" or "x", are left out of the body. In the MULTI_AD cases
    /// AD_TYPE comes from the parameter, so "type2" gives 2. The event value is itself JSON text
    /// held in a string.
    /// </summary>
    public static TheoryData<string, string[], string> AdTrackingCases => new()
    {
        {
            "BANNER_CLICK", new[] { "APP_VERSION", "1.0", "PLAYER_TOTAL_BANNER_AD_CLICK_COUNT", "3", "WHERE", "Lobby" },
            "{\"type\":\"banner\",\"event_name\":\"BANNER_CLICK\",\"event_value\":\"{\\\"APP_VERSION\\\":\\\"1.0\\\",\\\"AD_TYPE\\\":0,\\\"AD_CLICK_COUNT\\\":3,\\\"WHERE\\\":\\\"Lobby\\\"}\"}"
        },
        {
            "INTERSTITIAL_END", new[] { "PLAYER_TOTAL_INTERSTITIAL_START_COUNT", "4", "PLAYER_TOTAL_INTERSTITIAL_END_COUNT", "3",
                                        "PLAYER_TOTAL_INTERSTITIAL_CLICK_COUNT", "1", "AD_NETWORK_NAME", "Stand-in" },
            "{\"type\":\"interstitial\",\"event_name\":\"INTERSTITIAL_END\",\"event_value\":\"{\\\"AD_NETWORK_NAME\\\":\\\"Stand-in\\\",\\\"AD_TYPE\\\":1,\\\"AD_START_COUNT\\\":4,\\\"AD_END_COUNT\\\":3,\\\"AD_CLICK_COUNT\\\":1}\"}"
        },
        {
            "REWARD_AD_END", new[] { "PLAYER_TOTAL_REWARD_AD_START_COUNT", "2", "PLAYER_TOTAL_REWARD_AD_END_COUNT", "two",
                                     "PLAYER_TOTAL_REWARD_AD_REWARDED_COUNT", "1", "PLAYER_BEST_SCORE", "120", "PLAYER_CURRENT_COIN", "x",
                                     "PLAYER_SINCE_REGISTERED", "0" },
            "{\"type\":\"reward\",\"event_name\":\"REWARD_AD_END\",\"event_value\":\"{\\\"AD_TYPE\\\":2,\\\"AD_START_COUNT\\\":2,\\\"AD_REWARDED_COUNT\\\":1,\\\"MAX_PARAM\\\":120,\\\"SINCE_DAY\\\":0}\"}"
        },
        {
            "MULTI_AD_START", new[] { "MULTI_AD_TYPE", "type1", "MULTI_AD_LEFT_COUNT", "2", "PLAYER_TOTAL_MULTI_AD_START_COUNT", "1" },
            "{\"type\":\"continuous\",\"event_name\":\"MULTI_AD_START\",\"event_value\":\"{\\\"AD_TYPE\\\":1,\\\"AD_LEFT_COUNT\\\":2,\\\"AD_START_COUNT\\\":1}\"}"
        },
        {
            "MULTI_AD_END", new[] { "MULTI_AD_TYPE", "type2", "PLAYER_TOTAL_MULTI_AD_END_COUNT", "5", "PLAYER_TOTAL_MULTI_AD_REWARDED_COUNT", "5" },
            "{\"type\":\"continuous\",\"event_name\":\"MULTI_AD_END\",\"event_value\":\"{\\\"AD_TYPE\\\":2,\\\"AD_END_COUNT\\\":5,\\\"AD_REWARDED_COUNT\\\":5}\"}"
        },
        {
            "MULTI_AD_SKIP", new[] { "AD_MEDIATION_NAME", "Med" },
            "{\"type\":\"continuous\",\"event_name\":\"MULTI_AD_SKIP\",\"event_value\":\"{\\\"AD_MEDIATION_NAME\\\":\\\"Med\\\"}\"}"
        },
        {
            "APP_OPEN", new[] { "WHERE", "Intro" },
            "{\"type\":\"\",\"event_name\":\"APP_OPEN\",\"event_value\":\"{\\\"WHERE\\\":\\\"Intro\\\"}\"}"
        },
    };

    [Theory]
    [MemberData(nameof(AdTrackingCases))]
    public void AdTrackingBodiesFollowTheEventKind(string eventName, string[] pairs, string body)
    {
        LogIn();
        var parameter = new Dictionary<string, string>();
        // Steps by two, so each case must list an even number of strings.
        for (int i = 0; i < pairs.Length; i += 2)
            parameter[pairs[i]] = pairs[i + 1];

        // The callback fails the test if it runs, which pins down that tracking does not report
        // back to its caller.
        Connector.ReqAdTracking(eventName, parameter, _ => Assert.Fail("the ad tracking callback is not used"));
        Assert.True(Pump(() => Server.Requests.Count == 1));
        // The condition never holds, so this just runs for 0.2 seconds and gives a late callback
        // or a second request time to show up.
        Pump(() => false, 0.2);

        var request = Assert.Single(Server.Requests);
        Assert.Equal(("PUT", "/users/set_ad_tracking/42"), (request.Method, request.Path));
        Assert.Equal(body, request.Body);
    }

    [Fact]
    public void EveryRequestAfterLoginCarriesTheToken()
    {
        LogIn();
        // One answer serves all four requests, since the path is ignored; the version check reads
        // its fields and the others only need a valid object.
        Server.Respond = _ => RecordingServer.Json(200, "{\"spec_version\":1,\"status\":1,\"max_version\":1}");

        Assert.True(Answer(Connector.ReqCheckVersion));
        Assert.True(Answer(cb => GameUserData.Instance.SaveCommit(cb)));
        Assert.True(Answer(cb => Connector.Delete("users", "{}", true, cb)));
        // The login path with false as its flag still carries the token once there is one, as does
        // every other method tried here.
        Assert.True(Answer(cb => Connector.Post("auth/login", "{}", false, cb)));

        Assert.Equal(4, Server.Requests.Count);
        Assert.All(Server.Requests, r => Assert.Equal("Bearer tok-SECRET-7f3a9c", r.Header("Authorization")));
    }

    [Fact]
    public void AWriteBeforeLoginIsRefusedWithoutSending()
    {
        // Null means not called yet, so a callback that never came cannot pass for a refusal.
        bool? heard = null;
        Connector.Put(Protocol.users, "{}", true, ok => heard = ok);

        Assert.False(heard); // answered inside the call
        Assert.True(Logged(LogLevel.Error, "The token received from the game server is empty."));
        // Gives a wrongly sent request time to reach the listener before the list is checked.
        Pump(() => false, 0.2);
        Assert.Empty(Server.Requests);
        // The id a client holds before its first login, kept apart from any id a server answer
        // could leave, such as 0.
        Assert.Equal(int.MinValue, Connector.GetUID());
    }
}
