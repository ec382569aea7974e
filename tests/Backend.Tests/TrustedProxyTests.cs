/*
 * Checks which address the backend takes as the caller's when a request carries X-Forwarded-For.
 * ClientFrom binds the connection to a chosen 127.x address, which plays the proxy, and the header
 * names the client behind it. The result is seen from outside in two places: the event listing,
 * which answers loopback callers and refuses the others, and the login limit counted per address.
 */
using Backend.Config;

namespace Backend.Tests;

/// <summary>X-Forwarded-For is believed only from a configured proxy; from anyone else it changes nothing.</summary>
public class TrustedProxyTests
{
    private static HttpRequestMessage WithForwardedFor(HttpMethod method, string path, string? forwardedFor)
    {
        var request = new HttpRequestMessage(method, path);
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        return request;
    }

    [Theory]
    [InlineData("", "127.0.0.2", "203.0.113.9", 200)]
    [InlineData("127.0.0.2", "127.0.0.2", "203.0.113.9", 403)]
    [InlineData("127.0.0.2", "127.0.0.3", "203.0.113.9", 200)]
    [InlineData("127.0.0.0/29", "127.0.0.2", "203.0.113.9, 127.0.0.4", 403)]
    [InlineData("127.0.0.2", "127.0.0.2", "127.0.0.1, 203.0.113.9", 403)]
    [InlineData("127.0.0.2", "127.0.0.2", null, 200)]
    [InlineData("127.0.0.2", "127.0.0.2", "127.0.0.5", 200)]
    public async Task TheEventListingSeesTheForwardedCallerOnlyThroughATrustedProxy(string trusted, string from, string? forwardedFor, int status)
    {
        var config = TestServer.Config();
        config.TrustedProxies = trusted.Length == 0 ? [] : [trusted];
        await using var server = await TestServer.StartAsync(config);
        using var client = server.ClientFrom(from);

        using var response = await client.SendAsync(WithForwardedFor(HttpMethod.Get, "events", forwardedFor));

        if (status == 200) await Wire.ReadOkAsync(response);
        else await Wire.AssertErrorAsync(response, status, "Forbidden");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task RateLimitsCountEachForwardedClientApartOnlyBehindATrustedProxy(bool trusted)
    {
        var config = TestServer.Config();
        // One login uses up an address's allowance, so the next from the same address is refused.
        config.RateLimits.LoginPerAddress = new RateLimitRule(1, 60);
        if (trusted) config.TrustedProxies = ["127.0.0.2"];
        await using var server = await TestServer.StartAsync(config);
        using var proxy = server.ClientFrom("127.0.0.2");

        async Task<HttpResponseMessage> LoginThroughProxyAsync(string client)
        {
            var request = WithForwardedFor(HttpMethod.Post, "auth/login", client);
            request.Content = TestServer.Json(TestServer.LoginBody(LogCapture.NewDeviceId()));
            return await proxy.SendAsync(request);
        }

        using (var first = await LoginThroughProxyAsync("198.51.100.1")) await Wire.ReadOkAsync(first);
        using (var other = await LoginThroughProxyAsync("198.51.100.2"))
        {
            if (trusted) await Wire.ReadOkAsync(other);
            else await Wire.AssertErrorAsync(other, 429, "TooManyRequests");
        }
        // This is refused either way, which shows that the limit still holds for a forwarded
        // address.
        using (var again = await LoginThroughProxyAsync("198.51.100.1")) await Wire.AssertErrorAsync(again, 429, "TooManyRequests");
    }

    /// <summary>
    /// The first entry is no address at all; the second has a prefix of 40 bits where IPv4 has 32.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("10.0.0.1/40")]
    public async Task AnUnreadableProxyEntryStopsTheStart(string entry)
    {
        var config = TestServer.Config();
        config.TrustedProxies = [entry];
        await Assert.ThrowsAsync<InvalidDataException>(() => TestServer.StartAsync(config));
    }
}
