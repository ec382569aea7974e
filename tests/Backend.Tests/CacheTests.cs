/*
 * Sends one request per named case and checks that the answer's Cache-Control is exactly no-store.
 * The switch maps the name to a request against a freshly started server with one logged-in
 * player; a name without an arm of its own ends in the family-policy post. The refused write goes
 * out without a token, so the rule is checked on an error answer as well.
 */
using System.Net.Http.Headers;

namespace Backend.Tests;

/// <summary>Answers that carry a token, a player's record or anything of one caller are never kept by a cache.</summary>
public class CacheTests
{
    [Theory]
    [InlineData("login")]
    [InlineData("record write")]
    [InlineData("ad tracking")]
    [InlineData("refused write")]
    [InlineData("version")]
    [InlineData("event post")]
    [InlineData("event listing")]
    [InlineData("family policy")]
    public async Task TheAnswerIsMarkedNoStore(string request)
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync();
        using var response = request switch
        {
            "login" => await server.PostLoginAsync(TestServer.LoginBody(login.DeviceId)),
            "record write" => await server.PutUserAsync(login.Uid, login.Token, "{\"coin\":3}"),
            "ad tracking" => await server.PutAsync($"users/set_ad_tracking/{login.Uid}", login.Token,
                TestServer.Json("{\"type\":\"banner\",\"event_name\":\"BANNER_AD_CLICK\",\"event_value\":\"{}\"}")),
            "refused write" => await server.PutUserAsync(login.Uid, null, "{\"coin\":3}"),
            "version" => await server.Http.GetAsync("version?device=android&version=1"),
            "event post" => await server.Http.PostAsync("events", TestServer.Json("{\"name\":\"e\"}")),
            "event listing" => await server.Http.GetAsync("events"),
            _ => await server.Http.PostAsync("family-policy", new FormUrlEncodedContent(new Dictionary<string, string> { ["studio_id"] = "vessaro", ["app_id"] = "starline" })),
        };
        // This answer carries a token that did not pass through LoginAsync, so the test registers
        // it with LogCapture itself.
        if (request == "login") LogCapture.AddSecret((await Wire.ReadOkAsync(response)).GetProperty("token").GetString()!);
        // Compares the whole header value: an extra directive such as max-age would fail just as a
        // missing no-store would.
        Assert.Equal(new CacheControlHeaderValue { NoStore = true }, response.Headers.CacheControl);
    }
}
