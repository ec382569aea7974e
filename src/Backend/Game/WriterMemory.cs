namespace Backend.Game;

/// <summary>
/// What the writer keeps of the database in memory so that the busiest writes need fewer queries: the tokens it has
/// found stored, and the records of players that logged in lately. Only for a database that this process alone
/// writes (SQLite). Read and changed only inside the writer's transactions, on its thread; when a transaction is
/// undone everything is forgotten, so nothing kept can outlive a change that was never stored.
/// </summary>
internal sealed class WriterMemory
{
    public readonly KnownTokens Tokens = new();
    public readonly KnownRecords Records = new();

    public void Forget()
    {
        Tokens.Clear();
        Records.Clear();
    }
}
