/*
 * Plays one client session from start to end: version check, guest login, record and ad tracking
 * writes, a refused write, a second login, then the spec document and the family policy. SendAsync
 * builds the API requests and applies the client's own success rule, and AssertShape checks an
 * answer against the field tables at the top of the class. The steps depend on each other: the
 * first login supplies the uid and token for the writes, the second login reads the written values
 * back, and the version answer names the spec document to fetch.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Backend.Tests;

/// <summary>
/// The requests exactly as the game client sends them (plain "application/json", a bearer header on every request,
/// empty before login, compact bodies) and the answers read the way the client reads them: an answer is a success
/// when it is a JSON object whose error code is absent or 0, whatever the status.
/// </summary>
public class ClientContractTests
{
    /// <summary>
    /// Kinds of JSON value for the tables below, which AssertShape maps to checks. Int and Long are
    /// both JSON numbers and differ in the range they must fit. List has no arm of its own there:
    /// it is the default.
    /// </summary>
    private const int Int = 0, Long = 1, Text = 2, Obj = 3, List = 4;

    /// <summary>
    /// Fields that must be present with the given kind. Keys beyond the table are not reported, so
    /// adding a field to an answer does not fail the test, while removing or retyping a listed one
    /// does.
    /// </summary>
    private static readonly (string Key, int Kind)[] AuthFields =
    [
        ("uid", Int), ("isNew", Int), ("token", Text), ("serverTime", Long), ("adStatisticsLog", Text),
        ("user", Obj), ("banner", List), ("continuous", List), ("interstitial", List),
    ];

    private static readonly (string Key, int Kind)[] UserFields =
    [
        ("name", Text), ("coin", Int), ("item1", Text), ("item2", Text), ("item3", Text), ("item4", Text), ("item5", Text),
        ("record1", Text), ("record2", Text), ("record3", Text), ("idle1", Text), ("idle2", Text), ("idle3", Text),
        ("play_count", Int), ("nru_impression", Int), ("ad_banner", Text), ("ad_interstitial", Text), ("ad_continuous", Text),
        ("ad_reward", Text), ("updated", Text), ("created", Text), ("reg_timestamp", Int),
    ];

    private static readonly (string Key, int Kind)[] AdInfoFields = [("seq", Int), ("apply", Int), ("target", Int), ("ab_test", Text), ("rdate", Text)];
    /// <summary>
    /// Static fields are initialized in the order they are written, so AdInfoFields has to stay
    /// above the two tables that spread it; below them it would still be null.
    /// </summary>
    private static readonly (string Key, int Kind)[] ContinuousFields = [.. AdInfoFields, ("condition", Int)];
    private static readonly (string Key, int Kind)[] InterstitialFields =
        [.. AdInfoFields, ("timing_apply", Int), ("timing_value", Int), ("condition", Int), ("condition_value", Int)];

    /// <summary>
    /// Returns the parsed answer together with the client's verdict on it. The HTTP status is
    /// deliberately left out of that verdict, so a caller that cares about it has to check it
    /// separately.
    /// </summary>
    private static async Task<(JsonElement Answer, bool Success)> SendAsync(TestServer server, HttpMethod method, string path, string? body, string token)
    {
        // Content is attached even when there is no body, since a request without content could
        // not carry the Content-Type header set below. The GET therefore goes out with an empty
        // body.
        var request = new HttpRequestMessage(method, path)
        {
            Content = new ByteArrayContent(body == null ? [] : Encoding.UTF8.GetBytes(body)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Before login the token is empty and the header value is just "Bearer " with nothing
        // after it. Adding it without validation keeps the client library from judging that value.
        Assert.True(request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token));
        using var response = await server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // The clone does not depend on the JsonDocument, so the element can be returned and read
        // later.
        var answer = JsonDocument.Parse(text).RootElement.Clone();
        Assert.Equal(JsonValueKind.Object, answer.ValueKind);
        // A missing error, or an error object without a code, counts as code 0 and so as success;
        // {"error":{"code":7}} would be a failure even with status 200.
        var code = answer.TryGetProperty("error", out var error) && error.TryGetProperty("code", out var c) ? c.GetInt32() : 0;
        return (answer, code == 0);
    }

    private static void AssertShape(JsonElement record, (string Key, int Kind)[] fields)
    {
        foreach (var (key, kind) in fields)
        {
            Assert.True(record.TryGetProperty(key, out var value), $"missing \"{key}\" in {record.GetRawText()}");
            // TryGetInt32 rejects 1.5 and 2147483648, so an Int field has to be a whole number in
            // the 32-bit range. A JSON null has a kind of its own and fails all of these arms, so
            // a Text field must be a string even when there is nothing to say.
            var ok = kind switch
            {
                Int => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _),
                Long => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _),
                Text => value.ValueKind == JsonValueKind.String,
                Obj => value.ValueKind == JsonValueKind.Object,
                _ => value.ValueKind == JsonValueKind.Array,
            };
            Assert.True(ok, $"\"{key}\" has the wrong type: {value.GetRawText()}");
        }
    }

    [Fact]
    public async Task AClientSpeakingTheWireFormatLetterForLetterIsServed()
    {
        await using var server = await TestServer.StartAsync();
        var device = LogCapture.NewDeviceId();

        var (version, versionOk) = await SendAsync(server, HttpMethod.Get, "version?device=android&version=12", null, "");
        Assert.True(versionOk, version.GetRawText());
        AssertShape(version, [("spec_version", Int), ("status", Int), ("max_version", Int)]);

        // The same text is used for both logins. Sending the same device twice is what lets the
        // second login find the first one's player.
        var loginBody = "{\"auth_id\":\"" + device + "\",\"auth_type\":\"guest\",\"device\":\"android\",\"device_id\":\"" + device +
                        "\",\"version\":\"12\",\"email\":\"guest@example.com\",\"name\":\"unknown\",\"adid\":null}";
        var (auth, authOk) = await SendAsync(server, HttpMethod.Post, "auth/login", loginBody, "");
        Assert.True(authOk, auth.GetRawText());
        AssertShape(auth, AuthFields);
        AssertShape(auth.GetProperty("user"), UserFields);
        // An empty banner or continuous list passes these loops unchecked. Interstitial has to
        // hold at least one entry, so its table is certain to be applied.
        foreach (var r in auth.GetProperty("banner").EnumerateArray()) AssertShape(r, AdInfoFields);
        foreach (var r in auth.GetProperty("continuous").EnumerateArray()) AssertShape(r, ContinuousFields);
        Assert.True(auth.GetProperty("interstitial").GetArrayLength() > 0);
        foreach (var r in auth.GetProperty("interstitial").EnumerateArray()) AssertShape(r, InterstitialFields);
        var uid = auth.GetProperty("uid").GetInt32();
        var token = auth.GetProperty("token").GetString()!;
        LogCapture.AddSecret(token);

        // The user record commit, the history commit (non-ASCII written as \u escapes), an empty history commit, ad tracking.
        var writes = new[]
        {
            ("users/" + uid, "{\"coin\":250,\"play_count\":3,\"item1\":\"{\\\"gold\\\":250}\",\"name\":\"\\u00e9t\\u00e9\"}"),
            ("users/" + uid, "{\"ad_banner\":\"{\\\"click_count\\\":1}\",\"ad_reward\":\"{\\\"start_count\\\":1,\\\"complete_count\\\":1,\\\"rewarded_count\\\":1}\"}"),
            ("users/" + uid, "{}"),
            ("users/set_ad_tracking/" + uid, "{\"type\":\"reward\",\"event_name\":\"REWARD_AD_ENDED\",\"event_value\":\"{\\\"APP_VERSION\\\":\\\"12\\\",\\\"AD_TYPE\\\":2}\"}"),
        };
        // The commits run in order against one player. Each must succeed by the client's rule,
        // including the empty object, which changes no field.
        foreach (var (path, body) in writes)
        {
            var (answer, ok) = await SendAsync(server, HttpMethod.Put, path, body, token);
            Assert.True(ok, $"{path} {body}: {answer.GetRawText()}");
        }
        // The token is empty here, so the write must be refused. Its values, coin 1 and play_count
        // 0, differ from the stored 250 and 3, so the read-back below would show if it had been
        // applied.
        var (refused, refusedOk) = await SendAsync(server, HttpMethod.Put, "users/" + uid, "{\"coin\":1,\"play_count\":0}", "");
        Assert.False(refusedOk, refused.GetRawText());

        var (again, _) = await SendAsync(server, HttpMethod.Post, "auth/login", loginBody, "");
        Assert.Equal(uid, again.GetProperty("uid").GetInt32());
        var user = again.GetProperty("user");
        Assert.Equal(250, user.GetProperty("coin").GetInt32());
        Assert.Equal(3, user.GetProperty("play_count").GetInt32());
        Assert.Equal("{\"gold\":250}", user.GetProperty("item1").GetString());
        Assert.Equal("\u00e9t\u00e9", user.GetProperty("name").GetString());
        Assert.Equal("{\"click_count\":1}", user.GetProperty("ad_banner").GetString());
        LogCapture.AddSecret(again.GetProperty("token").GetString()!);

        // The spec document below the content base, the project id and "/", named after the project and the version.
        const string project = "starline";
        // Taken from the version answer instead of being fixed, as the client has to build the
        // document's name from it.
        var specVersion = version.GetProperty("spec_version").GetInt32();
        using (var spec = await server.Http.GetAsync($"cdn/{project}/{project}-spec-{specVersion}.json"))
        {
            Assert.True(spec.IsSuccessStatusCode);
            Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(await spec.Content.ReadAsStringAsync()).RootElement.ValueKind);
        }

        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["studio_id"] = "vessaro", ["app_id"] = "starline" });
        using var family = await server.Http.PostAsync("family-policy", form);
        Assert.True(family.IsSuccessStatusCode);
        AssertShape(JsonDocument.Parse(await family.Content.ReadAsStringAsync()).RootElement,
            [("id", Int), ("app_name", Text), ("popup_on_android", Int), ("popup_on_ios", Int)]);
    }
}
