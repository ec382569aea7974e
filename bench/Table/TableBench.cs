/*
 * Collects label and figure pairs from four sources and prints them together at the end as one
 * Markdown table. The battle and backend figures come from other benches called in this process,
 * while start-up and drawing launch the app as a child process and read its output. The sources
 * run one after another, so they do not compete for the machine. Where xvfb-run is missing, the
 * windowed rows say so and the rest is still measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Bench.Battle;
using Bench.Startup;

namespace Bench.Table;

/// <summary>
/// The figures that say whether the product is fast, in one table (Markdown, so the README can show it as printed):
/// the battle simulation at 1,000, 5,000, 10,000 and 50,000 colliding bullets among 200 enemies, drawing a busy battle
/// picture in a window under Xvfb, start-up from launch to the lobby headless and in a window, and the backend's
/// requests per second beside its bare endpoint. Options: --startup-runs N (default 3), --backend-seconds S (default 2).
/// </summary>
public sealed partial class TableBench : ILongBenchmark
{
    private static readonly int[] BulletCounts = { 1_000, 5_000, 10_000, 50_000 };

    public string Name => "table";

    public void Run(BenchReport report)
    {
        var rows = new List<(string What, string Figure)>();
        string app = Path.Combine(AppContext.BaseDirectory, "Starline.App.dll");
        // Null when no folder on PATH holds xvfb-run; both windowed parts below test for it.
        string? xvfb = StartupBench.FindOnPath("xvfb-run");

        // The result is dropped: this 5,000 bullet run keeps one-time costs out of the 1,000
        // bullet row.
        BattleBulletsBench.Measure(BulletCounts[1]); // tiered compilation and first-use caches
        foreach (int n in BulletCounts)
        {
            var f = BattleBulletsBench.Measure(n);
            rows.Add(($"Battle simulation, {n:N0} bullets, 200 enemies: ms per frame (p99)", $"{f.MedianMs:0.000} ({f.P99Ms:0.000})"));
            rows.Add(($"Battle simulation, {n:N0} bullets, 200 enemies: bytes allocated per frame", $"{f.BytesPerFrame:0}"));
        }

        rows.Add(("Drawing under Xvfb, 5,000 bullet sprites and 300 meshes with glow, 540 × 960: ms per frame (p95)",
            xvfb == null ? "not measured: no xvfb-run" : Drawing(app, xvfb)));

        // Must be at least 1, as Median indexes into the list. With 3 runs it takes the middle
        // value, with an even count the upper of the two middle ones.
        int runs = BenchOptions.Int("--startup-runs", 3);
        foreach (var (kind, window) in new[] { ("headless", false), ("in a window under Xvfb", true) })
        {
            if (window && xvfb == null)
            {
                rows.Add(($"Start-up to the lobby, {kind}", "not measured: no xvfb-run"));
                continue;
            }
            var (first, later) = StartupBench.LaunchTimes(app, window, xvfb, runs);
            rows.Add(($"Start-up to the lobby, {kind}: first launch / later launch, ms (median of {runs})",
                $"{StartupBench.Median(first):0} / {StartupBench.Median(later):0}"));
        }

        int seconds = BenchOptions.Int("--backend-seconds", 2);
        var (bare, login, put, again) = BackendBench.ScenariosAsync(seconds, 32).GetAwaiter().GetResult();
        // The bare endpoint is measured twice and the faster result is the base, so a slow spell
        // in one of them does not flatter the shares. Bare 20,000, again 22,000 and login 11,000
        // give a share of 0.50.
        double baseline = Math.Max(bare.Rps, again.Rps);
        rows.Add(("Backend, 32 clients on loopback: bare GET health, requests per second", $"{baseline:0}"));
        rows.Add(("Backend: POST auth/login, requests per second (share of bare; p99 ms)", $"{login.Rps:0} ({login.Rps / baseline:0.00}; {login.P99Ms:0.0})"));
        rows.Add(("Backend: PUT users/{id}, durable, requests per second (share of bare; p99 ms)", $"{put.Rps:0} ({put.Rps / baseline:0.00}; {put.P99Ms:0.0})"));

        Print(rows);
    }

    private static void Print(List<(string What, string Figure)> rows)
    {
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd}, {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}"));
        Console.WriteLine();
        int width = rows.Max(r => r.What.Length);
        // At least 6, the length of the header word "figure"; the labels are all longer than
        // "measure", so their column needs no such floor.
        int figure = Math.Max(6, rows.Max(r => r.Figure.Length));
        Console.WriteLine($"| {"measure".PadRight(width)} | {"figure".PadRight(figure)} |");
        Console.WriteLine($"| {new string('-', width)} | {new string('-', figure)} |");
        foreach (var (what, value) in rows)
            Console.WriteLine($"| {what.PadRight(width)} | {value.PadRight(figure)} |");
    }

    /// <summary>The app's render bench in a window on a virtual display: the median and p95 frame with the glow on.</summary>
    private static string Drawing(string app, string xvfb)
    {
        string data = Directory.CreateTempSubdirectory("starline-bench-draw-").FullName;
        try
        {
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            // The options of xvfb-run come first, then the command it starts: dotnet, the app and
            // the app's own arguments.
            foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", dotnet, app, "--bench-render", "--no-backend", "--data-dir", data })
                psi.ArgumentList.Add(a);
            using var process = Process.Start(psi)!;
            // Drained in the background, because a full stderr pipe would block the child while
            // this thread waits on stdout.
            var errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                process.Kill(entireProcessTree: true);
                return "not measured: the render bench did not finish";
            }
            var m = GlowOn().Match(output);
            // Without a match the cell shows the last line of stdout followed by stderr, which
            // hints at the cause and keeps the table row on one line.
            return m.Success ? $"{m.Groups[1].Value} ({m.Groups[2].Value})" : "not measured: " + (output + errors.Result).Trim().Split('\n')[^1];
        }
        finally
        {
            // A folder that cannot be deleted must not cost the figure already measured.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Text such as "bloom on: frame median 4.2 ms (p95 5.1)" gives the cell "4.2 (5.1)".
    /// </summary>
    [GeneratedRegex(@"bloom on:\s+frame median ([0-9.]+) ms \(p95 ([0-9.]+)\)")]
    private static partial Regex GlowOn();
}
