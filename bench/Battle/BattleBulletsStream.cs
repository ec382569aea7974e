using System.Numerics;
using Platform.Bullets;
using Platform.Core;

namespace Bench.Battle;

/// <summary>
/// Keeps the field full: after the bullets' step of every frame it fires as many bullets from the bottom edge as have
/// gone back to the pool, half straight (accelerating to a cap), a quarter turning, a quarter weaving, all roughly upwards.
/// </summary>
public sealed class BattleBulletsStream : ShotPattern
{
    public int Target;
    public float HalfWidth;
    public float Bottom;
    public float Lifetime;
    public long Launched;

    private uint _seed = 2463534242u;
    private int _turn;

    protected override void UpdateShot(float deltaTime)
    {
    }

    public void Refill()
    {
        var pool = Pool;
        int missing = Target - pool.LiveCount;
        for (int i = 0; i < missing; i++)
        {
            var bullet = GetBullet(new Vector3((Next() * 2f - 1f) * HalfWidth, Bottom, 0f));
            if (bullet == null)
                return;
            float speed = 4f + Next() * 5f;
            float angle = (Next() * 2f - 1f) * 20f;
            int kind = _turn++ & 3;
            m_accelerationSpeed = kind < 2 ? 1f : 0f;
            m_useMaxSpeed = kind < 2;
            m_maxSpeed = 9f;
            m_accelerationTurn = kind == 2 ? (angle < 0f ? -12f : 12f) : 0f;
            m_useAutoRelease = true;
            m_autoReleaseTime = Lifetime;
            ShotBullet(bullet, speed, angle, sinWave: kind == 3, sinWaveSpeed: 300f, sinWaveRangeSize: 30f);
            Launched++;
        }
    }

    // After the bullets' own step, so the physics step of the next frame meets all of them.
    protected override FrameHooks FrameHooks => FrameHooks.LateUpdate;

    protected override void Update()
    {
    }

    protected override void LateUpdate() => Refill();

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) / (float)(1 << 24);
    }
}
