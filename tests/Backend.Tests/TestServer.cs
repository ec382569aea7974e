using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Backend.Config;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Platform.Services.GamesService;

namespace Backend.Tests;

public sealed record Login(long Uid, string Token, string DeviceId, JsonElement Answer)
{
    public JsonElement User => Answer.GetProperty("user");
}

/// <summary>The engine a test server keeps its data in.</summary>
public enum TestEngine
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A real backend on a free loopback port with its data folder in a fresh temporary folder, and its database there
/// (SQLite) or on the test cluster (PostgreSQL, a database of its own), as <see cref="TestPostgres.EngineVariable"/> says.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>The engine of the suite: SQLite unless the run asks for PostgreSQL.</summary>
    public static TestEngine DefaultEngine => TestPostgres.IsEngine ? TestEngine.Postgres : TestEngine.Sqlite;

    private static readonly string[] SnapshotTables = ["users", "identities", "tokens", "ad_tracking", "spec_documents", "events", "schema_version"];
    private static readonly string[] AllTables = [.. SnapshotTables, "table_sizes", "settings", "ops_audit"];

    public static readonly string SpecFixturePath = Path.Combine(AppContext.BaseDirectory, "Fixtures", "TestSpec.json");

    public string DataDir { get; }
    public ManualClock Clock { get; } = new();
    public BackendHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public TestEngine Engine { get; }
    /// <summary>The PostgreSQL database's name and connection string, or null on SQLite.</summary>
    public string? PostgresDatabase { get; }
    public string? PostgresConnection { get; }
    /// <summary>What a run of the backend program needs to reach this server's database: nothing on SQLite (it is in the data folder).</summary>
    public string[] DatabaseArguments => PostgresConnection == null ? [] : ["--database", PostgresConnection];
    private readonly BackendConfig? _config;
    private readonly bool _ownsDataDir;

    private readonly bool _ownsDatabase;

    private TestServer(BackendConfig? config, string dataDir, bool ownsDataDir, TestEngine engine, TestServer? beside = null)
    {
        _config = config;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Engine = engine;
        if (beside != null)
        {
            PostgresDatabase = beside.PostgresDatabase;
            PostgresConnection = beside.PostgresConnection;
        }
        else if (engine == TestEngine.Postgres)
        {
            // Keyed by the data folder, so that a server started again on the same folder finds its data again.
            PostgresDatabase = TestPostgres.NameFor(dataDir);
            PostgresConnection = TestPostgres.Create(PostgresDatabase);
            _ownsDatabase = ownsDataDir;
        }
    }

    /// <summary>
    /// A second server on the PostgreSQL database of <paramref name="first"/>, with a data folder of its own holding
    /// a copy of the first's identity key, as an operator sets up a second machine.
    /// </summary>
    public static async Task<TestServer> StartBesideAsync(TestServer first, BackendConfig config)
    {
        if (first.PostgresConnection == null) throw new InvalidOperationException("Only servers on PostgreSQL share a database.");
        var dataDir = Directory.CreateTempSubdirectory("backend-test-").FullName;
        File.Copy(Path.Combine(first.DataDir, Game.IdentityHasher.FileName), Path.Combine(dataDir, Game.IdentityHasher.FileName));
        return await StartedAsync(new TestServer(config, dataDir, ownsDataDir: true, TestEngine.Postgres, first));
    }

    /// <summary>The games-service keys of the test configuration's google and facebook verifiers.</summary>
    public static readonly Dictionary<string, byte[]> ProviderKeys = new()
    {
        ["google"] = GamesServiceTokenSigner.NewKey(),
        ["facebook"] = GamesServiceTokenSigner.NewKey(),
    };

    /// <summary>Rate limits out of the way unless a test sets its own; google and facebook logins checked with <see cref="ProviderKeys"/>.</summary>
    public static BackendConfig Config()
    {
        var config = new BackendConfig();
        config.RateLimits.LoginPerAddress = new RateLimitRule(100_000, 1);
        config.RateLimits.LoginPerDevice = new RateLimitRule(100_000, 1);
        config.RateLimits.FamilyPolicyPerAddress = new RateLimitRule(100_000, 1);
        config.RateLimits.EventsPerAddress = new RateLimitRule(100_000, 1);
        config.RateLimits.EventsPerPlayer = new RateLimitRule(100_000, 1);
        config.RateLimits.WritesPerPlayer = new RateLimitRule(100_000, 1);
        foreach (var (type, key) in ProviderKeys)
            config.IdentityProviders[type] = new IdentityProviderSettings { Key = Convert.ToBase64String(key) };
        return config;
    }

    /// <summary>A token of the games service for this user, signed with the test key of its type, live for an hour from the server's now.</summary>
    public string ProviderToken(string authType, string authId) =>
        new GamesServiceTokenSigner(ProviderKeys[authType]).Issue(authType, authId, Clock.GetUtcNow(), TimeSpan.FromHours(1));

    /// <param name="config">Configuration given directly; null reads (or writes) the configuration file in the data folder.</param>
    /// <param name="dataDir">A folder the caller owns and removes; else a fresh one removed at dispose.</param>
    /// <param name="engine">The engine; else the suite's (see <see cref="DefaultEngine"/>).</param>
    public static async Task<TestServer> StartAsync(BackendConfig? config, string? dataDir = null, TestEngine? engine = null)
    {
        return await StartedAsync(new TestServer(config, dataDir ?? Directory.CreateTempSubdirectory("backend-test-").FullName, dataDir == null, engine ?? DefaultEngine));
    }

    private static async Task<TestServer> StartedAsync(TestServer server)
    {
        try
        {
            await server.StartHostAsync();
        }
        catch
        {
            server.DropOwnData();
            throw;
        }
        return server;
    }

    public static Task<TestServer> StartAsync() => StartAsync(Config());

    private async Task StartHostAsync()
    {
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Config = _config,
            SeedSpecPath = SpecFixturePath,
            Database = PostgresConnection,
            Clock = Clock,
            MinimumLogLevel = LogLevel.Trace,
            FrameworkLogLevel = LogLevel.Trace,
        };
        options.LoggerProviders.Add(LogCapture.Provider);
        Host = await BackendHost.StartAsync(options);
        Http = new HttpClient { BaseAddress = new Uri(Host.BaseAddress + "/") };
    }

    public async Task RestartAsync()
    {
        Http.Dispose();
        await Host.StopAsync();
        await StartHostAsync();
    }

    /// <summary>The login body in the client's key order; "auth_token" follows the others when there is one.</summary>
    public static string LoginBody(string deviceId, string authType = "guest", string? authId = null, string? authToken = null)
    {
        var body = new Dictionary<string, object?>
        {
            ["auth_id"] = authId ?? deviceId,
            ["auth_type"] = authType,
            ["device"] = "android",
            ["device_id"] = deviceId,
            ["version"] = "1",
            ["email"] = "guest@example.com",
            ["name"] = "unknown",
            ["adid"] = null,
        };
        if (authToken != null) body["auth_token"] = authToken;
        return JsonSerializer.Serialize(body);
    }

    public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    public Task<HttpResponseMessage> PostLoginAsync(string body) => Http.PostAsync("auth/login", Json(body));

    /// <summary>A login that must succeed; a provider login carries a good token.</summary>
    public async Task<Login> LoginAsync(string? deviceId = null, string authType = "guest", string? authId = null)
    {
        deviceId ??= LogCapture.NewDeviceId();
        var providerToken = authType == "guest" ? null : ProviderToken(authType, authId!);
        if (providerToken != null) LogCapture.AddSecret(providerToken);
        using var response = await PostLoginAsync(LoginBody(deviceId, authType, authId, providerToken));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"login answered {(int)response.StatusCode}: {text}");
        var answer = JsonDocument.Parse(text).RootElement.Clone();
        var token = answer.GetProperty("token").GetString()!;
        LogCapture.AddSecret(token);
        return new Login(answer.GetProperty("uid").GetInt64(), token, deviceId, answer);
    }

    /// <summary>A client whose connections come from <paramref name="local"/> (any 127.x address reaches the loopback server).</summary>
    public HttpClient ClientFrom(string local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await socket.ConnectAsync(context.DnsEndPoint, token);
            return new NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = new Uri(Host.BaseAddress + "/") };

    public Task<HttpResponseMessage> PutAsync(string path, string? token, HttpContent content)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, path) { Content = content };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> PutUserAsync(long uid, string? token, string json) => PutAsync($"users/{uid}", token, Json(json));

    /// <summary>Every row of every table, for comparing the whole database before and after a request.</summary>
    public string Snapshot()
    {
        if (PostgresConnection != null) return TestPostgres.Dump(PostgresConnection, SnapshotTables);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Host.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        connection.Open();
        return TestPostgres.Dump(connection, SnapshotTables);
    }

    /// <summary>
    /// The bytes of the database and its write-ahead log, for proving that a request wrote nothing at all; on
    /// PostgreSQL, whose files belong to its server, every row of every table.
    /// </summary>
    public byte[] DatabaseBytes()
    {
        if (PostgresConnection != null) return Encoding.UTF8.GetBytes(TestPostgres.Dump(PostgresConnection, AllTables));
        // Settled first: a checkpoint of earlier writes must not pass for a change made by the request under test.
        Host.CheckpointNow();
        var bytes = new List<byte>();
        foreach (var file in new[] { Host.DatabasePath!, Host.DatabasePath + "-wal" })
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var content = new byte[stream.Length];
            stream.ReadExactly(content);
            bytes.AddRange(content);
        }
        return bytes.ToArray();
    }

    /// <summary>The first value of a query; integers are long on both engines.</summary>
    public object? Scalar(string sql)
    {
        if (PostgresConnection != null) return TestPostgres.Scalar(PostgresConnection, sql);
        using var connection = new SqliteConnection($"Data Source={Host.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        DropOwnData();
    }

    /// <summary>Removes the data folder and the PostgreSQL database when this server made them; a caller's folder keeps both.</summary>
    private void DropOwnData()
    {
        if (_ownsDatabase) TestPostgres.Drop(PostgresDatabase!);
        if (!_ownsDataDir) return;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
