using Backend.Data;

namespace Backend.Ops;

/// <summary>
/// The operators' sessions in the database, so that any server behind the load balancer knows a signed-in operator.
/// A session is found by the SHA-256 of its cookie: the database alone signs no one in.
/// </summary>
internal static class OpsSessionStore
{
    public sealed record Row(string Operator, string Csrf, long ExpiresMs);

    public static Row? Find(DbSession s, byte[] id)
    {
        using var r = s.Command("SELECT operator, csrf, expires FROM ops_sessions WHERE id = @id;").Bind("@id", id).ExecuteReader();
        return r.Read() ? new Row(r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
    }

    /// <summary>Stores a new session and drops the expired ones.</summary>
    public static void Add(DbSession s, byte[] id, string operatorName, string csrf, long expiresMs, long nowMs)
    {
        s.Command("DELETE FROM ops_sessions WHERE expires <= @now;").Bind("@now", nowMs).ExecuteNonQuery();
        s.Command("INSERT INTO ops_sessions (id, operator, csrf, expires) VALUES (@id, @operator, @csrf, @expires);")
            .Bind("@id", id).Bind("@operator", operatorName).Bind("@csrf", csrf).Bind("@expires", expiresMs).ExecuteNonQuery();
    }

    public static void Extend(DbSession s, byte[] id, long expiresMs) =>
        s.Command("UPDATE ops_sessions SET expires = @expires WHERE id = @id;").Bind("@id", id).Bind("@expires", expiresMs).ExecuteNonQuery();

    public static void Remove(DbSession s, byte[] id) =>
        s.Command("DELETE FROM ops_sessions WHERE id = @id;").Bind("@id", id).ExecuteNonQuery();

    /// <summary>Keeps a checked balance document with the session until the operator confirms it.</summary>
    public static void SetPending(DbSession s, byte[] id, PendingSpec pending) =>
        s.Command("UPDATE ops_sessions SET pending_id = @pid, pending_body = @body, pending_base = @base, pending_file = @file WHERE id = @id;")
            .Bind("@id", id).Bind("@pid", pending.Id).Bind("@body", pending.Body).Bind("@base", (long)pending.BaseVersion).Bind("@file", pending.FileName)
            .ExecuteNonQuery();

    public static PendingSpec? Pending(DbSession s, byte[] id)
    {
        using var r = s.Command("SELECT pending_id, pending_body, pending_base, pending_file FROM ops_sessions WHERE id = @id AND pending_id IS NOT NULL;")
            .Bind("@id", id).ExecuteReader();
        return r.Read() ? new PendingSpec(r.GetString(0), (byte[])r.GetValue(1), (int)r.GetInt64(2), r.GetString(3)) : null;
    }

    /// <summary>
    /// The waiting document when <paramref name="pendingId"/> names it, taken away so that it is published at most
    /// once; none when nothing waits, another document does, or another request took it.
    /// </summary>
    public static PendingSpec? TakePending(DbSession s, byte[] id, string? pendingId)
    {
        var pending = Pending(s, id);
        if (pending == null || !OpsAccess.SameToken(pendingId, pending.Id)) return null;
        var taken = s.Command("UPDATE ops_sessions SET pending_id = NULL, pending_body = NULL, pending_base = NULL, pending_file = NULL " +
                              "WHERE id = @id AND pending_id = @pid;").Bind("@id", id).Bind("@pid", pending.Id).ExecuteNonQuery();
        return taken == 1 ? pending : null;
    }
}
