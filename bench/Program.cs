using System.Reflection;
using Bench;

// Runs every benchmark, or those named on the command line: `dotnet run -c Release --project bench -- physics bullets`.
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

// Names are the arguments that are neither options nor an option's value ("--backend-seconds 5").
var wanted = args.Where((a, i) => !a.StartsWith('-') && (i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal)))
    .ToHashSet(StringComparer.OrdinalIgnoreCase);
var unknown = wanted.Where(w => all.All(b => !string.Equals(b.Name, w, StringComparison.OrdinalIgnoreCase))).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown benchmark(s): {string.Join(", ", unknown)}. Known: {string.Join(", ", all.Select(b => b.Name))}");
    return 2;
}

var report = new BenchReport(Console.Out);
foreach (var bench in all)
{
    if (wanted.Count > 0 && !wanted.Contains(bench.Name))
        continue;
    report.Section(bench.Name);
    bench.Run(report);
}
Console.WriteLine(report.Misses == 0 ? "\nAll goals met." : $"\n{report.Misses} goal(s) missed.");
return 0;
