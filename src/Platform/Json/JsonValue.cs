using System.Globalization;

namespace Platform.Json;

/// <summary>
/// A string, number, bool or null. Numbers keep their text as written, so a 64-bit integer
/// is read back exactly and a float is parsed once at the precision asked for.
/// </summary>
public sealed class JsonValue : JsonNode
{
    private readonly JsonKind _kind;
    private readonly string? _text;
    private readonly bool _bool;

    private JsonValue(JsonKind kind, string? text, bool value)
    {
        _kind = kind;
        _text = text;
        _bool = value;
    }

    public override JsonKind Kind => _kind;

    public static JsonValue Null() => new(JsonKind.Null, null, false);

    /// <summary>A string value; a null string gives a JSON null.</summary>
    public static JsonValue String(string? value)
        => value == null ? Null() : new JsonValue(JsonKind.String, value, false);

    public static JsonValue Bool(bool value) => new(JsonKind.Bool, null, value);

    public static JsonValue Number(long value)
        => new(JsonKind.Number, value.ToString(CultureInfo.InvariantCulture), false);

    public static JsonValue Number(ulong value)
        => new(JsonKind.Number, value.ToString(CultureInfo.InvariantCulture), false);

    /// <summary>A number written in its shortest round-trip form; NaN and infinities have no JSON number.</summary>
    public static JsonValue Number(double value)
    {
        if (!double.IsFinite(value))
            throw new ArgumentException("JSON has no number for " + value, nameof(value));
        return new JsonValue(JsonKind.Number, value.ToString("R", CultureInfo.InvariantCulture), false);
    }

    public static JsonValue Number(float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException("JSON has no number for " + value, nameof(value));
        return new JsonValue(JsonKind.Number, value.ToString("R", CultureInfo.InvariantCulture), false);
    }

    /// <summary>A number from text that the parser has already checked against the JSON grammar.</summary>
    internal static JsonValue RawNumber(string text, int position)
        => new(JsonKind.Number, text, false) { Position = position };

    /// <summary>The number exactly as written in the document.</summary>
    public string NumberText => _kind == JsonKind.Number ? _text! : throw Mismatch("a number");

    public override string AsString() => _kind == JsonKind.String ? _text! : throw Mismatch("a string");

    public override bool AsBool() => _kind == JsonKind.Bool ? _bool : throw Mismatch("true or false");

    public override int AsInt()
    {
        long value = AsLong();
        if (value < int.MinValue || value > int.MaxValue)
            throw new JsonException("Number " + _text + " does not fit a 32-bit integer", Position);
        return (int)value;
    }

    public override long AsLong()
    {
        string text = NumberText;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
            return whole;
        // 1.0 or 2e3 still name whole numbers; a fraction (however small) or an overflow does not fit.
        if (TryWhole(text, out var exact) && exact >= long.MinValue && exact <= long.MaxValue)
            return (long)exact;
        throw new JsonException("Number " + text + " is not a whole number that fits a 64-bit integer", Position);
    }

    /// <summary>The number as an unsigned 64-bit integer.</summary>
    public ulong AsULong()
    {
        string text = NumberText;
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong whole))
            return whole;
        if (TryWhole(text, out var exact) && exact >= 0 && exact <= ulong.MaxValue)
            return (ulong)exact;
        throw new JsonException("Number " + text + " is not a whole number that fits an unsigned 64-bit integer", Position);
    }

    /// <summary>
    /// Reads a JSON number's text exactly, digit by digit, and answers whether it names a whole number. A whole
    /// number of more than 20 digits (out of every integer's range anyway) is given as ±10^21.
    /// </summary>
    private static bool TryWhole(string text, out System.Numerics.BigInteger value)
    {
        value = default;
        int i = 0;
        bool negative = text.Length > 0 && text[0] == '-';
        if (negative)
            i++;
        var digits = new System.Text.StringBuilder(text.Length);
        int fractionDigits = 0;
        bool inFraction = false;
        for (; i < text.Length && text[i] != 'e' && text[i] != 'E'; i++)
        {
            if (text[i] == '.')
                inFraction = true;
            else
            {
                digits.Append(text[i]);
                if (inFraction)
                    fractionDigits++;
            }
        }
        long exponent = 0;
        if (i < text.Length)
        {
            // A huge exponent is kept as a huge one: clamped far past any digit count.
            string e = text.Substring(i + 1);
            if (!long.TryParse(e, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out exponent))
                exponent = e.StartsWith('-') ? -1_000_000_000L : 1_000_000_000L;
            exponent = Math.Clamp(exponent, -1_000_000_000L, 1_000_000_000L);
        }
        string d = digits.ToString().TrimStart('0');
        if (d.Length == 0)
            return true; // zero, however written
        // The value is d × 10^shift.
        long shift = exponent - fractionDigits;
        int trailingZeros = d.Length - d.TrimEnd('0').Length;
        if (shift < 0 && -shift > trailingZeros)
            return false; // digits remain after the point
        long length = d.Length + shift;
        if (length > 20)
        {
            value = System.Numerics.BigInteger.Pow(10, 21) * (negative ? -1 : 1);
            return true;
        }
        string integer = shift >= 0 ? d + new string('0', (int)shift) : d.Substring(0, (int)length);
        value = System.Numerics.BigInteger.Parse(integer, CultureInfo.InvariantCulture);
        if (negative)
            value = -value;
        return true;
    }

    public override float AsFloat()
    {
        float value = float.Parse(NumberText, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(value))
            throw new JsonException("Number " + _text + " is too large for a float", Position);
        return value;
    }

    public override double AsDouble()
    {
        double value = double.Parse(NumberText, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!double.IsFinite(value))
            throw new JsonException("Number " + _text + " is too large for a double", Position);
        return value;
    }
}
