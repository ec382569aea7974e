/*
 * Checks weapons and warheads that damage an area: flame, fixed drill, laser beam, lock-on beam,
 * explosion and gravitational field. Weapons are armed through Arm, while warheads come straight
 * from the pool and are started with Active. Tests then step frames and compare hit points,
 * positions and pool state. HitFrames records when hits land and leaves the earlier damage in
 * DamageBefore, so it must run before that field is read. Frames run at 60 a second but physics at
 * 50, which is why several checks allow a few frames of play.
 */
using System.Numerics;
using Platform.Core;

public class DamageAreaTests : WeaponFixture
{
    /// <summary>
    /// One supply gives grade 1 and each further one raises the grade, so the loop count is the
    /// grade wanted.
    /// </summary>
    private Weapon Arm(WeaponType type, int grade)
    {
        for (int i = 0; i < grade; i++)
            Weapons.SupplyWeapon(type, WeaponSlotType.Front);
        return Player.GetWeapon(type, WeaponSlotType.Front)!;
    }

    /// <summary>Frames (from the first frame) at which the enemy's hit points fell.</summary>
    private int DamageBefore;

    /// <summary>
    /// Returns the frame numbers, counted from 1, after which the hit points differ from those of
    /// the frame before. Two hits in one frame give a single entry, so callers also compare the
    /// total damage with the number of entries to expose a double hit.
    /// </summary>
    private List<int> HitFrames(Fighter enemy, int frames)
    {
        DamageBefore = Damage(enemy);
        var list = new List<int>();
        int hp = enemy._hp;
        for (int f = 1; f <= frames; f++)
        {
            FrameLoop.Step(Dt);
            if (enemy._hp != hp)
                list.Add(f);
            hp = enemy._hp;
        }
        return list;
    }

    [Fact]
    public void AFlameHitsEachEnemyOncePerPeriodOfTwiceTheInterval()
    {
        var flame = (FlameThrower)Arm(WeaponType.FlameThrower, 1);
        var enemy = SpawnEnemy(Player.Transform.Position + new Vector3(0f, 1.5f, 0f));
        RunSeconds(0.5f); // past the first period, which runs on the template's interval

        var hits = HitFrames(enemy, 120);

        // Interval 0.2 s: one hit every 0.4 s (24 frames), each of the flame's power.
        Assert.InRange(hits.Count, 4, 6);
        // The first entry depends on where in its period the flame was when counting began, so
        // only the gaps between hits are checked. 120 frames hold about five periods of 24 frames.
        for (int i = 1; i < hits.Count; i++)
            Assert.InRange(hits[i] - hits[i - 1], 23, 25);
        // Subtracting DamageBefore removes the hits taken during the half second of warm-up.
        Assert.Equal(hits.Count * 12, Damage(enemy) - DamageBefore);
        Assert.Equal(12, flame._power);
    }

    [Fact]
    public void TheFixedDrillHitsInTheSecondHalfOfItsPeriod()
    {
        var drill = (DrillLauncher)Arm(WeaponType.Drill, 1);
        var fire = drill._fixedDrill!;
        var enemy = SpawnEnemy(fire.Transform.Position);
        RunSeconds(0.5f);

        var hits = HitFrames(enemy, 60);

        // Interval 0.1 s: a period of 0.2 s (12 frames), hit once in each.
        Assert.InRange(hits.Count, 4, 6);
        for (int i = 1; i < hits.Count; i++)
            Assert.InRange(hits[i] - hits[i - 1], 10, 14); // hits land on physics steps (50 a second)
        Assert.Equal(hits.Count * 15, Damage(enemy) - DamageBefore);
    }

    [Fact]
    public void ALaserBeamStopsAtTheFirstEnemyAndSnapsBackWhenItDies()
    {
        // Grade 2 is used because it has one beam, at index 0, and no laser bullets that could
        // damage the enemies as well.
        var laser = (LaserBeanLauncher)Arm(WeaponType.Laser, 2);
        var beam = laser._laserBeam[0];
        Run(2);
        float full = beam.Length;
        Near(Area.CameraRect.YMin + 1.5f * Area.CameraRect.Height, full);
        Assert.False(beam._endEff!.ActiveSelf);

        var origin = beam.Transform.Position;
        // Both enemies stand in the beam's line, and their large hit points keep them alive while
        // it fires for 30 frames. The beam must end at the position of the first, 3 away, and not
        // reach the second at 6.
        var nearer = SpawnEnemy(origin + new Vector3(0f, 3f, 0f), hp: 100000);
        SpawnEnemy(origin + new Vector3(0f, 6f, 0f), hp: 100000);
        Run(30);

        Near(3f, beam.Length, 1e-3f);
        Assert.True(beam._endEff.ActiveSelf);
        Assert.True(Damage(nearer) > 0);

        nearer.BeHit(1000000);
        // The test takes the dead enemy out of the list and the scene itself, so the next thing in
        // line is the enemy 6 away.
        Manager._enemies.Remove(nearer);
        nearer.GameObject.SetActive(false);
        Run(2);
        Near(6f, beam.Length, 1e-3f);
    }

    [Fact]
    public void ALaserBeamWithNothingInLineShowsFullLengthAndHitsNothing()
    {
        var laser = (LaserBeanLauncher)Arm(WeaponType.Laser, 2);
        // The enemy is 3 up, well within the beam's length, but 3 to the side, so only its
        // sideways offset keeps it from being hit.
        var beside = SpawnEnemy(laser._laserBeam[0].Transform.Position + new Vector3(3f, 3f, 0f));
        Run(30);

        var beam = laser._laserBeam[0];
        Assert.False(beam._endPoint!.Enabled);
        Assert.Equal(0, Damage(beside));
    }

    [Fact]
    public void TheLockOnCurveRunsFromTheMuzzleToTheTargetInNinePoints()
    {
        var launcher = (LockonLaserLauncher)Arm(WeaponType.LockonLeaser, 1);
        var enemy = SpawnEnemy(new Vector3(3f, 4f, 0f), hp: 100000);
        RunSeconds(0.5f);

        var beam = launcher._render!;
        Assert.Same(enemy, beam.Target);
        Assert.Equal(9, beam._points.Length);
        Assert.Equal(9, beam._edgeCollider2D!.PointCount);
        Near(beam._muzzile!.Position, beam.CurvePoint(0f));
        Near(enemy.Transform.Position, beam.CurvePoint(1f));
        // CurvePoint gives world positions, but the stored points are local to the beam, so the
        // target is converted before it is compared with the last of the nine points, index 8. Z
        // is set to 0 on both sides to leave depth out.
        var local = beam.Transform.InverseTransformPoint(enemy.Transform.Position);
        Near(new Vector3(local.X, local.Y, 0f), new Vector3(beam._points[8].X, beam._points[8].Y, 0f));
        Near(enemy.Transform.Position, beam._endEff!.Transform.Position);
        Assert.True(Damage(enemy) > 0);
    }

    [Fact]
    public void TheLockOnBeamKeepsItsTargetUntilItDiesAndHidesWithoutEnemies()
    {
        var launcher = (LockonLaserLauncher)Arm(WeaponType.LockonLeaser, 1);
        var first = SpawnEnemy(new Vector3(2f, 4f, 0f), hp: 100000);
        Run(5);
        var beam = launcher._render!;
        Assert.Same(first, beam.Target);
        // A second living enemy must not draw the beam away while the first one lives. Once the
        // first dies, one frame is enough to switch.
        var second = SpawnEnemy(new Vector3(-2f, 4f, 0f), hp: 100000);
        Run(20);
        Assert.Same(first, beam.Target);

        first.BeHit(1000000);
        Run(1);
        Assert.Same(second, beam.Target);

        second.BeHit(1000000);
        Run(1);
        Assert.Null(beam.Target);
        Assert.False(beam._lineRenderer!.Enabled);
        Assert.False(beam._endEff!.ActiveSelf);
    }

    [Fact]
    public void AnExplosionHitsEachEnemyInsideOnceAndReleasesItself()
    {
        var inside = SpawnEnemy(new Vector3(0.5f, 0f, 0f));
        var outside = SpawnEnemy(new Vector3(3f, 0f, 0f));
        var explosion = Pool.GetObject<Explosion>(WeaponTemplates.WARHEAD_EXPLOSION)!;

        // With no delay the explosion still opens on the next frame, not inside the call. After 16
        // frames the enemy inside has lost exactly 9, so staying in the blast does not repeat the
        // hit.
        explosion.Active(Vector3.Zero, 9, 1.5f, 0f, 0f);
        Assert.False(explosion.IsExploding); // not within the call
        Run(1);
        Assert.True(explosion.IsExploding);
        Run(15);

        Assert.Equal(9, Damage(inside));
        Assert.Equal(0, Damage(outside));
        Near(1.5f, explosion._body!.Transform.LocalScale.X);
        Run(20);
        Assert.False(explosion.GameObject.ActiveSelf);
        Assert.DoesNotContain(explosion.GameObject, Pool._doingObjects);
    }

    [Fact]
    public void AFieldPullsTenTimesASecondAndDamagesAtItsInterval()
    {
        var enemy = SpawnEnemy(new Vector3(1.2f, 0f, 0f), hp: 100000, radius: 0.2f);
        var field = Pool.GetObject<GravitationalField>(WeaponTemplates.WARHEAD_BLACKHOLE)!;
        // Ten seconds of effect outlast the test, so the field cannot close while hits are
        // counted. Ten pulls of 0.01 in one second move the enemy from 1.2 to about 1.1; the
        // tolerance of 0.015 allows for one pull more or less.
        field._effectTime = 10f;
        field._gravityDistance = 0.01f;

        field.Active(Vector3.Zero, 4, 1.5f, -1f, 0.3f);
        var hits = HitFrames(enemy, 60);

        // About three hits a second, and about ten pulls of 0.01 towards the centre.
        Assert.InRange(hits.Count, 3, 4);
        Near(1.2f - 0.1f, enemy.Transform.Position.X, 0.015f);
        Assert.Equal(hits.Count * 4, Damage(enemy));
    }

    [Fact]
    public void AnEnemyThatLeavesTheFieldIsNoLongerPulledOrHit()
    {
        var enemy = SpawnEnemy(new Vector3(1f, 0f, 0f), hp: 100000, radius: 0.2f);
        var field = Pool.GetObject<GravitationalField>(WeaponTemplates.WARHEAD_BLACKHOLE)!;
        field._effectTime = 10f;
        field.Active(Vector3.Zero, 4, 1.5f, -1f, 0.1f);
        Run(10);
        Assert.Contains(enemy, field._enemies);

        enemy.Transform.Position = new Vector3(5f, 0f, 0f);
        // Three frames give physics time to notice that the enemy has gone before the damage is
        // noted. The next 30 frames span five hit intervals of 0.1 s, so a field still holding the
        // enemy would show.
        Run(3);
        int damage = Damage(enemy);
        Run(30);

        Assert.DoesNotContain(enemy, field._enemies);
        Assert.Equal(damage, Damage(enemy));
        Near(5f, enemy.Transform.Position.X);
    }

    /// <summary>Sets a warhead off from a fixed step, as a bullet contact does, before the frame's updates.</summary>
    private sealed class FixedStepCaller : Behaviour
    {
        public Warhead? Warhead;
        /// <summary>
        /// Stays at -1 until the warhead has been set off, then holds the frame of the call. It
        /// also keeps later fixed steps from setting the warhead off again.
        /// </summary>
        public int CalledInFrame = -1;

        protected override void FixedUpdate()
        {
            if (Warhead == null || CalledInFrame >= 0)
                return;
            Warhead.Active(Vector3.Zero, 5, 1.5f, 0f, 0.1f);
            CalledInFrame = Platform.Time.GameTime.FrameCount;
        }
    }

    [Theory]
    [InlineData(WeaponTemplates.WARHEAD_EXPLOSION)]
    [InlineData(WeaponTemplates.WARHEAD_BLACKHOLE)]
    public void AWarheadWithoutDelaySetOffFromAContactOpensOnTheNextFrame(string name)
    {
        var warhead = Pool.GetObject<Warhead>(name)!;
        var collider = name == WeaponTemplates.WARHEAD_EXPLOSION
            ? ((Explosion)warhead)._collider!
            : ((GravitationalField)warhead)._collider!;
        var caller = new GameObject("Caller").AddComponent<FixedStepCaller>();
        caller.Warhead = warhead;

        int frames = 0;
        // At 50 physics steps to 60 frames, some frames have no fixed step. The loop runs until
        // one has made the call, and ten frames are the limit so that a failure cannot hang the
        // test.
        while (caller.CalledInFrame < 0 && frames++ < 10)
            Run(1);

        Assert.True(caller.CalledInFrame >= 0);
        Assert.False(collider.Enabled);
        Run(1);
        Assert.True(collider.Enabled);
    }

    [Theory]
    [InlineData(WeaponTemplates.WARHEAD_EXPLOSION)]
    [InlineData(WeaponTemplates.WARHEAD_BLACKHOLE)]
    public void AWarheadTakenBackMidActionActsOnlyAfterItsNextDelay(string name)
    {
        var warhead = Pool.GetObject<Warhead>(name)!;
        warhead.Active(Vector3.Zero, 5, 1.5f, -1f, 0.1f);
        // Two frames without a delay put the warhead in the middle of its action before it is
        // taken back. The enemy is spawned only afterwards, so the first use cannot have damaged
        // it.
        Run(2);
        Pool.ForceReleaseAll();

        var enemy = SpawnEnemy(new Vector3(0.5f, 0f, 0f), hp: 100000);
        // The battle keeps several idle copies: the one taken back comes out after those queued before it.
        int queued = Pool._cachedObjects[name].Count;
        Warhead? again = null;
        for (int i = 0; i < queued && !ReferenceEquals(again, warhead); i++)
            again = Pool.GetObject<Warhead>(name);
        Assert.Same(warhead, again);
        // The second use waits 0.5 s. Damage or a pull within the first 0.4 s would be left over
        // from the interrupted use; after 0.7 s the new action must have hit.
        again!.Active(Vector3.Zero, 5, 1.5f, 0.5f, 0.1f);
        RunSeconds(0.4f);

        Assert.Equal(0, Damage(enemy));
        Near(0.5f, enemy.Transform.Position.X);
        RunSeconds(0.3f);
        Assert.True(Damage(enemy) > 0);
    }
}
