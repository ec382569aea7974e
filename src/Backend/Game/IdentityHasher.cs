using System.Security.Cryptography;
using System.Text;
using Backend.Data;

namespace Backend.Game;

/// <summary>
/// Identities (a guest's device id, a provider's user id) are stored only as HMAC-SHA-256 under a secret of this
/// server, kept beside the database in a file only its owner can read. A copy of the database alone finds no one.
/// </summary>
internal sealed class IdentityHasher
{
    public const string FileName = "identity.key";
    private const int SecretBytes = 32;

    private readonly byte[] _secret;

    /// <summary>Where the key is kept, and whether this start made it (no server had stored a player with one before).</summary>
    public string? KeyPath { get; }
    public bool MadeNow { get; }

    public IdentityHasher(byte[] secret, string? keyPath = null, bool madeNow = false)
    {
        _secret = secret;
        KeyPath = keyPath;
        MadeNow = madeNow;
    }

    public byte[] Hash(string provider, string subject) => HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(provider + "\n" + subject));

    /// <summary>Tells keys apart without telling anything of them: stored in the database, it lets each server check it has the players' key.</summary>
    public string Fingerprint => Convert.ToHexStringLower(HMACSHA256.HashData(_secret, "starline identity key check"u8));

    /// <summary>
    /// Stores this key's fingerprint when the database has none, else checks it against the stored one: several
    /// servers on one database must all hash with the same key, or each would make its own players. A key made by
    /// this start that is not the database's is removed again, so the operator copies the right one in its place.
    /// </summary>
    public async Task CheckAgainstAsync(IStorage storage)
    {
        var fingerprint = Fingerprint;
        var stored = await storage.WriteAsync(s => Config.SettingsStore.PutIfAbsent(s, Config.SettingsStore.IdentityKeyCheck, fingerprint));
        if (stored == fingerprint) return;
        if (MadeNow && KeyPath != null) File.Delete(KeyPath);
        throw new InvalidDataException($"The identity key {KeyPath} is not the key the players of {storage.Location} are stored under. " +
                                       $"Copy {FileName} from the data folder of a server that uses this database.");
    }

    /// <summary>The data folder's secret for a tool that only reads (never made here), or none when the folder has no key.</summary>
    public static IdentityHasher? ReadExisting(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        var secret = File.ReadAllBytes(path);
        return secret.Length == SecretBytes ? new IdentityHasher(secret, path) : null;
    }

    /// <summary>
    /// The data folder's secret. It is made only while the database holds no keyed identity: made later, it would
    /// orphan every player, so a missing file then stops the start instead.
    /// </summary>
    public static IdentityHasher ForDatabase(string dataDir, IStorage storage)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            var secret = File.ReadAllBytes(path);
            if (secret.Length != SecretBytes) throw new InvalidDataException($"The identity key {path} is damaged (it must hold {SecretBytes} bytes).");
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return new IdentityHasher(secret, path);
        }
        if (storage.HoldsKeyedIdentities())
            throw new InvalidDataException($"The identity key {path} is missing, so no player could be found again. " +
                                           "Restore it from a backup, or move the database aside to start with no players.");
        var fresh = RandomNumberGenerator.GetBytes(SecretBytes);
        OwnerOnlyFile.Write(path, fresh);
        return new IdentityHasher(fresh, path, madeNow: true);
    }
}
