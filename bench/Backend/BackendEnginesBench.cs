using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Backend;
using Backend.Config;

namespace Bench;

/// <summary>
/// Login and PUT "users" at 32 clients on PostgreSQL, with one and with two server processes sharing one database,
/// beside the same scenarios on SQLite and the bare endpoint (<see cref="BackendBench"/>), in one run. PostgreSQL is
/// a throwaway cluster of Debian's server in a temporary folder (synchronous_commit on, fsync on); the servers are
/// the backend program itself, each its own process, and the clients take the servers in turn. Rate limits are off.
/// Options: --backend-seconds S (per scenario, default 3), --backend-clients N (default 32).
/// </summary>
public sealed class BackendEnginesBench : ILongBenchmark
{
    public string Name => "backend-engines";

    public void Run(BenchReport report) => RunAsync(Environment.GetCommandLineArgs(), report).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args, BenchReport report)
    {
        var seconds = HttpLoad.Option(args, "--backend-seconds", 3.0);
        var clients = (int)HttpLoad.Option(args, "--backend-clients", 32);
        // Each group's writes are set beside the bare endpoint of the same servers in the same run.
        var groups = new List<List<BackendBench.Result>>();
        var (bare, login, put, bareAgain) = await BackendBench.ScenariosAsync(seconds, clients);
        groups.Add([.. new[] { bare, login, put, bareAgain }.Select(r => Renamed("SQLite, in the bench's process: " + r.Name, r))]);
        using (var cluster = OwnCluster.Start())
        {
            foreach (var processes in new[] { 1, 2 }) groups.Add(await PostgresAsync(cluster, processes, seconds, clients));
        }

        Console.WriteLine($"Backend on loopback, {clients} concurrent clients, {seconds:0.#} s per scenario; durable writes on both engines");
        Console.WriteLine($"{"scenario",-58} {"requests",10} {"failed",7} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"vs bare",8}");
        foreach (var group in groups)
        {
            var baseline = group.Where(r => r.Name.Contains("bare", StringComparison.Ordinal)).Max(r => r.Rps);
            foreach (var r in group)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Name,-58} {r.Ok,10} {r.Failed,7} {r.Rps,10:0} {r.P50Ms,8:0.00} {r.P99Ms,8:0.00} {r.Rps / baseline,8:0.00}"));
            }
        }
        foreach (var r in groups.SelectMany(g => g))
        {
            report.Figure($"{r.Name}: requests per second", r.Rps, "req/s");
            report.Figure($"{r.Name}: p99 latency", r.P99Ms, "ms");
            report.Goal($"{r.Name}: failed requests", r.Failed, 0, "");
        }
    }

    private static BackendBench.Result Renamed(string name, BackendBench.Result r) =>
        new(name, r.Ok, r.Failed, r.Seconds, r.P50Ms, r.P99Ms, r.LogFlushes, r.Checkpoints, r.Timings);

    /// <summary>The bare endpoint, logins and writes against <paramref name="processes"/> servers on a fresh database.</summary>
    private static async Task<List<BackendBench.Result>> PostgresAsync(OwnCluster cluster, int processes, double seconds, int clients)
    {
        var database = cluster.CreateDatabase($"bench_{processes}");
        var dirs = new List<string>();
        var servers = new List<Process>();
        try
        {
            var config = new BackendConfig();
            // The clients all share one address; the limits would measure the limiter, not the server.
            foreach (var rule in config.RateLimits.All()) rule.Permits = 0;
            var addresses = new List<string>();
            for (var i = 0; i < processes; i++)
            {
                var dir = Directory.CreateTempSubdirectory("backend-bench-pg-").FullName;
                dirs.Add(dir);
                await File.WriteAllTextAsync(Path.Combine(dir, BackendOptions.ConfigFileName), JsonSerializer.Serialize(config));
                if (i > 0) File.Copy(Path.Combine(dirs[0], "identity.key"), Path.Combine(dir, "identity.key"));
                var (server, address) = await StartServerAsync(dir, database);
                servers.Add(server);
                addresses.Add(address);
            }
            using var load = LoadProcess.Start(addresses, clients);
            await load.SignInWritersAsync();
            foreach (var scenario in new[] { "bare", "login", "put" }) await load.MeasureAsync("warm-up", scenario, 1.0);
            var label = processes == 1 ? "PostgreSQL, 1 server process" : $"PostgreSQL, {processes} server processes";
            return
            [
                await load.MeasureAsync(label + ": bare GET health", "bare", seconds),
                await load.MeasureAsync(label + ": POST auth/login", "login", seconds),
                await load.MeasureAsync(label + ": PUT users/{id}", "put", seconds),
            ];
        }
        finally
        {
            foreach (var server in servers)
            {
                server.Kill();
                server.WaitForExit();
                server.Dispose();
            }
            foreach (var dir in dirs)
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>The backend program beside the benchmark, on a free port; answers once it says where it listens.</summary>
    private static async Task<(Process, string)> StartServerAsync(string dataDir, string database)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Backend.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
                     "--database", database, "--log-level", "Warning" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            const string marker = "Backend listening on ";
            if (e.Data?.StartsWith(marker, StringComparison.Ordinal) == true) listening.TrySetResult(e.Data[marker.Length..].Trim());
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) Console.Error.WriteLine("backend: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30))) != listening.Task)
        {
            if (!process.HasExited) process.Kill();
            throw new InvalidOperationException("The backend process did not start.");
        }
        return (process, await listening.Task);
    }
}
