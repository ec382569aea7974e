namespace Backend.Data;

/// <summary>The few pieces of SQL that the two engines write differently; everything else the stores share.</summary>
internal sealed class SqlDialect
{
    public static readonly SqlDialect Sqlite = new(
        "SQLite",
        column => $"length(CAST({column} AS BLOB))",
        (column, key, parameter) => $"json_extract({column}, '$.{key}') IN ({parameter}, CAST({parameter} AS TEXT))");

    public static readonly SqlDialect Postgres = new(
        "PostgreSQL",
        column => $"octet_length({column})",
        (column, key, parameter) => $"(CAST({column} AS jsonb) ->> '{key}') = CAST({parameter} AS TEXT)");

    private readonly Func<string, string> _bytesOf;
    private readonly Func<string, string, string, string> _jsonEquals;

    public string Engine { get; }

    private SqlDialect(string engine, Func<string, string> bytesOf, Func<string, string, string, string> jsonEquals)
    {
        Engine = engine;
        _bytesOf = bytesOf;
        _jsonEquals = jsonEquals;
    }

    /// <summary>The size in bytes of a text column's value.</summary>
    public string BytesOf(string column) => _bytesOf(column);

    /// <summary>
    /// Whether the JSON object in a text column holds <paramref name="key"/> equal to the integer parameter, written
    /// as a number or as its text. Column and key are SQL of ours, never from a request.
    /// </summary>
    public string JsonFieldEquals(string column, string key, string parameter) => _jsonEquals(column, key, parameter);
}
