/*
 * Checks the bullets that FanShot and LinearShot send out: their headings, their spacing in time
 * and space, and the events raised on the way. Most tests call Shot directly and then step frames
 * for whatever is still due; the spacing test runs its pattern through a controller instead.
 * Results are read from the live bullets and from BulletPool.Current. Shooting must be false again
 * once a shot has ended, whether it ran out, was refused or had no template.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Time;
using static BulletTestKit;

public class ShotPatternTests : WorldFixture
{
    /// <summary>
    /// Makes a fan that fires lines of the given ways, spread degrees apart, until count bullets
    /// are out. A template is created when none is passed.
    /// </summary>
    private static FanShot Fan(int ways, float spread, float centre, int count, float lineDelay = 0.1f, Prefab? template = null)
    {
        var fan = Pattern<FanShot>(null, template ?? Template());
        fan.m_wayNum = ways;
        fan.m_betweenAngle = spread;
        fan.m_centerAngle = centre;
        fan.m_bulletNum = count;
        fan.m_nextLineDelay = lineDelay;
        return fan;
    }

    [Theory]
    [InlineData(5, 10f, 0f)]
    [InlineData(5, 15f, 180f)]
    [InlineData(5, 10f, 355f)]  // the line wraps through 0
    [InlineData(4, 20f, 90f)]   // even ways straddle the centre
    public void FanLineSpreadsSymmetricallyAroundTheCentre(int ways, float spread, float centre)
    {
        // A count equal to the ways gives a single line, so the whole shot is over before Shot
        // returns.
        var fan = Fan(ways, spread, centre, ways);
        fan.Shot();

        // Each heading is taken as a signed difference from the centre, which removes the wrap
        // through 0: around 355, a bullet heading 5 reads as +10.
        var offsets = Live()
            .Select(b => Mathx.DeltaAngle(centre, Heading.AngleOf(new Vector2(b.Transform.Up.X, b.Transform.Up.Y))))
            .OrderBy(o => o)
            .ToArray();
        Assert.Equal(ways, offsets.Length);
        // 5 ways at 10 degrees give -20, -10, 0, 10 and 20; 4 ways at 20 give -30, -10, 10 and 30,
        // with none on the centre itself.
        for (int i = 0; i < ways; i++)
            Near(spread * (i - (ways - 1) * 0.5f), offsets[i], 0.01f);
        Near(0f, offsets.Sum(), 0.01f);
        Assert.False(fan.Shooting);
    }

    [Fact]
    public void FanFiresLinesApartByItsDelayAndCutsTheLastShort()
    {
        var fan = Fan(ways: 3, spread: 10f, centre: 0f, count: 7, lineDelay: 0.1f);
        var lines = new List<(int Frame, int Live)>();
        int finished = 0;
        fan.Fired += _ => lines.Add((GameTime.FrameCount, BulletPool.Current.LiveCount));
        fan.Finished += _ => finished++;

        fan.Shot(); // frame 0
        FrameLoop.Run(20, Dt);

        // 7 bullets in lines of 3 go out as 3, 3 and 1. The first line leaves inside Shot at frame
        // 0, and 0.1 s is 6 frames, so the others follow at 6 and 12.
        Assert.Equal(new[] { (0, 3), (6, 6), (12, 7) }, lines);
        Assert.Equal(1, finished);
        Assert.False(fan.Shooting);
    }

    [Fact]
    public void ShotWithoutCountOrSpeedIsRefused()
    {
        var fan = Fan(ways: 3, spread: 10f, centre: 0f, count: 0);
        fan.Shot();
        var line = Pattern<LinearShot>(null, Template());
        line.m_bulletSpeed = 0f;
        line.Shot();

        Assert.False(fan.Shooting);
        Assert.False(line.Shooting);
        Assert.Equal(0, BulletPool.Current.LiveCount);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    public void LinearShotSpacesItsBulletsByItsDelay(float delay)
    {
        const float speed = 3f;
        var template = Template();
        LinearShot line = null!;
        var ctrl = Controller(c =>
        {
            line = Pattern<LinearShot>(c, template);
            line.m_angle = 90f; // to the left
            line.m_bulletSpeed = speed;
            line.m_bulletNum = 4;
            line.m_betweenDelay = delay;
            // The 100 s delay keeps the controller from starting a second shot while the gaps are
            // measured.
            c.AddShot(line, 100f);
        });
        ctrl.Transform.Position = new Vector3(1f, 2f, 0f);

        // Four bullets need three delays, and 10 spare frames follow: for 0.1 s that is 18 + 10 =
        // 28 frames.
        FrameLoop.Run((int)MathF.Round(delay * 3 / Dt) + 10, Dt);

        var bullets = Live();
        Assert.Equal(4, bullets.Count);
        for (int i = 1; i < bullets.Count; i++)
        {
            var gap = bullets[i - 1].Transform.Position - bullets[i].Transform.Position;
            // The bullets fly towards -x, so the earlier one is ahead by speed times delay, for
            // example 3 * 0.1 = 0.3 units.
            Near(new Vector3(-speed * delay, 0f, 0f), gap, 2e-3f);
        }
        Assert.False(line.Shooting);
    }

    [Fact]
    public void LinearShotWithoutDelayFiresEverythingAtOnce()
    {
        var line = Pattern<LinearShot>(null, Template());
        line.m_bulletNum = 6;
        line.m_betweenDelay = 0f;
        int fired = 0;
        line.Fired += _ => fired++;

        line.Shot();

        Assert.Equal(6, BulletPool.Current.LiveCount);
        // Fired comes once for each bullet of this pattern even when they all leave in one call,
        // whereas the fan raises it once per line.
        Assert.Equal(6, fired);
        Assert.False(line.Shooting);
    }

    [Fact]
    public void CustomiserSeesEveryBulletBeforeItsLaunch()
    {
        var fan = Fan(ways: 3, spread: 10f, centre: 0f, count: 7, lineDelay: 0.1f);
        var seen = new List<(PatternBullet Bullet, bool Shooting, bool Active, string By)>();
        fan.CustomizeBullet += b => seen.Add((b, b.Shooting, b.isActive, "first"));
        fan.CustomizeBullet += b => seen.Add((b, b.Shooting, b.isActive, "second"));

        fan.Shot();
        FrameLoop.Run(20, Dt);

        var bullets = Live();
        Assert.Equal(7, bullets.Count);
        Assert.Equal(14, seen.Count);
        for (int i = 0; i < bullets.Count; i++)
        {
            // Both handlers, in subscription order, on a bullet already out and active but not yet launched.
            Assert.Equal((bullets[i], false, true, "first"), seen[2 * i]);
            Assert.Equal((bullets[i], false, true, "second"), seen[2 * i + 1]);
            Assert.True(bullets[i].Shooting);
        }
    }

    [Fact]
    public void CustomiserThatFailsDoesNotLeakTheBullet()
    {
        var line = Pattern<LinearShot>(null, Template());
        // The bullet has already been taken from the pool when the handler throws. The exception
        // must reach the caller, and the bullet must still go back.
        line.CustomizeBullet += _ => throw new InvalidOperationException("boom");

        Assert.Throws<InvalidOperationException>(() => line.Shot());
        Assert.Equal(0, BulletPool.Current.LiveCount);
    }

    [Fact]
    public void PatternWithoutTemplateEndsItsShot()
    {
        var line = Pattern<LinearShot>(null, null);
        int finished = 0;
        line.Finished += _ => finished++;

        // No template means no bullet to launch, but the shot must still end and raise Finished,
        // since a listener may be waiting for it.
        line.Shot();

        Assert.False(line.Shooting);
        Assert.Equal(1, finished);
    }
}
