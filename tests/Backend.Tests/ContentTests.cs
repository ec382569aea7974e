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
        Assert.Equal(await File.ReadAllBytesAsync(TestServer.SpecFixturePath), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.True(response.Headers.CacheControl?.Public);
        Assert.NotNull(response.Headers.CacheControl?.MaxAge);
        var etag = response.Headers.ETag;
        Assert.NotNull(etag);

        var conditional = new HttpRequestMessage(HttpMethod.Get, "cdn/starline/starline-spec-1.json");
        conditional.Headers.IfNoneMatch.Add(etag);
        using var notModified = await server.Http.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());
    }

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

        var conditional = new HttpRequestMessage(HttpMethod.Head, "cdn/starline/starline-spec-1.json");
        conditional.Headers.IfNoneMatch.Add(get.Headers.ETag!);
        using (var notModified = await server.Http.SendAsync(conditional)) Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        using (var missing = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "cdn/starline/starline-spec-9.json")))
        {
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            Assert.Empty(await missing.Content.ReadAsByteArrayAsync());
        }
    }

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
        await Wire.AssertErrorAsync(response, 404);
    }

    [Fact]
    public async Task ThePublishCommandAddsTheNextVersionBesideARunningServer()
    {
        await using var server = await TestServer.StartAsync();
        var specV2 = Path.Combine(server.DataDir, "spec-v2.json");
        const string documentV2 = "{\"Enemy\":[],\"Parts\":[],\"Balance\":[{\"Wave\":2}],\"Bonus_Spin\":[],\"Daily_Bonus\":[]}";
        await File.WriteAllTextAsync(specV2, documentV2);
        var broken = Path.Combine(server.DataDir, "broken.json");
        await File.WriteAllTextAsync(broken, "{\"Enemy\":[]}");

        var (refusedCode, _, _) = await BackendProgram.RunAsync("publish-spec", broken, "--data-dir", server.DataDir);
        Assert.Equal(1, refusedCode);
        var (code, output, errors) = await BackendProgram.RunAsync("publish-spec", specV2, "--data-dir", server.DataDir);
        Assert.True(code == 0, output + errors);

        using (var version = await server.Http.GetAsync("version?device=android&version=1"))
            Assert.Equal(2, (await Wire.ReadOkAsync(version)).GetProperty("spec_version").GetInt32());
        using (var v2 = await server.Http.GetAsync("cdn/starline/starline-spec-2.json"))
            Assert.Equal(documentV2, Encoding.UTF8.GetString(await v2.Content.ReadAsByteArrayAsync()));
        using (var v1 = await server.Http.GetAsync("cdn/starline/starline-spec-1.json"))
            Assert.Equal(await File.ReadAllBytesAsync(TestServer.SpecFixturePath), await v1.Content.ReadAsByteArrayAsync());
        using (var v3 = await server.Http.GetAsync("cdn/starline/starline-spec-3.json"))
            await Wire.AssertErrorAsync(v3, 404);
    }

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
        var raw = Encoding.UTF8.GetBytes(document);
        if (accepted) Assert.Equal(raw, Backend.Spec.SpecStore.CheckDocument(raw));
        else Assert.Throws<InvalidDataException>(() => Backend.Spec.SpecStore.CheckDocument(raw));
    }
}
