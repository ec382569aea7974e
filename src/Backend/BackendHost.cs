using Backend.Config;
using Backend.Data;
using Backend.Events;
using Backend.FamilyPolicy;
using Backend.Game;
using Backend.Http;
using Backend.Spec;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// The game server, content server and family-policy server in one web host over one database: SQLite in the data
/// folder, or PostgreSQL shared with other servers.
/// Start it with <see cref="StartAsync"/>; stop it with <see cref="StopAsync"/> or by disposing it.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    /// <summary>The first address listened on, with the real port, e.g. http://127.0.0.1:5077 (no trailing slash).</summary>
    public string BaseAddress { get; }
    public IReadOnlyList<string> Addresses { get; }
    public string DataDir { get; }
    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? DatabasePath => (Storage as SqliteStorage)?.DatabasePath;
    /// <summary>The SQLite file, or the PostgreSQL host, port and database.</summary>
    public string DatabaseLocation => Storage.Location;
    public BackendConfig Config { get; }
    internal IStorage Storage { get; }
    /// <summary>The settings this server answers with, shared with every server on its database.</summary>
    internal SharedSettings Settings { get; }

    /// <summary>The game server's address: "version", "auth/login" and "users/..." are below it.</summary>
    public string GameServerAddress => BaseAddress;
    /// <summary>The content server's base address; the project id and the document name follow.</summary>
    public string ContentAddress => BaseAddress + BackendRoutes.Content;
    public string FamilyPolicyAddress => BaseAddress + BackendRoutes.FamilyPolicy;
    public string EventsAddress => BaseAddress + BackendRoutes.Events;

    private BackendHost(WebApplication app, IStorage storage, SharedSettings settings, string baseAddress, IReadOnlyList<string> addresses, string dataDir,
        BackendConfig config)
    {
        _app = app;
        Storage = storage;
        Settings = settings;
        BaseAddress = baseAddress;
        Addresses = addresses;
        DataDir = dataDir;
        Config = config;
    }

    /// <summary>
    /// Requests read the database on their own threads, and each answer waits for a thread after its write is on
    /// disk. The thread pool keeps only as many threads ready as there are cores and adds more slowly, so a burst
    /// would wait for it; a few per core are kept ready instead.
    /// </summary>
    private static void ReadyThreads()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 3 * Environment.ProcessorCount), io);
    }

    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken cancellationToken = default)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? BackendOptions.DefaultDataDir());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (IOException e)
        {
            throw new IOException($"The data folder {dataDir} cannot be used: {e.Message}", e);
        }
        var config = options.Config ?? BackendConfig.LoadOrCreate(options.ConfigFile ?? Path.Combine(dataDir, BackendOptions.ConfigFileName));
        config.Validate();
        ReadyThreads();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", options.FrameworkLogLevel);
        builder.Logging.AddFilter("System", options.FrameworkLogLevel);
        // A failed start reaches the caller as an exception; the host's own report of it would only repeat it with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        if (options.LogToConsole)
        {
            builder.Logging.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "HH:mm:ss.fff ";
            });
        }
        foreach (var provider in options.LoggerProviders) builder.Logging.AddProvider(new NonDisposingLoggerProvider(provider));
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.UseUrls(options.Urls);
        var maxConnections = config.Connections.EffectiveMaxConnections(ConnectionSettings.DescriptorLimit());
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = config.MaxBodyBytes;
            var c = config.Connections;
            k.Limits.MaxConcurrentConnections = maxConnections;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(c.KeepAliveSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(c.RequestHeadersTimeoutSeconds);
            k.Limits.MinRequestBodyDataRate = new MinDataRate(c.MinBodyBytesPerSecond, TimeSpan.FromSeconds(c.MinBodyRateGraceSeconds));
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend");
        if (maxConnections < config.Connections.MaxConnections)
            log.LogWarning("At most {Connections} connections are taken instead of {Configured}: the process may open only {Limit} files",
                maxConnections, config.Connections.MaxConnections, ConnectionSettings.DescriptorLimit());

        var databaseSetting = options.Database ?? config.Database;
        var postgres = PostgresConnection.IsPostgres(databaseSetting);
        IStorage? opened = null;
        BackendServices services;
        try
        {
            IStorage storage = opened = postgres ? new PostgresStorage(databaseSetting!, log) : new SqliteStorage(dataDir, log);
            var identities = IdentityHasher.ForDatabase(dataDir, storage);
            storage.Migrate(identities);
            await identities.CheckAgainstAsync(storage);
            await SeedSpecAsync(storage, config.ProjectId, options.SeedSpecPath ?? BackendOptions.DefaultSeedSpecPath(), options.Clock, log);
            var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            await storage.WriteAsync(s => UserStore.DropExpiredTokens(s, now));
            // One server on its own file keeps taking the file's settings at each start; servers sharing a
            // database answer alike from what is stored there, which only the first start seeds.
            var settings = await SharedSettings.StartAsync(storage, config, fileWins: !postgres,
                postgres ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue, log);
            if (storage is PostgresStorage shared)
            {
                // Reads and writes wait on the database on the request's thread: keep as many threads at hand as
                // there are connections, so a burst does not wait for the thread pool to grow.
                ThreadPool.GetMinThreads(out var workers, out var io);
                ThreadPool.SetMinThreads(Math.Max(workers, shared.PoolSize + Environment.ProcessorCount), io);
            }
            services = new BackendServices(config, options.Clock, storage, settings, identities, log);

            var proxies = config.TrustedProxyNetworks();
            if (proxies.Count > 0)
            {
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var network in proxies) forwarded.KnownIPNetworks.Add(network);
                app.UseForwardedHeaders(forwarded);
            }
            var guard = new RequestGuard(config.MaxBodyBytes, storage, log);
            app.Use(guard.InvokeAsync);
            app.UseStatusCodePages(context =>
            {
                var status = context.HttpContext.Response.StatusCode;
                var (name, message) = JsonAnswer.Describe(status);
                return JsonAnswer.WriteErrorAsync(context.HttpContext, status, name, message);
            });
            app.UseRouting();
            app.MapGet(BackendRoutes.Health, ctx => JsonAnswer.WriteAsync(ctx, 200, w =>
            {
                w.WriteStartObject();
                w.WriteString("status", "ok");
                w.WriteEndObject();
            }));
            new GameServerEndpoints(services).Map(app);
            new ContentEndpoints(services).Map(app);
            new FamilyPolicyEndpoints(services).Map(app);
            new EventEndpoints(services).Map(app);
            Ops.OpsEndpoints.Map(app, services, options.Config == null ? options.ConfigFile ?? Path.Combine(dataDir, BackendOptions.ConfigFileName) : null);

            await app.StartAsync(cancellationToken);
        }
        catch
        {
            opened?.Dispose();
            await app.DisposeAsync();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        var baseAddress = (addresses.Count > 0 ? addresses[0] : options.Urls.Split(';')[0]).TrimEnd('/');
        log.LogInformation("Backend listening on {Addresses}, data in {DataDir}, database {Database}", string.Join(", ", addresses), dataDir, services.Storage.Location);
        return new BackendHost(app, services.Storage, services.Settings, baseAddress, addresses, dataDir, config);
    }

    /// <summary>Flushes of the SQLite write-ahead log to disk made to answer writes (see <see cref="WriteQueue"/>); 0 on PostgreSQL.</summary>
    public long LogFlushes => (Storage as SqliteStorage)?.LogFlushes ?? 0;
    /// <summary>Where the answered SQLite writes spent their time so far (see <see cref="WriteTimings"/>); none on PostgreSQL.</summary>
    public WriteTimings WriteTimings => (Storage as SqliteStorage)?.WriteTimings ?? default;
    /// <summary>Checkpoints that copied pages into the SQLite file; SQLite flushes the log and the file once each for one.</summary>
    public long Checkpoints => (Storage as SqliteStorage)?.Checkpoints ?? 0;

    /// <summary>Copies the whole SQLite log into the database file and empties it, now; lets a test compare the file's bytes.</summary>
    internal void CheckpointNow() => (Storage as SqliteStorage)?.CheckpointNow();

    /// <summary>At first run (no document for the project yet) the default balance document becomes version 1.</summary>
    private static async Task SeedSpecAsync(IStorage storage, string project, string seedPath, TimeProvider clock, ILogger log)
    {
        if (storage.Read(s => SpecStore.LatestVersion(s, project)) > 0) return;
        if (!File.Exists(seedPath))
        {
            log.LogWarning("No balance document is published for {Project} and there is no seed document at {Path}", project, seedPath);
            return;
        }
        byte[] body;
        try
        {
            body = SpecStore.CheckDocument(File.ReadAllBytes(seedPath));
        }
        catch (InvalidDataException e)
        {
            log.LogError("The seed balance document {Path} was not published: {Error}", seedPath, e.Message);
            return;
        }
        // Another server starting beside this one may publish it first.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var version = await storage.WriteAsync(s => SpecStore.LatestVersion(s, project) > 0 ? 0 : SpecStore.Publish(s, project, body, now));
        if (version > 0) log.LogInformation("Published the seed balance document as {Project} version {Version}", project, version);
    }

    /// <summary>Lets running requests finish, then finishes the queued writes and closes the database.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            Storage.Dispose();
            await _app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
    }
}
