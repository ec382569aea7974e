using Backend.Data;

namespace Backend.Events;

internal static class EventStore
{
    /// <summary>Stores the event; the oldest go when the events would take more than <paramref name="maxBytes"/>.</summary>
    public static long Add(DbSession s, StoredEvent e, long maxBytes)
    {
        var id = (long)s.Command("INSERT INTO events (name, params, time, source, received) VALUES (@n, @p, @t, @s, @r) RETURNING id;")
            .Bind("@n", e.Name).Bind("@p", e.ParamsJson).Bind("@t", e.Time).Bind("@s", e.Source).Bind("@r", e.ReceivedMs).ExecuteScalar()!;
        CappedTable.Events.Added(s, id, maxBytes);
        return id;
    }

    /// <summary>
    /// Events after <paramref name="afterId"/> in order; without one, the newest <paramref name="limit"/> events,
    /// oldest first. An empty <paramref name="name"/> matches every name.
    /// </summary>
    public static List<StoredEvent> List(DbSession s, long? afterId, int limit, string name)
    {
        var sql = afterId.HasValue
            ? "SELECT id, name, params, time, source, received FROM events WHERE id > @after AND (@name = '' OR name = @name) ORDER BY id LIMIT @limit;"
            : "SELECT * FROM (SELECT id, name, params, time, source, received FROM events WHERE (@name = '' OR name = @name) " +
              "ORDER BY id DESC LIMIT @limit) AS newest ORDER BY id;";
        var list = s.Command(sql).Bind("@name", name).Bind("@limit", limit);
        if (afterId.HasValue) list.Bind("@after", afterId.Value);
        var events = new List<StoredEvent>();
        using var r = list.ExecuteReader();
        while (r.Read())
        {
            events.Add(new StoredEvent
            {
                Id = r.GetInt64(0), Name = r.GetString(1), ParamsJson = r.GetString(2),
                Time = r.GetString(3), Source = r.GetString(4), ReceivedMs = r.GetInt64(5),
            });
        }
        return events;
    }
}
