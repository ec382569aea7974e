using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Backend.Data;

/// <summary>
/// One open connection with its commands prepared once: each SQL text gets one command, whose parameters are made
/// from the $names in the text and then only given new values (see <see cref="SqliteCommandBinding.Bind"/>).
/// </summary>
internal sealed partial class SqliteSession : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; }

    public SqliteSession(SqliteConnection connection)
    {
        Connection = connection;
    }

    [GeneratedRegex(@"\$[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex ParameterName();

    /// <summary>The prepared command for this SQL text; its parameters keep the values of the last use until set again.</summary>
    public SqliteCommand Command(string sql)
    {
        if (_commands.TryGetValue(sql, out var command)) return command;
        command = Connection.CreateCommand();
        command.CommandText = sql;
        foreach (Match name in ParameterName().Matches(sql))
        {
            if (!command.Parameters.Contains(name.Value)) command.Parameters.Add(new SqliteParameter(name.Value, DBNull.Value));
        }
        command.Prepare();
        _commands.Add(sql, command);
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
