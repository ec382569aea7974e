using System.Numerics;

/// <summary>How the homing missile weapon behaves in a battle: it reaches its target quickly and keeps the row's rate.</summary>
public class HomingMissileTuningTests : WeaponFixture
{
    // Speed 9 as in the shipped row, so the turning circle is the one a player sees.
    private const string MissileSpec = """
        {
          "Enemy": [ { "Index": 1, "ResName": "N1", "Type": 1, "Attack": 1, "HP": 10, "MoveSpeed": 0 } ],
          "Parts": [
            { "Index": 0, "Type": 1, "HP": 100 },
            { "Index": 7, "Type": 2, "Attack": 6, "AttackSpeed": 0.7, "MoveSpeed": 9 }
          ],
          "Balance": [ { "TimeValue1": 100, "TimeValue2": 100, "TimeValue3": 100, "ECount1": 0, "ECount2": 0,
                         "DiffLv": 0.1, "DiffWave1": 10, "DiffWave2": 0.5, "GoldValue1": 10, "LvPAtk": 0.5 } ]
        }
        """;

    public HomingMissileTuningTests() : base(MissileSpec)
    {
    }

    private HomingRocketLauncher Arm(int grade)
    {
        for (int i = 0; i < grade; i++)
            Weapons.SupplyWeapon(WeaponType.HomingMissile, WeaponSlotType.Front);
        return (HomingRocketLauncher)Player.GetWeapon(WeaponType.HomingMissile, WeaponSlotType.Front)!;
    }

    [Theory]
    // Target offsets from the ship (at 0, -5): far ahead, close beside (inside a slow missile's turning
    // circle), behind and to the side, and just ahead.
    [InlineData(0f, 8f)]
    [InlineData(1.2f, 0.6f)]
    [InlineData(-2f, -1.5f)]
    [InlineData(2.5f, 1.5f)]
    [InlineData(0f, 2f)]
    public void EveryMissileOfASalvoHitsWithinAboutASecond(float dx, float dy)
    {
        var enemy = SpawnEnemy(Player.Transform.Position + new Vector3(dx, dy, 0f), hp: 100000, radius: 0.5f);
        var launcher = Arm(4);

        // Only the first salvo flies: the gun stops once its four missiles are out.
        int frames = 0;
        while (LiveBullets<DefaultBullet>().Count < 4 && frames < 60)
        {
            Run(1);
            frames++;
        }
        launcher._baseShot!.Controller!.StopShot();
        while (Damage(enemy) < 4 * 6 && frames < 600)
        {
            Run(1);
            frames++;
        }
        Assert.True(frames * Dt <= 1.2f, $"four hits took {frames * Dt:F2} s");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void SalvosFollowTheRowsAttackSpeedAtEveryGrade(int grade)
    {
        // Far away and tough, so no missile lands while counting.
        SpawnEnemy(new Vector3(0f, 40f, 0f), hp: 100000);
        var launcher = Arm(grade);
        int launched = 0;
        int lastLive = 0;
        var salvoStarts = new List<int>();
        for (int frame = 0; frame < (int)(4.2f / Dt); frame++)
        {
            Run(1);
            int live = LiveBullets<DefaultBullet>().Count;
            if (live > lastLive)
            {
                salvoStarts.Add(frame);
                launched += live - lastLive;
            }
            lastLive = live;
        }

        Assert.Equal(grade, launcher._baseShot!.m_wayNum);
        // Six salvos in 4.2 s at 0.7 s apart, each of the grade's size.
        Assert.Equal(6, salvoStarts.Count);
        Assert.Equal(6 * grade, launched);
        for (int i = 1; i < salvoStarts.Count; i++)
            Near(0.7f, (salvoStarts[i] - salvoStarts[i - 1]) * Dt, 0.02f);
    }
}
