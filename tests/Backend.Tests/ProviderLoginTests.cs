/*
 * Checks that a login naming a provider account succeeds only with a token signed by that
 * provider's key, for that user and type, and unexpired. The first test prepares a player, builds
 * one token per named attempt and compares the database before and after the login. The second
 * covers accounts that do not exist yet and guests, and the third the signing key that a server
 * writes into a new configuration file. Token times come from the server's own clock, so expiry
 * does not depend on the machine's time.
 */
using System.Text.Json;
using Platform.Services.GamesService;

namespace Backend.Tests;

/// <summary>A provider login is taken only with a token its provider signed for that user, still live.</summary>
public class ProviderLoginTests
{
    private const string VictimId = "g-1234567890";

    /// <summary>
    /// Pairs an attempt's name with the error code it must get; an empty code means the login must
    /// succeed. The names are also the keys of the switch in the test below, where an unlisted name
    /// falls through to the good token.
    /// </summary>
    public static TheoryData<string, string> Attempts() => new()
    {
        { "no token", "MissingProviderToken" },
        { "empty token", "MissingProviderToken" },
        { "signed with another key", "InvalidProviderToken" },
        { "changed after signing", "InvalidProviderToken" },
        { "expired", "InvalidProviderToken" },
        { "issued for another user id", "InvalidProviderToken" },
        { "issued for another provider type", "InvalidProviderToken" },
        { "not a token", "InvalidProviderToken" },
        { "type without a verifier", "UnsupportedProvider" },
        { "good token", "" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public async Task OnlyAGoodTokenTakesThePlayerAndEveryOtherAttemptLeavesTheDatabaseByteIdentical(string attempt, string refusal)
    {
        await using var server = await TestServer.StartAsync();
        // The player must exist with a recognisable balance first, so that a login that got
        // through would have something to take and the good one can be told from a new player.
        var victim = await server.LoginAsync(LogCapture.NewDeviceId(), "google", VictimId);
        using (var r = await server.PutUserAsync(victim.Uid, victim.Token, "{\"coin\":5000}")) await Wire.ReadOkAsync(r);

        var now = server.Clock.GetUtcNow();
        var googleKey = TestServer.ProviderKeys["google"];
        var good = server.ProviderToken("google", VictimId);
        // Each bad token differs from the good one in a single respect, so a refusal points to one
        // check. The changed token swaps its second-last character for A, or for B if it was A
        // already: an ending of xQ9 becomes xA9, so the text always differs. The expired one was
        // issued two hours ago for one hour, so it ended an hour ago.
        var (authType, token) = attempt switch
        {
            "no token" => ("google", null),
            "empty token" => ("google", ""),
            "signed with another key" => ("google", new GamesServiceTokenSigner(GamesServiceTokenSigner.NewKey()).Issue("google", VictimId, now, TimeSpan.FromHours(1))),
            "changed after signing" => ("google", good[..^2] + (good[^2] == 'A' ? 'B' : 'A') + good[^1]),
            "expired" => ("google", new GamesServiceTokenSigner(googleKey).Issue("google", VictimId, now - TimeSpan.FromHours(2), TimeSpan.FromHours(1))),
            "issued for another user id" => ("google", server.ProviderToken("google", "g-attacker")),
            "issued for another provider type" => ("google", new GamesServiceTokenSigner(googleKey).Issue("facebook", VictimId, now, TimeSpan.FromHours(1))),
            "not a token" => ("google", "ya29.a0AfH6SMBx"),
            "type without a verifier" => ("gamecenter", server.ProviderToken("google", VictimId)),
            _ => ("google", good),
        };
        // Registered before the login is posted, so the token is already known to the capture when
        // the server handles it.
        if (token != null) LogCapture.AddSecret(token);
        // Taken after the player's login and write, so any difference found later comes from the
        // attempt alone.
        var before = server.DatabaseBytes();

        using var response = await server.PostLoginAsync(TestServer.LoginBody(LogCapture.NewDeviceId(), authType, VictimId, token));

        if (refusal == "")
        {
            // The login uses a new device id, yet the same uid and the 5000 coins must come back:
            // the provider account decides the player here, not the device.
            var answer = await Wire.ReadOkAsync(response);
            Assert.Equal(victim.Uid, answer.GetProperty("uid").GetInt64());
            Assert.Equal(5000, answer.GetProperty("user").GetProperty("coin").GetInt32());
            LogCapture.AddSecret(answer.GetProperty("token").GetString()!);
            return;
        }
        await Wire.AssertErrorAsync(response, 401, refusal);
        Assert.DoesNotContain("\"token\"", await response.Content.ReadAsStringAsync());
        Assert.Equal(before, server.DatabaseBytes());
    }

    [Fact]
    public async Task AFirstProviderLoginWithABadTokenCreatesNoPlayerAndAGuestNeedsNoToken()
    {
        await using var server = await TestServer.StartAsync();
        var before = server.Snapshot();
        // User id, type and times are all right here; only the freshly made signing key is wrong.
        var forged = new GamesServiceTokenSigner(GamesServiceTokenSigner.NewKey()).Issue("google", "g-new", server.Clock.GetUtcNow(), TimeSpan.FromHours(1));
        using (var refused = await server.PostLoginAsync(TestServer.LoginBody(LogCapture.NewDeviceId(), "google", "g-new", forged)))
            await Wire.AssertErrorAsync(refused, 401, "InvalidProviderToken");
        Assert.Equal(before, server.Snapshot());

        // The guest body as the client sends it: no "auth_token" at all, or the guest provider's empty token.
        using (var guest = await server.PostLoginAsync(TestServer.LoginBody(LogCapture.NewDeviceId())))
            Assert.Equal(1, (await Wire.ReadOkAsync(guest)).GetProperty("isNew").GetInt32());
        // Another new device id, so this guest counts as new too and isNew is 1 again.
        using (var guest = await server.PostLoginAsync(TestServer.LoginBody(LogCapture.NewDeviceId(), authToken: "")))
            Assert.Equal(1, (await Wire.ReadOkAsync(guest)).GetProperty("isNew").GetInt32());
    }

    [Fact]
    public async Task ANewConfigurationFileHoldsAFreshKeyReadableByItsOwnerOnly()
    {
        var dataDir = Directory.CreateTempSubdirectory("backend-config-").FullName;
        try
        {
            // With no configuration passed in, the start writes backend-config.json into the data
            // folder. The inner block stops the server before the folder is deleted.
            await using (var first = await TestServer.StartAsync(null, dataDir))
            {
                var path = Path.Combine(dataDir, "backend-config.json");
                // Reading a Unix file mode throws on Windows, so the check is left out there.
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                var key = JsonDocument.Parse(await File.ReadAllTextAsync(path)).RootElement
                    .GetProperty("identityProviders").GetProperty("google").GetProperty("key").GetString()!;
                LogCapture.AddSecret(key);
                Assert.Equal(GamesServiceTokenSigner.KeyBytes, Convert.FromBase64String(key).Length);

                // The games service signing with that key is believed; the test suite's own key is not.
                var token = new GamesServiceTokenSigner(Convert.FromBase64String(key)).Issue("google", "g-7", first.Clock.GetUtcNow(), TimeSpan.FromMinutes(5));
                using (var ok = await first.PostLoginAsync(TestServer.LoginBody(LogCapture.NewDeviceId(), "google", "g-7", token)))
                    LogCapture.AddSecret((await Wire.ReadOkAsync(ok)).GetProperty("token").GetString()!);
                // The account g-7 was created by the login just above, so this refusal can only be
                // due to the key that signed the token.
                using (var refused = await first.PostLoginAsync(TestServer.LoginBody(LogCapture.NewDeviceId(), "google", "g-7", first.ProviderToken("google", "g-7"))))
                    await Wire.AssertErrorAsync(refused, 401, "InvalidProviderToken");
            }
            var other = Directory.CreateTempSubdirectory("backend-config-").FullName;
            // Started and stopped at once, only to have a second configuration file written.
            await using (await TestServer.StartAsync(null, other)) { }
            // Comparing the whole provider section as raw text shows that two fresh installations
            // do not share their keys.
            Assert.NotEqual(
                JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(dataDir, "backend-config.json"))).RootElement.GetProperty("identityProviders").GetRawText(),
                JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(other, "backend-config.json"))).RootElement.GetProperty("identityProviders").GetRawText());
            Directory.Delete(other, recursive: true);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
