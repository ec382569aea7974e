using System.Reflection;
using Bench;

// Runs every benchmark, or those named on the command line: `dotnet run -c Release --project bench -- physics bullets`.
// Options take the word after them (`-- soak --minutes 2`). The exit code is 1 when a goal was missed.
// The backend benches run their load generator as this program again, with a hidden option.
if (args.Contains(HttpLoad.ChildOption))
    return HttpLoad.ServeAsync(args, Console.In, Console.Out).GetAwaiter().GetResult();
BenchOptions.Use(args);
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

var wanted = BenchOptions.Names().ToHashSet(StringComparer.OrdinalIgnoreCase);
var unknown = wanted.Where(w => all.All(b => !string.Equals(b.Name, w, StringComparison.OrdinalIgnoreCase))).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown benchmark(s): {string.Join(", ", unknown)}. Known: {string.Join(", ", all.Select(b => b.Name))}");
    return 2;
}

var report = new BenchReport(Console.Out);
foreach (var bench in all)
{
    // The soak and the table are long runs of their own: only when asked for by name.
    if (wanted.Count > 0 ? !wanted.Contains(bench.Name) : bench is ILongBenchmark)
        continue;
    report.Section(bench.Name);
    bench.Run(report);
}
Console.WriteLine(report.Misses == 0 ? "\nAll goals met." : $"\n{report.Misses} goal(s) missed.");
return report.Misses == 0 ? 0 : 1;
