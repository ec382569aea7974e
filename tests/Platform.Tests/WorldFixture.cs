using Platform.Core;
using Platform.Input;
using Platform.Logging;

/// <summary>Every engine test starts from an empty world that rethrows handler failures.</summary>
public abstract class WorldFixture : IDisposable
{
    protected WorldFixture()
    {
        World.StrictMode = true;
        Log.EchoToConsole = false;
        InputState.Reset();
        World.Reset();
    }

    public virtual void Dispose()
    {
        World.Reset();
        World.StrictMode = false;
        Log.EchoToConsole = true;
    }
}
