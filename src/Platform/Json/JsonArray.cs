using System.Collections;

namespace Platform.Json;

public sealed class JsonArray : JsonNode, IEnumerable<JsonNode>
{
    private readonly List<JsonNode> _items = new();

    public override JsonKind Kind => JsonKind.Array;

    public override int Count => _items.Count;

    public override JsonNode this[int index]
    {
        get => _items[index];
        set => _items[index] = value ?? JsonValue.Null();
    }

    /// <summary>Appends an item (a null item is stored as JSON null); returns this array for chaining.</summary>
    public JsonArray Add(JsonNode? item)
    {
        _items.Add(item ?? JsonValue.Null());
        return this;
    }

    public void RemoveAt(int index) => _items.RemoveAt(index);

    public IEnumerator<JsonNode> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
