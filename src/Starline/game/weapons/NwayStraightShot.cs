using System.Numerics;
using Platform.Bullets;
using Platform.Logging;

/// <summary>
/// Parallel streams: groups of up to <see cref="GroupShot.m_wayNum"/> bullets side by side along the shot's
/// local x axis, all launched at <see cref="m_angle"/>, <see cref="GroupShot.m_betweenDelay"/> seconds apart.
/// </summary>
public class NwayStraightShot : GroupShot
{
    public float m_angle = 180f;

    public override void Shot()
    {
        if (m_bulletNum <= 0 || m_bulletSpeed <= 0f || m_wayNum <= 0)
        {
            Log.Warning("Cannot shot because BulletNum or BulletSpeed or WayNum is not set.");
            return;
        }
        BeginGroups();
    }

    protected override Vector3 SpawnPoint(int i, float s, float o)
    {
        var local = Transform.LocalPosition;
        return Transform.TransformPoint(new Vector3(s * i - o, local.Y, local.Z));
    }

    protected override void Launch(PatternBullet bullet) => ShotBullet(bullet, m_bulletSpeed, m_angle);
}
