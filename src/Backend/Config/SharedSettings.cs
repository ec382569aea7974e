using System.Diagnostics;
using Backend.Data;
using Microsoft.Extensions.Logging;

namespace Backend.Config;

/// <summary>
/// The shared settings as this server now answers them. They are read from the database and kept in memory for at
/// most <see cref="MaxAge"/> (one second on PostgreSQL, where another server may change them; on SQLite this
/// server is the only writer, so what it stored is current). After that the first request to look compares the
/// stored version with the one in memory and reads the settings again when it changed; the others meanwhile
/// answer with the copy they have. A change made through this server is in memory at once.
/// </summary>
internal sealed class SharedSettings
{
    /// <summary>The settings with the login answer's ad lists already written, and the stored version they are.</summary>
    public sealed record Snapshot(SharedConfig Config, AdJson Ads, long Version);

    private readonly IStorage _storage;
    private readonly BackendConfig _config;
    private readonly ILogger _log;
    private readonly long _maxAgeTicks;
    private volatile Snapshot _current;
    private long _checkedAt;
    private int _checking;
    private string? _refused;

    public TimeSpan MaxAge { get; }

    private SharedSettings(IStorage storage, BackendConfig config, ILogger log, TimeSpan maxAge, Snapshot current)
    {
        _storage = storage;
        _config = config;
        _log = log;
        MaxAge = maxAge;
        _maxAgeTicks = maxAge == TimeSpan.MaxValue ? long.MaxValue : (long)(maxAge.TotalSeconds * Stopwatch.Frequency);
        _current = current;
        _checkedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Stores the settings of <paramref name="config"/> and reads them back. With <paramref name="fileWins"/> (one
    /// server on its own file) the file's values replace the stored ones at every start, as the file always did;
    /// otherwise they are stored only when the database has none yet, and the database's are used.
    /// </summary>
    public static async Task<SharedSettings> StartAsync(IStorage storage, BackendConfig config, bool fileWins, TimeSpan maxAge, ILogger log)
    {
        var json = SharedConfig.Of(config).ToJson();
        var (stored, version) = await storage.WriteAsync(s =>
        {
            if (fileWins) SettingsStore.Put(s, SettingsStore.Shared, json);
            else SettingsStore.PutIfAbsent(s, SettingsStore.Shared, json);
            return SettingsStore.Read(s, SettingsStore.Shared)!.Value;
        });
        var shared = SharedConfig.FromJson(stored, config);
        shared.ApplyTo(config);
        return new SharedSettings(storage, config, log, maxAge, new Snapshot(shared, AdJson.Of(shared), version));
    }

    public Snapshot Current
    {
        get
        {
            if (Stopwatch.GetTimestamp() - Volatile.Read(ref _checkedAt) >= _maxAgeTicks) Refresh();
            return _current;
        }
    }

    private void Refresh()
    {
        if (Interlocked.Exchange(ref _checking, 1) != 0) return;
        try
        {
            Volatile.Write(ref _checkedAt, Stopwatch.GetTimestamp());
            var known = _current.Version;
            var stored = _storage.Read(s => SettingsStore.Version(s, SettingsStore.Shared) == known ? null : SettingsStore.Read(s, SettingsStore.Shared));
            if (stored is not { } row) return;
            var shared = SharedConfig.FromJson(row.Value, _config);
            _current = new Snapshot(shared, AdJson.Of(shared), row.Version);
            _refused = null;
        }
        catch (InvalidDataException e)
        {
            // Someone stored settings the servers cannot answer with: keep answering with the last good ones.
            if (_refused != e.Message) _log.LogError("The stored settings were not taken: {Error}", e.Message);
            _refused = e.Message;
        }
        catch (Exception e) when (_storage.FaultOf(e) != null)
        {
            // The database is away: the copy in memory serves until it returns (its requests say 503 themselves).
        }
        finally
        {
            Volatile.Write(ref _checking, 0);
        }
    }

    /// <summary>Stores new settings (already checked) for every server; this server answers with them at once.</summary>
    public async Task SaveAsync(SharedConfig next)
    {
        var json = next.ToJson();
        var version = await _storage.WriteAsync(s => SettingsStore.Put(s, SettingsStore.Shared, json));
        _current = new Snapshot(next, AdJson.Of(next), version);
    }
}
