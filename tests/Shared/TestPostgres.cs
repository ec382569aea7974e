using System.Security.Cryptography;
using System.Text;
using Npgsql;

/// <summary>
/// The PostgreSQL cluster the tests use: <see cref="Variable"/> holds the connection string of a role that may make
/// databases on a throwaway cluster (.ci/run starts one). Every test server gets a database of its own on it, so
/// tests never see each other's rows. <see cref="EngineVariable"/>=postgres runs the whole backend suite there.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "STARLINE_TEST_POSTGRES";
    public const string EngineVariable = "STARLINE_TEST_ENGINE";

    public static string? AdminConnection => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } cs ? cs : null;

    /// <summary>Whether the suite's servers run on PostgreSQL rather than SQLite.</summary>
    public static bool IsEngine => string.Equals(Environment.GetEnvironmentVariable(EngineVariable), "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>Under CI a missing cluster fails the tests that need it; elsewhere they are skipped, and say why.</summary>
    public static string? SkipReason =>
        AdminConnection == null && Environment.GetEnvironmentVariable("CI") != "true"
            ? $"{Variable} is not set: no PostgreSQL cluster to test against (.ci/run starts one)"
            : null;

    public static string RequireAdmin() => AdminConnection ??
        throw new InvalidOperationException($"{Variable} must hold the connection string of a throwaway PostgreSQL cluster's administrator (.ci/run starts one).");

    /// <summary>A database name of the tests' own form for a key (a data folder, a test's name).</summary>
    public static string NameFor(string key) =>
        "starline_t_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..24];

    /// <summary>Makes the database when it does not exist yet; answers the connection string that reaches it.</summary>
    public static string Create(string name)
    {
        using (var admin = new NpgsqlConnection(RequireAdmin()))
        {
            admin.Open();
            using var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = @n;", admin);
            exists.Parameters.AddWithValue("n", name);
            if (exists.ExecuteScalar() == null)
            {
                // The name is of the form made by NameFor: letters, digits and '_' only.
                using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\";", admin);
                create.ExecuteNonQuery();
            }
        }
        return ConnectionTo(name);
    }

    public static string ConnectionTo(string name) => new NpgsqlConnectionStringBuilder(RequireAdmin()) { Database = name }.ConnectionString;

    public static void Drop(string name)
    {
        NpgsqlConnection.ClearAllPools();
        using var admin = new NpgsqlConnection(RequireAdmin());
        admin.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE);", admin);
        drop.ExecuteNonQuery();
    }

    /// <summary>The first value of a query on the database, integers as long whatever their width.</summary>
    public static object? Scalar(string connection, string sql)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return cmd.ExecuteScalar() switch
        {
            int i => (long)i,
            short i => (long)i,
            decimal d when d == decimal.Truncate(d) => (long)d,
            DBNull => null,
            var v => v,
        };
    }

    /// <summary>Every row of the tables, in key order, as text: two equal dumps mean nothing was written.</summary>
    public static string Dump(string connection, IEnumerable<string> tables)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        return Dump(c, tables);
    }

    /// <summary>The same dump from an open connection of either engine.</summary>
    public static string Dump(System.Data.Common.DbConnection connection, IEnumerable<string> tables)
    {
        var dump = new StringBuilder();
        foreach (var table in tables)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = table == "schema_version" ? "SELECT * FROM schema_version;" : $"SELECT * FROM {table} ORDER BY 1, 2;";
            using var r = cmd.ExecuteReader();
            dump.Append('[').Append(table).Append("]\n");
            while (r.Read())
            {
                for (var i = 0; i < r.FieldCount; i++)
                {
                    var v = r.GetValue(i);
                    dump.Append(v is byte[] b ? Convert.ToHexString(b) : v.ToString()).Append('|');
                }
                dump.Append('\n');
            }
        }
        return dump.ToString();
    }
}
