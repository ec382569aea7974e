using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>Runs the log check's collection after all others, so it sees every line the servers wrote.</summary>
public sealed class LogCheckLastOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName.Contains(nameof(LogHygieneTests), StringComparison.Ordinal) ? 1 : 0)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);
}
