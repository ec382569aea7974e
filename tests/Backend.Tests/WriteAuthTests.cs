/*
 * Checks over HTTP which bearer tokens let a player's data be written, and that a refused write
 * leaves the database as it was. The tests start a server with a one-hour token lifetime, log in
 * to get real tokens, and then move the server's clock, log in again or forge a token to spoil
 * them. Refusals are proved by comparing a snapshot taken just before the write with one taken
 * after it. Guessed builds the forged token that two of the tests use.
 */
using System.Net.Http.Headers;

namespace Backend.Tests;

public class WriteAuthTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // Two paths times nine credentials give 18 cases, so both write endpoints face the same
        // checks.
        foreach (var path in new[] { "users", "users/set_ad_tracking" })
        foreach (var credential in new[] { "none", "not bearer", "empty bearer", "malformed", "unknown", "guessed for the player", "slot out of range", "expired", "other player" })
            data.Add(path, credential);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AWriteWithoutItsPlayersLiveTokenIsRefusedAndStoresNothing(string path, string credential)
    {
        var config = TestServer.Config();
        config.TokenLifetimeSeconds = 3600;
        await using var server = await TestServer.StartAsync(config);
        var target = await server.LoginAsync();
        var other = await server.LoginAsync();
        // Moving by exactly the lifetime tests the boundary: at 3600 seconds the token already
        // counts as expired, while the test at 3599 seconds below still succeeds.
        if (credential == "expired") server.Clock.Advance(TimeSpan.FromSeconds(3600));

        // Each credential is paired with the status and error name it must cause. Tokens that
        // cannot be matched are 401, but a live token of another player is 403, because its owner
        // is known and merely may not write to this uid.
        var (status, name, header) = credential switch
        {
            "none" => (401, "MissingToken", null),
            "not bearer" => (401, "MissingToken", new AuthenticationHeaderValue("Basic", target.Token)),
            "empty bearer" => (401, "MissingToken", new AuthenticationHeaderValue("Bearer", "")),
            "malformed" => (401, "InvalidToken", new AuthenticationHeaderValue("Bearer", target.Token + "x")),
            "unknown" => (401, "InvalidToken", new AuthenticationHeaderValue("Bearer", Backend.Http.BearerTokens.Encode(999_999, 0, Backend.Http.BearerTokens.NewSecret()))),
            "guessed for the player" => (401, "InvalidToken", new AuthenticationHeaderValue("Bearer", Guessed(target.Token))),
            "slot out of range" => (401, "InvalidToken", new AuthenticationHeaderValue("Bearer", Backend.Http.BearerTokens.Encode(target.Uid, 20, Backend.Http.BearerTokens.NewSecret()))),
            "expired" => (401, "ExpiredToken", new AuthenticationHeaderValue("Bearer", target.Token)),
            "other player" => (403, "Forbidden", new AuthenticationHeaderValue("Bearer", other.Token)),
            _ => throw new ArgumentException(credential),
        };
        // Each path gets a body of its own shape. The error name asserted later ties the refusal
        // to the credential and not to the body.
        var body = path == "users"
            ? "{\"coin\":99,\"item1\":\"x\"}"
            : "{\"type\":\"banner\",\"event_name\":\"BANNER_AD_CLICK\",\"event_value\":\"{}\"}";
        // Taken after the logins, which store tokens themselves, so that only the write lies
        // between the two snapshots.
        var before = server.Snapshot();

        var request = new HttpRequestMessage(HttpMethod.Put, $"{path}/{target.Uid}") { Content = TestServer.Json(body) };
        // For "none" the header is null and the request goes out without any Authorization.
        request.Headers.Authorization = header;
        using var response = await server.Http.SendAsync(request);

        await Wire.AssertErrorAsync(response, status, name);
        if (status == 401) Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        Assert.Equal(before, server.Snapshot());
    }

    [Theory]
    [InlineData("still live", 200, null)]
    [InlineData("pushed out by twenty newer logins", 401, "InvalidToken")]
    [InlineData("expired", 401, "ExpiredToken")]
    [InlineData("guessed for its slot", 401, "InvalidToken")]
    public async Task ATokenThatHasAlreadyWrittenIsCheckedAfreshAtEachWrite(string later, int status, string? name)
    {
        var config = TestServer.Config();
        config.TokenLifetimeSeconds = 3600;
        await using var server = await TestServer.StartAsync(config);
        var login = await server.LoginAsync();
        // Two writes first, so that the server has found the token before and may remember it.
        for (var i = 0; i < 2; i++)
        {
            // These writes store coin 0 and then 1, and both must succeed, or the later refusal
            // would prove nothing about a token that once worked.
            using var earlier = await server.PutUserAsync(login.Uid, login.Token, $"{{\"coin\":{i}}}");
            await Wire.ReadOkAsync(earlier);
        }
        var token = login.Token;
        switch (later)
        {
            case "pushed out by twenty newer logins":
                // Logging in with the same device id gives tokens to the same player. Only the
                // twenty newest are kept, so the first token is the twenty-first and drops out.
                for (var i = 0; i < 20; i++) await server.LoginAsync(login.DeviceId);
                break;
            case "expired":
                server.Clock.Advance(TimeSpan.FromSeconds(3600));
                break;
            case "guessed for its slot":
                // Player and slot still match the token that has just written, so this fails only
                // if the secret is compared again too.
                token = Guessed(login.Token);
                break;
        }
        // Must follow the switch, since the twenty logins change the stored tokens.
        var before = server.Snapshot();

        using var response = await server.PutUserAsync(login.Uid, token, "{\"coin\":77}");
        if (status == 200)
        {
            await Wire.ReadOkAsync(response);
            Assert.Equal(77L, server.Scalar($"SELECT coin FROM users WHERE uid = {login.Uid}"));
            return;
        }
        await Wire.AssertErrorAsync(response, status, name!);
        Assert.Equal(before, server.Snapshot());
    }

    /// <summary>The same player and slot as a real token, with other random bits.</summary>
    private static string Guessed(string token)
    {
        // The first eight bytes of a decoded token are the uid in big-endian order and byte 8 is
        // the slot. Both are kept and the secret is replaced by a new one.
        var raw = System.Buffers.Text.Base64Url.DecodeFromChars(token);
        return Backend.Http.BearerTokens.Encode(System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(raw), raw[8], Backend.Http.BearerTokens.NewSecret());
    }

    [Fact]
    public async Task ATokenWorksUntilJustBeforeItsExpiry()
    {
        var config = TestServer.Config();
        config.TokenLifetimeSeconds = 3600;
        await using var server = await TestServer.StartAsync(config);
        var login = await server.LoginAsync();
        // One second short of the 3600-second lifetime.
        server.Clock.Advance(TimeSpan.FromSeconds(3599));
        using var response = await server.PutUserAsync(login.Uid, login.Token, "{\"coin\":5}");
        await Wire.ReadOkAsync(response);
    }

    [Fact]
    public async Task ExpiredTokensAreDroppedAtTheNextStart()
    {
        var config = TestServer.Config();
        config.TokenLifetimeSeconds = 3600;
        await using var server = await TestServer.StartAsync(config);
        await server.LoginAsync();
        var live = await server.LoginAsync();
        // The first two tokens are issued at second 0 and the third at 1800. At the restart, at
        // second 3600, the first two have just expired and the third has 1800 seconds left, so one
        // row remains and still works.
        server.Clock.Advance(TimeSpan.FromSeconds(1800));
        var later = await server.LoginAsync(live.DeviceId);
        server.Clock.Advance(TimeSpan.FromSeconds(1800));
        await server.RestartAsync();

        Assert.Equal(1L, server.Scalar("SELECT COUNT(*) FROM tokens"));
        using var response = await server.PutUserAsync(later.Uid, later.Token, "{\"coin\":1}");
        await Wire.ReadOkAsync(response);
    }
}
