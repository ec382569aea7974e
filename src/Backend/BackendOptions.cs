using Backend.Config;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>How to start the backend, standalone or inside the app.</summary>
public sealed class BackendOptions
{
    public const string DataDirVariable = "STARLINE_DATA_DIR";
    public const string DefaultUrls = "http://127.0.0.1:5077";
    public const string ConfigFileName = "backend-config.json";

    /// <summary>Addresses to listen on, ';'-separated; port 0 picks a free port (see <see cref="BackendHost.BaseAddress"/>).</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>Folder of the database (and of the default configuration file); else <see cref="DefaultDataDir"/>.</summary>
    public string? DataDir { get; set; }

    /// <summary>The configuration file; else backend-config.json in the data folder. A missing file is written with defaults.</summary>
    public string? ConfigFile { get; set; }

    /// <summary>
    /// The database, in place of the configuration's "database": null or "sqlite" for the file in the data folder,
    /// else a PostgreSQL connection string.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>Configuration given directly; when set, no file is read or written.</summary>
    public BackendConfig? Config { get; set; }

    /// <summary>The balance document published as version 1 when the project has none; else seed/DefaultSpec.json beside the binaries.</summary>
    public string? SeedSpecPath { get; set; }

    public bool LogToConsole { get; set; }
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;
    /// <summary>Level for the web framework's own categories, which are chatty below Warning.</summary>
    public LogLevel FrameworkLogLevel { get; set; } = LogLevel.Warning;
    /// <summary>Extra log destinations (the app's log, a test's capture). The backend does not dispose them.</summary>
    public IList<ILoggerProvider> LoggerProviders { get; } = new List<ILoggerProvider>();

    /// <summary>Clock for token expiry, timestamps and rate limits.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public static string DefaultDataDir()
    {
        var fromEnv = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Starline");
    }

    public static string DefaultSeedSpecPath() => Path.Combine(AppContext.BaseDirectory, "seed", "DefaultSpec.json");
}
