namespace Backend.Data;

/// <summary>
/// A table of records that may only take so many bytes: each insert adds its size to a running total kept in the
/// database (so it survives restarts and rolls back with its transaction), and past the cap the oldest rows go
/// until a tenth of the room is free again. Runs inside the writer's transaction; on PostgreSQL the total's row
/// lock makes the servers take their turns.
/// </summary>
internal sealed class CappedTable
{
    public static readonly CappedTable Events = new("events", "name", "params", "time", "source");
    public static readonly CappedTable AdTracking = new("ad_tracking", "type", "event_name", "event_value");

    private sealed record Statements(string Add, string Oldest, string Prune, string Set);

    private readonly string[] _columns;
    private readonly Statements _sqlite;
    private readonly Statements _postgres;

    /// <summary>The SQL of the table's name; it never comes from a request.</summary>
    public string Name { get; }

    private CappedTable(string name, params string[] columns)
    {
        Name = name;
        _columns = columns;
        _sqlite = StatementsFor(SqlDialect.Sqlite);
        _postgres = StatementsFor(SqlDialect.Postgres);
    }

    /// <summary>The SQL of one row's size: its text columns' bytes and a little for the row itself.</summary>
    public string RowSize(SqlDialect sql) => string.Join(" + ", _columns.Select(sql.BytesOf)) + " + 32";

    private Statements StatementsFor(SqlDialect sql) => new(
        $"UPDATE table_sizes SET bytes = bytes + (SELECT {RowSize(sql)} FROM {Name} WHERE id = @id) WHERE name = '{Name}' RETURNING bytes;",
        $"SELECT id, {RowSize(sql)} FROM {Name} ORDER BY id;",
        $"DELETE FROM {Name} WHERE id <= @cut;",
        $"UPDATE table_sizes SET bytes = @bytes WHERE name = '{Name}';");

    /// <summary>Counts the row just inserted and drops the oldest rows while the table is over <paramref name="maxBytes"/>.</summary>
    public void Added(DbSession s, long id, long maxBytes)
    {
        var sql = s.Sql == SqlDialect.Sqlite ? _sqlite : _postgres;
        var total = Convert.ToInt64(s.Command(sql.Add).Bind("@id", id).ExecuteScalar());
        if (total <= maxBytes) return;

        // The oldest rows whose sizes add up to what must go; the row just written is never among them.
        var target = maxBytes - maxBytes / 10;
        var cut = 0L;
        using (var r = s.Command(sql.Oldest).ExecuteReader())
        {
            while (total > target && r.Read() && r.GetInt64(0) < id)
            {
                cut = r.GetInt64(0);
                total -= Convert.ToInt64(r.GetValue(1));
            }
        }
        s.Command(sql.Prune).Bind("@cut", cut).ExecuteNonQuery();
        s.Command(sql.Set).Bind("@bytes", total).ExecuteNonQuery();
    }
}
