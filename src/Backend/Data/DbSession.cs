using System.Data.Common;
using System.Text.RegularExpressions;

namespace Backend.Data;

/// <summary>
/// One open connection of either engine, inside a transaction when a write runs on it. The stores write their SQL
/// once for both engines, with parameters named "@name"; what differs between the engines comes from <see cref="Sql"/>.
/// </summary>
internal abstract partial class DbSession : IDisposable
{
    /// <summary>The command for this SQL text with a parameter for each "@name" in it; values are set with Bind.</summary>
    public abstract DbCommand Command(string sql);

    public abstract SqlDialect Sql { get; }

    public void Execute(string sql)
    {
        Command(sql).ExecuteNonQuery();
    }

    [GeneratedRegex(@"[@$][A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex ParameterPattern();

    /// <summary>The distinct parameter names of a SQL text, in order of first use.</summary>
    protected static List<string> ParameterNames(string sql)
    {
        var names = new List<string>();
        foreach (Match name in ParameterPattern().Matches(sql))
        {
            if (!names.Contains(name.Value)) names.Add(name.Value);
        }
        return names;
    }

    public abstract void Dispose();
}
