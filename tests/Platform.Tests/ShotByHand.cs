using System.Numerics;
using Platform.Bullets;
using Platform.Core;

/// <summary>A pattern driven by hand: each call takes one bullet and launches it.</summary>
internal sealed class ShotByHand : ShotPattern
{
    public PatternBullet? Fire(Vector3 position, float speed, float angle, Transform? homingTarget = null, float homingRate = 0f,
        bool sinWave = false, float sinSpeed = 0f, float sinRange = 0f)
    {
        var bullet = GetBullet(position);
        ShotBullet(bullet, speed, angle, homingTarget != null, homingTarget, homingRate, sinWave, sinSpeed, sinRange);
        return bullet;
    }

    public PatternBullet? Take(Vector3 position) => GetBullet(position);
}
