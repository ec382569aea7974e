namespace Platform.Time;

/// <summary>
/// Static view of the current world's clocks, as game code reads them.
/// Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class GameTime
{
    private static TimeState State => Core.World.Current.Time;

    public static float DeltaTime => State.Delta;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static float Time => State.Time;

    public static float RealtimeSinceStartup => State.RealtimeSinceStartup;

    public static float FixedDeltaTime => State.FixedDeltaTime;

    public static int FrameCount => State.FrameCount;

    public static DateTime Now => State.Clock.Now;

    public static DateTime UtcNow => State.Clock.UtcNow;

    public static IClock Clock
    {
        get => State.Clock;
        set => State.Clock = value;
    }
}
