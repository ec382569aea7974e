/*
 * Checks the flight of a single DefaultBullet: homing, sine weave, pause window, auto release,
 * speed clamps, flight plane and turn rate. A test builds a LaunchPad, launches one bullet, steps
 * frames with Run and compares the result with values worked out by hand. Settings of the bullet
 * go in through the pad's template callback and settings of the pattern through its setup
 * callback, both before the launch. Sixty frames make one second, and angle 0 points along +Y in
 * the XY plane.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;

public class BulletMovementTests : WeaponFixture
{
    [Theory]
    [InlineData(0.5f, 29, false)]  // still inside the late time: flies straight up
    [InlineData(0.5f, 60, true)]   // after it: has turned towards the target on the right
    [InlineData(0f, 10, true)]
    public void HomingStartsAfterTheLateTime(float lateTime, int frames, bool steered)
    {
        // The target sits on the +X side, so a positive X can only come from steering. At speed 2
        // and 180 degrees a second, ten frames turn the bullet by about 30 degrees and carry it
        // roughly 0.08 sideways, just past the 0.05 limit below.
        var target = SpawnEnemy(new Vector3(6f, 0f, 0f));
        var pad = LaunchPad.With<DefaultBullet>(b => b._homingLateTime = lateTime);
        var bullet = pad.Take<DefaultBullet>(Vector3.Zero);
        pad.Launch(bullet, 2f, 0f, homing: true, target, turn: 180f);

        Run(frames);

        var p = bullet.Transform.Position;
        if (steered)
            Assert.True(p.X > 0.05f, "expected a turn to the right, at " + p);
        else
            Near(new Vector3(0f, 2f * frames * Dt, 0f), p);
    }

    [Fact]
    public void ABulletWithoutTargetFindsTheNearestEnemyOnItsNextStep()
    {
        // The farther enemy (about 11.3 away) is spawned before the nearer one (about 3.2 away),
        // so taking the first enemy in spawn order would fail.
        var far = SpawnEnemy(new Vector3(-8f, 8f, 0f));
        var near = SpawnEnemy(new Vector3(3f, 1f, 0f));
        var pad = LaunchPad.With<DefaultBullet>();
        var bullet = pad.Take<DefaultBullet>(Vector3.Zero);
        pad.Launch(bullet, 2f, 0f, homing: true, null, turn: 90f);

        Run(1);

        Assert.Same(near, bullet.Target);
        Assert.Equal(98, bullet._retargetingCount);
    }

    [Theory]
    [InlineData(2, 2)]   // two re-targetings allowed: finds a third enemy after two deaths
    [InlineData(0, 0)]   // none allowed: keeps its dead target and flies straight on
    public void ReTargetingAfterADeathIsLimited(int max, int retargets)
    {
        // Four enemies outnumber the three kills, so a living candidate remains after each death
        // and only the limit can stop a new search.
        var enemies = new List<Enemy>();
        for (int i = 0; i < 4; i++)
            enemies.Add(SpawnEnemy(new Vector3(2f + i, 4f, 0f), hp: 5));
        var pad = LaunchPad.With<DefaultBullet>(b => b._retargetingMax = max);
        var bullet = pad.Take<DefaultBullet>(new Vector3(0f, -6f, 0f));
        pad.Launch(bullet, 0.5f, 0f, homing: true, enemies[0], turn: 90f);

        int found = 0;
        var current = bullet.Target!;
        for (int kill = 0; kill < 3; kill++)
        {
            // A hit of 100 far exceeds the 5 hit points. With a limit of 2, the first two deaths
            // each bring a new target and the third brings none; with 0, the same dead enemy is
            // simply hit again.
            current.BeHit(100);
            Run(1);
            if (bullet.Target != current && bullet.Target != null)
                found++;
            current = bullet.Target ?? current;
        }

        Assert.Equal(retargets, found);
        // The limit is used up by now, so five more frames must leave the heading unchanged
        // although an enemy is still alive.
        var heading = bullet.Transform.EulerAngles.Z;
        Run(5);
        Near(heading, bullet.Transform.EulerAngles.Z, 1e-3f);
    }

    [Fact]
    public void SineWaveWeavesAroundTheLaunchAngle()
    {
        var pad = LaunchPad.With<DefaultBullet>();
        var bullet = pad.Take<DefaultBullet>(Vector3.Zero);
        pad.Launch(bullet, 3f, 0f, homing: false, null, 0f, sinWave: true, sinSpeed: 10f, sinRange: 40f);

        float min = 0f, max = 0f;
        for (int i = 0; i < 120; i++)
        {
            Run(1);
            // DeltaAngle turns a heading such as 340 into -20, so swings to both sides can be
            // compared around zero.
            float z = Mathx.DeltaAngle(0f, bullet.Transform.EulerAngles.Z);
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }

        // ± half the range around the centre angle.
        Near(20f, max, 0.5f);
        Near(-20f, min, 0.5f);
        Near(120f, bullet.FrameCount, 1e-2f);
    }

    [Theory]
    // pause from 0.2 s to 0.5 s: the bullet stands still in between
    [InlineData(12, 0.2f)]   // at 0.2 s: moved for 0.2 s minus the first frame's pause check
    [InlineData(24, 0.2f)]   // at 0.4 s: still
    [InlineData(36, 0.3f)]   // at 0.6 s: moving again
    public void PauseWindowHoldsTheBulletStill(int frames, float movedSeconds)
    {
        // At speed 1 the Y position equals the seconds spent moving: 36 frames are 0.6 s, less the
        // 0.3 s pause, which gives 0.3. The tolerance of 0.02 covers one frame of travel, about
        // 0.017.
        var pad = LaunchPad.With<DefaultBullet>(setup: p =>
        {
            p.m_usePauseAndResume = true;
            p.m_pauseTime = 0.2f;
            p.m_resumeTime = 0.5f;
        });
        var bullet = pad.Fire<DefaultBullet>(Vector3.Zero, 1f, 0f);

        Run(frames);

        Near(movedSeconds, bullet.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void AutoReleaseTakesTheBulletBackAfterItsTime()
    {
        var pad = LaunchPad.With<DefaultBullet>(setup: p =>
        {
            p.m_useAutoRelease = true;
            p.m_autoReleaseTime = 0.5f;
        });
        var bullet = pad.Fire<DefaultBullet>(Vector3.Zero, 1f, 0f);

        // The release is due at 0.5 s, or 30 frames. Frame 29 lies just before it, and frame 31
        // leaves one frame of slack for rounding.
        Run(29);
        Assert.True(bullet.isActive);
        Run(2);

        Assert.False(bullet.isActive);
        Assert.False(bullet.GameObject.ActiveSelf);
        Assert.DoesNotContain(bullet, LiveBullets());
    }

    [Theory]
    [InlineData(10f, true, 3f, false, 0f, 3f)]    // accelerates up to the maximum
    [InlineData(-10f, false, 0f, true, 1f, 1f)]   // decelerates down to the minimum
    [InlineData(2f, false, 0f, false, 0f, 4f)]    // no clamp: 2 + 2 × 1 s
    public void SpeedChangesByAccelerationWithinItsClamps(float accel, bool useMax, float max, bool useMin, float min, float after1s)
    {
        // From speed 2, one second at +10 would reach 12 and at -10 would reach -8, so the first
        // two rows only pass if the clamps cut in at 3 and 1.
        var pad = LaunchPad.With<DefaultBullet>(setup: p =>
        {
            p.m_accelerationSpeed = accel;
            p.m_useMaxSpeed = useMax;
            p.m_maxSpeed = max;
            p.m_useMinSpeed = useMin;
            p.m_minSpeed = min;
        });
        var bullet = pad.Fire<DefaultBullet>(Vector3.Zero, 2f, 0f);

        Run(60);

        Near(after1s, bullet.Speed, 1e-3f);
    }

    /// <summary>
    /// Half a second at speed 2 covers one unit, so the expected position is also the unit
    /// direction. Angle 90 leads to -X in both planes, while angle 0 leads to +Z in XZ.
    /// </summary>
    [Theory]
    [InlineData(AxisMove.XY, 90f, -1f, 0f, 0f)]
    [InlineData(AxisMove.XZ, 0f, 0f, 0f, 1f)]
    [InlineData(AxisMove.XZ, 90f, -1f, 0f, 0f)]
    public void BulletsFlyInTheirPlane(AxisMove axis, float angle, float dx, float dy, float dz)
    {
        var pad = LaunchPad.With<DefaultBullet>(axis: axis);
        var bullet = pad.Fire<DefaultBullet>(Vector3.Zero, 2f, angle);

        Run(30);

        Near(new Vector3(dx, dy, dz), bullet.Transform.Position, 1e-3f);
    }

    [Fact]
    public void TurnRateBendsTheFlight()
    {
        var pad = LaunchPad.With<DefaultBullet>(setup: p => p.m_accelerationTurn = 90f);
        var bullet = pad.Fire<DefaultBullet>(Vector3.Zero, 1f, 0f);

        Run(60);

        Near(90f, Mathx.Repeat(bullet.Transform.EulerAngles.Z, 360f), 0.5f);
        // A turn of 90 degrees a second at speed 1 follows a circle of radius 1 / (π / 2), about
        // 0.64. The quarter circle ends near X = -0.64, well beyond the limit, so the path itself
        // must have curved.
        Assert.True(bullet.Transform.Position.X < -0.3f);
    }
}
