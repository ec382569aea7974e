/*
 * Sends JSON with an unpaired UTF-16 surrogate in a property name to the login, user, ad tracking
 * and events endpoints, and expects status 400, unchanged stored state and no new error line in
 * the log. Cases pairs a path label with a body, and the switch in the test turns the label into a
 * request. A new label needs an arm there, or it is posted to events.
 */
namespace Backend.Tests;

/// <summary>Inputs refused alike on every path that takes a JSON body, the anonymous ones included.</summary>
public class BodyPathTests
{
    /// <summary>
    /// The doubled backslash keeps this a six-character JSON escape, so it is the server's JSON
    /// reader that meets the surrogate.
    /// </summary>
    private const string LoneHigh = "\\ud800";
    private const string LoneLow = "\\udfff";

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // The third value is a high surrogate followed by an escaped "A", so it stays unpaired
        // although another escape follows.
        foreach (var surrogate in new[] { LoneHigh, LoneLow, "\\udbff\\u0041" })
        {
            data.Add("login key", "{\"" + surrogate + "\":1,\"auth_type\":\"guest\",\"device_id\":\"d\"}");
            data.Add("users key", "{\"" + surrogate + "\":1}");
            data.Add("history text key", "{\"ad_banner\":\"{\\\"" + surrogate.Replace("\\", "\\\\") + "\\\":1}\"}");
            data.Add("ad tracking key", "{\"type\":\"reward\",\"event_name\":\"E\",\"event_value\":\"{}\",\"" + surrogate + "\":1}");
            data.Add("ad tracking value key", "{\"type\":\"reward\",\"event_name\":\"E\",\"event_value\":\"{\\\"" + surrogate.Replace("\\", "\\\\") + "\\\":1}\"}");
            data.Add("events key", "{\"name\":\"e\",\"" + surrogate + "\":1}");
            data.Add("events params key", "{\"name\":\"e\",\"params\":{\"" + surrogate + "\":1}}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AKeyWithALoneSurrogateIsABadRequestWithNoErrorLogged(string path, string body)
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync();
        var before = server.Snapshot();
        // The captured log is static and can already hold error lines, so the test compares counts
        // instead of expecting none.
        var errorsBefore = LogCapture.Lines.Count(l => l.StartsWith("Error", StringComparison.Ordinal));

        using var response = path switch
        {
            "login key" => await server.PostLoginAsync(body),
            "users key" or "history text key" => await server.PutUserAsync(login.Uid, login.Token, body),
            "ad tracking key" or "ad tracking value key" => await server.PutAsync($"users/set_ad_tracking/{login.Uid}", login.Token, TestServer.Json(body)),
            _ => await server.Http.PostAsync("events", TestServer.Json(body)),
        };

        await Wire.AssertErrorAsync(response, 400);
        Assert.Equal(before, server.Snapshot());
        Assert.Equal(errorsBefore, LogCapture.Lines.Count(l => l.StartsWith("Error", StringComparison.Ordinal)));
    }
}
