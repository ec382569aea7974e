using Platform.Core;

/// <summary>Every engine test starts from an empty world of its own that rethrows handler failures.</summary>
public abstract class WorldFixture : IDisposable
{
    protected WorldFixture()
    {
        World.StrictMode = true;
        World.Reset();
    }

    public virtual void Dispose()
    {
        World.Reset();
        World.StrictMode = false;
    }
}
