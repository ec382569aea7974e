using Microsoft.Data.Sqlite;

namespace Backend.Data;

/// <summary>One open connection with its commands kept prepared between uses.</summary>
internal sealed class SqliteSession : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; }

    public SqliteSession(SqliteConnection connection)
    {
        Connection = connection;
    }

    /// <summary>The cached command for this SQL text, its parameters cleared.</summary>
    public SqliteCommand Command(string sql)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }
        command.Parameters.Clear();
        return command;
    }

    public void Execute(string sql)
    {
        Command(sql).ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
