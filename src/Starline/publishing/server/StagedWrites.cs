using Platform.Json;

namespace Vessaro;

/// <summary>
/// Values waiting for the next commit, key to value, in the order they were first staged. Staging
/// a key again replaces its value where it stands.
/// </summary>
public sealed class StagedWrites<T>
{
    private readonly List<KeyValuePair<string, T>> _entries = new();

    public int Count => _entries.Count;

    public IReadOnlyList<KeyValuePair<string, T>> Entries => _entries;

    public void Stage(string key, T value)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Key == key)
            {
                _entries[i] = new KeyValuePair<string, T>(key, value);
                return;
            }
        }
        _entries.Add(new KeyValuePair<string, T>(key, value));
    }

    public bool Remove(string key)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Key == key)
            {
                _entries.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void Clear() => _entries.Clear();

    /// <summary>Adds every staged entry to a body, in staging order.</summary>
    public void WriteTo(JsonObject body, Func<T, JsonNode> toNode)
    {
        foreach (var entry in _entries)
            body.Set(entry.Key, toNode(entry.Value));
    }
}
