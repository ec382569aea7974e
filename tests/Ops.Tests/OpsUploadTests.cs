/*
 * Exercises the balance upload over plain HTTP: a client signs in, posts a document to the check
 * page, then confirms it with the hidden values from that page's answer. Each test starts a site
 * of its own, so published version numbers begin afresh and no state passes between tests.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

/// <summary>Balance documents uploaded over the operator pages without a browser, for sizes a browser test would only make slow.</summary>
public sealed class OpsUploadTests
{
    /// <summary>
    /// Fetches the form first because the post must carry its csrf value; a page without that field
    /// makes HiddenField throw before anything is uploaded.
    /// </summary>
    private static async Task<HttpResponseMessage> UploadAsync(HttpClient client, byte[] document)
    {
        var page = await client.GetStringAsync("ops/specs");
        var form = new MultipartFormDataContent
        {
            { new StringContent(OpsSite.HiddenField(page, "csrf")), "csrf" },
            { new ByteArrayContent(document), "document", "big.json" },
        };
        return await client.PostAsync("ops/specs/check", form);
    }

    [Fact]
    public async Task A_document_larger_than_any_game_request_is_checked_and_published()
    {
        await using var site = await OpsSite.StartAsync(browser: false);
        using var client = site.NewCookieClient();
        // The client does not follow redirects, so the 303 itself can be asserted, and its cookie
        // container carries the session into the later calls.
        Assert.Equal(HttpStatusCode.SeeOther, (await OpsSite.SignInOverHttpAsync(client, OpsSite.Key)).StatusCode);

        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "seed", "DefaultSpec.json")))!.AsObject();
        var spins = doc["Bonus_Spin"]!.AsArray();
        // Kept as text because a JsonNode can have only one parent, so each added copy has to be
        // parsed anew. Rows are added until the document reaches three times MaxBodyBytes.
        var row = spins[0]!.ToJsonString();
        while (Encoding.UTF8.GetByteCount(doc.ToJsonString()) < 3 * site.Host.Config.MaxBodyBytes) spins.Add(JsonNode.Parse(row));
        var body = Encoding.UTF8.GetBytes(doc.ToJsonString());

        // A game request of that size is still refused before anything reads it.
        var game = await site.Http.PostAsync("events", new ByteArrayContent(body) { Headers = { ContentType = new("application/json") } });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, game.StatusCode);

        var check = await UploadAsync(client, body);
        var page = await check.Content.ReadAsStringAsync();
        Assert.True(check.StatusCode == HttpStatusCode.OK, page);
        Assert.Contains("passes the checks", page);
        // Publishing sends no document, only the csrf and pending values taken from the check's
        // answer.
        var publish = await client.PostAsync("ops/specs/publish", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["csrf"] = OpsSite.HiddenField(page, "csrf"), ["pending"] = OpsSite.HiddenField(page, "pending"),
        }));
        Assert.Equal(HttpStatusCode.SeeOther, publish.StatusCode);
        var served = await site.Http.GetByteArrayAsync("cdn/starline/starline-spec-2.json");
        // Compared byte for byte, so reformatting the JSON on the way would fail here.
        Assert.Equal(body, served);

        // The same confirmation twice publishes once.
        var again = await client.PostAsync("ops/specs/publish", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["csrf"] = OpsSite.HiddenField(page, "csrf"), ["pending"] = OpsSite.HiddenField(page, "pending"),
        }));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        // A second publish would have created version 3.
        Assert.Equal(HttpStatusCode.NotFound, (await site.Http.GetAsync("cdn/starline/starline-spec-3.json")).StatusCode);
    }

    [Fact]
    public async Task A_stranger_cannot_send_a_large_upload()
    {
        await using var site = await OpsSite.StartAsync(browser: false);
        using var client = site.NewCookieClient();
        // 256 KiB from a client that never signed in, with no csrf field either.
        var form = new MultipartFormDataContent { { new ByteArrayContent(new byte[256 * 1024]), "document", "big.json" } };
        var answer = await client.PostAsync("ops/specs/check", form);
        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
    }
}
