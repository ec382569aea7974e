namespace Backend.Tests;

/// <summary>Runs after every other test (see <see cref="LogCheckLastOrderer"/>) over all the lines they produced.</summary>
public class LogHygieneTests
{
    [Fact]
    public void NoLogLineHoldsAnIssuedTokenOrADeviceId()
    {
        var lines = LogCapture.Lines.ToArray();
        var secrets = LogCapture.Secrets.Keys.ToArray();
        // Only meaningful when the other tests ran first and their servers logged.
        Assert.True(secrets.Length > 100, $"only {secrets.Length} secrets were recorded");
        Assert.Contains(lines, l => l.Contains("Login of player", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Microsoft.AspNetCore", StringComparison.Ordinal));

        // Every secret has one of a few lengths: look up each window of those lengths in a set.
        var byLength = secrets.GroupBy(s => s.Length)
            .Select(g => (Length: g.Key, Set: g.ToHashSet(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>()))
            .ToList();
        var leaks = new List<string>();
        foreach (var line in lines)
        {
            foreach (var (length, set) in byLength)
            {
                for (var i = 0; i + length <= line.Length; i++)
                {
                    if (set.Contains(line.AsSpan(i, length))) leaks.Add(line);
                }
            }
        }
        Assert.Empty(leaks);
    }
}
