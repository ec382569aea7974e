namespace Vessaro;

/// <summary>
/// Sends one record's writes to the game server one at a time, in the order they were made. Two writes
/// in flight together can reach the server in either order, and the older one would then overwrite the
/// newer; so each waits for the answer to the one before.
/// </summary>
public sealed class CommitQueue
{
    private readonly Queue<(string Body, GameServerConnector.RequestCallback Done)> _waiting = new();
    private bool _inFlight;
    private bool _draining;

    /// <summary>Writes made and not yet sent.</summary>
    public int Waiting => _waiting.Count;

    public bool InFlight => _inFlight;

    /// <summary>Queues a PUT "users" of <paramref name="body"/>; <paramref name="done"/> hears its outcome.</summary>
    public void Send(string body, GameServerConnector.RequestCallback done)
    {
        _waiting.Enqueue((body, done));
        SendNext();
    }

    private void SendNext()
    {
        // A write refused at once answers inside Put; the loop, not a nested call, goes on from there.
        if (_draining)
            return;
        _draining = true;
        try
        {
            while (!_inFlight && _waiting.Count > 0)
            {
                var (body, done) = _waiting.Dequeue();
                _inFlight = true;
                GameServerConnector.Instance.Put(Protocol.users, body, true, ok =>
                {
                    _inFlight = false;
                    done(ok);
                    SendNext();
                });
            }
        }
        finally
        {
            _draining = false;
        }
    }
}
