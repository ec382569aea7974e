/*
 * Checks how the server treats backend-config.json in its data directory at start. One test lets a
 * first server write the file, edits it as JSON and starts a second server on the same directory
 * to see the new values in its answers. The other writes a broken file before the start and
 * expects the start to fail. Both work in a temporary directory of their own, removed through
 * DeleteLater.
 */
using System.Text.Json.Nodes;

namespace Backend.Tests;

public class ConfigFileTests
{
    /// <summary>On PostgreSQL the settings the servers share come from the database instead (see SharedSettingsTests).</summary>
    [Fact]
    [Trait("Engine", "sqlite")]
    public async Task AMissingFileIsWrittenWithDefaultsAndEditsTakeEffectAtTheNextStart()
    {
        var dataDir = Directory.CreateTempSubdirectory("backend-config-").FullName;
        var path = Path.Combine(dataDir, "backend-config.json");
        try
        {
            // The block ends the first server before the file is edited, so the new values can
            // only come from the second start.
            await using (var first = await TestServer.StartAsync(null, dataDir, TestEngine.Sqlite))
            {
                Assert.True(File.Exists(path));
                var login = await first.LoginAsync();
                // These are the defaults the edits below are measured against: one interstitial
                // entry with condition 5, and popup_on_android at 1.
                Assert.Equal(1, login.Answer.GetProperty("interstitial").GetArrayLength());
                Assert.Equal(5, login.Answer.GetProperty("interstitial")[0].GetProperty("condition").GetInt32());
                using var family = await first.Http.PostAsync("family-policy", Form("vessaro", "starline"));
                Assert.Equal(1, (await Wire.ReadOkAsync(family)).GetProperty("popup_on_android").GetInt32());
            }
            // Editing the written file, not a fresh one, keeps the other settings at their
            // defaults and also proves that the server can read back its own output. A renamed key
            // would make one of these lookups null and fail the test.
            var edited = JsonNode.Parse(await File.ReadAllTextAsync(path))!;
            edited["clientVersion"]!["maxVersion"] = 7;
            edited["familyPolicy"]![0]!["popup_on_android"] = 0;
            edited["interstitial"]![0]!["apply"] = 0;
            await File.WriteAllTextAsync(path, edited.ToJsonString());

            await using var second = await TestServer.StartAsync(null, dataDir, TestEngine.Sqlite);
            using (var version = await second.Http.GetAsync("version?device=android&version=1"))
            {
                var answer = await Wire.ReadOkAsync(version);
                Assert.Equal(7, answer.GetProperty("max_version").GetInt32());
                // The request reports version 1, which is below the new maximum of 7, and the
                // answer is status 2.
                Assert.Equal(2, answer.GetProperty("status").GetInt32());
            }
            // An entry with apply 0 is still sent to the client; the server does not filter it out
            // of the list.
            Assert.Equal(0, (await second.LoginAsync()).Answer.GetProperty("interstitial")[0].GetProperty("apply").GetInt32());
            using var family2 = await second.Http.PostAsync("family-policy", Form("vessaro", "starline"));
            Assert.Equal(0, (await Wire.ReadOkAsync(family2)).GetProperty("popup_on_android").GetInt32());
        }
        finally
        {
            // Runs after the second server is disposed: "await using" ends before the finally block.
            DeleteLater(dataDir);
        }
    }

    /// <summary>
    /// Besides unreadable text, the start has to refuse unknown settings, values out of range, null
    /// list entries and an empty interstitial list. A null connections section is an error too, not
    /// a request for the defaults, and a google provider with no settings is refused as well.
    /// </summary>
    [Theory]
    [InlineData("{\"projectId\":\"a/b\"}")]
    [InlineData("{\"tokenLifetimeSeconds\":0}")]
    [InlineData("{\"unknownSetting\":1}")]
    [InlineData("{\"familyPolicy\":[{\"studio_id\":\"\"}]}")]
    [InlineData("not json")]
    [InlineData("{\"interstitial\":[]}")]
    [InlineData("{\"banner\":[null]}")]
    [InlineData("{\"interstitial\":[null]}")]
    [InlineData("{\"interstitial\":[{\"apply\":1,\"timing_apply\":3,\"timing_value\":0,\"condition\":3}]}")]
    [InlineData("{\"identityProviders\":{\"guest\":{\"key\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=\"}}}")]
    [InlineData("{\"identityProviders\":{\"google\":{\"verifier\":\"trust-me\",\"key\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=\"}}}")]
    [InlineData("{\"identityProviders\":{\"google\":{\"key\":\"c2hvcnQ=\"}}}")]
    [InlineData("{\"identityProviders\":{\"google\":{}}}")]
    [InlineData("{\"connections\":{\"maxConnections\":0}}")]
    [InlineData("{\"connections\":{\"keepAliveSeconds\":0}}")]
    [InlineData("{\"connections\":{\"minBodyRateGraceSeconds\":1}}")]
    [InlineData("{\"connections\":null}")]
    public async Task ABrokenFileStopsTheStart(string text)
    {
        var dataDir = Directory.CreateTempSubdirectory("backend-config-").FullName;
        // Written before the start, so the server finds a file and does not create one with
        // defaults.
        await File.WriteAllTextAsync(Path.Combine(dataDir, "backend-config.json"), text);
        // ThrowsAsync wants exactly this type, so text that is not JSON must surface as
        // InvalidDataException as well, not as the parser's own exception.
        await Assert.ThrowsAsync<InvalidDataException>(() => TestServer.StartAsync(null, dataDir));
        DeleteLater(dataDir);
    }

    /// <summary>
    /// Deletes at once, despite the name. An IOException, for example from a file still in use, is
    /// swallowed so that a leftover temporary directory does not fail a test; other exceptions
    /// still get through.
    /// </summary>
    private static void DeleteLater(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static FormUrlEncodedContent Form(string studio, string app) =>
        new(new Dictionary<string, string> { ["studio_id"] = studio, ["app_id"] = app });
}
