namespace Platform.Bullets;

/// <summary>Which of the world's frame deltas drives shot patterns and bullets.</summary>
public enum PatternTimeMode
{
    /// <summary>Game time: follows the time scale, stands still at time scale 0.</summary>
    Scaled = 0,

    /// <summary>Real frame time, whatever the time scale.</summary>
    Unscaled = 1,

    /// <summary>The world's fixed step length every frame, whatever the frame took and whatever the time scale.</summary>
    Fixed = 2,
}
