using System.Data.Common;

namespace Backend.Data;

internal static class CommandBinding
{
    /// <summary>Sets the value of one of the command's parameters (named as in its SQL, "@name"); null is SQL NULL.</summary>
    public static DbCommand Bind(this DbCommand command, string name, object? value)
    {
        command.Parameters[name].Value = value ?? DBNull.Value;
        return command;
    }
}
