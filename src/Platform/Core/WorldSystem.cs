namespace Platform.Core;

/// <summary>
/// A per-world engine service (physics, tweens, drawing, audio) that hooks into the frame.
/// Made on first use through <see cref="World.GetSystem{T}"/>; a new world gets new systems.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Orders systems within each hook (lower first).</summary>
    public virtual int Order => 0;

    /// <summary>After the fixed-update handlers of each fixed step (the physics step runs here).</summary>
    protected internal virtual void FixedStep(float fixedDelta)
    {
    }

    /// <summary>After the frame's routines, before late updates (tweens run here).</summary>
    protected internal virtual void FrameUpdate()
    {
    }

    /// <summary>The drawing step; skipped when nothing is shown.</summary>
    protected internal virtual void Draw()
    {
    }

    /// <summary>The application went to (true) or came back from (false) the background; the frame stands still meanwhile.</summary>
    protected internal virtual void ApplicationPaused(bool paused)
    {
    }

    /// <summary>The world is being dropped.</summary>
    protected internal virtual void Shutdown()
    {
    }
}
