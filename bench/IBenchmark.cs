namespace Bench;

/// <summary>One benchmark; the program finds every implementation and runs those asked for by name.</summary>
public interface IBenchmark
{
    /// <summary>Short lower-case name used on the command line ("physics", "bullets", ...).</summary>
    string Name { get; }

    void Run(BenchReport report);
}
