using System.Diagnostics.CodeAnalysis;
using Platform.Json;
using Platform.Logging;

namespace Platform.Storage;

/// <summary>
/// Integer and text values by key, kept in memory and written to one JSON file by
/// <see cref="Save"/>. The file is read on first use; a file that cannot be read as ours is set
/// aside as "&lt;file&gt;.damaged-&lt;time&gt;" with a warning, and the store starts clean.
/// Safe to use from any thread.
/// </summary>
public sealed class PreferenceStore
{
    public const string DamagedSuffix = ".damaged-";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;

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
            return Find(key) is int value ? value : defaultValue;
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
            return Find(key) is string value ? value : defaultValue;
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
        if (!TryRead(text, out string? problem))
        {
            _values.Clear();
            SetAside(problem);
        }
    }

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
                        problem = "key \"" + pair.Key + "\": " + ex.Message;
                        return false;
                    }
                    break;
                default:
                    problem = "key \"" + pair.Key + "\" holds " + JsonNode.KindName(pair.Value.Kind);
                    return false;
            }
        }
        problem = null;
        return true;
    }

    private void SetAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = FilePath + DamagedSuffix + stamp;
        for (int n = 2; File.Exists(target); n++)
            target = FilePath + DamagedSuffix + stamp + "-" + n;
        try
        {
            File.Move(FilePath, target);
            Log.Warning("Stored preferences in " + FilePath + " are damaged (" + problem + "); set aside as "
                        + Path.GetFileName(target) + ", starting clean.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Stored preferences in " + FilePath + " are damaged (" + problem
                        + ") and could not be set aside (" + ex.Message + "); starting clean.");
        }
    }
}
