/*
 * Fires shot patterns from a bare shot object and checks where the bullets appear, when each group
 * leaves and which enemy they home on. Pattern builds the shot, a test calls Shot() and then steps
 * the frame loop with Run, and the results are read from the live bullets and the shot itself.
 * Expected positions and frame numbers rest on the fixture's step of 1/60 s, so changing a Run
 * count changes what has been fired.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;

public class ShotPatternTests : WeaponFixture
{
    /// <summary>
    /// Runs setup last, so a test can override the bullet speed of 1 set here, as the warning test
    /// does with 0. Start on enable is off, which leaves the launch to the test's own call of
    /// Shot().
    /// </summary>
    private static T Pattern<T>(Action<T> setup) where T : ShotPattern, new()
    {
        var prefab = WeaponParts.Bullet<DefaultBullet>("PatternBullet", 0.1f, static (go, b) => { });
        return Prefab.Build(() =>
        {
            var go = new GameObject("Shot");
            var controller = go.AddComponent<ShotController>();
            controller.m_startOnEnable = false;
            var shot = go.AddComponent<T>();
            shot.m_bulletPrefab = prefab;
            shot.m_bulletSpeed = 1f;
            shot.Controller = controller;
            setup(shot);
            return shot;
        });
    }

    [Fact]
    public void OneGroupOfThreeLiesAlongTheShotsLocalXAxis()
    {
        var shot = Pattern<NwayStraightShot>(s =>
        {
            s.m_wayNum = 3;
            s.m_bulletNum = 3;
            s.m_angle = 0f;
        });
        // At local y = 0 (the group keeps the shot's own local y and z as its offsets).
        shot.Transform.Position = new Vector3(1f, 0f, 0f);
        shot.Transform.EulerAngles = new Vector3(0f, 0f, 90f); // local x points up the screen

        shot.Shot();
        // The group uses up the whole bullet count, so this one step both spawns the three bullets
        // and ends the shot.
        Run(1);

        var xs = new List<Vector3>();
        foreach (var b in LiveBullets<DefaultBullet>())
            xs.Add(b.Transform.Position);
        Assert.Equal(3, xs.Count);
        Assert.False(shot.Shooting);
        // Spawned at local x = −0.2, 0, +0.2: with the turn, along world y; each then flew one step of 1/60 along +y.
        xs.Sort((a, b) => a.Y.CompareTo(b.Y));
        var step = new Vector3(0f, 1f * Dt, 0f);
        // The tolerance of 0.002 is well below one step of about 0.0167, so a bullet that had not
        // moved, or had moved twice, would fail.
        Near(new Vector3(1f, -0.2f, 0f) + step, xs[0], 2e-3f);
        Near(new Vector3(1f, 0f, 0f) + step, xs[1], 2e-3f);
        Near(new Vector3(1f, 0.2f, 0f) + step, xs[2], 2e-3f);
    }

    /// <summary>
    /// Six steps of 1/60 s only add up to about 0.1 s, so the next group leaves on the seventh:
    /// frames 1, 1 + 7 = 8 and 8 + 7 = 15.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { 2, 2, 1 }, new[] { 1, 8, 15 })]   // groups of 2, 2, 1, each after more than 0.1 s
    [InlineData(0f, new[] { 2, 2, 1 }, new[] { 1, 1, 1 })]      // no delay: every group in the same frame
    public void GroupsFollowTheBetweenDelay(float delay, int[] groups, int[] frames)
    {
        var shot = Pattern<NwayStraightShot>(s =>
        {
            s.m_wayNum = 2;
            s.m_bulletNum = 5;
            s.m_betweenDelay = delay;
            s.m_angle = 0f;
        });
        var fired = new List<(int Frame, int Count)>();
        int frame = 0;
        int last = 0;
        // Reads the captured frame variable, which the loop sets before each step; a group fired
        // inside Shot() itself would be recorded as frame 0. Group size is the growth of the live
        // count, which holds only while no bullet disappears during the run.
        shot.Fired += _ =>
        {
            int now = LiveBullets().Count;
            fired.Add((frame, now - last));
            last = now;
        };

        shot.Shot();
        for (frame = 1; frame <= 20; frame++)
            Run(1);

        Assert.Equal(groups, fired.ConvertAll(f => f.Count).ToArray());
        Assert.Equal(frames, fired.ConvertAll(f => f.Frame).ToArray());
        Assert.False(shot.Shooting);
    }

    [Theory]
    [InlineData(0, 10f, 1)]
    [InlineData(3, 0f, 1)]
    [InlineData(3, 10f, 0)]
    public void AShotWithoutCountSpeedOrWaysWarnsAndDoesNothing(int count, float speed, int ways)
    {
        var shot = Pattern<NwayStraightShot>(s =>
        {
            s.m_bulletNum = count;
            s.m_bulletSpeed = speed;
            s.m_wayNum = ways;
        });

        shot.Shot();
        Run(3);

        Assert.False(shot.Shooting);
        Assert.Empty(LiveBullets());
        Assert.True(Logged(Platform.Logging.LogLevel.Warning, "Cannot shot because BulletNum or BulletSpeed or WayNum is not set."));
    }

    [Fact]
    public void HomingGroupsLieAlongWorldXAndShareTheNearestTarget()
    {
        var near = SpawnEnemy(new Vector3(2f, 3f, 0f));
        SpawnEnemy(new Vector3(-7f, 7f, 0f));
        var shot = Pattern<OptimizedHomingShot>(s =>
        {
            s.m_wayNum = 3;
            s.m_bulletNum = 3;
            s.m_horizontalSpace = 0.5f;
            s.m_homginLateTime = 0.3f;
        });
        shot.Transform.EulerAngles = new Vector3(0f, 0f, 45f); // turning the shot does not turn the group

        shot.Shot();
        Run(1);

        var bullets = LiveBullets<DefaultBullet>();
        Assert.Equal(3, bullets.Count);
        bullets.Sort((a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
        for (int i = 0; i < 3; i++)
        {
            // Expected x is −0.5, 0 and 0.5. The tolerance of 0.02 leaves room for the single step
            // of 1/60 unit already flown towards the target.
            Near(-0.5f + 0.5f * i, bullets[i].Transform.Position.X, 0.02f);
            Assert.Same(near, bullets[i].Target);
            Assert.Equal(0.3f, bullets[i]._homingLateTime);
        }
        Assert.Null(shot.Target); // cleared when the shot finished
    }

    [Fact]
    public void TheBulletLaunchedAfterTheTargetDiedGetsNoneAndTheNextOneAChosenTarget()
    {
        var enemy = SpawnEnemy(new Vector3(0f, 5f, 0f), hp: 1);
        var shot = Pattern<OptimizedHomingShot>(s =>
        {
            s.m_wayNum = 1;
            s.m_bulletNum = 3;
            s.m_betweenDelay = 0.1f;
        });

        shot.Shot();
        Run(1);
        var first = Assert.Single(LiveBullets<DefaultBullet>());
        Assert.Same(enemy, first.Target);
        // Five damage against 1 HP kills the enemy, and its death delegate takes it off the
        // director's list. The replacement is listed before the second launch on frame 8.
        enemy.BeHit(5);
        var next = SpawnEnemy(new Vector3(3f, 5f, 0f));
        Run(7);
        var second = Assert.Single(LiveBullets<DefaultBullet>(), b => b != first);
        Run(7);
        var third = Assert.Single(LiveBullets<DefaultBullet>(), b => b != first && b != second);

        // The second left without a target and had to look for one itself; the third got the shot's new choice.
        Assert.Same(next, second.Target);
        Assert.Equal(98, second._retargetingCount);
        Assert.Same(next, third.Target);
        Assert.Equal(99, third._retargetingCount);
    }

    [Fact]
    public void HomingBulletsWithoutAnEnemyKeepTheirHeading()
    {
        var shot = Pattern<OptimizedHomingShot>(s =>
        {
            s.m_wayNum = 1;
            s.m_bulletNum = 1;
        });

        shot.Shot();
        Run(30);

        var bullet = Assert.Single(LiveBullets<DefaultBullet>());
        Assert.Null(bullet.Target);
        Near(0f, bullet.Transform.Position.X, 1e-4f);
        // The count drops by one per search, so a value under 79 means more than 20 searches in
        // the 30 steps.
        Assert.True(bullet._retargetingCount < 99 - 20); // it looked on every step
    }
}
