/*
 * Checks what each launcher sets up for a given grade and slot: which guns, beams or flames are
 * on, how many bullets they fire, and the power, delay and angle handed on to them. Arm supplies
 * the weapon as many times as the grade and returns it from the player. Some tests read the
 * launcher straight away, because supplying already applies the settings; others first run a few
 * frames so that bullets exist to be inspected.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;

public class LauncherTests : WeaponFixture
{
    private T Arm<T>(WeaponType type, WeaponSlotType slot, int grade) where T : Weapon
    {
        for (int i = 0; i < grade; i++)
            Weapons.SupplyWeapon(type, slot);
        return (T)Player.GetWeapon(type, slot)!;
    }

    /// <summary>
    /// Reads the number of streams from the first pattern in the gun's shot list, and fails if that
    /// is not an NwayStraightShot.
    /// </summary>
    private static int Ways(ShotController gun) => ((NwayStraightShot)gun.m_shotList[0].Pattern!).m_wayNum;

    [Theory]
    // grade: inner pair on, inner streams, outer pair on, outer streams
    [InlineData(1, false, 0, false, 0)]
    [InlineData(2, true, 1, false, 0)]
    [InlineData(3, true, 2, false, 0)]
    [InlineData(4, true, 2, true, 1)]
    [InlineData(5, true, 2, true, 2)]
    public void VulcanGunsFollowTheGrade(int grade, bool inner, int innerWays, bool outer, int outerWays)
    {
        // With the centre gun's single stream, the rows add up to 1, 3, 5, 7 and 9 streams: grade
        // 4, for example, is 1 + 2 × 2 + 2 × 1. Streams of a gun that is off are not checked.
        var vulcan = Arm<VulcanLauncher>(WeaponType.Vulcan, WeaponSlotType.Front, grade);

        Assert.Equal(grade, vulcan.GetGrade());
        Assert.True(vulcan._center!.GameObject.ActiveSelf);
        Assert.Equal(1, Ways(vulcan._center));
        foreach (var gun in new[] { vulcan._leftIn!, vulcan._rightIn! })
        {
            Assert.Equal(inner, gun.GameObject.ActiveSelf);
            if (inner)
                Assert.Equal(innerWays, Ways(gun));
        }
        foreach (var gun in new[] { vulcan._leftOut!, vulcan._rightOut! })
        {
            Assert.Equal(outer, gun.GameObject.ActiveSelf);
            if (outer)
                Assert.Equal(outerWays, Ways(gun));
        }
    }

    [Fact]
    public void VulcanStopsAtFiveAndItsStatusReachesEveryGun()
    {
        // Seven supplies are two more than the maximum, so the last two must leave the grade at 5.
        var vulcan = Arm<VulcanLauncher>(WeaponType.Vulcan, WeaponSlotType.Front, 7);

        Assert.Equal(5, vulcan.GetGrade());
        Assert.Equal(5, vulcan._modifiedMaxGrade);
        foreach (var shot in vulcan._baseShots)
        {
            Assert.Equal(10f, shot.m_bulletSpeed);
            Assert.Equal(0.2f, shot.m_betweenDelay);
        }
        foreach (var gun in new[] { vulcan._leftIn!, vulcan._rightIn!, vulcan._leftOut!, vulcan._rightOut! })
            Assert.Equal(0.2f, gun.m_shotList[0].AfterDelay);

        Run(30);
        var bullets = LiveBullets<VulcanBullet>();
        // Assert.All passes on an empty list, so the list must first be shown to hold bullets.
        // Their power stays 10 at grade 5: this weapon grows by streams and not by power per
        // bullet.
        Assert.NotEmpty(bullets);
        Assert.All(bullets, b => Assert.Equal(10, b.Power));
    }

    [Theory]
    [InlineData(1, true, false, 0)]
    [InlineData(2, false, true, 1)]
    [InlineData(4, false, true, 3)]
    public void DrillIsFixedAtGradeOneThenFansOfDrillBullets(int grade, bool fixedOn, bool bulletsOn, int ways)
    {
        var drill = Arm<DrillLauncher>(WeaponType.Drill, WeaponSlotType.Front, grade);

        Assert.Equal(fixedOn, drill._fixedDrill!.GameObject.ActiveSelf);
        Assert.Equal(bulletsOn, drill._center!.GameObject.ActiveSelf);
        if (bulletsOn)
        {
            // The fan has one bullet fewer than the grade, since grade 1 belongs to the fixed
            // drill: grade 4 gives three, 20 degrees apart.
            Assert.Equal(ways, drill._center.m_wayNum);
            Assert.Equal(20f, drill._center.m_betweenAngle);
        }
        // Both the fixed drill and the gun must carry their values at each tested grade, even
        // while one of them is switched off.
        Assert.Equal(15, drill._fixedDrill._power);
        Assert.Equal(0.1f, drill._fixedDrill._fireDmgInverval);
        Assert.Equal(0.2f, drill._center.m_nextLineDelay);
    }

    [Theory]
    [InlineData(WeaponSlotType.Front, 0f)]
    [InlineData(WeaponSlotType.Left, 90f)]
    [InlineData(WeaponSlotType.Right, 270f)]
    [InlineData(WeaponSlotType.Bottom, 180f)]
    public void ShockWavesAimBySlot(WeaponSlotType slot, float angle)
    {
        // Angles run counterclockwise from the front, so left is 90 and right is 270. At grade 2
        // the power is 2 × 14 = 28 and the visible wave is the one at index 1, grade minus one.
        var wave = Arm<KnockbackLauncher>(WeaponType.ShockWave, slot, 2);

        Assert.Equal(angle, wave._baseShot!.m_angle);
        Assert.Equal(2 * 14, wave._damage);
        Run(5);
        var bullet = Assert.Single(LiveBullets<KnockBackBullet>());
        Assert.Equal((2, 28, 0.25f), (bullet._grade, bullet.Power, bullet._knockBackDistance));
        Assert.True(bullet._waves[1].ActiveSelf && !bullet._waves[0].ActiveSelf);
    }

    [Fact]
    public void MissilesCarryAChainOfGradeExplosionsOfGradeTimesPower()
    {
        Arm<RocketLauncher>(WeaponType.Missile, WeaponSlotType.Front, 3);

        Run(3);

        // The grade counts twice here: it is the number of explosions in the chain and also the
        // factor on the power, so grade 3 gives 3 explosions of 39.
        var missile = LiveBullets<TriggerBullet>()[0];
        Assert.Equal(3, missile._chainingExpoCount);
        Assert.Equal(3 * 13, missile.Power);
        Assert.Equal(0.15f, missile._chainingInterval);
        Assert.Equal(0.9f, missile._chainingDistance);
    }

    [Theory]
    [InlineData(1, 1.5f)]
    [InlineData(4, 3f)]
    public void BlackholeBulletsOpenFieldsThatGrowWithTheGrade(int grade, float range)
    {
        // From grade 1 to 4 the range doubles while the power goes from 16 to 64. The two trigger
        // values are the same at both grades.
        var launcher = Arm<BlackholeLauncher>(WeaponType.Blackhole, WeaponSlotType.Front, grade);

        Run(3);

        var orb = Assert.Single(LiveBullets<TriggerBullet>());
        Assert.Equal(range, orb._expoRange);
        Assert.Equal(4f, orb._trggerValue);
        Assert.Equal(0.2f, orb._trggerValue2);
        Assert.Equal(grade * 16, orb.Power);
        Assert.Equal(grade * 16, launcher._power);
    }

    [Fact]
    public void HomingMissilesFlySideBySideByGrade()
    {
        var launcher = Arm<HomingRocketLauncher>(WeaponType.HomingMissile, WeaponSlotType.Front, 3);

        // Two frames are far fewer than the 12 that a delay of 0.2 s takes, so the three live
        // bullets belong to one salvo.
        Run(2);

        Assert.Equal(3, launcher._baseShot!.m_wayNum);
        Assert.Equal(0.2f, launcher._baseShot.m_betweenDelay);
        Assert.Equal(3, LiveBullets<DefaultBullet>().Count);
    }

    [Theory]
    // grade: laser bullets controller active, ways, beams on
    [InlineData(1, true, 1, 0)]
    [InlineData(2, false, 0, 1)]
    [InlineData(3, true, 2, 1)]
    [InlineData(4, false, 0, 3)]
    public void LaserGradesSwitchBulletsAndBeams(int grade, bool bullets, int ways, int beams)
    {
        var laser = Arm<LaserBeanLauncher>(WeaponType.Laser, WeaponSlotType.Front, grade);
        Run(2);

        Assert.Equal(bullets, laser._laserBulletCtrl!.GameObject.ActiveSelf);
        if (bullets)
        {
            Assert.Equal(ways, laser._laserBulletMuzzle!.m_wayNum);
            Assert.True(laser._laserBulletCtrl.IsShooting);
        }
        // Beams are switched on from index 0 upwards, so a count of 1 means only the first. The
        // power and interval below are checked on beams that are off as well.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i < beams, laser._laserBeam[i].GameObject.ActiveSelf);
        Assert.All(laser._laserBeam, b => Assert.Equal((11, 0.1f), (b._power, b._fireDmgInverval)));
        if (beams == 3)
        {
            Near(20f, laser._laserBeam[1].Transform.LocalEulerAngles.Z, 1e-3f);
            // Angles may be reported as 340 instead of -20, so DeltaAngle brings them into the
            // signed range first.
            Near(-20f, Mathx.DeltaAngle(0f, laser._laserBeam[2].Transform.LocalEulerAngles.Z), 1e-3f);
        }
    }

    [Theory]
    [InlineData(WeaponSlotType.Left, 90f)]
    [InlineData(WeaponSlotType.Bottom, 180f)]
    public void LaserBulletsAimBySlot(WeaponSlotType slot, float heading)
    {
        Arm<LaserBeanLauncher>(WeaponType.Laser, slot, 3);

        Run(2);

        var bullets = LiveBullets<DefaultBullet>();
        Assert.Equal(2, bullets.Count); // two per line at grade 3
        // The two bullets may each stray a little from the slot's direction, hence the 4.1 degrees
        // of tolerance; the slots are 90 degrees apart, so a wrong one would still fail.
        Assert.All(bullets, b => Near(0f, Mathx.DeltaAngle(heading, b.Transform.EulerAngles.Z), 4.1f));
    }

    [Fact]
    public void LockOnGradeSetsWidthHitRadiusAndDamage()
    {
        var launcher = Arm<LockonLaserLauncher>(WeaponType.LockonLeaser, WeaponSlotType.Front, 3);

        // At grade 3 the line is 3 wide but the collider's edge radius is 0.3, a tenth of that
        // number, and the power is 3 × 18 = 54.
        Assert.Equal(3f, launcher._render!._lineRenderer!.StartWidth);
        Near(0.3f, launcher._collider!.EdgeRadius);
        Assert.Equal(3 * 18, launcher._render._power);
        Assert.Equal(0.2f, launcher._render._fireDmgInverval);
    }

    [Fact]
    public void FlameGradeChoosesTheFlameAndItsPower()
    {
        var flame = Arm<FlameThrower>(WeaponType.FlameThrower, WeaponSlotType.Front, 2);

        // Just one flame is on, at index grade minus one. The power grows with the grade to 24,
        // while the hit interval stays at 0.2.
        Assert.Equal(new[] { false, true, false, false }, Array.ConvertAll(flame._flames, f => f.ActiveSelf));
        Assert.Equal(2 * 12, flame._power);
        Assert.Equal(0.2f, flame._fireDmgInverval);
    }
}
