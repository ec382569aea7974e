using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Logging;
using static BulletTestKit;

public class BulletPoolTests : WorldFixture
{
    /// <summary>Counts its steps; can release another bullet (or itself) in its step, or take a new one.</summary>
    private sealed class StepProbe : PatternBullet
    {
        public int Steps;
        public PatternBullet? ReleaseInStep;
        public ShotByHand? TakeInStep;
        public PatternBullet? Taken;

        public override void UpdateMove(float deltaTime)
        {
            Steps++;
            if (ReleaseInStep != null)
            {
                var victim = ReleaseInStep;
                ReleaseInStep = null;
                victim.Release();
            }
            if (TakeInStep != null)
            {
                Taken = TakeInStep.Fire(Vector3.Zero, 1f, 0f);
                TakeInStep = null;
            }
            base.UpdateMove(deltaTime);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void ReleaseAllReturnsEveryLiveBulletAndTheNextShotMakesNothingNew(int preload)
    {
        var template = Template();
        var pool = BulletPool.Current;
        if (preload > 0)
            pool.Preload(template, preload);
        var line = Pattern<LinearShot>(null, template);
        line.m_bulletNum = 10;
        line.m_betweenDelay = 0f;
        line.Shot();
        FrameLoop.Run(5, Dt);
        var first = Live();
        int created = pool.CreatedCount;
        Assert.Equal(Math.Max(preload, 10), created);

        pool.ReleaseAll();

        Assert.Equal(0, pool.LiveCount);
        Assert.All(first, b =>
        {
            Assert.False(b.Shooting);
            Assert.False(b.GameObject.ActiveSelf);
        });
        Assert.Equal(created, pool.GetFreeCount(template));

        line.Shot();
        Assert.Equal(10, pool.LiveCount);
        Assert.Equal(created, pool.CreatedCount);
        Assert.Equal(created, pool.GetCreatedCount(template));
    }

    [Fact]
    public void ReleaseEndsTheFlightThenDeactivates()
    {
        var target = new GameObject("Target").Transform;
        var shot = Pattern<ShotByHand>(null, Template());
        var bullet = shot.Fire(Vector3.Zero, 2f, 0f, target, 90f)!;
        Assert.Same(target, bullet.HomingTarget);

        bullet.Release();

        Assert.False(bullet.Shooting);
        Assert.Null(bullet.HomingTarget);
        Assert.False(bullet.isActive);
        Assert.False(bullet.IsLive);
        var position = bullet.Transform.Position;
        FrameLoop.Run(5, Dt);
        Assert.Equal(position, bullet.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleasingTwiceIsCaught(bool strict)
    {
        var template = Template();
        var pool = BulletPool.Current;
        pool.StrictRelease = strict;
        var warnings = new List<string>();
        Log.MessageReceived += OnLog;
        try
        {
            var shot = Pattern<ShotByHand>(null, template);
            var bullet = shot.Fire(Vector3.Zero, 1f, 0f)!;
            Assert.True(pool.Release(bullet));

            if (strict)
            {
                Assert.Throws<InvalidOperationException>(() => pool.Release(bullet));
            }
            else
            {
                Assert.False(pool.Release(bullet));
                Assert.Single(warnings);
            }

            // The pool still holds the bullet once: two takes give two different bullets.
            Assert.Equal(1, pool.GetFreeCount(template));
            var a = shot.Take(Vector3.Zero);
            var b = shot.Take(Vector3.Zero);
            Assert.NotSame(a, b);
            Assert.Equal(2, pool.CreatedCount);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Warning)
                warnings.Add(text);
        }
    }

    [Fact]
    public void StrictReleaseIsOnInDebugBuilds()
    {
#if DEBUG
        Assert.True(BulletPool.Current.StrictRelease);
#else
        Assert.False(BulletPool.Current.StrictRelease);
#endif
    }

    [Fact]
    public void ReleasesAndTakesDuringTheStepLeaveEveryOtherBulletSteppedOnce()
    {
        var shot = Pattern<ShotByHand>(null, Template<StepProbe>());
        var probes = new List<StepProbe>();
        for (int i = 0; i < 8; i++)
            probes.Add((StepProbe)shot.Fire(new Vector3(i, 0f, 0f), 1f, 0f)!);
        probes[0].TakeInStep = shot;
        probes[2].ReleaseInStep = probes[5]; // one not stepped yet
        probes[3].ReleaseInStep = probes[3]; // itself
        probes[7].ReleaseInStep = probes[1]; // one already stepped

        FrameLoop.Run(1, Dt);

        Assert.Equal(new[] { 1, 1, 1, 1, 1, 0, 1, 1 }, probes.Select(p => p.Steps).ToArray());
        var taken = (StepProbe)probes[0].Taken!;
        Assert.DoesNotContain(taken, probes);
        Assert.Equal(0, taken.Steps); // handed out during the step: moves from the next frame on
        Assert.Equal(6, BulletPool.Current.LiveCount);

        FrameLoop.Run(1, Dt);
        Assert.Equal(new[] { 2, 1, 2, 1, 2, 0, 2, 2 }, probes.Select(p => p.Steps).ToArray());
        Assert.Equal(1, taken.Steps);
    }

    [Fact]
    public void PoolAtCapacityEndsTheShotWithItsFinishedNotice()
    {
        var template = Template();
        BulletPool.Current.SetCapacity(template, 2);
        var fan = Pattern<FanShot>(null, template);
        fan.m_wayNum = 5;
        fan.m_bulletNum = 5;
        int finished = 0;
        fan.Finished += _ => finished++;

        fan.Shot();

        Assert.Equal(2, BulletPool.Current.LiveCount);
        Assert.Equal(2, BulletPool.Current.CreatedCount);
        Assert.False(fan.Shooting);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void DestroyedBulletsAreForgotten()
    {
        var template = Template();
        var pool = BulletPool.Current;
        var shot = Pattern<ShotByHand>(null, template);
        var live = shot.Fire(Vector3.Zero, 1f, 0f)!;
        var spare = shot.Fire(Vector3.Zero, 1f, 0f)!;
        spare.Release();

        GameObject.Destroy(live.GameObject);
        GameObject.Destroy(spare.GameObject);
        FrameLoop.Run(1, Dt);

        Assert.Equal(0, pool.LiveCount);
        Assert.Equal(0, pool.CreatedCount);
        var fresh = shot.Fire(Vector3.Zero, 1f, 0f)!;
        Assert.NotSame(spare, fresh);
        Assert.Equal(1, pool.CreatedCount);
    }

    [Fact]
    public void BulletsGoWithTheirSceneAndThePoolStartsAfresh()
    {
        var template = Template();
        ShotByHand shot = null!;
        SceneManager.Register("BulletsA", () => shot = Pattern<ShotByHand>(null, template));
        SceneManager.Register("BulletsB", () => { });
        SceneManager.LoadSceneNow("BulletsA");
        var pool = BulletPool.Current;
        pool.Preload(template, 5);
        shot.Fire(Vector3.Zero, 1f, 0f);
        shot.Fire(Vector3.Zero, 1f, 0f);

        SceneManager.LoadSceneNow("BulletsB");

        Assert.Equal(0, pool.LiveCount);
        Assert.Equal(0, pool.CreatedCount);
        Assert.Equal(0, pool.GetFreeCount(template));
        var fresh = pool.Get(template, Vector3.One)!;
        Assert.False(fresh.IsDestroyed);
        Assert.Equal(1, pool.CreatedCount);
        FrameLoop.Run(1, Dt);
    }

    [Fact]
    public void TemplateWithoutBulletGivesNothing()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
                errors.Add(text);
        }
        Log.MessageReceived += OnLog;
        try
        {
            var empty = new Prefab("Empty", () => new GameObject());
            Assert.Null(BulletPool.Current.Get(empty, Vector3.Zero));
            Assert.Null(BulletPool.Current.Get(empty, Vector3.Zero));
            Assert.Single(errors);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void TemplatesArePooledApart()
    {
        var red = Template("Red");
        var blue = Template("Blue");
        var pool = BulletPool.Current;
        pool.Preload(red, 3);
        pool.Preload(blue, 2);

        var b = pool.Get(blue, Vector3.Zero)!;

        Assert.Equal("Blue", b.Name);
        Assert.Equal(3, pool.GetFreeCount(red));
        Assert.Equal(1, pool.GetFreeCount(blue));
        Assert.Equal(new Vector3(0f, 0f, 0f), b.Transform.Position);
        Assert.True(b.isActive);
    }

    [Fact]
    public void HandMadeBulletIsSteppedOnceLaunched()
    {
        var shot = Pattern<ShotByHand>(null, null);
        var bullet = new GameObject("Loose").AddComponent<PatternBullet>();
        bullet.Shot(shot, 2f, 0f, 0f, 0f, false, null, 0f, false, 0f, 0f, false, false, 0f, 0f, false, 0f,
            AxisMove.XY, false, false, 0f, false, 0f);

        FrameLoop.Run(30, Dt);
        Near(new Vector3(0f, 1f, 0f), bullet.Transform.Position);

        bullet.Release();
        Assert.False(bullet.isActive);
        Assert.Equal(0, BulletPool.Current.LiveCount);
    }

    [Fact]
    public void LaunchWhileShootingIsIgnored()
    {
        var shot = Pattern<ShotByHand>(null, Template());
        var bullet = shot.Fire(Vector3.Zero, 2f, 0f)!;
        bullet.Shot(shot, 9f, 90f, 0f, 0f, false, null, 0f, false, 0f, 0f, false, false, 0f, 0f, false, 0f,
            AxisMove.XY, false, false, 0f, false, 0f);

        Assert.Equal(2f, bullet.Speed);
        Assert.Equal(0f, bullet.Angle);
    }
}
