using System.Collections;

namespace Platform.Json;

/// <summary>
/// Fills records from JSON by field name. Names match exactly (case-sensitive); a key the
/// document lacks leaves the field as the constructor set it; keys the record lacks are ignored.
/// Values of the wrong kind, and numbers that do not fit their field, raise <see cref="JsonException"/>.
/// </summary>
public static class JsonReader
{
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    public static object? FromJson(string json, Type type)
        => FromNode(JsonNode.Parse(json), type);

    public static T? FromNode<T>(JsonNode node) => (T?)FromNode(node, typeof(T));

    public static object? FromNode(JsonNode node, Type type)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(type);
        return Read(node, JsonTypeInfo.Get(type), null, "$", null);
    }

    /// <summary>
    /// Reads what can be read: a value of the wrong kind or out of range leaves its field as the constructor
    /// set it, a list element that can't be read is left out, and each place skipped is added to
    /// <paramref name="skipped"/> with its reason. Text that is not JSON at all still raises.
    /// </summary>
    public static T? FromJsonSalvaging<T>(string json, ICollection<string> skipped)
    {
        ArgumentNullException.ThrowIfNull(skipped);
        return (T?)Read(JsonNode.Parse(json), JsonTypeInfo.Get(typeof(T)), null, "$", skipped);
    }

    /// <summary>Reads into an existing record: only the keys present in the document change its fields.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        FromNodeOverwrite(JsonNode.Parse(json), target);
    }

    public static void FromNodeOverwrite(JsonNode node, object target)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(target);
        var info = JsonTypeInfo.Get(target.GetType());
        if (info.Code != JsonTypeCode.Record || info.IsValueType)
            throw new ArgumentException("Only a class record can be overwritten in place", nameof(target));
        if (node is not JsonObject obj)
            throw new JsonException("Expected an object at $ but found " + JsonNode.KindName(node.Kind), node.Position);
        FillRecord(obj, info, target, "$", null);
    }

    /// <summary>Like <see cref="FromJson{T}(string)"/>, but answers false with the reason instead of raising.</summary>
    public static bool TryFromJson<T>(string json, out T? value, out string error)
    {
        try
        {
            value = FromJson<T>(json);
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    private static object? Read(JsonNode node, JsonTypeInfo info, object? existing, string path, ICollection<string>? skipped)
    {
        if (info.Code == JsonTypeCode.Node)
        {
            if (info.Type.IsInstanceOfType(node))
                return node;
            if (node.Kind == JsonKind.Null)
                return null;
            throw Mismatch(node, path, info.Type == typeof(JsonObject) ? "an object" : "an array");
        }
        if (node.Kind == JsonKind.Null)
        {
            // null clears a reference; a value type has no null and reads as its default.
            return info.Type.IsValueType ? Activator.CreateInstance(info.Type) : null;
        }
        try
        {
            switch (info.Code)
            {
                case JsonTypeCode.Bool:
                    return node.Kind == JsonKind.Bool ? node.AsBool() : throw Mismatch(node, path, "true or false");
                case JsonTypeCode.String:
                    return node.Kind == JsonKind.String ? node.AsString() : throw Mismatch(node, path, "a string");
                case JsonTypeCode.Single:
                    return ReadSingle(node, path);
                case JsonTypeCode.Double:
                    return ReadDouble(node, path);
                case JsonTypeCode.Enum:
                    return Enum.ToObject(info.Type, ReadInteger(node, info.EnumBase, path));
                case JsonTypeCode.Array:
                case JsonTypeCode.List:
                    return ReadList(node, info, path, skipped);
                case JsonTypeCode.Record:
                    if (node is not JsonObject obj)
                        throw Mismatch(node, path, "an object");
                    // A struct arrives boxed, so filling it in place and storing it back keeps the
                    // members the document does not mention.
                    object target = existing ?? info.CreateRecord();
                    return FillRecord(obj, info, target, path, skipped);
                default:
                    return ReadInteger(node, info.Code, path);
            }
        }
        catch (JsonException ex) when (!ex.Reason.Contains(" at $", StringComparison.Ordinal))
        {
            throw new JsonException(ex.Reason + " at " + path, ex.Position);
        }
    }

    private static object FillRecord(JsonObject obj, JsonTypeInfo info, object target, string path, ICollection<string>? skipped)
    {
        foreach (var pair in obj.Members)
        {
            if (!info.ByName.TryGetValue(pair.Key, out var member))
                continue;
            if (pair.Value.Kind == JsonKind.Null && member.Type.IsValueType)
                continue; // a number, bool or struct field has no null: it keeps its value
            object? current = member.Type.Code == JsonTypeCode.Record ? member.Field.GetValue(target) : null;
            try
            {
                member.Field.SetValue(target, Read(pair.Value, member.Type, current, path + "." + pair.Key, skipped));
            }
            catch (JsonException ex) when (skipped != null)
            {
                skipped.Add(ex.Message);
            }
        }
        return target;
    }

    private static object ReadList(JsonNode node, JsonTypeInfo info, string path, ICollection<string>? skipped)
    {
        if (node is not JsonArray array)
            throw Mismatch(node, path, "an array");
        var element = info.Element!;
        var items = new List<object?>(array.Count);
        for (int i = 0; i < array.Count; i++)
        {
            try
            {
                items.Add(Read(array[i], element, null, path + "[" + i + "]", skipped));
            }
            catch (JsonException ex) when (skipped != null)
            {
                skipped.Add(ex.Message);
            }
        }
        if (info.Code == JsonTypeCode.Array)
        {
            var result = Array.CreateInstance(element.Type, items.Count);
            for (int i = 0; i < items.Count; i++)
                result.SetValue(items[i], i);
            return result;
        }
        var list = (IList)Activator.CreateInstance(info.Type, items.Count)!;
        foreach (object? item in items)
            list.Add(item);
        return list;
    }

    private static object ReadSingle(JsonNode node, string path)
    {
        if (node.Kind == JsonKind.String)
        {
            // The writer's spelling of values that JSON numbers cannot hold.
            switch (node.AsString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        return node.Kind == JsonKind.Number ? node.AsFloat() : throw Mismatch(node, path, "a number");
    }

    private static object ReadDouble(JsonNode node, string path)
    {
        if (node.Kind == JsonKind.String)
        {
            switch (node.AsString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        return node.Kind == JsonKind.Number ? node.AsDouble() : throw Mismatch(node, path, "a number");
    }

    private static object ReadInteger(JsonNode node, JsonTypeCode code, string path)
    {
        if (node is not JsonValue value || node.Kind != JsonKind.Number)
            throw Mismatch(node, path, "a number");
        if (code == JsonTypeCode.UInt64)
            return value.AsULong();
        long n = value.AsLong();
        (long min, long max) = code switch
        {
            JsonTypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            JsonTypeCode.Byte => (byte.MinValue, byte.MaxValue),
            JsonTypeCode.Int16 => (short.MinValue, short.MaxValue),
            JsonTypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            JsonTypeCode.Int32 => (int.MinValue, int.MaxValue),
            JsonTypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        if (n < min || n > max)
            throw new JsonException("Number " + value.NumberText + " is out of range for " + code, node.Position);
        return code switch
        {
            JsonTypeCode.SByte => (sbyte)n,
            JsonTypeCode.Byte => (byte)n,
            JsonTypeCode.Int16 => (short)n,
            JsonTypeCode.UInt16 => (ushort)n,
            JsonTypeCode.Int32 => (int)n,
            JsonTypeCode.UInt32 => (uint)n,
            _ => (object)n,
        };
    }

    private static JsonException Mismatch(JsonNode node, string path, string expected)
        => new("Expected " + expected + " at " + path + " but found " + JsonNode.KindName(node.Kind), node.Position);
}
