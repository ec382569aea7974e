/*
 * Follows a wave through the battle manager: NextWave raises the wave number and derives length,
 * enemy count, send interval and difficulty from the balance record. The frame loop then sends the
 * normal enemies one by one, followed by a single closer, a leader or on wave 30 a boss. The
 * closer's death pays gold and score, and after a boss or a closed supply popup the next wave
 * begins first, so the payment is worked out with the new wave's number. Tests reach a given wave
 * by setting the number one lower and calling NextWave.
 */
using System.Numerics;
using Platform.Core;

public class WaveTests : StarlineFixture
{
    /// <summary>
    /// The interval is length divided by count: 25 / 13 = 1.923. Hit points are base * (wave - 1) *
    /// level + base, so with a base of 10 wave 15 gives 10 * 14 * 2.4 + 10 = 346, and wave 1 stays
    /// at 10.
    /// </summary>
    [Theory]
    [InlineData(1, 25f, 13, 0f, 1.923f, 10)]
    [InlineData(2, 25f, 14, 0.1f, 1.786f, 11)]   // 13.5 rounds to the even 14
    [InlineData(15, 30f, 22, 2.4f, 1.364f, 346)] // 22.5 rounds to the even 22
    [InlineData(30, 40f, 35, 4.4f, 1.143f, 1286)]
    public void A_wave_takes_its_length_count_and_difficulty_from_the_balance_record(
        int wave, float time, int count, float level, float sortieTime, int hp)
    {
        var rig = new BattleRig(BattleRig.WorkedExample);
        var waves = new List<int>();
        rig.Manager.NextWaveMsgHandler += waves.Add;
        // One less than the wave wanted, because NextWave raises the number before it works out
        // the values.
        rig.Manager._waveNumber = wave - 1;

        rig.Manager.NextWave();

        Assert.Equal(wave, rig.Manager._waveNumber);
        Assert.Equal(time, rig.Manager._waveTime);
        Assert.Equal(count, rig.Manager._waveEnemyCountMax);
        Assert.Equal(level, rig.Manager._waveLevel, 4);
        Assert.Equal(sortieTime, rig.Manager._sortieTime, 3);
        Assert.Equal(hp, rig.Manager.CalculateEnemyHP(10, wave, rig.Manager._waveLevel));
        // The handler must be told the new number, and told it once.
        Assert.Equal(new[] { wave }, waves);
    }

    /// <summary>
    /// The three rows differ in name, attack, hit points and speed, so an enemy built from the
    /// wrong row fails the test. For wave 7 an attack of 3 gives 3 * 6 * 1.1 + 3 = 22.8, cut to 22.
    /// </summary>
    private const string DistinctRows = """
        {
          "Enemy": [
            { "Index": 1, "ResName": "N1", "Type": 1, "Attack": 3, "HP": 10, "MoveSpeed": 1.25 },
            { "Index": 3, "ResName": "L1", "Type": 2, "Attack": 5, "HP": 50, "MoveSpeed": 0.75 },
            { "Index": 4, "ResName": "B1", "Type": 3, "Attack": 9, "HP": 500, "MoveSpeed": 0.5 }
          ],
          "Parts": [ { "Index": 0, "Type": 1, "HP": 100 } ],
          "Balance": [ { "TimeValue1": 5, "TimeValue2": 10, "TimeValue3": 20, "ECount1": 0.5, "ECount2": 2,
                         "DiffLv": 0.1, "DiffWave1": 10, "DiffWave2": 0.5, "GoldValue1": 10 } ]
        }
        """;

    // Wave 7 of this record has a level of 0.6 + 0.5 = 1.1: attack and hit points are base * 6 * 1.1 + base, truncated.
    [Theory]
    [InlineData(EnemyType.normal, "N1", 1.25f, 22, 76, 1f, 1)]
    [InlineData(EnemyType.leader, "L1", 0.75f, 38, 380, 2.5f, 0)]
    [InlineData(EnemyType.boss, "B1", 0.5f, 68, 3800, 1f, 0)]
    public void A_sent_enemy_takes_its_row_the_wave_scaling_and_the_default_record(
        EnemyType kind, string name, float speed, int attack, int hp, float scale, int counted)
    {
        var rig = new BattleRig(DistinctRows);
        var m = rig.Manager;
        m.StartGame();
        m._waveNumber = 6;
        m.NextWave();
        // Attack speed and homing speed are not in the table rows. Unusual values are set on the
        // default record so that the check shows where they came from.
        m._defaultEnemyData._attkSpeed = 0.3f;
        m._defaultEnemyData._homingAngleSpeed = 150f;

        if (kind == EnemyType.normal)
            m.SortieEnemy();
        else if (kind == EnemyType.leader)
            m.SortieLeader();
        else
            m.SortieBoss();

        var e = Assert.Single(m._enemies);
        Assert.Equal((kind, name, speed, 0.3f, 150f), (e._enemyType, e.Name, e._mvSpeed, e._attkSpeed, e._homingAngleSpeed));
        Assert.Equal((attack, hp, hp), (e._attkPower, e._hp, e._hpMax));
        Assert.Equal(new Vector3(scale), e.Transform.LocalScale);
        Assert.True(e.GameObject.ActiveSelf);
        Assert.NotNull(e._deathDelegate);
        // A normal enemy raises the wave's count. A leader or boss leaves it alone and sets the
        // closing flag instead.
        Assert.Equal(counted, m._waveEnemyCount);
        Assert.Equal(kind != EnemyType.normal, m._sortiedBoss);
    }

    [Fact]
    public void The_ring_has_130_entry_points_and_the_top_edge_20()
    {
        var rig = new BattleRig();
        var camera = rig.Area.CameraRect;
        // The ring lies one unit outside the camera on every side, so enemies enter from out of
        // view.
        float xMin = camera.XMin - 1, xMax = camera.XMax + 1, yMin = camera.YMin - 1, yMax = camera.YMax + 1;
        float width = xMax - xMin;
        var start = rig.Manager._startPoints;
        var easy = rig.Manager._easyPoints;

        Assert.Equal(130, start.Count);
        Assert.Equal(20, easy.Count);
        Assert.All(easy, p => Assert.Equal(yMax, p.Y));
        // The easy points are part of the ring, not a separate set, which later tests rely on when
        // they look up positions.
        Assert.All(easy, p => Assert.Contains(p, start));
        Assert.Equal(xMin, easy[0].X);
        // Twenty points from the left corner end at 0.95 of the width, short of the right corner.
        Assert.Equal(xMin + 0.95f * width, easy[19].X, 4);
        // The list is ordered: the first 40 points are on the bottom and top edges, the other 90
        // on the two sides.
        var edges = start.GetRange(0, 40);
        Assert.Equal(20, edges.FindAll(p => p.Y == yMin).Count);
        Assert.Equal(20, edges.FindAll(p => p.Y == yMax).Count);
        var sides = start.GetRange(40, 90);
        Assert.Equal(45, sides.FindAll(p => p.X == xMin).Count);
        Assert.Equal(45, sides.FindAll(p => p.X == xMax).Count);
        // The height of the side points is measured in widths of the ring, not in heights: the
        // last one is 1.1 widths above the bottom.
        Assert.Equal(yMin + 1.1f * width, sides[89].Y, 4);
        Assert.All(start, p => Assert.Equal(0f, p.Z));
    }

    [Fact]
    public void Normal_enemies_go_one_a_frame_at_most_then_the_leader_closes_the_wave()
    {
        var rig = new BattleRig();
        var m = rig.Manager;
        m.StartGame();
        Assert.Equal(3, m._waveEnemyCountMax);
        Assert.Equal(1f, m._sortieTime);

        int previous = 0, frames = 0;
        // The cap of 400 frames ends the loop if the closer is never sent; the checks after it
        // then fail instead of the test hanging.
        while (!m._sortiedBoss && frames++ < 400)
        {
            FrameLoop.Step();
            Assert.InRange(m._enemies.Count - previous, 0, 1);
            previous = m._enemies.Count;
        }

        // Three normal enemies plus the leader, which was added last and therefore has index 3.
        Assert.Equal(4, m._enemies.Count);
        Assert.InRange(frames, 175, 185); // three intervals of 1 s, the closer in the frame after the third
        var leader = m._enemies[3];
        Assert.Equal(EnemyType.leader, leader._enemyType);
        Assert.Equal("L1", leader.Name);
        Assert.Equal(new Vector3(2.5f), leader.Transform.LocalScale);
        Assert.Contains(BattleRig.Shown(leader), BattleRig.Names(rig.LeaderMaterials));
        Assert.All(m._enemies.GetRange(0, 3), e => Assert.Contains(BattleRig.Shown(e), BattleRig.Names(rig.EnemyMaterials)));
        Assert.All(m._enemies, e => Assert.Contains(e.Transform.Position, m._easyPoints));

        // The leader is still alive, so the wave stays closed and the long wait must bring no new
        // enemies.
        FrameLoop.Run(300);
        Assert.Equal(4, m._enemies.Count);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Waves_after_the_second_send_normal_enemies_from_the_whole_ring(int wave, bool fromWholeRing)
    {
        var rig = new BattleRig();
        var m = rig.Manager;
        m.StartGame();
        m._waveNumber = wave - 1;
        m.NextWave();
        // With a fixed seed the 40 draws are the same in each run. 110 of the 130 points are off
        // the top edge, so drawing from the whole ring shows itself quickly.
        GameRandom.Seed(7);
        for (int i = 0; i < 40; i++)
            m.SortieEnemy();

        Assert.All(m._enemies, e => Assert.Contains(e.Transform.Position, m._startPoints));
        // In wave 2 not one position may lie outside the easy points; in wave 3 at least one must.
        Assert.Equal(fromWholeRing, m._enemies.Exists(e => !m._easyPoints.Contains(e.Transform.Position)));
    }

    [Fact]
    public void Every_thirtieth_wave_closes_with_a_boss_whose_death_starts_the_next_wave_with_its_gold()
    {
        var rig = new BattleRig();
        var m = rig.Manager;
        m.StartGame();
        m._waveNumber = 29;
        m.NextWave();
        rig.RunUntilEnemies(4);
        var boss = m._enemies[3];
        Assert.Equal(EnemyType.boss, boss._enemyType);
        Assert.Equal(Vector3.One, boss.Transform.LocalScale);
        Assert.Contains(BattleRig.Shown(boss), BattleRig.Names(rig.BossMaterials));
        Assert.Equal(m.CalculateEnemyHP(500, 30, m._waveLevel), boss._hpMax);

        var gold = new List<int>();
        var score = new List<int>();
        m.GoldChangeHander += gold.Add;
        m.ScoreChangeHander += score.Add;
        // A hit for exactly the remaining hit points is enough to kill.
        boss.BeHit(boss._hp);

        Assert.Equal(31, m._waveNumber);
        Assert.DoesNotContain(boss, m._enemies);
        Assert.False(boss.GameObject.ActiveSelf);
        // Gold and score are counted with 31, not 30: the next wave has started before the boss is
        // paid. The boss adds 100 to the wave number for the score.
        Assert.Equal(new[] { MyUtil.DropGoldFromBoss(31) }, gold);
        Assert.Equal(new[] { 31 + 100 }, score);
    }

    [Fact]
    public void A_leader_death_without_a_supply_popup_pays_out_and_leaves_the_wave_where_it_is()
    {
        var rig = new BattleRig();
        var m = rig.Manager;
        m.StartGame();
        rig.RunUntilEnemies(4);
        var leader = m._enemies[3];

        // Far more than the leader's hit points in wave 1, so a single hit kills it.
        leader.BeHit(1000);

        Assert.Equal(1, m._waveNumber);
        Assert.Equal(MyUtil.DropGoldFromLeader(1, 3), m._droppedGold);
        // A leader is worth the wave number plus 20, here 1 + 20.
        Assert.Equal(21, m._score);
        FrameLoop.Run(300);
        // The three normal enemies are left. Without a popup to close, nothing starts wave 2, so
        // none are added in 300 frames.
        Assert.Equal(3, m._enemies.Count);
    }

    [Fact]
    public void A_supply_that_closes_at_once_starts_the_next_wave_before_the_leader_is_paid()
    {
        var rig = new BattleRig(withSupplyPopup: true);
        var m = rig.Manager;
        m.StartGame();
        // Without an armament manager there is nothing to offer, so the popup closes at once.
        GameObject.Destroy(WeaponManager.Instance!.GameObject);
        // The manager has to be gone before the leader dies, since that death is what opens the
        // popup.
        rig.RunUntilEnemies(4);

        m._enemies[3].BeHit(1000);

        Assert.Equal(2, m._waveNumber);
        // Wave 2 has already begun, so both the wave number and the enemy count in the payment are
        // the new wave's; the score is 2 + 20 = 22 for the same reason.
        Assert.Equal(MyUtil.DropGoldFromLeader(2, m._waveEnemyCountMax), m._droppedGold);
        Assert.Equal(22, m._score);
        // The new wave has cleared the flag; if it stayed set, wave 2 would count as closed before
        // sending anything.
        Assert.False(m._sortiedBoss);
    }

    [Fact]
    public void A_wave_planned_with_no_normal_enemies_sends_its_closer_at_once()
    {
        // Relies on this exact text in the rig's record. The check for a count of 0 below shows
        // that the replacement took effect.
        var rig = new BattleRig(BattleRig.FastWaves.Replace("\"ECount1\": 1", "\"ECount1\": 0"));
        var m = rig.Manager;
        m.StartGame();
        Assert.Equal(0, m._waveEnemyCountMax);

        // One frame is enough: with no enemies to wait for, the leader does not wait for an
        // interval first.
        FrameLoop.Step();

        Assert.Single(m._enemies);
        Assert.Equal(EnemyType.leader, m._enemies[0]._enemyType);
        m._enemies[0].BeHit(1000);
        // The planned count of 0 goes into the leader's gold, so the kill pays nothing.
        Assert.Equal(0, m._droppedGold);
    }
}
