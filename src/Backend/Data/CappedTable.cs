namespace Backend.Data;

/// <summary>
/// A table of records that may only take so many bytes: each insert adds its size to a running total kept in the
/// database (so it survives restarts and rolls back with its transaction), and past the cap the oldest rows go
/// until a tenth of the room is free again. Runs inside the writer's transaction.
/// </summary>
internal sealed class CappedTable
{
    public static readonly CappedTable Events = new("events", "length(CAST(name AS BLOB)) + length(CAST(params AS BLOB)) + length(CAST(time AS BLOB)) + length(CAST(source AS BLOB)) + 32");
    public static readonly CappedTable AdTracking = new("ad_tracking", "length(CAST(type AS BLOB)) + length(CAST(event_name AS BLOB)) + length(CAST(event_value AS BLOB)) + 32");

    private readonly string _addSql;
    private readonly string _oldestSql;
    private readonly string _pruneSql;
    private readonly string _setSql;

    /// <summary>The SQL of the table's name and of one row's size; neither ever comes from a request.</summary>
    public string Name { get; }
    public string RowSize { get; }

    private CappedTable(string name, string rowSize)
    {
        Name = name;
        RowSize = rowSize;
        _addSql = $"UPDATE table_sizes SET bytes = bytes + (SELECT {rowSize} FROM {name} WHERE id = $id) WHERE name = '{name}' RETURNING bytes;";
        _oldestSql = $"SELECT id, {rowSize} FROM {name} ORDER BY id;";
        _pruneSql = $"DELETE FROM {name} WHERE id <= $cut;";
        _setSql = $"UPDATE table_sizes SET bytes = $bytes WHERE name = '{name}';";
    }

    /// <summary>Counts the row just inserted and drops the oldest rows while the table is over <paramref name="maxBytes"/>.</summary>
    public void Added(SqliteSession s, long id, long maxBytes)
    {
        var total = (long)s.Command(_addSql).Bind("$id", id).ExecuteScalar()!;
        if (total <= maxBytes) return;

        // The oldest rows whose sizes add up to what must go; the row just written is never among them.
        var target = maxBytes - maxBytes / 10;
        var cut = 0L;
        using (var r = s.Command(_oldestSql).ExecuteReader())
        {
            while (total > target && r.Read() && r.GetInt64(0) < id)
            {
                cut = r.GetInt64(0);
                total -= r.GetInt64(1);
            }
        }
        s.Command(_pruneSql).Bind("$cut", cut).ExecuteNonQuery();
        s.Command(_setSql).Bind("$bytes", total).ExecuteNonQuery();
    }
}
