using System.Diagnostics.CodeAnalysis;
using Platform.Json;
using Platform.Logging;

namespace Platform.Storage;

/// <summary>
/// Integer and text values by key, kept in memory and written to one JSON file by
/// <see cref="Save"/>. The file is read on first use; a file that cannot be read as ours is set
/// aside as "&lt;file&gt;.damaged-&lt;time&gt;" with a warning. The store keeps the values that
/// could be read (and writes them back at once), or starts clean when there are none.
/// Safe to use from any thread.
/// </summary>
public sealed class PreferenceStore
{
    public const string DamagedSuffix = ".damaged-";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;
    private readonly HashSet<string> _reportedKinds = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    public string FilePath { get; }

    /// <summary>Test seam: called at points inside a save, so a test can stop it as a crash would.</summary>
    internal Action<AtomicWriteStage>? SaveStageReached { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            object? found = Find(key);
            if (found is int value)
                return value;
            if (found != null)
                ReportKind(key, "a text", "a whole number", defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            Put(key, value);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            object? found = Find(key);
            if (found is string value)
                return value;
            if (found != null)
                ReportKind(key, "a number", "a text", "\"" + defaultValue + "\"");
            return defaultValue;
        }
    }

    /// <summary>Stores a text; null is stored as "".</summary>
    public void SetString(string key, string? value)
    {
        lock (_gate)
        {
            Put(key, value ?? "");
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return Find(key) != null;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.Remove(key))
                _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.Count > 0)
                _dirty = true;
            _values.Clear();
        }
    }

    /// <summary>
    /// Writes the values if anything changed since the last save. Answers false (with an error
    /// line) when the file could not be written; the values stay in memory for the next try.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (!_dirty)
                return true;
            var doc = new JsonObject();
            foreach (var pair in _values)
                doc.Set(pair.Key, pair.Value is int n ? JsonValue.Number(n) : JsonValue.String((string)pair.Value));
            try
            {
                AtomicFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(doc.ToJson()), SaveStageReached);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not save preferences to " + FilePath + ": " + ex.Message);
                return false;
            }
            _dirty = false;
            return true;
        }
    }

    private object? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return _values.TryGetValue(key, out var value) ? value : null;
    }

    // Once per key: a value of the other kind is a damaged entry that reads as the caller's default.
    private void ReportKind(string key, string found, string wanted, string fallback)
    {
        if (_reportedKinds.Add(key))
            Log.Warning("Stored preference \"" + key + "\" in " + FilePath + " holds " + found + " where " + wanted
                        + " is read; it reads as " + fallback + ".");
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _values[key] = value;
        _dirty = true;
    }

    private void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        // A temporary file is what a save that never finished leaves behind; it is never trusted.
        AtomicFile.TryDelete(FilePath + AtomicFile.TempSuffix);
        if (!File.Exists(FilePath))
            return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read preferences from " + FilePath + ": " + ex.Message);
            return;
        }
        if (TryRead(text, out string? problem))
            return;
        if (SetAside(problem) && _values.Count > 0)
        {
            // The good values now live only in memory: the file they came from was moved away.
            _dirty = true;
            Save();
        }
    }

    /// <summary>Reads every value it can; false (with what was wrong) when anything had to be left out.</summary>
    private bool TryRead(string text, [NotNullWhen(false)] out string? problem)
    {
        JsonNode root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return false;
        }
        if (root is not JsonObject obj)
        {
            problem = "the file is not a JSON object";
            return false;
        }
        var dropped = new List<string>();
        foreach (var pair in obj.Members)
        {
            switch (pair.Value.Kind)
            {
                case JsonKind.String:
                    _values[pair.Key] = pair.Value.AsString();
                    break;
                case JsonKind.Number:
                    try
                    {
                        _values[pair.Key] = pair.Value.AsInt();
                    }
                    catch (JsonException ex)
                    {
                        dropped.Add("key \"" + pair.Key + "\": " + ex.Message);
                    }
                    break;
                default:
                    dropped.Add("key \"" + pair.Key + "\" holds " + JsonNode.KindName(pair.Value.Kind));
                    break;
            }
        }
        problem = dropped.Count == 0 ? null : string.Join("; ", dropped);
        return problem == null;
    }

    private bool SetAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = FilePath + DamagedSuffix + stamp;
        for (int n = 2; File.Exists(target); n++)
            target = FilePath + DamagedSuffix + stamp + "-" + n;
        try
        {
            File.Move(FilePath, target);
            Log.Warning("Stored preferences in " + FilePath + " are damaged (" + problem + "); set aside as "
                        + Path.GetFileName(target) + ", " + Outcome() + ".");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Stored preferences in " + FilePath + " are damaged (" + problem
                        + ") and could not be set aside (" + ex.Message + "); " + Outcome() + ".");
            return false;
        }
    }

    private string Outcome() => _values.Count == 0 ? "starting clean" : "keeping the " + _values.Count + " values that could be read";
}
