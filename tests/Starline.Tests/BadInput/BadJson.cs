using System.Text;
using Platform.Json;

/// <summary>
/// Damaged copies of one good JSON text: cut short at every tenth byte, and with each value (members and
/// items at any depth, the whole document too) swapped for a value of every other kind. Paths are written
/// as the JSON reader names them in its messages ($.user.coin, $.banner[0].seq).
/// </summary>
public static class BadJson
{
    public const int STEP = 10;

    /// <summary>The bad-input tables run one after another: side by side their hundreds of rows starve the timing of other tests.</summary>
    public const string COLLECTION = "Bad input tables";

    /// <summary>The first 0, 10, 20 … bytes of the text: every cut shorter than the whole.</summary>
    public static IEnumerable<(int Length, string Text)> Truncations(string good)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(good);
        for (int n = 0; n < bytes.Length; n += STEP)
            yield return (n, Encoding.UTF8.GetString(bytes, 0, n));
    }

    /// <summary>Every value replaced in turn by a string, a number, a bool, an object and an array, except its own kind.</summary>
    public static IEnumerable<(string Path, string Kind, string Text)> WrongTypes(string good)
    {
        var values = new List<(string Path, object[] Steps, JsonKind Kind)>();
        Collect(JsonNode.Parse(good), "$", Array.Empty<object>(), values);
        foreach (var (path, steps, kind) in values)
        {
            foreach (var (otherKind, make) in Kinds)
            {
                if (otherKind == kind)
                    continue;
                var doc = JsonNode.Parse(good);
                string text = steps.Length == 0 ? make().ToJson() : Replaced(doc, steps, make());
                yield return (path, otherKind.ToString().ToLowerInvariant(), text);
            }
        }
    }

    /// <summary>The reason the JSON parser gives for a text, or "" when it parses.</summary>
    public static string ParseProblem(string text)
    {
        try
        {
            JsonNode.Parse(text);
            return "";
        }
        catch (JsonException ex)
        {
            return ex.Reason;
        }
    }

    /// <summary>Truncations and wrong types of one good text as theory rows: label, damaged text, the path or reason to look for.</summary>
    public static IEnumerable<(string Label, string Text, string Why)> All(string good)
    {
        foreach (var (length, text) in Truncations(good))
            yield return ("cut at " + length + " bytes", text, length == 0 ? "" : ParseProblem(text));
        foreach (var (path, kind, text) in WrongTypes(good))
            yield return (path + " as " + kind, text, path);
    }

    private static readonly (JsonKind Kind, Func<JsonNode> Make)[] Kinds =
    {
        (JsonKind.String, () => JsonValue.String("7")),
        (JsonKind.Number, () => JsonValue.Number(7)),
        (JsonKind.Bool, () => JsonValue.Bool(true)),
        (JsonKind.Object, () => new JsonObject()),
        (JsonKind.Array, () => new JsonArray()),
    };

    private static void Collect(JsonNode node, string path, object[] steps, List<(string, object[], JsonKind)> into)
    {
        into.Add((path, steps, node.Kind));
        if (node is JsonObject obj)
        {
            foreach (var member in obj.Members)
                Collect(member.Value, path + "." + member.Key, steps.Append(member.Key).ToArray(), into);
        }
        else if (node is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
                Collect(array[i], path + "[" + i + "]", steps.Append(i).ToArray(), into);
        }
    }

    private static string Replaced(JsonNode doc, object[] steps, JsonNode value)
    {
        JsonNode parent = doc;
        for (int i = 0; i < steps.Length - 1; i++)
            parent = steps[i] is string key ? parent[key]! : parent[(int)steps[i]];
        if (steps[^1] is string last)
            parent[last] = value;
        else
            parent[(int)steps[^1]] = value;
        return doc.ToJson();
    }
}
