/*
 * Runs the backend's command line: the first argument selects publishing a document, storing
 * shared settings, the event list or help, and anything else starts the server. RunAsync
 * dispatches and turns failures into exit codes, 2 for a UsageException and 1 for other
 * exceptions. The server and the two storing commands read their arguments through Options, each
 * with its own list of allowed names. The storing commands then load the configuration, choose a
 * database and open it through OpenStorage before they write, while ServeAsync hands its options
 * to BackendHost and waits for a signal.
 */
using System.Runtime.InteropServices;
using Backend.Config;
using Backend.Data;
using Backend.Game;
using Backend.Spec;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// The standalone program:
///   Backend [--urls URLS] [--data-dir DIR] [--config FILE] [--database DB] [--seed-spec FILE] [--log-level LEVEL]
///   Backend publish-spec FILE [--data-dir DIR] [--config FILE] [--database DB] [--project ID]
///   Backend push-settings [--data-dir DIR] [--config FILE] --database DB
/// The data folder defaults to $STARLINE_DATA_DIR, else the user's data folder. The database is --database, else
/// $STARLINE_DATABASE, else the configuration's "database", else the SQLite file in the data folder.
/// </summary>
public static class BackendCommandLine
{
    public const string DatabaseVariable = "STARLINE_DATABASE";

    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            // Only the first argument is compared, so a command name placed after an option is
            // read as a server option and ends as a usage error. The slice drops the command word,
            // so a command's own arguments start at index 0.
            if (args.Length > 0 && args[0] == "publish-spec") return PublishSpec(args[1..]);
            if (args.Length > 0 && args[0] == "push-settings") return PushSettings(args[1..]);
            if (args.Length > 0 && args[0] == Events.EventListCommand.Name) return Events.EventListCommand.Run(args[1..], Console.Out);
            // The "or" belongs to the pattern, so the length check guards both spellings.
            if (args.Length > 0 && args[0] is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            // Awaited here rather than returned as a task, so that failures of the server reach
            // the catch blocks below.
            return await ServeAsync(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(OneLine(e.Message) + " (--help lists the options)");
            return 2;
        }
        catch (Exception e)
        {
            // Whatever stops the program (a full disk, a taken port, a broken file) is one line for the operator, not a stack trace.
            var what = args.Length > 0 ? args[0] : "";
            Console.Error.WriteLine(OneLine((what == "publish-spec" ? "Not published: " : what == "push-settings" ? "Not stored: " : "Backend stopped: ") + e.Message));
            return 1;
        }
    }

    /// <summary>
    /// Line breaks become single spaces and blank lines vanish: "a\r\n\r\n  b" gives "a b".
    /// </summary>
    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private const string Usage =
        "usage: Backend [--urls URLS] [--data-dir DIR] [--config FILE] [--database DB] [--seed-spec FILE] [--log-level LEVEL]\n" +
        "       Backend publish-spec FILE [--data-dir DIR] [--config FILE] [--database DB] [--project ID]\n" +
        "       Backend push-settings [--data-dir DIR] [--config FILE] --database DB\n" + Events.EventListCommand.Usage + "\n" +
        "DB is \"sqlite\" (the file in the data folder, the default) or a PostgreSQL connection string such as\n" +
        "\"Host=127.0.0.1;Port=5432;Database=starline;Username=starline\" (the password from PGPASSWORD or ~/.pgpass);\n" +
        "without --database, $" + DatabaseVariable + " and then the configuration's \"database\" are used.";

    private sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Reads "--name value" and "--name=value" pairs from index start on. Names are case-sensitive,
    /// a repeated option keeps its last value, and a name outside known throws UsageException.
    /// </summary>
    private static Dictionary<string, string> Options(string[] args, int start, params string[] known)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = start; i < args.Length; i++)
        {
            var name = args[i];
            // Splits at the first '=' only, so "--database=Host=h;Port=1" keeps "Host=h;Port=1"
            // whole as the value.
            var eq = name.IndexOf('=');
            string value;
            if (eq > 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            else
            {
                if (i + 1 >= args.Length) throw new UsageException($"{name} needs a value.");
                // Takes the next argument whatever it looks like, even one starting with "--", and
                // moves i past it so that it isn't read as a name.
                value = args[++i];
            }
            if (Array.IndexOf(known, name) < 0) throw new UsageException($"Unknown option {name}.");
            options[name] = value;
        }
        return options;
    }

    private static async Task<int> ServeAsync(string[] args)
    {
        var o = Options(args, 0, "--urls", "--data-dir", "--config", "--database", "--seed-spec", "--log-level");
        var options = new BackendOptions { LogToConsole = true, Database = DatabaseOption(o) };
        // Options that were not given are left unset, so the defaults of BackendOptions stand.
        if (o.TryGetValue("--urls", out var urls)) options.Urls = urls;
        if (o.TryGetValue("--data-dir", out var dataDir)) options.DataDir = dataDir;
        if (o.TryGetValue("--config", out var config)) options.ConfigFile = config;
        if (o.TryGetValue("--seed-spec", out var seed)) options.SeedSpecPath = seed;
        if (o.TryGetValue("--log-level", out var level))
        {
            if (!Enum.TryParse<LogLevel>(level, ignoreCase: true, out var parsed)) throw new UsageException($"Unknown log level {level}.");
            options.MinimumLogLevel = parsed;
        }

        // Asynchronous continuations let the signal handler return at once instead of running the
        // shutdown on its own thread.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext ctx)
        {
            // Suppresses the default ending of the process, so that the host can be stopped in
            // order below.
            ctx.Cancel = true;
            // The Try form tolerates a second signal, where SetResult would throw.
            stop.TrySetResult();
        }
        // Registered before the host starts, so a signal during start-up is remembered and the
        // wait below ends immediately.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

        await using var host = await BackendHost.StartAsync(options);
        // Scripts and tests read the real port from this line.
        Console.WriteLine("Backend listening on " + host.BaseAddress);
        await stop.Task;
        await host.StopAsync();
        return 0;
    }

    /// <summary>--database, else the environment's; null leaves the choice to the configuration.</summary>
    private static string? DatabaseOption(Dictionary<string, string> o)
    {
        // An option given as "--database=" is empty rather than null, so it skips the environment
        // variable and, through the blank check, leaves the choice to the configuration.
        var value = o.GetValueOrDefault("--database") ?? Environment.GetEnvironmentVariable(DatabaseVariable);
        return string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>The database of a command, its schema up to date, after checking that this data folder holds its players' key.</summary>
    private static IStorage OpenStorage(string dataDir, string? setting, ILoggerFactory log)
    {
        // A setting that IsPostgres does not accept, including none at all, opens SQLite in the
        // data folder.
        IStorage storage = PostgresConnection.IsPostgres(setting)
            ? new PostgresStorage(setting!, log.CreateLogger("Backend"))
            : new SqliteStorage(dataDir, log.CreateLogger("Backend"));
        // On success the open storage passes to the caller, who disposes it. On failure the caller
        // never receives it, so it is disposed here before the exception goes on.
        try
        {
            // The order matters: Migrate takes the hasher as an argument, and the key check runs
            // against the migrated schema.
            var identities = IdentityHasher.ForDatabase(dataDir, storage);
            storage.Migrate(identities);
            identities.CheckAgainstAsync(storage).GetAwaiter().GetResult();
            return storage;
        }
        catch
        {
            storage.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Stores the version policy, ad conditions and family-policy answers of a configuration file in a PostgreSQL
    /// database, for every server on it (a server on SQLite takes its file's at each start instead).
    /// </summary>
    private static int PushSettings(string[] args)
    {
        var o = Options(args, 0, "--data-dir", "--config", "--database");
        var dataDir = Path.GetFullPath(o.GetValueOrDefault("--data-dir") ?? BackendOptions.DefaultDataDir());
        var file = o.GetValueOrDefault("--config") ?? Path.Combine(dataDir, BackendOptions.ConfigFileName);
        // A missing file stops the command here with exit code 1, before LoadOrCreate sees the
        // path.
        if (!File.Exists(file)) throw new InvalidDataException($"There is no configuration file {file}.");
        var config = BackendConfig.LoadOrCreate(file);
        // The configuration has to be loaded first, because its database is the last fallback.
        var setting = DatabaseOption(o) ?? config.Database;
        if (!PostgresConnection.IsPostgres(setting))
            throw new UsageException("push-settings stores settings for servers that share a PostgreSQL database; name it with --database. A server on SQLite takes its file's settings at each start.");
        using var log = LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning));
        // Declared after the log so that it is disposed before it: using declarations unwind in
        // reverse, and the storage holds a logger from that factory.
        using var storage = OpenStorage(dataDir, setting, log);
        var json = SharedConfig.Of(config).ToJson();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var what = $"stored the settings of {Path.GetFileName(file)} from the command line";
        // The settings and their audit entry go through the same write callback, which hands the
        // new version out. Blocking on the result means the message below is printed only once the
        // write has finished.
        var version = storage.WriteAsync(s =>
        {
            var v = SettingsStore.Put(s, SettingsStore.Shared, json);
            Ops.OpsAudit.Add(s, now, Environment.UserName, "command line", what);
            return v;
        }).GetAwaiter().GetResult();
        Console.WriteLine($"Stored the settings of {file} as version {version}; every server on {storage.Location} answers with them within a second.");
        return 0;
    }

    private static int PublishSpec(string[] args)
    {
        // A leading "--" means the file was left out: "publish-spec --project x" is refused
        // instead of treating "--project" as a file name.
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) throw new UsageException("publish-spec needs the document's file.");
        var file = args[0];
        // Starts at 1 because index 0 is the document's file.
        var o = Options(args, 1, "--data-dir", "--config", "--database", "--project");
        var dataDir = Path.GetFullPath(o.GetValueOrDefault("--data-dir") ?? BackendOptions.DefaultDataDir());
        // The default configuration path lies in this folder, so the folder is made before the
        // configuration is loaded.
        Directory.CreateDirectory(dataDir);
        var config = BackendConfig.LoadOrCreate(o.GetValueOrDefault("--config") ?? Path.Combine(dataDir, BackendOptions.ConfigFileName));
        var project = o.GetValueOrDefault("--project") ?? config.ProjectId;
        // Tested after the fallback, so an id from the configuration must meet the same rule as
        // one from --project.
        if (!BackendConfig.ProjectIdPattern().IsMatch(project)) throw new UsageException("The project id must be 1-64 letters, digits, '_' or '-'.");
        if (!File.Exists(file)) throw new InvalidDataException($"There is no file {file}.");
        // Runs before the storage is opened, so a document that makes the check throw never
        // reaches the database. The returned bytes are what gets published and counted in the
        // message.
        var body = SpecStore.CheckDocument(File.ReadAllBytes(file));

        using var log = LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning));
        using var storage = OpenStorage(dataDir, DatabaseOption(o) ?? config.Database, log);
        // Answered once the version is on disk.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var version = storage.WriteAsync(s => SpecStore.Publish(s, project, body, now)).GetAwaiter().GetResult();
        Console.WriteLine($"Published {project}-spec-{version}.json ({body.Length} bytes) as version {version}.");
        return 0;
    }
}
