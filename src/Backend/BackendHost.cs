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
/// The game server, content server and family-policy server in one web host over one SQLite database.
/// Start it with <see cref="StartAsync"/>; stop it with <see cref="StopAsync"/> or by disposing it.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly WriteQueue _writer;
    private readonly Checkpointer _checkpointer;
    private readonly WalFile _wal;
    private readonly ReadPool _readers;
    private int _stopped;

    /// <summary>The first address listened on, with the real port, e.g. http://127.0.0.1:5077 (no trailing slash).</summary>
    public string BaseAddress { get; }
    public IReadOnlyList<string> Addresses { get; }
    public string DataDir { get; }
    public string DatabasePath { get; }
    public BackendConfig Config { get; }

    /// <summary>The game server's address: "version", "auth/login" and "users/..." are below it.</summary>
    public string GameServerAddress => BaseAddress;
    /// <summary>The content server's base address; the project id and the document name follow.</summary>
    public string ContentAddress => BaseAddress + BackendRoutes.Content;
    public string FamilyPolicyAddress => BaseAddress + BackendRoutes.FamilyPolicy;
    public string EventsAddress => BaseAddress + BackendRoutes.Events;

    private BackendHost(WebApplication app, WriteQueue writer, Checkpointer checkpointer, WalFile wal, ReadPool readers, string baseAddress, IReadOnlyList<string> addresses,
        string dataDir, string databasePath, BackendConfig config)
    {
        _app = app;
        _writer = writer;
        _checkpointer = checkpointer;
        _wal = wal;
        _readers = readers;
        BaseAddress = baseAddress;
        Addresses = addresses;
        DataDir = dataDir;
        DatabasePath = databasePath;
        Config = config;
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

        var databasePath = Database.PathIn(dataDir);
        var writerSession = Database.OpenWriter(databasePath);
        WriteQueue? writer = null;
        WalFile? wal = null;
        Checkpointer? checkpointer = null;
        ReadPool? readers = null;
        try
        {
            var identities = IdentityHasher.ForDatabase(dataDir, writerSession);
            Database.Migrate(writerSession, identities);
            SeedSpec(writerSession, config.ProjectId, options.SeedSpecPath ?? BackendOptions.DefaultSeedSpecPath(), options.Clock, log);
            UserStore.DropExpiredTokens(writerSession, options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            // What the start wrote is on disk before anything is answered; from here the write queue flushes.
            wal = new WalFile(databasePath);
            wal.Sync();
            checkpointer = new Checkpointer(databasePath, log);
            writer = new WriteQueue(writerSession, wal.Sync, checkpointer, log);
            readers = new ReadPool(databasePath);
            var services = new BackendServices(config, options.Clock, writer, readers, identities, log);

            var proxies = config.TrustedProxyNetworks();
            if (proxies.Count > 0)
            {
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var network in proxies) forwarded.KnownIPNetworks.Add(network);
                app.UseForwardedHeaders(forwarded);
            }
            var guard = new RequestGuard(config.MaxBodyBytes, log);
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
            if (writer != null) writer.Dispose();
            else
            {
                checkpointer?.Dispose();
                writerSession.Dispose();
            }
            wal?.Dispose();
            readers?.Dispose();
            await app.DisposeAsync();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        var baseAddress = (addresses.Count > 0 ? addresses[0] : options.Urls.Split(';')[0]).TrimEnd('/');
        log.LogInformation("Backend listening on {Addresses}, data in {DataDir}", string.Join(", ", addresses), dataDir);
        return new BackendHost(app, writer, checkpointer, wal, readers, baseAddress, addresses, dataDir, databasePath, config);
    }

    /// <summary>Flushes of the write-ahead log to disk made to answer writes (see <see cref="WriteQueue"/>).</summary>
    public long LogFlushes => _writer.Flushes;
    /// <summary>Where the answered writes spent their time so far (see <see cref="WriteTimings"/>).</summary>
    public WriteTimings WriteTimings => _writer.Timings;
    /// <summary>Checkpoints that copied pages into the database file; SQLite flushes the log and the file once each for one.</summary>
    public long Checkpoints => _checkpointer.Checkpoints;

    /// <summary>Copies the whole log into the database file and empties it, now; lets a test compare the file's bytes.</summary>
    internal void CheckpointNow() => _checkpointer.RunNow("TRUNCATE");

    /// <summary>At first run (no document for the project yet) the default balance document becomes version 1.</summary>
    private static void SeedSpec(SqliteSession session, string project, string seedPath, TimeProvider clock, ILogger log)
    {
        if (SpecStore.LatestVersion(session, project) > 0) return;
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
        session.Execute("BEGIN IMMEDIATE;");
        try
        {
            var version = SpecStore.Publish(session, project, body, clock.GetUtcNow().ToUnixTimeMilliseconds());
            session.Execute("COMMIT;");
            log.LogInformation("Published the seed balance document as {Project} version {Version}", project, version);
        }
        catch
        {
            session.Execute("ROLLBACK;");
            throw;
        }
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
            _writer.Dispose();
            _wal.Dispose();
            _readers.Dispose();
            await _app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
    }
}
