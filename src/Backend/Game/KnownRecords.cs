namespace Backend.Game;

/// <summary>
/// The stored record and the newest token's sequence number of each player that logged in lately, so that a
/// returning player's login reads nothing and writes its token in one plain statement. Only for a database that
/// this process alone writes (SQLite): there every change to a record or a token is made by this process's writer,
/// which changes what is kept here in the same transaction (see <see cref="WriterMemory"/>).
/// A kept record is never changed, only replaced by a changed copy: a login's answer may still be writing it out.
/// Bounded by the memory its records take; when full it starts again empty.
/// </summary>
internal sealed class KnownRecords(long capacityBytes = KnownRecords.DefaultCapacityBytes)
{
    /// <summary>64 MB: some 50,000 players at the sizes the game writes, fewer with long texts.</summary>
    public const long DefaultCapacityBytes = 64L << 20;

    private readonly Dictionary<long, (UserRecord Record, long TokenSeq)> _players = new();
    private long _bytes;

    public int Count => _players.Count;

    /// <summary>The player's record and newest token's sequence number, when kept.</summary>
    public bool TryFind(long uid, out UserRecord record, out long tokenSeq)
    {
        var found = _players.TryGetValue(uid, out var kept);
        (record, tokenSeq) = kept;
        return found;
    }

    /// <summary>Keeps the record as stored now, with the sequence number of the token just issued.</summary>
    public void Keep(long uid, UserRecord record, long tokenSeq)
    {
        if (_players.Remove(uid, out var old)) _bytes -= old.Record.MemoryBytes;
        var bytes = record.MemoryBytes;
        if (_bytes + bytes > capacityBytes) Clear();
        _players[uid] = (record, tokenSeq);
        _bytes += bytes;
    }

    /// <summary>Replaces a kept record by its copy with a stored write; a player not kept stays unknown.</summary>
    public void Updated(long uid, UserUpdate update, string updatedTime)
    {
        if (_players.TryGetValue(uid, out var kept)) Keep(uid, kept.Record.With(update, updatedTime), kept.TokenSeq);
    }

    public void Clear()
    {
        _players.Clear();
        _bytes = 0;
    }
}
