namespace Platform.Json;

/// <summary>
/// One value of a parsed JSON document: an object, an array, a string, a number, a bool or null.
/// Reading a member that is missing gives null; asking a value for the wrong kind raises
/// <see cref="JsonException"/> with the value's position.
/// </summary>
public abstract class JsonNode
{
    /// <summary>Character offset of the value in the document it was parsed from, or -1.</summary>
    public int Position { get; internal set; } = -1;

    public abstract JsonKind Kind { get; }

    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>Number of members of an object or items of an array; 0 for other values.</summary>
    public virtual int Count => 0;

    /// <summary>The member of an object with this exact name, or null when there is none.</summary>
    public virtual JsonNode? this[string key]
    {
        get => throw Mismatch("an object");
        set => throw Mismatch("an object");
    }

    /// <summary>The item of an array at this index.</summary>
    public virtual JsonNode this[int index]
    {
        get => throw Mismatch("an array");
        set => throw Mismatch("an array");
    }

    public virtual string AsString() => throw Mismatch("a string");

    public virtual bool AsBool() => throw Mismatch("true or false");

    public virtual int AsInt() => throw Mismatch("a number");

    public virtual long AsLong() => throw Mismatch("a number");

    public virtual float AsFloat() => throw Mismatch("a number");

    public virtual double AsDouble() => throw Mismatch("a number");

    public JsonObject AsObject() => this as JsonObject ?? throw Mismatch("an object");

    public JsonArray AsArray() => this as JsonArray ?? throw Mismatch("an array");

    /// <summary>Parses a whole document; anything but whitespace after the value is an error.</summary>
    public static JsonNode Parse(string text) => JsonParser.Parse(text);

    /// <summary>Compact JSON text of this value.</summary>
    public string ToJson() => JsonWriter.ToJson(this);

    public override string ToString() => ToJson();

    internal JsonException Mismatch(string expected)
        => new("Expected " + expected + " but found " + KindName(Kind), Position);

    internal static string KindName(JsonKind kind) => kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Bool => "a bool",
        JsonKind.Number => "a number",
        JsonKind.String => "a string",
        JsonKind.Array => "an array",
        _ => "an object",
    };

    public static implicit operator JsonNode(string? value) => JsonValue.String(value);

    public static implicit operator JsonNode(bool value) => JsonValue.Bool(value);

    public static implicit operator JsonNode(int value) => JsonValue.Number(value);

    public static implicit operator JsonNode(long value) => JsonValue.Number(value);

    public static implicit operator JsonNode(float value) => JsonValue.Number(value);

    public static implicit operator JsonNode(double value) => JsonValue.Number(value);
}
