using Backend.Data;

namespace Backend.Ops;

/// <summary>Every change made from the operator pages: who (the name given at sign-in, and the address), what and when.</summary>
internal static class OpsAudit
{
    public sealed record Entry(long AtMs, string Who, string Address, string What);

    public static void Add(DbSession s, long nowMs, string who, string address, string what) =>
        s.Command("INSERT INTO ops_audit (at, who, address, what) VALUES (@at, @who, @addr, @what);")
            .Bind("@at", nowMs).Bind("@who", who).Bind("@addr", address).Bind("@what", what).ExecuteNonQuery();

    public static List<Entry> Newest(DbSession s, int limit)
    {
        var list = new List<Entry>();
        using var r = s.Command("SELECT at, who, address, what FROM ops_audit ORDER BY id DESC LIMIT @n;").Bind("@n", limit).ExecuteReader();
        while (r.Read()) list.Add(new Entry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }
}
