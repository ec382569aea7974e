using System.Net.Http.Headers;

namespace Backend.Tests;

/// <summary>
/// A server of its own is driven through every path that sees a token or a device id (logins of each kind,
/// writes with good, wrong, unknown and expired tokens, bad bodies), and none of the secrets this test made
/// may appear in any log line written meanwhile. It needs no other test to run first.
/// </summary>
public class LogHygieneTests
{
    [Fact]
    public async Task NoLogLineHoldsAnIssuedTokenOrADeviceId()
    {
        int firstLine = LogCapture.Lines.Count;
        var secrets = new HashSet<string>(StringComparer.Ordinal);
        var config = TestServer.Config();
        config.TokenLifetimeSeconds = 3600;
        await using (var server = await TestServer.StartAsync(config))
        {
            for (int i = 0; i < 5; i++)
            {
                var guest = await server.LoginAsync();
                var again = await server.LoginAsync(guest.DeviceId);
                var linked = await server.LoginAsync(guest.DeviceId, "google", "g-hygiene-" + Guid.NewGuid().ToString("N"));
                foreach (var login in new[] { guest, again, linked })
                {
                    secrets.Add(login.Token);
                    secrets.Add(login.DeviceId);
                }
                (await server.PutUserAsync(guest.Uid, again.Token, "{\"coin\":5,\"item1\":\"x\"}")).Dispose();
                (await server.PutUserAsync(guest.Uid, guest.Token + "x", "{\"coin\":6}")).Dispose();
                (await server.PutUserAsync(guest.Uid + 1000, linked.Token, "{\"coin\":7}")).Dispose();
                (await server.PutUserAsync(guest.Uid, again.Token, "{\"coin\":")).Dispose();
                (await server.PutAsync($"users/set_ad_tracking/{guest.Uid}", linked.Token,
                    TestServer.Json("{\"type\":\"banner\",\"event_name\":\"BANNER_AD_CLICK\",\"event_value\":\"{}\"}"))).Dispose();
                using var basic = new HttpRequestMessage(HttpMethod.Put, $"users/{guest.Uid}") { Content = TestServer.Json("{}") };
                basic.Headers.Authorization = new AuthenticationHeaderValue("Basic", linked.Token);
                (await server.Http.SendAsync(basic)).Dispose();
            }
            var late = await server.LoginAsync();
            secrets.Add(late.Token);
            secrets.Add(late.DeviceId);
            server.Clock.Advance(TimeSpan.FromSeconds(3600));
            (await server.PutUserAsync(late.Uid, late.Token, "{\"coin\":1}")).Dispose();
            (await server.PostLoginAsync("{\"device_id\":\"" + late.DeviceId + "\",")).Dispose();
        }

        var mine = LogCapture.Lines.Skip(firstLine).ToArray();
        Assert.Contains(mine, l => l.Contains("Login of player", StringComparison.Ordinal));
        Assert.Contains(mine, l => l.Contains("Microsoft.AspNetCore", StringComparison.Ordinal));
        Assert.Equal(22, secrets.Count); // a new token for every login, a device id per player

        // This test's secrets, and those of any test that ran before, against every line captured so far. Every
        // secret has one of a few lengths: look up each window of those lengths in a set.
        var byLength = secrets.Concat(LogCapture.Secrets.Keys).GroupBy(s => s.Length)
            .Select(g => (Length: g.Key, Set: g.ToHashSet(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>()))
            .ToList();
        var leaks = new List<string>();
        foreach (var line in LogCapture.Lines)
        {
            foreach (var (length, set) in byLength)
            {
                for (var i = 0; i + length <= line.Length; i++)
                {
                    if (set.Contains(line.AsSpan(i, length)))
                        leaks.Add(line);
                }
            }
        }
        Assert.Empty(leaks);
    }
}
