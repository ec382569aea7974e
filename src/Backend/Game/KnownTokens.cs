using System.Security.Cryptography;
using Backend.Http;

namespace Backend.Game;

/// <summary>
/// The tokens the writer has found stored, by player and slot, so that a player's next write proves its token with
/// no query. Only for a database that this process alone writes (SQLite): there every token is issued by this
/// process's writer, which forgets a slot as it issues a new token into it, so a token pushed out is refused at
/// once. On a shared database another server may push a token out, and every server must refuse it at once.
/// Part of the <see cref="WriterMemory"/>. Kept to a bounded number of tokens: when full it starts again empty.
/// </summary>
internal sealed class KnownTokens(int capacity = KnownTokens.DefaultCapacity)
{
    public const int DefaultCapacity = 100_000;

    // The writer's thread alone reads and changes it.
    private readonly Dictionary<(long Uid, int Slot), (byte[] Hash, long Expires)> _tokens = new();

    /// <summary>When the presented token expires, or none when it is not the one known for its slot.</summary>
    public long? Expires(BearerTokens.Presented token) =>
        _tokens.TryGetValue((token.Uid, token.Slot), out var known) && CryptographicOperations.FixedTimeEquals(known.Hash, token.Hash)
            ? known.Expires
            : null;

    /// <summary>Notes a token just found stored in its slot.</summary>
    public void Found(BearerTokens.Presented token, long expires)
    {
        if (_tokens.Count >= capacity) _tokens.Clear();
        _tokens[(token.Uid, token.Slot)] = (token.Hash, expires);
    }

    /// <summary>Forgets the token of a slot that a new token is taking.</summary>
    public void Replaced(long uid, int slot) => _tokens.Remove((uid, slot));

    public void Clear() => _tokens.Clear();
}
