using System.Globalization;
using Backend;
using Backend.Config;
using Backend.Data;
using Microsoft.Extensions.Logging;

namespace Bench;

/// <summary>
/// Requests per second and latency of login and of PUT "users" with concurrent clients on loopback, beside the
/// same server's bare endpoint in the same run, with the load from a process of its own (<see cref="LoadProcess"/>). Writes
/// stay durable: each is answered only once the log holding it is flushed to disk. Rate limits are off.
/// The machine is shared, so the whole set runs several times on fresh servers and the goals take the median round.
/// Options: --backend-seconds S (per scenario, default 3), --backend-clients N (default 32), --backend-rounds R (default 3).
/// </summary>
public sealed class BackendBench : IBenchmark
{
    public string Name => "backend";

    internal sealed class Result(string name, long ok, long failed, double seconds, double p50Ms, double p99Ms, long logFlushes, long checkpoints,
        WriteTimings timings)
    {
        public readonly long LogFlushes = logFlushes;
        /// <summary>Where the scenario's writes spent their time on the server, between their arrival and their answer.</summary>
        public readonly WriteTimings Timings = timings;
        /// <summary>The mean time from sending a request to reading its answer, from the count of clients kept busy.</summary>
        public double MeanMs(int clients) => Ok == 0 ? 0 : clients * 1000.0 / Rps;
        public readonly long Checkpoints = checkpoints;
        /// <summary>The write queue's flushes of the log, and SQLite's two (log, then database file) per checkpoint.</summary>
        public double FlushesPerRequest => Ok == 0 ? 0 : (LogFlushes + 2.0 * Checkpoints) / Ok;
        public readonly string Name = name;
        public readonly long Ok = ok;
        public readonly long Failed = failed;
        public readonly double Seconds = seconds;
        public readonly double P50Ms = p50Ms;
        public readonly double P99Ms = p99Ms;
        public double Rps => Ok / Seconds;
    }

    public void Run(BenchReport report) => RunAsync(Environment.GetCommandLineArgs(), report).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args, BenchReport report)
    {
        var seconds = HttpLoad.Option(args, "--backend-seconds", 3.0);
        var clients = (int)HttpLoad.Option(args, "--backend-clients", 32);
        var rounds = Math.Max(1, (int)HttpLoad.Option(args, "--backend-rounds", 3));

        Console.WriteLine($"Backend on loopback, {clients} concurrent clients, {seconds:0.#} s per scenario, load generator in its own process, {rounds} rounds on fresh servers;");
        Console.WriteLine("durable writes: WAL, each write answered only after the log is flushed to disk (fdatasync on Linux)");
        var logins = new List<(Result R, double Share)>();
        var puts = new List<(Result R, double Share)>();
        for (var round = 1; round <= rounds; round++)
        {
            var (bare, login, put, bareAfter) = await ScenariosAsync(seconds, clients);
            var baseline = Math.Max(bare.Rps, bareAfter.Rps);
            Console.WriteLine($"round {round}");
            Console.WriteLine($"  {"scenario",-26} {"requests",10} {"failed",7} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"vs bare",8} {"flushes/req",12}");
            foreach (var r in new[] { bare, login, put, bareAfter })
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {r.Name,-26} {r.Ok,10} {r.Failed,7} {r.Rps,10:0} {r.P50Ms,8:0.00} {r.P99Ms,8:0.00} {r.Rps / baseline,8:0.00} {r.FlushesPerRequest,12:0.000}"));
            }
            // The mean time of a write, split: the server's write queue measures its own stages; the rest is the way
            // there and back (both HTTP stacks, the handler, and the hop from the flusher to the answer).
            foreach (var r in new[] { login, put })
            {
                var t = r.Timings;
                var mean = r.MeanMs(clients);
                var inQueue = t.MeanMs(t.QueueTicks) + t.MeanMs(t.TransactionTicks) + t.MeanMs(t.FlushWaitTicks) + t.MeanMs(t.FlushTicks);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {r.Name,-26} mean {mean:0.000} ms = waiting for the writer {t.MeanMs(t.QueueTicks):0.000} + transaction {t.MeanMs(t.TransactionTicks):0.000}" +
                    $" + waiting for a flush {t.MeanMs(t.FlushWaitTicks):0.000} + flush {t.MeanMs(t.FlushTicks):0.000} + HTTP, handler and answer {mean - inQueue:0.000}" +
                    $"; {(r.LogFlushes == 0 ? 0 : (double)t.Writes / r.LogFlushes):0.0} writes per flush"));
            }
            logins.Add((login, login.Rps / baseline));
            puts.Add((put, put.Rps / baseline));
        }

        foreach (var (runs, goal) in new[] { (logins, 0.2), (puts, 0.25) })
        {
            var name = runs[0].R.Name;
            var shares = runs.Select(x => x.Share).Order().ToArray();
            var p99 = runs.Select(x => x.R.P99Ms).Order().ToArray();
            var flushes = runs.Select(x => x.R.FlushesPerRequest).Order().ToArray();
            report.Goal($"{name}: rate / bare rate, median of {runs.Count} (min {shares[0]:0.00}, max {shares[^1]:0.00})", Median(shares), goal, "x", atLeast: true);
            report.Goal($"{name}: p99 latency, median (min {p99[0]:0.00}, max {p99[^1]:0.00})", Median(p99), 10, "ms");
            report.Goal($"{name}: failed requests, all rounds", runs.Sum(x => x.R.Failed), 0, "");
            report.Figure($"{name}: disk flushes per request, median (min {flushes[0]:0.000}, max {flushes[^1]:0.000})", Median(flushes), "");
        }
    }

    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    /// <summary>A fresh server, warmed up, then the bare endpoint, logins, writes and the bare endpoint again.</summary>
    internal static async Task<(Result Bare, Result Login, Result Put, Result BareAgain)> ScenariosAsync(double seconds, int clients)
    {
        var dataDir = Directory.CreateTempSubdirectory("backend-bench-").FullName;
        try
        {
            var seed = Path.Combine(dataDir, "spec.json");
            await File.WriteAllTextAsync(seed, "{\"Enemy\":[],\"Parts\":[],\"Balance\":[],\"Bonus_Spin\":[],\"Daily_Bonus\":[]}");
            var config = new BackendConfig();
            // The benchmark's clients all share one address; the limits would measure the limiter, not the server.
            foreach (var rule in config.RateLimits.All()) rule.Permits = 0;
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = dataDir,
                Config = config,
                SeedSpecPath = seed,
                MinimumLogLevel = LogLevel.Warning,
            });
            using var load = LoadProcess.Start([host.BaseAddress], clients);
            await load.SignInWritersAsync();

            // Warm-up: connection pool, database pages, and the JIT's later tiers, which take a few seconds of calls.
            foreach (var scenario in new[] { "bare", "login", "put" })
                await load.MeasureAsync("warm-up", scenario, 2.0, host);

            var bare = await load.MeasureAsync("bare GET health", "bare", seconds, host);
            var login = await load.MeasureAsync("POST auth/login", "login", seconds, host);
            var put = await load.MeasureAsync("PUT users/{id}", "put", seconds, host);
            var bareAfter = await load.MeasureAsync("bare GET health (again)", "bare", seconds, host);

            return (bare, login, put, bareAfter);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
