using Platform.Core;

namespace Platform.Bullets;

/// <summary>
/// The clock of shot controllers, shot patterns and bullets in one world: one frame delta chosen from
/// the world's scaled, unscaled or fixed delta, and a pause of its own that holds all three at 0.
/// </summary>
public sealed class PatternTimer : WorldSystem
{
    /// <summary>Frame counts of the sine wave are kept in frames of this rate, so they do not depend on the real frame rate.</summary>
    public const float ReferenceFrameRate = 60f;

    /// <summary>The timer of the current world (made on first use).</summary>
    public static PatternTimer Current => World.Current.GetSystem<PatternTimer>();

    public PatternTimeMode Mode { get; set; } = PatternTimeMode.Scaled;

    /// <summary>While set, <see cref="DeltaTime"/> is 0: patterns wait and bullets stand still.</summary>
    public bool Paused { get; set; }

    public void Pause() => Paused = true;

    public void Resume() => Paused = false;

    /// <summary>Seconds that pass for patterns and bullets in the current frame.</summary>
    public float DeltaTime
    {
        get
        {
            if (Paused)
                return 0f;
            var time = World.Time;
            return Mode switch
            {
                PatternTimeMode.Unscaled => time.UnscaledDeltaTime,
                PatternTimeMode.Fixed => time.FixedDeltaTime,
                _ => time.DeltaTime,
            };
        }
    }

    /// <summary>The current frame's delta counted in frames of <see cref="ReferenceFrameRate"/>.</summary>
    public float FrameDelta => DeltaTime * ReferenceFrameRate;

    /// <summary>A delta in seconds counted in frames of <see cref="ReferenceFrameRate"/>.</summary>
    public static float FramesOf(float deltaTime) => deltaTime * ReferenceFrameRate;
}
