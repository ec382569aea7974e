/*
 * Checks that bullets, patterns and controllers advance by the delta of PatternTimer and not
 * directly by the frame's length. One test pauses the shared timer in the middle of a volley and
 * compares counts and positions before, during and after. The other picks a time mode and scale,
 * then reads the delta back from the distance a single bullet flew.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Time;
using static BulletTestKit;

public class BulletTimerTests : WorldFixture
{
    [Fact]
    public void PausedTimerFreezesBulletsPatternsAndControllers()
    {
        var template = Template();
        LinearShot line = null!;
        var ctrl = Controller(c =>
        {
            line = Pattern<LinearShot>(c, template);
            // A hundred bullets 0.1 s apart last about 10 s, so the line is still firing
            // throughout the test's 77 frames.
            line.m_bulletNum = 100;
            line.m_betweenDelay = 0.1f;
            c.AddShot(line, 20f);
        });
        FrameLoop.Run(10, Dt);
        var bullets = Live();
        var positions = bullets.Select(b => b.Transform.Position).ToArray();
        var timer = PatternTimer.Current;

        timer.Pause();
        FrameLoop.Run(60, Dt);

        Assert.Equal(bullets.Count, BulletPool.Current.LiveCount);
        Assert.Equal(positions, bullets.Select(b => b.Transform.Position).ToArray());
        Assert.Equal(0f, timer.DeltaTime);

        timer.Resume();
        FrameLoop.Run(1, Dt);
        Assert.All(bullets, b => Assert.True(b.Transform.Position.Y > 0f));
        Assert.NotEqual(positions, bullets.Select(b => b.Transform.Position).ToArray());
        // With the frame above this makes 7/60 s, about 0.117 s, longer than the 0.1 s delay, so
        // another bullet must have left.
        FrameLoop.Run(6, Dt);
        Assert.True(BulletPool.Current.LiveCount > bullets.Count);
        Assert.True(ctrl.IsShooting);
    }

    [Theory]
    [InlineData(PatternTimeMode.Scaled, 1f, 1f / 60f, 1f / 60f)]
    [InlineData(PatternTimeMode.Scaled, 0.5f, 1f / 60f, 0.5f / 60f)]
    [InlineData(PatternTimeMode.Scaled, 0f, 1f / 60f, 0f)]
    [InlineData(PatternTimeMode.Unscaled, 0f, 1f / 60f, 1f / 60f)]
    [InlineData(PatternTimeMode.Fixed, 1f, 1f / 30f, 0.02f)]
    [InlineData(PatternTimeMode.Fixed, 0f, 1f / 30f, 0.02f)]
    public void ModeChoosesTheDeltaThatMovesBullets(PatternTimeMode mode, float timeScale, float frame, float expectedDelta)
    {
        var timer = PatternTimer.Current;
        timer.Mode = mode;
        GameTime.TimeScale = timeScale;
        var bullet = Pattern<ShotByHand>(null, Template()).Fire(Vector3.Zero, 3f, 0f)!;

        FrameLoop.Run(10, frame);

        Near(expectedDelta, timer.DeltaTime, 1e-6f);
        // At half scale the delta is 0.5/60, so ten frames at speed 3 cover 0.25 units along +Y.
        Near(new Vector3(0f, 3f * expectedDelta * 10f, 0f), bullet.Transform.Position, 1e-4f);
        Near(expectedDelta * PatternTimer.ReferenceFrameRate, timer.FrameDelta, 1e-4f);
    }
}
