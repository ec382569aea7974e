namespace Platform.Bullets;

/// <summary>
/// Fires its bullets one by one along <see cref="m_angle"/>, <see cref="m_betweenDelay"/> seconds apart;
/// the first leaves when the shot starts.
/// </summary>
public class LinearShot : VolleyShot
{
    /// <summary>Heading of every bullet (0 up, 90 left).</summary>
    public float m_angle;

    /// <summary>Seconds between bullets; 0 fires them all at once.</summary>
    public float m_betweenDelay = 0.1f;

    protected override float VolleyDelay => m_betweenDelay;

    protected override string? MissingSettings() =>
        m_bulletNum <= 0 || m_bulletSpeed <= 0f
            ? $"Linear shot '{Name}' cannot shoot: bullet count or bullet speed is not set."
            : null;

    /// <summary>Fires one bullet.</summary>
    protected override bool FireVolley()
    {
        var bullet = GetBullet(Transform.Position);
        if (bullet == null)
        {
            FinishedShot();
            return false;
        }
        ShotBullet(bullet, m_bulletSpeed, m_angle);
        m_nowIndex++;
        return m_shooting && EndVolley();
    }
}
