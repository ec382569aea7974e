namespace Bench.Soak;

/// <summary>What the soak reads off the running game at one moment.</summary>
public readonly record struct SoakSample(
    double Minute,
    int Games,
    int PoolLive,
    int PoolCopies,
    int BulletsLive,
    int BulletsMade,
    int TextsLive,
    int TextsMade,
    int Tweens,
    int SceneObjects,
    int Unpooled,
    double HeapMb,
    double ResidentMb);
