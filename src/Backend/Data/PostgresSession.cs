using System.Collections.Concurrent;
using System.Data.Common;
using Npgsql;

namespace Backend.Data;

/// <summary>
/// A pooled PostgreSQL connection for one read or one write transaction. Its commands are made once per SQL text
/// for the session's life; the driver prepares the statements used often on each physical connection.
/// </summary>
internal sealed class PostgresSession(NpgsqlConnection connection, NpgsqlTransaction? transaction) : DbSession
{
    private static readonly ConcurrentDictionary<string, List<string>> NamesBySql = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NpgsqlCommand> _commands = new(StringComparer.Ordinal);

    public NpgsqlConnection Connection => connection;
    public override SqlDialect Sql => SqlDialect.Postgres;

    public override DbCommand Command(string sql)
    {
        if (_commands.TryGetValue(sql, out var command)) return command;
        command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var name in NamesBySql.GetOrAdd(sql, ParameterNames)) command.Parameters.Add(new NpgsqlParameter(name, DBNull.Value));
        _commands.Add(sql, command);
        return command;
    }

    public override void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
    }
}
