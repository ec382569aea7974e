using Backend.Data;

namespace Backend.Config;

/// <summary>Named settings in the database, each with a version that counts its changes.</summary>
internal static class SettingsStore
{
    /// <summary>The settings every server answers alike (see <see cref="SharedConfig"/>).</summary>
    public const string Shared = "shared";
    /// <summary>The fingerprint of the identity key the players are stored under (see Game.IdentityHasher).</summary>
    public const string IdentityKeyCheck = "identity_key_check";

    public static (string Value, long Version)? Read(DbSession s, string name)
    {
        using var r = s.Command("SELECT value, version FROM settings WHERE name = @name;").Bind("@name", name).ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1)) : null;
    }

    public static long Version(DbSession s, string name) =>
        s.Command("SELECT version FROM settings WHERE name = @name;").Bind("@name", name).ExecuteScalar() is { } v and not DBNull ? Convert.ToInt64(v) : 0;

    /// <summary>Stores the value, counting a change only when it differs; answers the version now stored.</summary>
    public static long Put(DbSession s, string name, string value)
    {
        s.Command("INSERT INTO settings (name, value, version) VALUES (@name, @value, 1) " +
                  "ON CONFLICT (name) DO UPDATE SET value = excluded.value, version = settings.version + 1 WHERE settings.value <> excluded.value;")
            .Bind("@name", name).Bind("@value", value).ExecuteNonQuery();
        return Version(s, name);
    }

    /// <summary>Stores the value only when the setting has none yet; answers the value stored, this one or the earlier.</summary>
    public static string PutIfAbsent(DbSession s, string name, string value)
    {
        s.Command("INSERT INTO settings (name, value, version) VALUES (@name, @value, 1) ON CONFLICT (name) DO NOTHING;")
            .Bind("@name", name).Bind("@value", value).ExecuteNonQuery();
        return Read(s, name)!.Value.Value;
    }
}
