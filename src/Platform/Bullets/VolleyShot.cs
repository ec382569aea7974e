using Platform.Logging;

namespace Platform.Bullets;

/// <summary>
/// The step the fan and linear shots share: a shot fires volleys at a rhythm, the first when it starts and
/// each next one <see cref="VolleyDelay"/> seconds later (several in one frame when the delay is shorter than
/// the frame), until the bullet count runs out or the shot is stopped.
/// </summary>
public abstract class VolleyShot : ShotPattern
{
    private const float TimeEpsilon = 1e-5f;

    /// <summary>Bullets fired in the current shot.</summary>
    protected int m_nowIndex;

    /// <summary>Seconds left before the next volley.</summary>
    protected float m_delayTimer;

    /// <summary>Seconds between volleys; 0 or less fires them all at once.</summary>
    protected abstract float VolleyDelay { get; }

    public override void Shot()
    {
        string? missing = MissingSettings();
        if (missing != null)
        {
            Log.Warning(missing);
            return;
        }
        if (m_shooting)
            return;
        BeginShot();
        m_nowIndex = 0;
        m_delayTimer = 0f;
        FireDueVolleys();
    }

    protected override void UpdateShot(float deltaTime)
    {
        m_delayTimer -= deltaTime;
        FireDueVolleys();
    }

    /// <summary>Why the pattern cannot shoot as it is set, or null when it can.</summary>
    protected abstract string? MissingSettings();

    /// <summary>Fires one volley; false when the shot has ended (or was stopped while firing).</summary>
    protected abstract bool FireVolley();

    /// <summary>After the last bullet of a volley: the fired notice, and the end of the shot when the count is spent.</summary>
    protected bool EndVolley()
    {
        FiredShot();
        if (m_nowIndex >= m_bulletNum)
        {
            FinishedShot();
            return false;
        }
        return m_shooting;
    }

    private void FireDueVolleys()
    {
        while (m_shooting && m_delayTimer <= TimeEpsilon)
        {
            if (!FireVolley())
                return;
            float delay = VolleyDelay;
            m_delayTimer += delay > 0f ? delay : 0f;
        }
    }
}
