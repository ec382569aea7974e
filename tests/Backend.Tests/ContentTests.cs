/*
 * Covers the spec document from publishing to download. The HTTP tests fetch documents from a
 * running server and check bytes, cache headers, conditional and HEAD requests, and paths that
 * must not resolve. The publish test runs the publish-spec command against the same data directory
 * and database as a live server and watches the version move from 1 to 2. The remaining tests call
 * SpecStore.CheckDocument directly to pin down which documents are accepted and how a refusal is
 * worded.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Backend.Tests;

public class ContentTests
{
    [Fact]
    public async Task TheSeedIsVersionOneAndIsServedWithCacheHeaders()
    {
        await using var server = await TestServer.StartAsync();
        using (var version = await server.Http.GetAsync("version?device=android&version=1"))
            Assert.Equal(1, (await Wire.ReadOkAsync(version)).GetProperty("spec_version").GetInt32());

        using var response = await server.Http.GetAsync("cdn/starline/starline-spec-1.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compares raw bytes with the seed file, so even reformatting the JSON on the way out
        // would fail.
        Assert.Equal(await File.ReadAllBytesAsync(TestServer.SpecFixturePath), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.True(response.Headers.CacheControl?.Public);
        Assert.NotNull(response.Headers.CacheControl?.MaxAge);
        var etag = response.Headers.ETag;
        Assert.NotNull(etag);

        // Repeats the request with the ETag just received. The copy is still current, so the
        // answer has to be 304 with an empty body.
        var conditional = new HttpRequestMessage(HttpMethod.Get, "cdn/starline/starline-spec-1.json");
        conditional.Headers.IfNoneMatch.Add(etag);
        using var notModified = await server.Http.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// HEAD has to report the headers a GET would give, while its own body stays empty. The length
    /// is therefore compared with the number of bytes the GET delivered.
    /// </summary>
    [Fact]
    public async Task HeadAnswersAsGetWithoutTheBody()
    {
        await using var server = await TestServer.StartAsync();
        using var get = await server.Http.GetAsync("cdn/starline/starline-spec-1.json");
        using var head = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "cdn/starline/starline-spec-1.json"));

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal((await get.Content.ReadAsByteArrayAsync()).Length, head.Content.Headers.ContentLength);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(get.Headers.CacheControl, head.Headers.CacheControl);
        Assert.Equal("application/json", head.Content.Headers.ContentType?.MediaType);

        // The conditional rule holds for HEAD too: a matching ETag gives 304. An unpublished
        // version gives 404, and even that error comes without a body.
        var conditional = new HttpRequestMessage(HttpMethod.Head, "cdn/starline/starline-spec-1.json");
        conditional.Headers.IfNoneMatch.Add(get.Headers.ETag!);
        using (var notModified = await server.Http.SendAsync(conditional)) Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        using (var missing = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "cdn/starline/starline-spec-9.json")))
        {
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            Assert.Empty(await missing.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// The cases cover dot segments, plain and percent-encoded, slashes and backslashes in encoded
    /// or raw form, and names that are nearly right. Version 01 is not accepted as another spelling
    /// of 1, version 2 has not been published, and a path segment after the document name is not
    /// ignored. A database file name must not be served either.
    /// </summary>
    [Theory]
    [InlineData("/cdn/starline/../starline/starline-spec-1.json")]
    [InlineData("/cdn/other/../starline/starline-spec-1.json")]
    [InlineData("/cdn/starline/./starline-spec-1.json")]
    [InlineData("/cdn/starline%2fstarline-spec-1.json")]
    [InlineData("/cdn/starline%2Fstarline-spec-1.json")]
    [InlineData("/cdn/starline/%2e%2e/starline/starline-spec-1.json")]
    [InlineData("/cdn/starline%5cstarline-spec-1.json")]
    [InlineData("/cdn/starline\\starline-spec-1.json")]
    [InlineData("/cdn/starline/starline-spec-01.json")]
    [InlineData("/cdn/starline/starline-spec-2.json")]
    [InlineData("/cdn/starline/other-spec-1.json")]
    [InlineData("/cdn/other/other-spec-1.json")]
    [InlineData("/cdn/starline/starline-spec-1.json/x")]
    [InlineData("/cdn/starline/backend.db")]
    public async Task PathTricksAndUnknownDocumentsAreNotFound(string rawPath)
    {
        await using var server = await TestServer.StartAsync();
        // Sent exactly as written: the client would otherwise resolve the dot segments itself.
        var uri = new Uri(server.Host.BaseAddress + rawPath, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var response = await server.Http.GetAsync(uri);
        // The expected answer is the ordinary 404 error, even for a path that would lead to an
        // existing document once its dot segments were resolved.
        await Wire.AssertErrorAsync(response, 404);
    }

    /// <summary>
    /// The server stays up throughout, so the test also shows that a published version becomes
    /// visible without a restart.
    /// </summary>
    [Fact]
    public async Task ThePublishCommandAddsTheNextVersionBesideARunningServer()
    {
        await using var server = await TestServer.StartAsync();
        var specV2 = Path.Combine(server.DataDir, "spec-v2.json");
        const string documentV2 = "{\"Enemy\":[],\"Parts\":[],\"Balance\":[{\"Wave\":2}],\"Bonus_Spin\":[],\"Daily_Bonus\":[]}";
        await File.WriteAllTextAsync(specV2, documentV2);
        var broken = Path.Combine(server.DataDir, "broken.json");
        // Parts and Balance are missing, so publishing has to end with exit code 1.
        await File.WriteAllTextAsync(broken, "{\"Enemy\":[]}");

        var (refusedCode, _, _) = await BackendProgram.RunAsync(["publish-spec", broken, "--data-dir", server.DataDir, .. server.DatabaseArguments]);
        Assert.Equal(1, refusedCode);
        var wrongKind = Path.Combine(server.DataDir, "wrong-kind.json");
        // The required tables are all present here, but HP is the text "10" where a number is
        // needed. The error output has to name the row and field, Enemy[0].HP.
        await File.WriteAllTextAsync(wrongKind, "{\"Enemy\":[{\"HP\":\"10\"}],\"Parts\":[],\"Balance\":[{}]}");
        var (wrongCode, _, wrongErrors) = await BackendProgram.RunAsync(["publish-spec", wrongKind, "--data-dir", server.DataDir, .. server.DatabaseArguments]);
        Assert.Equal(1, wrongCode);
        Assert.Contains("Enemy[0].HP", wrongErrors);
        // Comes after two refused attempts and must still become version 2, which shows that a
        // refusal uses up no version number.
        var (code, output, errors) = await BackendProgram.RunAsync(["publish-spec", specV2, "--data-dir", server.DataDir, .. server.DatabaseArguments]);
        Assert.True(code == 0, output + errors);

        using (var version = await server.Http.GetAsync("version?device=android&version=1"))
            Assert.Equal(2, (await Wire.ReadOkAsync(version)).GetProperty("spec_version").GetInt32());
        using (var v2 = await server.Http.GetAsync("cdn/starline/starline-spec-2.json"))
            Assert.Equal(documentV2, Encoding.UTF8.GetString(await v2.Content.ReadAsByteArrayAsync()));
        // Publishing adds a document and leaves the old one alone, so version 1 must keep its
        // exact bytes.
        using (var v1 = await server.Http.GetAsync("cdn/starline/starline-spec-1.json"))
            Assert.Equal(await File.ReadAllBytesAsync(TestServer.SpecFixturePath), await v1.Content.ReadAsByteArrayAsync());
        using (var v3 = await server.Http.GetAsync("cdn/starline/starline-spec-3.json"))
            await Wire.AssertErrorAsync(v3, 404);
    }

    /// <summary>
    /// Enemy, Parts and Balance are required arrays, and Balance needs at least one row. Bonus_Spin
    /// and Daily_Bonus may be left out, but when present they must be arrays: null and {} are both
    /// refused. The top level has to be an object.
    /// </summary>
    [Theory]
    [InlineData("{\"Enemy\":[],\"Parts\":[],\"Balance\":[{}],\"Bonus_Spin\":[],\"Daily_Bonus\":[]}", true)]
    [InlineData("{\"Enemy\":[],\"Parts\":[],\"Balance\":[{}]}", true)]
    [InlineData("{\"Enemy\":[],\"Parts\":[],\"Balance\":[{}],\"Bonus_Spin\":null}", false)]
    [InlineData("{\"Enemy\":[],\"Parts\":[],\"Balance\":[{}],\"Daily_Bonus\":{}}", false)]
    [InlineData("{\"Enemy\":[],\"Parts\":[],\"Balance\":[]}", false)]
    [InlineData("{\"Enemy\":[],\"Balance\":[{}]}", false)]
    [InlineData("{\"Enemy\":{},\"Parts\":[],\"Balance\":[{}]}", false)]
    [InlineData("[{\"Enemy\":[]}]", false)]
    public void ADocumentIsPublishedOnlyWhenTheGameCanBuildItsTables(string document, bool accepted)
    {
        // An accepted document comes back with the same bytes, so the check does not rewrite what
        // it approves.
        var raw = Encoding.UTF8.GetBytes(document);
        if (accepted) Assert.Equal(raw, Backend.Spec.SpecStore.CheckDocument(raw));
        else Assert.Throws<InvalidDataException>(() => Backend.Spec.SpecStore.CheckDocument(raw));
    }

    /// <summary>
    /// A valid set of required tables without the outer braces, so that a case can append one
    /// optional table. It has to be a constant because attribute arguments must be.
    /// </summary>
    private const string Tables = "\"Enemy\":[],\"Parts\":[],\"Balance\":[{}]";

    /// <summary>Values the game reads (whole numbers as 7.0 or 7e0, "NaN" for a float, null for any field) and values it cannot.</summary>
    [Theory]
    [InlineData("{\"Enemy\":[{\"Index\":1,\"ResName\":\"E1\",\"Type\":1,\"Attack\":3.0,\"HP\":1e2,\"MoveSpeed\":2.5,\"Note\":[1]}],\"Parts\":[],\"Balance\":[{}]}", null)]
    [InlineData("{\"Enemy\":[null,{\"ResName\":null,\"HP\":null}],\"Parts\":[],\"Balance\":[{\"LvHP\":\"NaN\",\"DiffLv\":\"-Infinity\"}]}", null)]
    [InlineData("{\"Enemy\":[{\"HP\":10},{\"HP\":\"10\"}],\"Parts\":[],\"Balance\":[{}]}", "Enemy[1].HP must be a whole number that fits 32 bits, not the string \"10\"")]
    [InlineData("{\"Enemy\":[{\"ResName\":5}],\"Parts\":[],\"Balance\":[{}]}", "Enemy[0].ResName must be a string, not the number 5")]
    [InlineData("{\"Enemy\":[],\"Parts\":[{},{\"AttackSpeed\":\"fast\"}],\"Balance\":[{}]}", "Parts[1].AttackSpeed must be a number")]
    [InlineData("{\"Enemy\":[],\"Parts\":[{\"MoveSpeed\":1e39}],\"Balance\":[{}]}", "Parts[0].MoveSpeed must be a number that fits a float")]
    [InlineData("{\"Enemy\":[],\"Parts\":[],\"Balance\":[{\"TimeValue1\":1.5}]}", "Balance[0].TimeValue1 must be a whole number")]
    [InlineData("{\"Enemy\":[],\"Parts\":[],\"Balance\":[null]}", "Balance[0] must be an object, not null")]
    [InlineData("{\"Enemy\":[\"E1\"],\"Parts\":[],\"Balance\":[{}]}", "Enemy[0] must be an object")]
    [InlineData("{" + Tables + ",\"Bonus_Spin\":[{\"Rate\":2147483648}]}", "Bonus_Spin[0].Rate must be a whole number that fits 32 bits")]
    [InlineData("{" + Tables + ",\"Daily_Bonus\":[{\"Count\":true}]}", "Daily_Bonus[0].Count must be a whole number that fits 32 bits, not true")]
    [InlineData("{" + Tables + ",\"Daily_Bonus\":[{\"Count\":{}}]}", "Daily_Bonus[0].Count must be a whole number that fits 32 bits, not an object")]
    public void AFieldOfTheWrongKindIsRefusedWithItsRowAndField(string document, string? refusal)
    {
        // Row numbers count from zero, so Enemy[1].HP is the second row. A null row is accepted in
        // Enemy but not as the row of Balance. The numeric cases sit outside their type:
        // 2147483648 is one more than the largest 32-bit integer, and 1e39 is above the largest
        // float, about 3.4e38.
        var raw = Encoding.UTF8.GetBytes(document);
        if (refusal == null)
        {
            Assert.Equal(raw, Backend.Spec.SpecStore.CheckDocument(raw));
            return;
        }
        var error = Assert.Throws<InvalidDataException>(() => Backend.Spec.SpecStore.CheckDocument(raw));
        // Looks for the expected text inside the message, so a case may give just the beginning of
        // it.
        Assert.Contains(refusal, error.Message);
    }

    [Fact]
    public void TheShippedDocumentPassesTheCheck()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "seed", "DefaultSpec.json");
        // The path is passed as the failure message, so a seed file that was not copied to the
        // output directory is easy to tell from one that fails the check.
        Assert.True(File.Exists(shipped), shipped);
        // There is nothing to assert on the result: the check throws on a bad document, and
        // returning at all is the pass.
        Backend.Spec.SpecStore.CheckDocument(File.ReadAllBytes(shipped));
    }
}
