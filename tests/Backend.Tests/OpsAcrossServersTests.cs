/*
 * Runs an operator's whole visit, from sign-in to sign-out, against two servers on one PostgreSQL
 * database, with requests alternating between them. Both clients share one cookie container, so
 * the session cookie set by one server is presented to the other. Each form post needs a csrf
 * token taken from a page fetched earlier, so the steps must run in order: sign in, read the specs
 * page, check a document, publish it, sign out. The last steps prove that the pending document and
 * the session are both used up.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Backend.Tests;

/// <summary>The operator pages behind a load balancer: a session begun on one server is known to the other.</summary>
[Trait("Engine", "postgres")]
public partial class OpsAcrossServersTests
{
    private const string Key = "an-operator-key-for-two-servers";

    /// <summary>
    /// Matches only when value directly follows name in the markup, as a change to the page's
    /// attribute order would show by failing here.
    /// </summary>
    [GeneratedRegex("name=\"(csrf|pending)\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();

    /// <summary>
    /// First throws when the page has no such field, so an unexpected page stops the test here and
    /// not at a later post.
    /// </summary>
    private static string Token(string html, string name) =>
        FormToken().Matches(html).First(m => m.Groups[1].Value == name).Groups[2].Value;

    [PostgresFact]
    public async Task SignedInThroughOneServerAnOperatorUploadsThroughItAndPublishesAndSignsOutThroughTheOther()
    {
        var config = TestServer.Config();
        config.OpsKey = Key;
        await using var a = await TestServer.StartAsync(config, engine: TestEngine.Postgres);
        await using var b = await TestServer.StartBesideAsync(a, config);
        // One browser: its cookies go to both, as to one address behind a load balancer.
        var cookies = new CookieContainer();
        // Redirects are not followed, since the test asserts the 303 answers themselves. Cookies
        // are matched by host and not by port, which lets one container serve both servers.
        HttpClient Browser(TestServer server) => new(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(server.Host.BaseAddress + "/"),
        };
        using var viaA = Browser(a);
        using var viaB = Browser(b);

        var signInPage = await viaA.GetStringAsync("ops/sign-in");
        using (var signIn = await viaA.PostAsync("ops/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["operator"] = "Mina", ["key"] = Key, ["csrf"] = Token(signInPage, "csrf"),
               })))
            Assert.Equal(HttpStatusCode.SeeOther, signIn.StatusCode);

        using (var overview = await viaB.GetAsync("ops"))
        {
            Assert.Equal(HttpStatusCode.OK, overview.StatusCode);
            Assert.Contains("Overview", await overview.Content.ReadAsStringAsync());
        }

        // The csrf token comes from a page of b and is posted to a, so it has to hold for the
        // session and not for one server.
        var specs = await viaB.GetStringAsync("ops/specs");
        var upload = new MultipartFormDataContent
        {
            { new StringContent(Token(specs, "csrf")), "csrf" },
            { new ByteArrayContent(Encoding.UTF8.GetBytes("{\"Enemy\":[],\"Parts\":[],\"Balance\":[{\"Wave\":9}]}")), "document", "next.json" },
        };
        using var checkedDoc = await viaA.PostAsync("ops/specs/check", upload);
        var check = await checkedDoc.Content.ReadAsStringAsync();
        // The answer's text is the assertion message, so a refused document shows its reason.
        Assert.True(checkedDoc.StatusCode == HttpStatusCode.OK, check);
        using (var publish = await viaB.PostAsync("ops/specs/publish", new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["csrf"] = Token(check, "csrf"), ["pending"] = Token(check, "pending"),
               })))
            Assert.Equal(HttpStatusCode.SeeOther, publish.StatusCode);
        // Published through b and read from a: the new version 2 must reach the server that did
        // not handle the publishing.
        using (var version = await a.Http.GetAsync("version?device=android&version=1"))
            Assert.Equal(2, (await Wire.ReadOkAsync(version)).GetProperty("spec_version").GetInt32());
        // Taken once: the same confirmation sent again publishes nothing.
        using (var again = await viaA.PostAsync("ops/specs/publish", new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["csrf"] = Token(check, "csrf"), ["pending"] = Token(check, "pending"),
               })))
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);

        using (var signOut = await viaB.PostAsync("ops/sign-out", new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = Token(check, "csrf") })))
            Assert.Equal(HttpStatusCode.SeeOther, signOut.StatusCode);
        using (var after = await viaA.GetAsync("ops"))
        {
            Assert.Equal(HttpStatusCode.SeeOther, after.StatusCode);
            Assert.EndsWith("/ops/sign-in", after.Headers.Location!.ToString());
        }
        // Signing out deletes the stored session instead of only dropping the cookie, which is why
        // a also turned the browser away above.
        Assert.Equal(0L, a.Scalar("SELECT COUNT(*) FROM ops_sessions"));
    }
}
