using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend;

namespace Bench;

/// <summary>
/// The load the backend benches put on servers: the bare endpoint, logins of returning players and PUT "users"
/// of signed-in writers, from <c>clients</c> workers, worker w talking to server w mod the count of servers.
/// </summary>
internal sealed class HttpLoad : IDisposable
{
    private const int MaxRequestsPerScenario = 2_000_000;
    private const int DeviceCount = 1000;

    private static readonly string ProgressJson = JsonSerializer.Serialize(
        "{\"flv\":12,\"plv\":[3,4,5,2,1,1,0,0,0],\"gold\":123456,\"spinDate\":\"2025-06-01T12:00:00\",\"drns\":[1,2],\"drnlvs\":[3,3],\"bs\":987654,\"bw\":31}");

    private readonly HttpClient _http;
    private readonly IReadOnlyList<string> _servers;
    private readonly int _clients;
    private readonly string[] _devices = Enumerable.Range(0, DeviceCount).Select(i => $"bench-device-{i:D5}").ToArray();
    private readonly (long Uid, string Token)[] _writers;

    public HttpLoad(IReadOnlyList<string> servers, int clients)
    {
        _servers = servers;
        _clients = clients;
        _writers = new (long, string)[clients];
        _http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = clients,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        });
    }

    /// <summary>Signs in the writers on their own devices: the login scenario's rotation would otherwise retire their tokens.</summary>
    public async Task SignInWritersAsync()
    {
        for (var w = 0; w < _clients; w++)
        {
            using var response = await _http.PostAsync(Server(w) + "/auth/login", Json(LoginBody($"bench-player-{w:D5}")));
            response.EnsureSuccessStatusCode();
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            _writers[w] = (doc.RootElement.GetProperty("uid").GetInt64(), doc.RootElement.GetProperty("token").GetString()!);
        }
    }

    public Task<bool> Bare(int worker, long n) => Send(new HttpRequestMessage(HttpMethod.Get, Server(worker) + "/health"));

    public Task<bool> Login(int worker, long n) => Send(new HttpRequestMessage(HttpMethod.Post, Server(worker) + "/auth/login")
    {
        Content = Json(LoginBody(_devices[(int)((n * _clients + worker) % DeviceCount)])),
    });

    public Task<bool> Put(int worker, long n)
    {
        var (uid, token) = _writers[worker];
        var request = new HttpRequestMessage(HttpMethod.Put, $"{Server(worker)}/users/{uid}")
        {
            Content = Json($"{{\"coin\":{n},\"play_count\":{n / 10},\"item1\":{ProgressJson}}}"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Send(request);
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Runs <paramref name="op"/> from every worker for <paramref name="seconds"/>; with <paramref name="host"/>, the
    /// result also holds its log flushes, checkpoints and write timings over the same span.
    /// </summary>
    public static async Task<BackendBench.Result> MeasureAsync(string name, int clients, double seconds, Func<int, long, Task<bool>> op,
        BackendHost? host = null)
    {
        var (flushes, checkpoints, timings) = host == null ? default : (host.LogFlushes, host.Checkpoints, host.WriteTimings);
        var latencies = new List<long>[clients];
        var failed = 0L;
        var total = 0L;
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var workers = new Task[clients];
        for (var w = 0; w < clients; w++)
        {
            var worker = w;
            latencies[w] = new List<long>(1 << 16);
            workers[w] = Task.Run(async () =>
            {
                for (long n = 0; Stopwatch.GetTimestamp() < deadline && Interlocked.Increment(ref total) <= MaxRequestsPerScenario; n++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    var ok = await op(worker, n);
                    var t1 = Stopwatch.GetTimestamp();
                    if (ok) latencies[worker].Add(t1 - t0);
                    else Interlocked.Increment(ref failed);
                }
            });
        }
        await Task.WhenAll(workers);
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return host == null
            ? new BackendBench.Result(name, all.Length, failed, elapsed, Percentile(0.50), Percentile(0.99), 0, 0, default)
            : new BackendBench.Result(name, all.Length, failed, elapsed, Percentile(0.50), Percentile(0.99),
                host.LogFlushes - flushes, host.Checkpoints - checkpoints, host.WriteTimings - timings);
    }

    /// <summary>The number after <paramref name="name"/> on the command line, else <paramref name="fallback"/>.</summary>
    public static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private string Server(int worker) => _servers[worker % _servers.Count];

    private async Task<bool> Send(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead))
                return response.IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    private static string LoginBody(string device) =>
        $"{{\"auth_id\":\"{device}\",\"auth_type\":\"guest\",\"device\":\"android\",\"device_id\":\"{device}\",\"version\":\"1\"," +
        "\"email\":\"guest@example.com\",\"name\":\"unknown\",\"adid\":null}";

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");
}
