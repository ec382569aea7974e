namespace Platform.Core;

/// <summary>
/// A value kept per world behind a static field: a singleton that a world reset forgets and that worlds
/// running side by side (tests) do not share. Reads and writes go to the current world.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly int _slot = World.NewLocalSlot();

    public T? Value
    {
        get => World.Current.GetLocal(_slot) as T;
        set => World.Current.SetLocal(_slot, value);
    }

    /// <summary>The value in a given world.</summary>
    public T? In(World world) => world.GetLocal(_slot) as T;
}
