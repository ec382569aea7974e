using System.Collections.Concurrent;

namespace Backend.Game;

/// <summary>
/// The player of each identity that logged in on this server, so that a returning player's login is one write that
/// reads the player by id, with no search of the identities first. An identity's player never changes once made
/// (no identity is removed or moved to another player), so an entry stays right, also beside other servers on one
/// database. Kept to a bounded number of identities: when full it starts again empty.
/// </summary>
internal sealed class KnownPlayers(int capacity = KnownPlayers.DefaultCapacity)
{
    public const int DefaultCapacity = 100_000;

    private readonly ConcurrentDictionary<string, long> _players = new(StringComparer.Ordinal);

    /// <summary>The player of the login's identity, or 0 when this server has not seen it.</summary>
    public long Find(LoginRequest request) => _players.TryGetValue(Key(request), out var uid) ? uid : 0;

    /// <summary>Notes the player of the login's identity, once the login is stored.</summary>
    public void Add(LoginRequest request, long uid)
    {
        if (_players.Count >= capacity) _players.Clear();
        _players[Key(request)] = uid;
    }

    private static string Key(LoginRequest request) => request.AuthType + "\n" + Convert.ToBase64String(request.Identity);
}
