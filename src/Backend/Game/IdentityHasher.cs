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

    public IdentityHasher(byte[] secret)
    {
        _secret = secret;
    }

    public byte[] Hash(string provider, string subject) => HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(provider + "\n" + subject));

    /// <summary>
    /// The data folder's secret. It is made only while the database holds no keyed identity: made later, it would
    /// orphan every player, so a missing file then stops the start instead.
    /// </summary>
    public static IdentityHasher ForDatabase(string dataDir, SqliteSession session)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            var secret = File.ReadAllBytes(path);
            if (secret.Length != SecretBytes) throw new InvalidDataException($"The identity key {path} is damaged (it must hold {SecretBytes} bytes).");
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return new IdentityHasher(secret);
        }
        if (Database.HoldsKeyedIdentities(session))
            throw new InvalidDataException($"The identity key {path} is missing, so no player could be found again. " +
                                           "Restore it from a backup, or move the database aside to start with no players.");
        var fresh = RandomNumberGenerator.GetBytes(SecretBytes);
        OwnerOnlyFile.Write(path, fresh);
        return new IdentityHasher(fresh);
    }
}
