/*
 * Turns a runtime value into JSON text by appending to a StringBuilder. Write looks up metadata
 * for the value's runtime type, and WriteValue switches on its type code, calling itself for list
 * items and record fields. JsonNode trees pass to WriteNode, which switches on the node class
 * instead. Both walks carry one depth count, so Enter limits reflected and node nesting together.
 * An exception partway leaves the text appended so far in the caller's builder.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Platform.Json;

/// <summary>
/// Compact JSON: no spaces or line breaks, record fields in declaration order. Strings escape
/// only the quotation mark and the backslash, use the short escapes for backspace, tab, line
/// feed, form feed and carriage return, and write every other character outside 0x20–0x7E as
/// \uXXXX (a character beyond the BMP as its two surrogates). Floats are written in their
/// shortest round-trip form; NaN and the infinities, which JSON numbers cannot hold, as the
/// strings "NaN", "Infinity" and "-Infinity", which the reader takes back.
/// </summary>
public static class JsonWriter
{
    /// <summary>
    /// Taken from the parser's constant, so changing it there also changes when Enter throws here.
    /// </summary>
    private const int MaxDepth = JsonParser.MaxDepth;

    public static string ToJson(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    /// <summary>Appends the compact JSON of a value.</summary>
    public static void Write(StringBuilder sb, object? value)
    {
        ArgumentNullException.ThrowIfNull(sb);
        if (value == null)
        {
            sb.Append("null");
            return;
        }
        // The runtime type decides the format, so the static type object loses nothing. An
        // unsupported type throws inside Get, before this call has appended anything.
        WriteValue(sb, value, JsonTypeInfo.Get(value.GetType()), 0);
    }

    /// <summary>A string as a JSON string literal, quotes included; null gives null.</summary>
    public static string Quote(string? text)
    {
        // The capacity covers the two quotes and unescaped text; each escape makes the builder
        // grow past it.
        var sb = new StringBuilder((text?.Length ?? 0) + 2);
        WriteString(sb, text);
        return sb.ToString();
    }

    /// <summary>Appends a string as a JSON string literal; null gives null.</summary>
    public static void WriteString(StringBuilder sb, string? text)
    {
        if (text == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < 0x20 || c > 0x7E)
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// The info must describe the value's own type, because the casts below unbox and a boxed int
    /// cannot be unboxed as a long. The depth is the number of arrays and objects already open
    /// around the value.
    /// </summary>
    private static void WriteValue(StringBuilder sb, object? value, JsonTypeInfo info, int depth)
    {
        if (value == null)
        {
            sb.Append("null");
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        switch (info.Code)
        {
            case JsonTypeCode.Bool: sb.Append((bool)value ? "true" : "false"); break;
            case JsonTypeCode.String: WriteString(sb, (string)value); break;
            case JsonTypeCode.Int32: sb.Append(((int)value).ToString(inv)); break;
            case JsonTypeCode.Int64: sb.Append(((long)value).ToString(inv)); break;
            case JsonTypeCode.SByte: sb.Append(((sbyte)value).ToString(inv)); break;
            case JsonTypeCode.Byte: sb.Append(((byte)value).ToString(inv)); break;
            case JsonTypeCode.Int16: sb.Append(((short)value).ToString(inv)); break;
            case JsonTypeCode.UInt16: sb.Append(((ushort)value).ToString(inv)); break;
            case JsonTypeCode.UInt32: sb.Append(((uint)value).ToString(inv)); break;
            case JsonTypeCode.UInt64: sb.Append(((ulong)value).ToString(inv)); break;
            case JsonTypeCode.Single: WriteFloat(sb, (float)value); break;
            case JsonTypeCode.Double: WriteDouble(sb, (double)value); break;
            // Enums are written as numbers, not names. Unsigned 64-bit ones need their own branch
            // because Convert.ToInt64 overflows above long.MaxValue, for example at
            // 9223372036854775808.
            case JsonTypeCode.Enum:
                if (info.EnumBase == JsonTypeCode.UInt64)
                    sb.Append(Convert.ToUInt64(value, inv).ToString(inv));
                else
                    sb.Append(Convert.ToInt64(value, inv).ToString(inv));
                break;
            case JsonTypeCode.Node:
                // The depth is passed on unchanged: the node stands at this value's level, and
                // WriteNode calls Enter itself for containers.
                WriteNode(sb, (JsonNode)value, depth);
                break;
            case JsonTypeCode.Array:
            case JsonTypeCode.List:
            {
                Enter(depth);
                var element = info.Element!;
                // One-dimensional arrays and List<T> both implement IList, so one loop serves
                // both; a null item becomes null and keeps its position.
                var list = (IList)value;
                sb.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    WriteValue(sb, list[i], element, depth + 1);
                }
                sb.Append(']');
                break;
            }
            // Record is the one code JsonTypeInfo assigns that has no case above. A newly added
            // code without a case would also land here and be written as an object.
            default:
            {
                Enter(depth);
                sb.Append('{');
                var members = info.Members;
                for (int i = 0; i < members.Length; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    WriteString(sb, members[i].Name);
                    sb.Append(':');
                    // Comparing types first reuses metadata already at hand and avoids the lock in
                    // JsonTypeInfo.Get. A JsonNode field holding a JsonObject does take the
                    // lookup, which again yields the Node code.
                    object? fieldValue = members[i].Field.GetValue(value);
                    // A field typed as a base record may hold a derived one; write what it holds.
                    var fieldInfo = fieldValue == null || fieldValue.GetType() == members[i].Type.Type
                        ? members[i].Type
                        : JsonTypeInfo.Get(fieldValue.GetType());
                    WriteValue(sb, fieldValue, fieldInfo, depth + 1);
                }
                sb.Append('}');
                break;
            }
        }
    }

    private static void WriteNode(StringBuilder sb, JsonNode node, int depth)
    {
        switch (node)
        {
            case JsonObject obj:
            {
                Enter(depth);
                sb.Append('{');
                // The members are enumerated without an index, so a flag tracks whether a comma is
                // due.
                bool first = true;
                foreach (var pair in obj.Members)
                {
                    if (!first)
                        sb.Append(',');
                    first = false;
                    WriteString(sb, pair.Key);
                    sb.Append(':');
                    WriteNode(sb, pair.Value, depth + 1);
                }
                sb.Append('}');
                break;
            }
            case JsonArray array:
            {
                Enter(depth);
                sb.Append('[');
                for (int i = 0; i < array.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    WriteNode(sb, array[i], depth + 1);
                }
                sb.Append(']');
                break;
            }
            case JsonValue value:
                switch (value.Kind)
                {
                    case JsonKind.Null: sb.Append("null"); break;
                    case JsonKind.Bool: sb.Append(value.AsBool() ? "true" : "false"); break;
                    // The stored text is copied unparsed, so a number read as 1.0 or 2e3 keeps
                    // that spelling and loses no digits.
                    case JsonKind.Number: sb.Append(value.NumberText); break;
                    default: WriteString(sb, value.AsString()); break;
                }
                break;
        }
    }

    /// <summary>
    /// Kept apart from WriteDouble because widening changes the shortest form: 0.1f gives 0.1 here,
    /// but 0.10000000149011612 as a double.
    /// </summary>
    private static void WriteFloat(StringBuilder sb, float value)
    {
        if (float.IsFinite(value))
            sb.Append(value.ToString("R", CultureInfo.InvariantCulture));
        else
            sb.Append(float.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"");
    }

    /// <summary>
    /// NaN must be tested before the sign: NaN &gt; 0 is false, so it would otherwise be written as
    /// "-Infinity".
    /// </summary>
    private static void WriteDouble(StringBuilder sb, double value)
    {
        if (double.IsFinite(value))
            sb.Append(value.ToString("R", CultureInfo.InvariantCulture));
        else
            sb.Append(double.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"");
    }

    /// <summary>
    /// Called before a container's opening bracket, empty containers included; scalars never call
    /// it. The outermost container has depth 0, so MaxDepth nested containers pass and the next one
    /// throws.
    /// </summary>
    private static void Enter(int depth)
    {
        // A record that refers to itself would otherwise recurse until the stack gives out.
        if (depth >= MaxDepth)
            throw new JsonException("Value nests deeper than " + MaxDepth + " levels (a record that contains itself?)");
    }
}
