using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Backend.Data;
using Backend.Http;

namespace Backend.Game;

/// <summary>The SQL of players, identities and tokens. Every method runs inside the caller's transaction.</summary>
internal static class UserStore
{
    /// <summary>Tokens kept per player; a login's new token takes the place of the oldest.</summary>
    public const int TokensKeptPerPlayer = 20;

    private const string UserColumns =
        "name, coin, item1, item2, item3, item4, item5, record1, record2, record3, idle1, idle2, idle3, " +
        "play_count, nru_impression, ad_banner, ad_interstitial, ad_continuous, ad_reward, updated, created, reg_timestamp, " +
        "email, device, client_version, adid";

    private static readonly ConcurrentDictionary<int, string> UpdateSqlByMask = new();
    private static readonly string[] ParameterNames = UserField.All.Select(f => "@p" + f.Index).ToArray();

    public static string FormatTime(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The player of a login's identity with the stored record, in one query; none for a first login.</summary>
    public static UserRecord? FindUser(DbSession s, LoginRequest request, out long uid)
    {
        var find = s.Command(
            $"SELECT users.uid, {UserColumns} FROM identities JOIN users ON users.uid = identities.uid " +
            "WHERE identities.provider = @p AND identities.subject = @s;");
        find.Bind("@p", request.AuthType).Bind("@s", request.Identity);
        using var r = find.ExecuteReader();
        uid = 0;
        if (!r.Read()) return null;
        uid = r.GetInt64(0);
        return ReadUserColumns(r, 1);
    }

    /// <summary>
    /// The whole login in the writer: finds or creates the player, then issues the token. The writer alone creates
    /// players, so two first logins of one identity still make one player. <paramref name="knownUid"/> is the
    /// identity's player when already known (see <see cref="KnownPlayers"/>), else 0. With <paramref name="memory"/>
    /// a player whose record it keeps is read from there, and its kept record and newest token are brought up to date.
    /// </summary>
    public static LoginResult Login(DbSession s, LoginRequest request, long knownUid, byte[] tokenHash, long nowMs, long expiresMs, WriterMemory? memory)
    {
        var uid = knownUid;
        UserRecord? user = null;
        long? newest = null;
        if (uid > 0 && memory != null && memory.Records.TryFind(uid, out var kept, out var seq)) (user, newest) = (kept, seq);
        else if (uid > 0) user = ReadUser(s, uid);
        user ??= FindUser(s, request, out uid);
        if (user != null)
        {
            if (user.DiffersFrom(request))
            {
                s.Command("UPDATE users SET email = @email, device = @device, client_version = @version, adid = COALESCE(@adid, adid) WHERE uid = @uid;")
                    .Bind("@email", request.Email).Bind("@device", request.Device).Bind("@version", request.Version).Bind("@adid", request.Adid).Bind("@uid", uid)
                    .ExecuteNonQuery();
                user = user.WithDeviceOf(request);
            }
            return Issued(s, memory, uid, false, user, tokenHash, expiresMs, newest);
        }

        var now = FormatTime(nowMs);
        uid = (long)s.Command(
                "INSERT INTO users (name, created, updated, reg_timestamp, auth_type, email, device, client_version, adid) " +
                "VALUES (@name, @now, @now, @reg, @type, @email, @device, @version, @adid) RETURNING uid;")
            .Bind("@name", request.Name).Bind("@now", now).Bind("@reg", nowMs / 1000).Bind("@type", request.AuthType)
            .Bind("@email", request.Email).Bind("@device", request.Device).Bind("@version", request.Version).Bind("@adid", request.Adid)
            .ExecuteScalar()!;
        s.Command("INSERT INTO identities (provider, subject, uid) VALUES (@p, @s, @uid);")
            .Bind("@p", request.AuthType).Bind("@s", request.Identity).Bind("@uid", uid).ExecuteNonQuery();
        return Issued(s, memory, uid, true, ReadUser(s, uid)!, tokenHash, expiresMs, null);
    }

    private static LoginResult Issued(DbSession s, WriterMemory? memory, long uid, bool isNew, UserRecord user, byte[] tokenHash, long expiresMs, long? newest)
    {
        var (slot, seq) = IssueToken(s, uid, tokenHash, expiresMs, newest, memory?.Tokens);
        memory?.Records.Keep(uid, user, seq);
        return new LoginResult(uid, isNew, user, slot);
    }

    /// <summary>
    /// Stores a new token for a known player and answers its slot and sequence number. A player's tokens live in
    /// <see cref="TokensKeptPerPlayer"/> slots, taken in turn, so a new token takes the place of the oldest: the
    /// player's rows sit together and a login writes one row in one statement, with nothing to prune. The next
    /// sequence number is <paramref name="newest"/> + 1 when the caller knows the newest, else found in the table.
    /// When another server's login of the same player took the slot first (its sequence number is already there),
    /// the next slot is taken instead. The token that was in the slot is forgotten by <paramref name="tokens"/>.
    /// </summary>
    public static (int Slot, long Seq) IssueToken(DbSession s, long uid, byte[] tokenHash, long expiresMs, long? newest, KnownTokens? tokens)
    {
        if (newest is { } known)
        {
            var next = known + 1;
            var into = (int)(next % TokensKeptPerPlayer);
            var stored = s.Command(IssueNextSql)
                .Bind("@uid", uid).Bind("@slot", into).Bind("@seq", next).Bind("@h", tokenHash).Bind("@exp", expiresMs).ExecuteNonQuery();
            if (stored == 1)
            {
                tokens?.Replaced(uid, into);
                return (into, next);
            }
            // The slot held a newer token after all: find the newest in the table.
        }
        var issue = s.Command(IssueAfterNewestSql).Bind("@uid", uid).Bind("@h", tokenHash).Bind("@exp", expiresMs);
        for (var tries = 0; tries <= TokensKeptPerPlayer; tries++)
        {
            using var r = issue.ExecuteReader();
            if (!r.Read()) continue;
            // Read as the engine's integer, whatever its width.
            var slot = (int)Convert.ToInt64(r.GetValue(0));
            tokens?.Replaced(uid, slot);
            return (slot, Convert.ToInt64(r.GetValue(1)));
        }
        throw new InvalidOperationException($"Player {uid} logs in faster than a token slot can be taken.");
    }

    private const string ReplaceOlderToken =
        "ON CONFLICT (uid, slot) DO UPDATE SET seq = excluded.seq, hash = excluded.hash, expires = excluded.expires WHERE tokens.seq < excluded.seq";

    private const string IssueNextSql = $"INSERT INTO tokens (uid, slot, seq, hash, expires) VALUES (@uid, @slot, @seq, @h, @exp) {ReplaceOlderToken};";

    private static readonly string IssueAfterNewestSql =
        "INSERT INTO tokens (uid, slot, seq, hash, expires) " +
        $"SELECT @uid, next % {TokensKeptPerPlayer}, next, @h, @exp FROM (SELECT COALESCE(MAX(seq), 0) + 1 AS next FROM tokens WHERE uid = @uid) AS n WHERE true " +
        $"{ReplaceOlderToken} RETURNING slot, seq;";

    /// <summary>Drops every expired token; run once at start.</summary>
    public static int DropExpiredTokens(DbSession s, long nowMs) =>
        s.Command("DELETE FROM tokens WHERE expires <= @ms;").Bind("@ms", nowMs).ExecuteNonQuery();

    public static UserRecord? ReadUser(DbSession s, long uid)
    {
        using var r = s.Command($"SELECT {UserColumns} FROM users WHERE uid = @uid;").Bind("@uid", uid).ExecuteReader();
        return r.Read() ? ReadUserColumns(r, 0) : null;
    }

    /// <summary>The record from the row's columns in the order of <see cref="UserColumns"/>, from column <paramref name="c"/>.</summary>
    private static UserRecord ReadUserColumns(System.Data.Common.DbDataReader r, int c)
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

    /// <summary>
    /// When the presented token expires, or none when its player holds no such token. With <paramref name="tokens"/>
    /// (only in the writer, see <see cref="KnownTokens"/>) a known token needs no query, and a token found is noted.
    /// </summary>
    public static long? FindToken(DbSession s, BearerTokens.Presented token, KnownTokens? tokens = null)
    {
        if (tokens?.Expires(token) is { } known) return known;
        using var r = s.Command("SELECT hash, expires FROM tokens WHERE uid = @uid AND slot = @slot;")
            .Bind("@uid", token.Uid).Bind("@slot", token.Slot).ExecuteReader();
        if (!r.Read()) return null;
        var stored = (byte[])r.GetValue(0);
        if (!CryptographicOperations.FixedTimeEquals(stored, token.Hash)) return null;
        var expires = r.GetInt64(1);
        tokens?.Found(token, expires);
        return expires;
    }

    /// <summary>
    /// Writes the given keys. The row (and its "updated" time) changes only when a value differs,
    /// so the same write sent twice leaves the same record. Answers whether anything changed; a changed record that
    /// <paramref name="records"/> keeps is changed there alike.
    /// </summary>
    public static bool Update(DbSession s, long uid, UserUpdate update, long nowMs, KnownRecords? records)
    {
        if (update.Mask == 0) return false;
        var cmd = s.Command(UpdateSqlByMask.GetOrAdd(update.Mask, BuildUpdateSql));
        foreach (var field in UserField.All)
        {
            if ((update.Mask & (1 << field.Index)) != 0) cmd.Bind(ParameterNames[field.Index], update.Values[field.Index]);
        }
        var updated = FormatTime(nowMs);
        if (cmd.Bind("@updated", updated).Bind("@uid", uid).ExecuteNonQuery() == 0) return false;
        records?.Updated(uid, update, updated);
        return true;
    }

    private static string BuildUpdateSql(int mask)
    {
        // Column names come from the fixed field table, never from the request; values are parameters.
        var set = new StringBuilder("UPDATE users SET ");
        var differs = new StringBuilder();
        foreach (var field in UserField.All)
        {
            if ((mask & (1 << field.Index)) == 0) continue;
            set.Append(field.Key).Append(" = @p").Append(field.Index).Append(", ");
            if (differs.Length > 0) differs.Append(" OR ");
            differs.Append(field.Key).Append(" IS DISTINCT FROM @p").Append(field.Index);
        }
        set.Append("updated = @updated WHERE uid = @uid AND (").Append(differs).Append(");");
        return set.ToString();
    }

    /// <summary>Stores one ad-tracking row; the oldest go when the rows would take more than <paramref name="maxBytes"/>.</summary>
    public static long AddAdTracking(DbSession s, long uid, string type, string eventName, string eventValue, long nowMs, long maxBytes)
    {
        var id = (long)s.Command("INSERT INTO ad_tracking (uid, type, event_name, event_value, received) VALUES (@uid, @t, @n, @v, @ms) RETURNING id;")
            .Bind("@uid", uid).Bind("@t", type).Bind("@n", eventName).Bind("@v", eventValue).Bind("@ms", nowMs).ExecuteScalar()!;
        CappedTable.AdTracking.Added(s, id, maxBytes);
        return id;
    }
}
