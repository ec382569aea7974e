using System.Numerics;

/// <summary>
/// The game's balance formulas. Arithmetic is single precision where the formulas say float, and
/// conversions to int drop the fraction.
/// </summary>
public static class MyUtil
{
    private static readonly BalanceSpec _noBalance = new();

    // Tables that were never parsed read as all zeros rather than failing mid-battle.
    private static BalanceSpec B => GameSpecData.Instance._balance ?? _noBalance;

    public static float DistanceNoSqrt(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dy = a.Y - b.Y;
        float dz = a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    public static int GetFighterLvGold() => LevelCost(GameUserData.Instance.GetFighterLevel());

    public static int GetPartsLvGold(WeaponType type) => LevelCost(GameUserData.Instance.GetPartsLevel(type));

    public static int GetFighterHp()
    {
        int h = GameSpecData.Instance._playerFighterSpec?.HP ?? 0;
        int level = GameUserData.Instance.GetFighterLevel();
        return (int)(B.LvHP * (float)(h * (level - 1)) + (float)h);
    }

    public static int GetPartsAttack(WeaponType type, WeaponSlotType slot)
    {
        if (!GameSpecData.Instance._weaponSpec.TryGetValue(type, out var row))
            return 0;
        int level = GameUserData.Instance.GetPartsLevel(type);
        float a = row.Attack;
        return (int)(B.LvPAtk * ((float)(level - 1) * a) + a);
    }

    public static int DropBaseGold(int wave)
    {
        var b = B;
        return (int)(b.GoldValue1 * (float)(wave / 10) + b.GoldValue1 * (float)wave);
    }

    public static int DropGoldFromBoss(int wave) => DropBaseGold(wave) / 5;

    /// <summary>Four fifths of the wave's gold shared by its planned normal enemies; none when none were planned.</summary>
    public static int DropEnemyGold(int wave, int totalEnemyCountAtWate)
    {
        if (totalEnemyCountAtWate <= 0)
            return 0;
        int baseGold = DropBaseGold(wave);
        return (baseGold - baseGold / 5) / totalEnemyCountAtWate;
    }

    public static int DropGoldFromLeader(int wave, int totalEnemyCountAtWate) => 2 * DropEnemyGold(wave, totalEnemyCountAtWate);

    public static int DropGold(EnemyType type, int wave, int totalEnemyCountAtWate) => type switch
    {
        EnemyType.boss => DropGoldFromBoss(wave),
        EnemyType.leader => DropGoldFromLeader(wave, totalEnemyCountAtWate),
        _ => DropEnemyGold(wave, totalEnemyCountAtWate),
    };

    public static int GetScore(EnemyType type, int wave) => type switch
    {
        EnemyType.leader => wave + 20,
        EnemyType.boss => wave + 100,
        _ => wave + 2,
    };

    private static int LevelCost(int level)
    {
        var b = B;
        return (int)(b.LvPCost1 + b.LvPCost2 * (b.LvPCost1 * (float)(level - 1)));
    }
}
