/*
 * Checks the formulas for upgrade costs, attack, hit points, gold and score with balance numbers
 * small enough to work out by hand. Balance loads a document holding only the fields a formula
 * needs and resets the player, then each test sets a level or wave and compares the result.
 */
using System.Numerics;

public class MyUtilTests : StarlineFixture
{
    /// <summary>
    /// Both arguments are raw JSON fragments. The Balance list always gets one row, because an
    /// empty one would make the spec fall back to the built-in document.
    /// </summary>
    private static void Balance(string fields, string parts = "")
    {
        LoadSpec("{ \"Balance\": [ { " + fields + " } ], \"Parts\": [ " + parts + " ] }");
        GameUserData.Instance.SetDefaultData();
    }

    /// <summary>
    /// Level 3 costs 100 * (1 + 0.5 * 2) = 200.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 150)]
    [InlineData(3, 200)]
    public void Upgrade_cost_grows_by_half_the_base_per_level(int level, int cost)
    {
        Balance("\"LvPCost1\": 100, \"LvPCost2\": 0.5");
        GameUserData.Instance.SetFighterLevel(level);
        GameUserData.Instance.SetPartsLevel(WeaponType.Drill, level);

        Assert.Equal(cost, MyUtil.GetFighterLvGold());
        Assert.Equal(cost, MyUtil.GetPartsLvGold(WeaponType.Drill));
        // Vulcan was left at level one, so its price shows that each weapon uses its own level.
        Assert.Equal(100, MyUtil.GetPartsLvGold(WeaponType.Vulcan));
    }

    /// <summary>
    /// Level 2 gives 10 * 1.25 = 12.5, cut to 12.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 12)]
    [InlineData(5, 20)]
    public void Weapon_attack_grows_with_the_stored_level_and_truncates(int level, int attack)
    {
        Balance("\"LvPAtk\": 0.25", "{ \"Index\": 5, \"Type\": 2, \"Attack\": 10 }");
        GameUserData.Instance.SetPartsLevel(WeaponType.Drill, level);

        Assert.Equal(attack, MyUtil.GetPartsAttack(WeaponType.Drill, WeaponSlotType.Bottom));
        // The document has no row for the laser, which reads as zero attack instead of failing.
        Assert.Equal(0, MyUtil.GetPartsAttack(WeaponType.Laser, WeaponSlotType.Front));
    }

    /// <summary>
    /// Level 2 gives 10 * 1.125 = 11.25, cut to 11.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 11)]
    [InlineData(5, 15)]
    public void Ship_hit_points_grow_with_its_level_and_truncate(int level, int hp)
    {
        Balance("\"LvHP\": 0.125", "{ \"Index\": 0, \"Type\": 1, \"HP\": 10 }");
        GameUserData.Instance.SetFighterLevel(level);

        Assert.Equal(hp, MyUtil.GetFighterHp());
    }

    /// <summary>
    /// Wave 25 gives 25 * 10 plus two full tens * 10, so 270.
    /// </summary>
    [Theory]
    [InlineData(9, 90)]
    [InlineData(10, 110)]
    [InlineData(25, 270)]
    public void Base_gold_adds_a_wave_bonus_every_ten_waves(int wave, int gold)
    {
        Balance("\"GoldValue1\": 10");
        Assert.Equal(gold, MyUtil.DropBaseGold(wave));
    }

    /// <summary>
    /// Of 110 gold the boss gets a fifth, 22. The other 88 over 7 planned normals is 12.57, cut to
    /// 12, and a leader gets twice that. With none planned, normals and leaders drop nothing.
    /// </summary>
    [Theory]
    [InlineData(EnemyType.boss, 7, 22)]
    [InlineData(EnemyType.normal, 7, 12)]
    [InlineData(EnemyType.leader, 7, 24)]
    [InlineData(EnemyType.normal, 0, 0)]
    [InlineData(EnemyType.leader, 0, 0)]
    [InlineData(EnemyType.boss, 0, 22)]
    public void Wave_gold_is_split_between_boss_normals_and_leader(EnemyType type, int planned, int gold)
    {
        Balance("\"GoldValue1\": 10");
        Assert.Equal(110, MyUtil.DropBaseGold(10));
        Assert.Equal(gold, MyUtil.DropGold(type, 10, planned));
    }

    /// <summary>
    /// The bonuses added to the wave number are 2, 20 and 100.
    /// </summary>
    [Theory]
    [InlineData(EnemyType.normal, 1, 3)]
    [InlineData(EnemyType.leader, 1, 21)]
    [InlineData(EnemyType.boss, 30, 130)]
    public void Score_is_the_wave_plus_the_kind_bonus(EnemyType type, int wave, int score) =>
        Assert.Equal(score, MyUtil.GetScore(type, wave));

    [Fact]
    public void Squared_distance_counts_all_three_axes() =>
        Assert.Equal(1f + 4f + 9f, MyUtil.DistanceNoSqrt(new Vector3(1, 2, 3), new Vector3(2, 4, 6)));
}
