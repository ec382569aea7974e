using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Backend.Data;

namespace Backend.Game;

/// <summary>The SQL of players, identities and tokens. Every method runs inside the caller's transaction.</summary>
internal static class UserStore
{
    /// <summary>Tokens kept per player; older ones are dropped at the next login.</summary>
    public const int TokensKeptPerPlayer = 20;

    private const string UserColumns =
        "name, coin, item1, item2, item3, item4, item5, record1, record2, record3, idle1, idle2, idle3, " +
        "play_count, nru_impression, ad_banner, ad_interstitial, ad_continuous, ad_reward, updated, created, reg_timestamp, " +
        "email, device, client_version, adid";

    private static readonly ConcurrentDictionary<int, string> UpdateSqlByMask = new();

    public static string FormatTime(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The player of a login's identity with the stored record, in one query; none for a first login.</summary>
    public static UserRecord? FindUser(SqliteSession s, LoginRequest request, out long uid)
    {
        var find = s.Command(
            $"SELECT users.uid, {UserColumns} FROM identities JOIN users ON users.uid = identities.uid " +
            "WHERE identities.provider = $p AND identities.subject = $s;");
        find.Parameters.AddWithValue("$p", request.AuthType);
        find.Parameters.AddWithValue("$s", request.Identity);
        using var r = find.ExecuteReader();
        uid = 0;
        if (!r.Read()) return null;
        uid = r.GetInt64(0);
        return ReadUserColumns(r, 1);
    }

    /// <summary>
    /// The whole login in the writer: finds or creates the player, then issues the token. Used when a reader
    /// found no player, so that two first logins of one identity still make one player.
    /// </summary>
    public static LoginResult Login(SqliteSession s, LoginRequest request, byte[] tokenHash, long nowMs, long expiresMs)
    {
        if (FindUser(s, request, out var known) is { } user)
        {
            IssueToken(s, known, user.DiffersFrom(request) ? request : null, tokenHash, nowMs, expiresMs);
            return new LoginResult(known, false, user);
        }

        var now = FormatTime(nowMs);
        var create = s.Command(
            "INSERT INTO users (name, created, updated, reg_timestamp, auth_type, email, device, client_version, adid) " +
            "VALUES ($name, $now, $now, $reg, $type, $email, $device, $version, $adid) RETURNING uid;");
        create.Parameters.AddWithValue("$name", request.Name);
        create.Parameters.AddWithValue("$now", now);
        create.Parameters.AddWithValue("$reg", nowMs / 1000);
        create.Parameters.AddWithValue("$type", request.AuthType);
        create.Parameters.AddWithValue("$email", request.Email);
        create.Parameters.AddWithValue("$device", request.Device);
        create.Parameters.AddWithValue("$version", request.Version);
        create.Parameters.AddWithValue("$adid", (object?)request.Adid ?? DBNull.Value);
        var uid = (long)create.ExecuteScalar()!;

        var link = s.Command("INSERT INTO identities (provider, subject, uid) VALUES ($p, $s, $uid);");
        link.Parameters.AddWithValue("$p", request.AuthType);
        link.Parameters.AddWithValue("$s", request.Identity);
        link.Parameters.AddWithValue("$uid", uid);
        link.ExecuteNonQuery();

        IssueToken(s, uid, null, tokenHash, nowMs, expiresMs);
        return new LoginResult(uid, true, ReadUser(s, uid)!);
    }

    /// <summary>
    /// Stores a new token for a known player, drops its expired and oldest tokens, and records the device facts
    /// of <paramref name="touch"/> when given.
    /// </summary>
    public static void IssueToken(SqliteSession s, long uid, LoginRequest? touch, byte[] tokenHash, long nowMs, long expiresMs)
    {
        if (touch != null)
        {
            var update = s.Command(
                "UPDATE users SET email = $email, device = $device, client_version = $version, adid = COALESCE($adid, adid) WHERE uid = $uid;");
            update.Parameters.AddWithValue("$email", touch.Email);
            update.Parameters.AddWithValue("$device", touch.Device);
            update.Parameters.AddWithValue("$version", touch.Version);
            update.Parameters.AddWithValue("$adid", (object?)touch.Adid ?? DBNull.Value);
            update.Parameters.AddWithValue("$uid", uid);
            update.ExecuteNonQuery();
        }

        // One statement picks the next sequence number and stores the token: the writer runs one step less per login.
        var issue = s.Command(
            "INSERT INTO tokens (hash, uid, seq, issued, expires) " +
            "SELECT $h, $uid, COALESCE(MAX(seq), 0) + 1, $ms, $exp FROM tokens WHERE uid = $uid RETURNING seq;");
        issue.Parameters.AddWithValue("$h", tokenHash);
        issue.Parameters.AddWithValue("$uid", uid);
        issue.Parameters.AddWithValue("$ms", nowMs);
        issue.Parameters.AddWithValue("$exp", expiresMs);
        var seq = (long)issue.ExecuteScalar()!;

        // Only a player past the count has anything to drop; expired tokens go with the old ones, and at start.
        if (seq > TokensKeptPerPlayer)
        {
            var prune = s.Command("DELETE FROM tokens WHERE uid = $uid AND (seq <= $cut OR expires <= $ms);");
            prune.Parameters.AddWithValue("$uid", uid);
            prune.Parameters.AddWithValue("$cut", seq - TokensKeptPerPlayer);
            prune.Parameters.AddWithValue("$ms", nowMs);
            prune.ExecuteNonQuery();
        }
    }

    /// <summary>Drops every expired token; run once at start.</summary>
    public static int DropExpiredTokens(SqliteSession s, long nowMs)
    {
        var drop = s.Command("DELETE FROM tokens WHERE expires <= $ms;");
        drop.Parameters.AddWithValue("$ms", nowMs);
        return drop.ExecuteNonQuery();
    }

    public static UserRecord? ReadUser(SqliteSession s, long uid)
    {
        var read = s.Command($"SELECT {UserColumns} FROM users WHERE uid = $uid;");
        read.Parameters.AddWithValue("$uid", uid);
        using var r = read.ExecuteReader();
        return r.Read() ? ReadUserColumns(r, 0) : null;
    }

    /// <summary>The record from the row's columns in the order of <see cref="UserColumns"/>, from column <paramref name="c"/>.</summary>
    private static UserRecord ReadUserColumns(Microsoft.Data.Sqlite.SqliteDataReader r, int c)
    {
        var u = new UserRecord();
        u.Name = r.GetString(c++);
        u.Coin = r.GetInt64(c++);
        for (var i = 0; i < 5; i++) u.Items[i] = r.GetString(c++);
        for (var i = 0; i < 3; i++) u.Records[i] = r.GetString(c++);
        for (var i = 0; i < 3; i++) u.Idles[i] = r.GetString(c++);
        u.PlayCount = r.GetInt64(c++);
        u.NruImpression = r.GetInt64(c++);
        u.AdBanner = r.GetString(c++);
        u.AdInterstitial = r.GetString(c++);
        u.AdContinuous = r.GetString(c++);
        u.AdReward = r.GetString(c++);
        u.Updated = r.GetString(c++);
        u.Created = r.GetString(c++);
        u.RegTimestamp = r.GetInt64(c++);
        u.Email = r.GetString(c++);
        u.Device = r.GetString(c++);
        u.ClientVersion = r.GetString(c++);
        u.Adid = r.IsDBNull(c) ? null : r.GetString(c);
        return u;
    }

    /// <summary>The player a token belongs to and when it expires, or none for an unknown token.</summary>
    public static (long Uid, long ExpiresMs)? FindToken(SqliteSession s, byte[] tokenHash)
    {
        var find = s.Command("SELECT uid, expires FROM tokens WHERE hash = $h;");
        find.Parameters.AddWithValue("$h", tokenHash);
        using var r = find.ExecuteReader();
        if (!r.Read()) return null;
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>
    /// Writes the given keys. The row (and its "updated" time) changes only when a value differs,
    /// so the same write sent twice leaves the same record. Answers whether anything changed.
    /// </summary>
    public static bool Update(SqliteSession s, long uid, UserUpdate update, long nowMs)
    {
        if (update.Mask == 0) return false;
        var cmd = s.Command(UpdateSqlByMask.GetOrAdd(update.Mask, BuildUpdateSql));
        foreach (var field in UserField.All)
        {
            if ((update.Mask & (1 << field.Index)) != 0) cmd.Parameters.AddWithValue("$p" + field.Index, update.Values[field.Index]);
        }
        cmd.Parameters.AddWithValue("$updated", FormatTime(nowMs));
        cmd.Parameters.AddWithValue("$uid", uid);
        return cmd.ExecuteNonQuery() > 0;
    }

    private static string BuildUpdateSql(int mask)
    {
        // Column names come from the fixed field table, never from the request; values are parameters.
        var set = new StringBuilder("UPDATE users SET ");
        var differs = new StringBuilder();
        foreach (var field in UserField.All)
        {
            if ((mask & (1 << field.Index)) == 0) continue;
            set.Append(field.Key).Append(" = $p").Append(field.Index).Append(", ");
            if (differs.Length > 0) differs.Append(" OR ");
            differs.Append(field.Key).Append(" IS NOT $p").Append(field.Index);
        }
        set.Append("updated = $updated WHERE uid = $uid AND (").Append(differs).Append(");");
        return set.ToString();
    }

    /// <summary>Stores one ad-tracking row; the oldest go when the rows would take more than <paramref name="maxBytes"/>.</summary>
    public static long AddAdTracking(SqliteSession s, long uid, string type, string eventName, string eventValue, long nowMs, long maxBytes)
    {
        var insert = s.Command(
            "INSERT INTO ad_tracking (uid, type, event_name, event_value, received) VALUES ($uid, $t, $n, $v, $ms) RETURNING id;");
        insert.Parameters.AddWithValue("$uid", uid);
        insert.Parameters.AddWithValue("$t", type);
        insert.Parameters.AddWithValue("$n", eventName);
        insert.Parameters.AddWithValue("$v", eventValue);
        insert.Parameters.AddWithValue("$ms", nowMs);
        var id = (long)insert.ExecuteScalar()!;
        CappedTable.AdTracking.Added(s, id, maxBytes);
        return id;
    }
}
