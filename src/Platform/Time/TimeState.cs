namespace Platform.Time;

/// <summary>One world's clocks: game time (scaled) and real time (never scaled).</summary>
public sealed class TimeState
{
    /// <summary>The longest frame the simulation accepts; a stall beyond it is not caught up.</summary>
    public const float MaxFrameDelta = 0.1f;

    /// <summary>Fixed steps allowed in one frame; the rest of a backlog is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game time since start; stands still while the time scale is 0.</summary>
    public float Time { get; internal set; }

    public float RealtimeSinceStartup { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the last fixed step.</summary>
    public float FixedTime { get; internal set; }

    public int FrameCount { get; internal set; }

    /// <summary>True while fixed-step handlers and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    public IClock Clock { get; set; } = new SystemClock();

    /// <summary>The delta a handler running now should use: the fixed step inside a fixed step, else the scaled delta.</summary>
    public float Delta => InFixedStep ? FixedDeltaTime : DeltaTime;

    internal float FixedAccumulator;
}
