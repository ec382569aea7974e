/*
 * Tests the guard around the operator pages with plain HTTP requests. The first two tests start
 * BackendHost themselves, because they need a configuration with no key or a bad one; the others
 * let OpsSite start a site without a browser. Refusals are checked by status code and, where a
 * change was attempted, by the configuration staying as it was.
 */
using System.Net;
using Backend;
using Backend.Config;

/// <summary>Access to the operator pages below the browser: off without a key, guessing slowed down, forms from elsewhere refused.</summary>
public sealed class OpsAccessTests
{
    [Fact]
    public async Task Without_a_key_the_pages_answer_404_and_the_log_says_so_once()
    {
        var dir = Directory.CreateTempSubdirectory("ops-off-").FullName;
        var log = new LogLines();
        // Port 0 lets the system choose a free port. The configuration sets no OpsKey, which is
        // what turns the pages off.
        var options = new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = dir, Config = new BackendConfig() };
        options.LoggerProviders.Add(log);
        try
        {
            // The host is disposed at the end of the try block, before the finally block deletes
            // its data folder.
            await using var host = await BackendHost.StartAsync(options);
            using var http = new HttpClient { BaseAddress = new Uri(host.BaseAddress + "/") };
            foreach (var path in new[] { "ops", "ops/sign-in", "ops/settings", "ops/ops.css" })
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync("ops/sign-in", new FormUrlEncodedContent([]))).StatusCode);
            // Exactly one line may match, although five requests were made.
            Assert.Single(log.Snapshot(), l => l.Contains("operator pages under /ops are off", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_short_key_stops_the_start_with_the_reason()
    {
        var dir = Directory.CreateTempSubdirectory("ops-short-").FullName;
        try
        {
            // The key has 9 characters where 16 are needed.
            var options = new BackendOptions { Urls = "http://127.0.0.1:0", DataDir = dir, Config = new BackendConfig { OpsKey = "short-key" } };
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => BackendHost.StartAsync(options));
            Assert.Contains("at least 16 characters", e.Message);
            // The message may end up in a log, so it must not repeat the key.
            Assert.DoesNotContain("short-key", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Sign_in_is_limited_per_address_and_needs_the_form_token()
    {
        await using var site = await OpsSite.StartAsync(browser: false);
        using var client = site.NewCookieClient();
        // The key is right and only the form token is missing. The refusal still counts as the
        // first of the ten tries.
        var noToken = await OpsSite.SignInOverHttpAsync(client, OpsSite.Key, withToken: false);
        Assert.Equal(HttpStatusCode.Forbidden, noToken.StatusCode);
        Assert.Contains("expired", await noToken.Content.ReadAsStringAsync());

        var ok = await OpsSite.SignInOverHttpAsync(client, OpsSite.Key);
        Assert.Equal(HttpStatusCode.SeeOther, ok.StatusCode);
        var cookie = string.Join("; ", ok.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);

        // Eight wrong keys after the two tries above use up the address's ten a minute: even the right key waits now.
        using var guesser = site.NewCookieClient();
        for (var i = 0; i < 8; i++) Assert.Equal(HttpStatusCode.Forbidden, (await OpsSite.SignInOverHttpAsync(guesser, "wrong-key-" + i + "-padding-padding")).StatusCode);
        var limited = await OpsSite.SignInOverHttpAsync(guesser, OpsSite.Key);
        Assert.Equal((HttpStatusCode)429, limited.StatusCode);
        // A missing Retry-After gives null, and null compared with zero is false, so the header
        // must be there.
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }

    [Fact]
    public async Task Pages_send_strangers_to_sign_in_and_refuse_their_posts()
    {
        await using var site = await OpsSite.StartAsync(browser: false);
        using var client = site.NewCookieClient();
        foreach (var path in new[] { "ops", "ops/players?id=1", "ops/events", "ops/specs", "ops/settings", "ops/audit" })
        {
            var answer = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
            // The redirect itself is examined, and its target is the bare sign-in page even for
            // the path with a query.
            Assert.Equal("/ops/sign-in", answer.Headers.Location?.OriginalString);
        }
        var post = await client.PostAsync("ops/settings", new FormUrlEncodedContent(new Dictionary<string, string> { ["maxVersion"] = "5", ["csrf"] = "x" }));
        Assert.Equal(HttpStatusCode.Forbidden, post.StatusCode);
        // The posted 5 must not have reached the live configuration.
        Assert.Equal(1, site.Host.Config.ClientVersion.MaxVersion);
        var page = await client.GetAsync("ops/sign-in");
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
    }
}
