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
/// It runs in a process of its own (<see cref="LoadProcess"/>, <see cref="ServeAsync"/>), as an outside load
/// generator would: in the servers' process its clients would share their thread pool and garbage collector.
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

    /// <summary>The option that makes the bench program the load process: the servers' addresses and the count of clients follow.</summary>
    public const string ChildOption = "--backend-load-process";

    /// <summary>
    /// The load process: takes one command a line from <paramref name="input"/> ("sign-in", or "measure", the
    /// scenario's name and its seconds) and answers each with one line on <paramref name="output"/>.
    /// </summary>
    public static async Task<int> ServeAsync(string[] args, TextReader input, TextWriter output)
    {
        var i = Array.IndexOf(args, ChildOption);
        var servers = args[i + 1].Split(',');
        var clients = int.Parse(args[i + 2], CultureInfo.InvariantCulture);
        using var load = new HttpLoad(servers, clients);
        while (await input.ReadLineAsync() is { } line)
        {
            var words = line.Split(' ');
            switch (words[0])
            {
                case "sign-in":
                    await load.SignInWritersAsync();
                    await output.WriteLineAsync("ok");
                    break;
                case "measure":
                    Func<int, long, Task<bool>> op = words[1] switch
                    {
                        "bare" => load.Bare,
                        "login" => load.Login,
                        "put" => load.Put,
                        _ => throw new ArgumentException("No such scenario: " + words[1]),
                    };
                    var r = await MeasureAsync(clients, double.Parse(words[2], CultureInfo.InvariantCulture), op);
                    await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{r.Ok} {r.Failed} {r.Seconds:R} {r.P50Ms:R} {r.P99Ms:R}"));
                    break;
                default:
                    throw new ArgumentException("No such command: " + line);
            }
            await output.FlushAsync();
        }
        return 0;
    }

    /// <summary>What one scenario measured on the clients' side.</summary>
    public readonly record struct Measured(long Ok, long Failed, double Seconds, double P50Ms, double P99Ms);

    /// <summary>Runs <paramref name="op"/> from every worker for <paramref name="seconds"/>.</summary>
    private static async Task<Measured> MeasureAsync(int clients, double seconds, Func<int, long, Task<bool>> op)
    {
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
        return new Measured(all.Length, failed, elapsed, Percentile(0.50), Percentile(0.99));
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
