using Platform.Core;

namespace Platform.Routines;

/// <summary>
/// The current world's main-thread queue (see <see cref="World.Post"/>). A worker started from the game
/// posts to the world that started it; work for a world that has ended is dropped with a debug line.
/// </summary>
public static class MainThreadQueue
{
    public static void Post(Action work) => World.Current.Post(work);

    /// <summary>Number of items waiting for the next drain.</summary>
    public static int Count => World.Current.PendingWork;

    /// <summary>Runs everything posted before this call, in arrival order.</summary>
    public static void Drain() => World.Current.DrainMainThread();

    /// <summary>Drops everything pending.</summary>
    public static void Clear() => World.Current.ClearMainThread();
}
