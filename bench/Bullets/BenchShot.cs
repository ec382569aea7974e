using System.Numerics;
using Platform.Bullets;

namespace Bench.Bullets;

/// <summary>A pattern the benchmark fires by hand, one bullet per call.</summary>
internal sealed class BenchShot : ShotPattern
{
    public PatternBullet? Fire(Vector3 position, float speed, float angle, bool sinWave = false) =>
        Launch(GetBullet(position), speed, angle, sinWave);

    private PatternBullet? Launch(PatternBullet? bullet, float speed, float angle, bool sinWave)
    {
        ShotBullet(bullet, speed, angle, sinWave: sinWave, sinWaveSpeed: 300f, sinWaveRangeSize: 30f);
        return bullet;
    }
}
