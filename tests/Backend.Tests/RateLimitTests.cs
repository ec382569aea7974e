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
            Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 30);
        }
        await server.LoginAsync(); // another device, fourth login from this address

        var before = server.Snapshot();
        using (var refused = await server.PostLoginAsync(TestServer.LoginBody(LogCapture.NewDeviceId())))
        {
            await Wire.AssertErrorAsync(refused, 429, "TooManyRequests");
            Assert.NotNull(refused.Headers.RetryAfter?.Delta);
        }
        Assert.Equal(before, server.Snapshot());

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

    private static Task<HttpResponseMessage> FamilyCheckAsync(TestServer server) =>
        server.Http.PostAsync("family-policy", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["studio_id"] = "vessaro", ["app_id"] = "starline",
        }));
}
