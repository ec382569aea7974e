namespace Platform.Json;

/// <summary>
/// A document that is not well-formed JSON, or whose values do not fit the fields they are read into.
/// </summary>
public sealed class JsonException : Exception
{
    public JsonException(string message, int position = -1, int line = 0, int column = 0)
        : base(Describe(message, position, line, column))
    {
        Reason = message;
        Position = position;
        Line = line;
        Column = column;
    }

    /// <summary>What went wrong, without the position.</summary>
    public string Reason { get; }

    /// <summary>Character offset in the document, or -1 when the error is not tied to one.</summary>
    public int Position { get; }

    /// <summary>1-based line of the error, or 0 when unknown.</summary>
    public int Line { get; }

    /// <summary>1-based column of the error, or 0 when unknown.</summary>
    public int Column { get; }

    private static string Describe(string message, int position, int line, int column)
    {
        if (line > 0)
            return $"{message} (line {line}, column {column}, offset {position})";
        if (position >= 0)
            return $"{message} (offset {position})";
        return message;
    }
}
