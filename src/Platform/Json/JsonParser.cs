/*
 * Turns JSON text into a tree of JsonNode objects by recursive descent. Parse makes one parser per
 * call, and ParseValue picks a method from the first character; ParseObject and ParseArray call
 * back into it for their contents. These methods share the cursor _pos: each starts on the first
 * character of its value and leaves the cursor just past the last. Errors are thrown through Fail,
 * which works out line and column from the cursor, so the cursor must stand on the fault before
 * Fail is called.
 */
using System.Text;

namespace Platform.Json;

/// <summary>
/// Strict JSON parser (RFC 8259): no comments, no trailing commas, no raw control characters
/// in strings. Nesting is bounded so hostile input cannot exhaust the stack.
/// </summary>
internal sealed class JsonParser
{
    /// <summary>
    /// Objects and arrays count together: 256 open brackets parse, and the 257th throws.
    /// </summary>
    internal const int MaxDepth = 256;

    private readonly string _text;
    /// <summary>
    /// Shared by all strings of the document. ParseString clears it on entry and copies the result
    /// out, so a key survives the parsing of its value.
    /// </summary>
    private readonly StringBuilder _buffer = new();
    private int _pos;
    /// <summary>
    /// Containers open at the cursor. Enter raises it, and each normal return from ParseObject or
    /// ParseArray must lower it, or sibling containers would add up towards the limit.
    /// </summary>
    private int _depth;

    private JsonParser(string text)
    {
        _text = text;
    }

    public static JsonNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new JsonParser(text);
        // SkipWhitespace does not accept a byte order mark, so one is stepped over here. Reported
        // offsets still count it.
        if (text.Length > 0 && text[0] == '\uFEFF')
            parser._pos = 1;
        parser.SkipWhitespace();
        if (parser._pos >= text.Length)
            throw parser.Fail("The document is empty");
        JsonNode root = parser.ParseValue();
        parser.SkipWhitespace();
        if (parser._pos < text.Length)
            throw parser.Fail("Unexpected text after the end of the document");
        return root;
    }

    private JsonNode ParseValue()
    {
        if (_pos >= _text.Length)
            throw Fail("Unexpected end of the document");
        char c = _text[_pos];
        switch (c)
        {
            case '{':
                return ParseObject();
            case '[':
                return ParseArray();
            case '"':
            {
                // ParseString moves the cursor, so the offset of the opening quote is saved first.
                int start = _pos;
                return WithPosition(JsonValue.String(ParseString()), start);
            }
            case 't':
                return ParseLiteral("true", JsonValue.Bool(true));
            case 'f':
                return ParseLiteral("false", JsonValue.Bool(false));
            case 'n':
                return ParseLiteral("null", JsonValue.Null());
            default:
                if (c == '-' || (c >= '0' && c <= '9'))
                    return ParseNumber();
                throw Fail("Unexpected character '" + Printable(c) + "'");
        }
    }

    private JsonObject ParseObject()
    {
        var obj = new JsonObject { Position = _pos };
        Enter();
        _pos++; // {
        SkipWhitespace();
        // The empty object is handled before the loop, so the loop can demand a name after each
        // comma: {"a":1,} fails at the closing brace.
        if (Peek() == '}')
        {
            _pos++;
            _depth--;
            return obj;
        }
        while (true)
        {
            SkipWhitespace();
            if (Peek() != '"')
                throw Fail("Expected a member name in double quotes");
            string key = ParseString();
            SkipWhitespace();
            if (Peek() != ':')
                throw Fail("Expected ':' after the member name");
            _pos++;
            SkipWhitespace();
            obj.Set(key, ParseValue());
            SkipWhitespace();
            char c = Peek();
            if (c == ',')
            {
                _pos++;
                continue;
            }
            if (c == '}')
            {
                _pos++;
                break;
            }
            throw Fail("Expected ',' or '}' in an object");
        }
        _depth--;
        return obj;
    }

    private JsonArray ParseArray()
    {
        var array = new JsonArray { Position = _pos };
        Enter();
        _pos++; // [
        SkipWhitespace();
        // As with objects, only an empty array may close here; in [1,] the bracket after the comma
        // reaches ParseValue and is refused.
        if (Peek() == ']')
        {
            _pos++;
            _depth--;
            return array;
        }
        while (true)
        {
            SkipWhitespace();
            array.Add(ParseValue());
            SkipWhitespace();
            char c = Peek();
            if (c == ',')
            {
                _pos++;
                continue;
            }
            if (c == ']')
            {
                _pos++;
                break;
            }
            throw Fail("Expected ',' or ']' in an array");
        }
        _depth--;
        return array;
    }

    private string ParseString()
    {
        _pos++; // opening quote
        _buffer.Clear();
        while (true)
        {
            if (_pos >= _text.Length)
                throw Fail("Unterminated string");
            char c = _text[_pos];
            if (c == '"')
            {
                _pos++;
                return _buffer.ToString();
            }
            if (c < 0x20)
                throw Fail("Control character " + Printable(c) + " must be escaped inside a string");
            if (c != '\\')
            {
                _buffer.Append(c);
                _pos++;
                continue;
            }
            if (_pos + 1 >= _text.Length)
                throw Fail("Unterminated string");
            char e = _text[_pos + 1];
            switch (e)
            {
                case '"': _buffer.Append('"'); break;
                case '\\': _buffer.Append('\\'); break;
                case '/': _buffer.Append('/'); break;
                case 'b': _buffer.Append('\b'); break;
                case 'f': _buffer.Append('\f'); break;
                case 'n': _buffer.Append('\n'); break;
                case 'r': _buffer.Append('\r'); break;
                case 't': _buffer.Append('\t'); break;
                case 'u':
                    _buffer.Append(ParseHex4(_pos + 2));
                    _pos += 4;
                    break;
                default:
                    throw Fail("Unknown escape '\\" + Printable(e) + "'");
            }
            _pos += 2;
        }
    }

    private char ParseHex4(int at)
    {
        // Checking the length once lets the loop index four characters freely.
        if (at + 4 > _text.Length)
        {
            _pos = Math.Min(at, _text.Length);
            throw Fail("A \\u escape needs four hexadecimal digits");
        }
        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            char h = _text[at + i];
            int digit = h >= '0' && h <= '9' ? h - '0'
                : h >= 'a' && h <= 'f' ? h - 'a' + 10
                : h >= 'A' && h <= 'F' ? h - 'A' + 10
                : -1;
            if (digit < 0)
            {
                _pos = at + i;
                throw Fail("A \\u escape needs four hexadecimal digits");
            }
            // Each digit shifts the earlier ones up by 16: 00e9 gives 0, 0, 14, then 14 * 16 + 9 =
            // 233. Four digits reach at most 65535, which fits a char.
            value = value * 16 + digit;
        }
        return (char)value;
    }

    private JsonValue ParseNumber()
    {
        int start = _pos;
        if (Peek() == '-')
            _pos++;
        // A leading zero ends the integer part, so 012 stops after the 0 and the caller rejects
        // the 1.
        if (Peek() == '0')
            _pos++;
        else if (IsDigit(Peek()))
            SkipDigits();
        else
            throw Fail("Expected a digit");
        if (Peek() == '.')
        {
            _pos++;
            if (!IsDigit(Peek()))
                throw Fail("Expected a digit after the decimal point");
            SkipDigits();
        }
        if (Peek() == 'e' || Peek() == 'E')
        {
            _pos++;
            if (Peek() == '+' || Peek() == '-')
                _pos++;
            if (!IsDigit(Peek()))
                throw Fail("Expected a digit in the exponent");
            SkipDigits();
        }
        // The matched text is handed over unconverted, so 1e999 passes here: only the grammar has
        // been checked.
        return JsonValue.RawNumber(_text.Substring(start, _pos - start), start);
    }

    private JsonValue ParseLiteral(string word, JsonValue value)
    {
        // The comparison stops at the end of the text, so a cut-off "tru" is unequal rather than
        // out of range. Letters after a full match, as in "truex", are left for the caller to
        // reject.
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0)
            throw Fail("Unexpected character '" + Printable(_text[_pos]) + "'");
        value.Position = _pos;
        _pos += word.Length;
        return value;
    }

    private static JsonValue WithPosition(JsonValue value, int position)
    {
        value.Position = position;
        return value;
    }

    private void Enter()
    {
        // Callers enter before stepping past the bracket, so the error points at the bracket that
        // went too deep.
        if (++_depth > MaxDepth)
            throw Fail("The document nests deeper than " + MaxDepth + " levels");
    }

    /// <summary>
    /// The '\0' at the end matches no character the callers test for, so running out of text falls
    /// into their error branches without a bounds check.
    /// </summary>
    private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    private static bool IsDigit(char c) => c >= '0' && c <= '9';

    private void SkipDigits()
    {
        while (_pos < _text.Length && IsDigit(_text[_pos]))
            _pos++;
    }

    private void SkipWhitespace()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            // JSON allows just these four; char.IsWhiteSpace would let others through, such as a
            // no-break space.
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r')
                return;
            _pos++;
        }
    }

    private static string Printable(char c) => c >= 0x20 && c < 0x7F ? c.ToString() : "U+" + ((int)c).ToString("X4");

    private JsonException Fail(string message)
    {
        int line = 1, lineStart = 0;
        int end = Math.Min(_pos, _text.Length);
        for (int i = 0; i < end; i++)
        {
            if (_text[i] == '\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        if (_pos >= _text.Length && message.StartsWith("Unexpected character", StringComparison.Ordinal))
            message = "Unexpected end of the document";
        return new JsonException(message, _pos, line, _pos - lineStart + 1);
    }
}
