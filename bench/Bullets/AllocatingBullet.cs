using Platform.Bullets;

namespace Bench.Bullets;

/// <summary>A bullet that allocates in every step, to show that the measurement sees it.</summary>
internal sealed class AllocatingBullet : PatternBullet
{
    private object? _sink;

    public override void UpdateMove(float deltaTime)
    {
        _sink = new float[4];
        base.UpdateMove(deltaTime);
    }
}
