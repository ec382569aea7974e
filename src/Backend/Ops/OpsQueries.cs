using Backend.Data;
using Backend.Events;

namespace Backend.Ops;

/// <summary>The reads behind the operator pages; values are always parameters.</summary>
internal static class OpsQueries
{
    public sealed record HourCount(long Hour, long Logins, long NewPlayers);
    public sealed record AdRow(long Id, string Type, string EventName, string EventValue, long ReceivedMs);
    public sealed record SpecVersion(int Version, long PublishedMs, int Bytes);

    public static long PlayerCount(DbSession s) => (long)s.Command("SELECT COUNT(*) FROM users;").ExecuteScalar()!;

    /// <summary>
    /// Logins and new players per hour since <paramref name="sinceMs"/>, newest hour first. A login is known by the
    /// token it issued (issued = expiry minus the token lifetime); only the tokens each player still holds count.
    /// </summary>
    public static List<HourCount> PerHour(DbSession s, long sinceMs, long tokenLifetimeMs)
    {
        var hours = new SortedDictionary<long, (long Logins, long New)>(Comparer<long>.Create((a, b) => b.CompareTo(a)));
        using (var r = s.Command("SELECT (expires - @life) / 3600000 AS h, COUNT(*) FROM tokens WHERE expires - @life >= @since GROUP BY h;")
                   .Bind("@life", tokenLifetimeMs).Bind("@since", sinceMs).ExecuteReader())
            while (r.Read()) hours[r.GetInt64(0)] = (r.GetInt64(1), 0);
        using (var r = s.Command("SELECT reg_timestamp / 3600 AS h, COUNT(*) FROM users WHERE reg_timestamp >= @since GROUP BY h;")
                   .Bind("@since", sinceMs / 1000).ExecuteReader())
            while (r.Read())
            {
                var h = r.GetInt64(0);
                hours[h] = (hours.TryGetValue(h, out var c) ? c.Logins : 0, r.GetInt64(1));
            }
        var list = new List<HourCount>();
        foreach (var (h, c) in hours) list.Add(new HourCount(h, c.Logins, c.New));
        return list;
    }

    public static List<AdRow> AdHistory(DbSession s, long uid, int limit)
    {
        var list = new List<AdRow>();
        using var r = s.Command("SELECT id, type, event_name, event_value, received FROM ad_tracking WHERE uid = @uid ORDER BY id DESC LIMIT @n;")
            .Bind("@uid", uid).Bind("@n", limit).ExecuteReader();
        while (r.Read()) list.Add(new AdRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4)));
        return list;
    }

    public static List<SpecVersion> SpecVersions(DbSession s, string project)
    {
        var list = new List<SpecVersion>();
        using var r = s.Command("SELECT version, published, length(body) FROM spec_documents WHERE project = @p ORDER BY version DESC;")
            .Bind("@p", project).ExecuteReader();
        while (r.Read()) list.Add(new SpecVersion((int)r.GetInt64(0), r.GetInt64(1), Convert.ToInt32(r.GetValue(2))));
        return list;
    }

    /// <summary>
    /// Events newest first, before the id <paramref name="beforeId"/> when given. Empty filters match everything;
    /// the player is the event's "uid" parameter, or "PLAYER_CID" as the game's app events name it; times bound when
    /// the server received the event.
    /// </summary>
    public static List<StoredEvent> Events(DbSession s, string name, long? player, long? fromMs, long? toMs, long? beforeId, int limit)
    {
        // Absent filters are bound as values that match every row, so no parameter is ever an untyped NULL.
        var cmd = s.Command(
            "SELECT id, name, params, time, source, received FROM events WHERE (@name = '' OR name = @name) " +
            $"AND (@uid = 0 OR {s.Sql.JsonFieldEquals("params", "uid", "@uid")} OR {s.Sql.JsonFieldEquals("params", "PLAYER_CID", "@uid")}) " +
            "AND received >= @from " +
            "AND received < @to AND id < @before ORDER BY id DESC LIMIT @limit;");
        cmd.Bind("@name", name).Bind("@uid", player ?? 0).Bind("@from", fromMs ?? long.MinValue).Bind("@to", toMs ?? long.MaxValue)
            .Bind("@before", beforeId ?? long.MaxValue).Bind("@limit", limit);
        var events = new List<StoredEvent>();
        using var r = cmd.ExecuteReader();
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
