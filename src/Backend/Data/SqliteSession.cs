using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Backend.Data;

/// <summary>
/// One open SQLite connection with its commands prepared once: each SQL text gets one command, whose parameters are
/// made from the names in the text and then only given new values (see <see cref="CommandBinding.Bind"/>).
/// </summary>
internal sealed class SqliteSession : DbSession
{
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; }

    public SqliteSession(SqliteConnection connection)
    {
        Connection = connection;
    }

    public override SqlDialect Sql => SqlDialect.Sqlite;

    /// <summary>Raised once a transaction on this connection is undone: what was learnt inside it must be forgotten.</summary>
    public event Action? Undone;

    public void NoteUndone() => Undone?.Invoke();

    /// <summary>The prepared command for this SQL text; its parameters keep the values of the last use until set again.</summary>
    public override DbCommand Command(string sql) => Prepared(sql);

    public SqliteCommand Prepared(string sql)
    {
        if (_commands.TryGetValue(sql, out var command)) return command;
        command = Connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in ParameterNames(sql)) command.Parameters.Add(new SqliteParameter(name, DBNull.Value));
        command.Prepare();
        _commands.Add(sql, command);
        return command;
    }

    public override void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
