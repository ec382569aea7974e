using System.Text.Json;

namespace Backend.Http;

/// <summary>Strict reading of request JSON: one object, known keys once each, typed and bounded values.</summary>
internal static class JsonBody
{
    public const int MaxDepth = 4;

    /// <summary>The body as a document whose keys can all be read; 400 for anything else.</summary>
    public static JsonDocument Parse(byte[] utf8, int maxDepth = MaxDepth)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth, AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest("InvalidBody", "The body is not valid JSON: " + FirstSentence(e.Message));
        }
        if (utf8.AsSpan().IndexOf("\\u"u8) >= 0 && !KeysAreText(doc.RootElement))
        {
            doc.Dispose();
            throw ApiException.BadRequest("InvalidBody", "A key of the body is not valid Unicode.");
        }
        return doc;
    }

    /// <summary>A JSON text held inside a string value (a history record, an ad-tracking value), or null when it is not valid JSON with readable keys.</summary>
    public static JsonDocument? TryParseText(string text, int maxDepth)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = maxDepth });
        }
        catch (JsonException)
        {
            return null;
        }
        if (text.Contains("\\u", StringComparison.Ordinal) && !KeysAreText(doc.RootElement))
        {
            doc.Dispose();
            return null;
        }
        return doc;
    }

    /// <summary>
    /// Whether every key decodes to text. The parser accepts an escaped lone surrogate ("\ud800") in a key, but
    /// reading such a key throws; only escapes can make one, so bodies without any are not walked.
    /// </summary>
    private static bool KeysAreText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    try
                    {
                        _ = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return false;
                    }
                    if (!KeysAreText(p.Value)) return false;
                }
                return true;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (!KeysAreText(item)) return false;
                }
                return true;
            default:
                return true;
        }
    }

    public static JsonElement RootObject(JsonDocument doc)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw ApiException.BadRequest("InvalidBody", "The body must be a JSON object.");
        return doc.RootElement;
    }

    public static void Once(HashSet<string> seen, string key)
    {
        if (!seen.Add(key)) throw ApiException.BadRequest("DuplicateKey", $"The key \"{Clip(key)}\" appears more than once.");
    }

    public static ApiException UnknownKey(string key) =>
        ApiException.BadRequest("UnknownKey", $"The key \"{Clip(key)}\" is not accepted here.");

    /// <summary>A string value of at most <paramref name="maxLength"/> characters; null gives null when allowed.</summary>
    public static string? Text(JsonProperty p, int maxLength, bool allowNull = false)
    {
        if (p.Value.ValueKind == JsonValueKind.Null && allowNull) return null;
        if (p.Value.ValueKind != JsonValueKind.String)
            throw ApiException.BadRequest("InvalidType", $"\"{p.Name}\" must be a string.");
        string value;
        try
        {
            value = p.Value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw ApiException.BadRequest("InvalidBody", $"\"{p.Name}\" holds text that is not valid Unicode.");
        }
        if (value.Length > maxLength)
            throw ApiException.BadRequest("TooLong", $"\"{p.Name}\" is longer than {maxLength} characters.");
        return value;
    }

    public static int Int32(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var value))
            throw ApiException.BadRequest("InvalidType", $"\"{p.Name}\" must be a 32-bit integer.");
        return value;
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>Keys are echoed in messages only in part, so an answer never grows with a hostile key.</summary>
    private static string Clip(string key) => key.Length <= 40 ? key : key[..40] + "...";
}
