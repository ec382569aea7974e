/*
 * Exercises the request limits on logins, the family form, events and player writes by setting
 * small budgets, using them up and checking for a 429 with a Retry-After. A rule such as (4, 60)
 * lets four requests through and refills over 60 seconds. Time is the server's test clock, which
 * moves only through Advance, so nothing refills between requests and the counts are exact.
 * Because the budgets are separate, the order of requests decides which one runs out, and adding a
 * request to a test shifts the later results.
 */
using System.Net.Http.Headers;
using Backend.Config;

namespace Backend.Tests;

public class RateLimitTests
{
    [Fact]
    public async Task LoginAndTheFamilyFormAreLimitedPerAddressAndPerDevice()
    {
        var config = TestServer.Config();
        config.RateLimits.LoginPerAddress = new RateLimitRule(4, 60);
        config.RateLimits.LoginPerDevice = new RateLimitRule(2, 60);
        config.RateLimits.FamilyPolicyPerAddress = new RateLimitRule(2, 60);
        await using var server = await TestServer.StartAsync(config);
        var deviceA = LogCapture.NewDeviceId();

        await server.LoginAsync(deviceA);
        await server.LoginAsync(deviceA);
        using (var refused = await server.PostLoginAsync(TestServer.LoginBody(deviceA)))
        {
            await Wire.AssertErrorAsync(refused, 429, "TooManyRequests");
            // Two logins per 60 seconds give one back every 30 seconds, so the wait announced can
            // be no longer than 30.
            Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 30);
        }
        // The refused login also used up one of the address's four: two accepted, one refused and
        // this one make 4. The next is refused even though its device is new.
        await server.LoginAsync(); // another device, fourth login from this address

        var before = server.Snapshot();
        using (var refused = await server.PostLoginAsync(TestServer.LoginBody(LogCapture.NewDeviceId())))
        {
            await Wire.AssertErrorAsync(refused, 429, "TooManyRequests");
            Assert.NotNull(refused.Headers.RetryAfter?.Delta);
        }
        // A login refused for its address must not leave a new player behind.
        Assert.Equal(before, server.Snapshot());

        // Both succeed although the address has no logins left, so the family form draws on its
        // own budget.
        for (var i = 0; i < 2; i++)
        {
            using var ok = await FamilyCheckAsync(server);
            await Wire.ReadOkAsync(ok);
        }
        using (var refused = await FamilyCheckAsync(server))
        {
            await Wire.AssertErrorAsync(refused, 429, "TooManyRequests");
            Assert.NotNull(refused.Headers.RetryAfter?.Delta);
        }

        // The buckets refill over their window.
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        await server.LoginAsync(deviceA);
        using (var again = await FamilyCheckAsync(server)) await Wire.ReadOkAsync(again);
    }

    /// <summary>
    /// Posts the form without any sign-in, so only the sender's address can be counted.
    /// </summary>
    private static Task<HttpResponseMessage> FamilyCheckAsync(TestServer server) =>
        server.Http.PostAsync("family-policy", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["studio_id"] = "vessaro", ["app_id"] = "starline",
        }));

    [Fact]
    public async Task EventPostsAreLimitedPerAddressAndAPlayersTokenPerPlayerWhereverItComesFrom()
    {
        var config = TestServer.Config();
        config.RateLimits.EventsPerAddress = new RateLimitRule(3, 60);
        config.RateLimits.EventsPerPlayer = new RateLimitRule(2, 60);
        await using var server = await TestServer.StartAsync(config);
        var player = await server.LoginAsync();
        // Two loopback addresses stand for two networks, which lets the address budget and the
        // player budget run out separately.
        using var a = server.ClientFrom("127.0.0.2");
        using var b = server.ClientFrom("127.0.0.3");

        // A null token sends no Authorization header at all, making an anonymous post that counts
        // against the address but not against a player.
        Task<HttpResponseMessage> PostAsync(HttpClient client, string? token)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "events") { Content = TestServer.Json("{\"name\":\"e\"}") };
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return client.SendAsync(request);
        }
        async Task RefusedAsync(HttpResponseMessage response)
        {
            await Wire.AssertErrorAsync(response, 429, "TooManyRequests");
            Assert.InRange(response.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        }

        using (var r = await PostAsync(a, player.Token)) await Wire.ReadOkAsync(r);
        using (var r = await PostAsync(b, player.Token)) await Wire.ReadOkAsync(r);
        using (var r = await PostAsync(b, player.Token)) await RefusedAsync(r); // the player's third, from another address
        // The same address is still served without the token, which shows that the refusal before
        // it came from the player's budget of 2 and not from the address's 3.
        using (var r = await PostAsync(b, null)) await Wire.ReadOkAsync(r);
        using (var r = await PostAsync(a, null)) await Wire.ReadOkAsync(r);
        using (var r = await PostAsync(a, null)) await Wire.ReadOkAsync(r);
        using (var r = await PostAsync(a, null)) await RefusedAsync(r); // the address's fourth
        // A fresh address has budget left, so the answer is 401: an unknown token is refused and
        // not treated as an anonymous post.
        using (var c = server.ClientFrom("127.0.0.4"))
        using (var r = await PostAsync(c, "not-a-live-token-" + new string('x', 30)))
            await Wire.AssertErrorAsync(r, 401);
        // Two posts with the player's token and three anonymous ones were accepted; the refused
        // ones stored nothing.
        Assert.Equal(5L, server.Scalar("SELECT COUNT(*) FROM events"));

        server.Clock.Advance(TimeSpan.FromSeconds(60));
        using (var r = await PostAsync(a, player.Token)) await Wire.ReadOkAsync(r);
    }

    [Fact]
    public async Task RecordHistoryAndAdTrackingWritesAreLimitedPerPlayer()
    {
        var config = TestServer.Config();
        config.RateLimits.WritesPerPlayer = new RateLimitRule(3, 60);
        await using var server = await TestServer.StartAsync(config);
        var player = await server.LoginAsync();
        var other = await server.LoginAsync();
        const string tracking = "{\"type\":\"banner\",\"event_name\":\"BANNER_AD_CLICK\",\"event_value\":\"{}\"}";

        // Three different kinds of write, a record, an ad history and an ad tracking event, draw
        // on the same budget of 3 and empty it.
        using (var r = await server.PutUserAsync(player.Uid, player.Token, "{\"coin\":1}")) await Wire.ReadOkAsync(r);
        using (var r = await server.PutUserAsync(player.Uid, player.Token, "{\"ad_banner\":\"{\\\"click_count\\\":1}\"}")) await Wire.ReadOkAsync(r);
        using (var r = await server.PutAsync($"users/set_ad_tracking/{player.Uid}", player.Token, TestServer.Json(tracking))) await Wire.ReadOkAsync(r);
        var before = server.Snapshot();
        // Both requests are sent while the array is being built, before the first is checked, so
        // the snapshot comparison below covers the two together.
        foreach (var refused in new[]
                 {
                     await server.PutUserAsync(player.Uid, player.Token, "{\"coin\":2}"),
                     await server.PutAsync($"users/set_ad_tracking/{player.Uid}", player.Token, TestServer.Json(tracking)),
                 })
        {
            await Wire.AssertErrorAsync(refused, 429, "TooManyRequests");
            Assert.NotNull(refused.Headers.RetryAfter?.Delta);
            refused.Dispose();
        }
        Assert.Equal(before, server.Snapshot());

        // Another player at the same address can still write, so the budget belongs to the player.
        using (var r = await server.PutUserAsync(other.Uid, other.Token, "{\"coin\":9}")) await Wire.ReadOkAsync(r);
        // Three writes per 60 seconds return one every 20 seconds, just enough for the single
        // write that follows.
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        using (var r = await server.PutUserAsync(player.Uid, player.Token, "{\"coin\":2}")) await Wire.ReadOkAsync(r);
    }
}
