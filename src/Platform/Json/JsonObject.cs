using System.Collections;

namespace Platform.Json;

/// <summary>
/// A JSON object whose members keep the order they were added or parsed in. Setting a member
/// that exists replaces its value in place; a repeated key in a document keeps the last value.
/// </summary>
public sealed class JsonObject : JsonNode, IEnumerable<KeyValuePair<string, JsonNode>>
{
    private readonly List<KeyValuePair<string, JsonNode>> _members = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public override JsonKind Kind => JsonKind.Object;

    public override int Count => _members.Count;

    public IReadOnlyList<KeyValuePair<string, JsonNode>> Members => _members;

    public override JsonNode? this[string key]
    {
        get => _index.TryGetValue(key, out int i) ? _members[i].Value : null;
        set => Set(key, value);
    }

    public bool ContainsKey(string key) => _index.ContainsKey(key);

    public bool TryGetValue(string key, out JsonNode value)
    {
        if (_index.TryGetValue(key, out int i))
        {
            value = _members[i].Value;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>Adds or replaces a member (a null value is stored as JSON null); returns this object for chaining.</summary>
    public JsonObject Set(string key, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var entry = new KeyValuePair<string, JsonNode>(key, value ?? JsonValue.Null());
        if (_index.TryGetValue(key, out int i))
            _members[i] = entry;
        else
        {
            _index.Add(key, _members.Count);
            _members.Add(entry);
        }
        return this;
    }

    public bool Remove(string key)
    {
        if (!_index.TryGetValue(key, out int i))
            return false;
        _members.RemoveAt(i);
        _index.Remove(key);
        for (int j = i; j < _members.Count; j++)
            _index[_members[j].Key] = j;
        return true;
    }

    public IEnumerator<KeyValuePair<string, JsonNode>> GetEnumerator() => _members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
