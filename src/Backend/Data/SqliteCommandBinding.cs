using Microsoft.Data.Sqlite;

namespace Backend.Data;

internal static class SqliteCommandBinding
{
    /// <summary>Sets the value of one of the command's prepared parameters; null is SQL NULL.</summary>
    public static SqliteCommand Bind(this SqliteCommand command, string name, object? value)
    {
        command.Parameters[name].Value = value ?? DBNull.Value;
        return command;
    }
}
