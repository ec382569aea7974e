using System.Security.Cryptography;
using Platform.Core;
using Platform.Routines;
using Platform.Storage;
using Platform.Time;

namespace Platform.Services.GamesService;

/// <summary>
/// Stand-in for a platform games service. It exists only once a signing key has been handed to it (the app
/// does so for the servers it runs itself); then it signs in the desktop's player, a games id kept in the
/// data folder, and hands out a token that the game server can check. Without a key it is not available.
/// </summary>
public static class GamesService
{
    public const string PlayerIdFile = "games_player_id";
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);

    private sealed class Account
    {
        public required GamesServiceTokenSigner Signer;
        public required string Provider;
    }

    private static readonly WorldLocal<Account> _account = new();

    /// <summary>Whether this world has a games service to sign in to.</summary>
    public static bool IsAvailable => _account.Value != null;

    /// <summary>Makes the service available, issuing tokens for <paramref name="provider"/> signed with <paramref name="key"/>.</summary>
    public static void Connect(byte[] key, string provider) =>
        _account.Value = new Account { Signer = new GamesServiceTokenSigner(key), Provider = provider };

    public static void Disconnect() => _account.Value = null;

    /// <summary>
    /// Signs the local player in; the completion comes on a later frame, as from a real service, with the
    /// player's id and a fresh token, or false and empty texts when there is no service.
    /// </summary>
    public static void Authenticate(Action<bool, string, string> completion)
    {
        var account = _account.Value;
        if (account == null)
        {
            MainThreadQueue.Post(() => completion(false, "", ""));
            return;
        }
        string playerId = PlayerId();
        string token = account.Signer.Issue(account.Provider, playerId, GameTime.UtcNow, TokenLifetime);
        MainThreadQueue.Post(() => completion(true, playerId, token));
    }

    // Made once per data folder, so the same desktop player signs in every time.
    private static string PlayerId()
    {
        string file = Path.Combine(DataPaths.DataDirectory, PlayerIdFile);
        try
        {
            if (File.Exists(file))
            {
                string stored = File.ReadAllText(file).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit))
                    return stored;
            }
            string made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Directory.CreateDirectory(DataPaths.DataDirectory);
            AtomicFile.WriteAllText(file, made);
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Warning("The games player id could not be kept in " + file + " (" + ex.Message + "); this run signs in as a new player.");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }
}
