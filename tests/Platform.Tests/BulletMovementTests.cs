/*
 * Fires single bullets by hand and checks their flight after a known number of frames: axes,
 * inherited angles, speed limits, turning, pausing, timed release, homing, weaving and turns from
 * outside. Shot builds the pattern with its settings, Fire launches the bullet, and FrameLoop.Run
 * moves it in steps of Dt, a sixtieth of a second. Expected values are therefore worked out from
 * rate times frames / 60.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using static BulletTestKit;

public class BulletMovementTests : WorldFixture
{
    /// <summary>
    /// Applies the setup before returning, so the settings are in place before a test calls Fire.
    /// Each call makes its own template.
    /// </summary>
    private static ShotByHand Shot(Action<ShotByHand>? setup = null, ShotController? ctrl = null)
    {
        var shot = Pattern<ShotByHand>(ctrl, Template());
        setup?.Invoke(shot);
        return shot;
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]      // heading 0: along +z
    [InlineData(90f, -1f, 0f)]    // 90: to −x, as on screen
    [InlineData(180f, 0f, -1f)]
    public void XzBulletsFlyAlongTheirForwardVector(float angle, float dx, float dz)
    {
        var ctrl = Controller(c => c.m_axisMove = AxisMove.XZ, startOnEnable: false);
        var bullet = Shot(ctrl: ctrl).Fire(new Vector3(0f, 3f, 0f), 2f, angle)!;

        // 30 frames are half a second, so at speed 2 the bullet covers one unit and its
        // displacement equals its direction. The starting height of 3 must stay untouched.
        FrameLoop.Run(30, Dt);

        Near(new Vector3(dx, 0f, dz), bullet.Transform.Forward, 1e-4f);
        Near(new Vector3(dx, 3f, dz), bullet.Transform.Position);
        Assert.Equal(AxisMove.XZ, bullet.MoveAxis);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(270f, 1f, 0f)]
    public void XyBulletsFlyAlongTheirUpVector(float angle, float dx, float dy)
    {
        var bullet = Shot().Fire(Vector3.Zero, 2f, angle)!;

        FrameLoop.Run(30, Dt);

        Near(new Vector3(dx, dy, 0f), bullet.Transform.Up, 1e-4f);
        Near(new Vector3(dx, dy, 0f), bullet.Transform.Position);
    }

    [Theory]
    [InlineData(AxisMove.XY, false)]
    [InlineData(AxisMove.XZ, false)]
    [InlineData(AxisMove.XY, true)]
    [InlineData(AxisMove.XZ, true)]
    public void InheritedAngleTurnsBulletsWithTheController(AxisMove axis, bool lockOn)
    {
        var ctrl = Controller(c =>
        {
            c.m_axisMove = axis;
            c.m_inheritAngle = true;
        }, startOnEnable: false);
        // The controller is turned a quarter turn to the left in its plane.
        ctrl.Transform.EulerAngles = axis == AxisMove.XY ? new(0f, 0f, 90f) : new(0f, -90f, 0f);
        var shot = Shot(s => s.m_lockOnShot = lockOn, ctrl);

        var bullet = shot.Fire(Vector3.Zero, 1f, 30f)!;

        // The controller's 90 is added to the shot's 30, except for a lock-on shot, which keeps
        // its 30 as an absolute heading.
        float expected = lockOn ? 30f : 120f;
        var d = Heading.Direction(expected);
        var want = axis == AxisMove.XY ? new Vector3(d.X, d.Y, 0f) : new Vector3(d.X, 0f, d.Y);
        var have = axis == AxisMove.XY ? bullet.Transform.Up : bullet.Transform.Forward;
        Near(want, have, 1e-4f);
        NearHeading(expected, bullet.FlightHeading);
    }

    [Fact]
    public void InitKeepsTheTemplateTiltAndResetsTheCounts()
    {
        var tilted = new Prefab("Tilted", () =>
        {
            var go = new GameObject();
            go.AddComponent<PatternBullet>();
            // A tilt about x, apart from the flight angle about z, shows whether a launch
            // overwrites the whole rotation.
            go.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
            return go;
        });
        var shot = Pattern<ShotByHand>(null, tilted);
        var bullet = shot.Fire(Vector3.Zero, 1f, 90f)!;
        FrameLoop.Run(10, Dt);
        // Makes sure there is a count to reset, so that the zero after the relaunch means
        // something.
        Assert.True(bullet.TimeCount > 0f);

        bullet.Release();
        var again = shot.Fire(Vector3.Zero, 1f, 45f)!;

        // The pool must hand back the same object, or the checks below would only describe a new
        // bullet.
        Assert.Same(bullet, again);
        Assert.Equal(0f, again.TimeCount);
        var euler = again.Transform.EulerAngles;
        Near(20f, euler.X, 0.01f);
        NearHeading(45f, euler.Z, 0.01f);
    }

    /// <summary>
    /// Each row is speed + acceleration × 1 s, then the limit: 1 + 10 = 11 is cut to 2, and 3 - 10
    /// = -7 is held at 1.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, bool, float, float> SpeedCases => new()
    {
        // label, speed, acceleration, use max, max, use min, min, speed after 1 s
        { "accelerates", 1f, 2f, false, 0f, false, 0f, 3f },
        { "capped by max", 1f, 10f, true, 2f, false, 0f, 2f },
        { "held by min", 3f, -10f, false, 0f, true, 1f, 1f },
        { "slows freely", 3f, -1f, false, 0f, false, 0f, 2f },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void AccelerationAndClamps(string label, float speed, float accel, bool useMax, float max, bool useMin, float min, float expected)
    {
        var shot = Shot(s =>
        {
            s.m_accelerationSpeed = accel;
            s.m_useMaxSpeed = useMax;
            s.m_maxSpeed = max;
            s.m_useMinSpeed = useMin;
            s.m_minSpeed = min;
        });
        var bullet = shot.Fire(Vector3.Zero, speed, 0f)!;

        FrameLoop.Run(60, Dt);

        Assert.True(MathF.Abs(expected - bullet.Speed) < 1e-3f, $"{label}: speed {bullet.Speed}");
    }

    [Fact]
    public void TurnRateTurnsTheHeadingEverySecond()
    {
        var bullet = Shot(s => s.m_accelerationTurn = 90f).Fire(Vector3.Zero, 1f, 0f)!;

        FrameLoop.Run(60, Dt);

        NearHeading(90f, bullet.FlightHeading);
        NearHeading(90f, Heading.AngleOf(bullet.Transform.Up.XY()));
        // A quarter circle of radius 2/π from the origin, turning left: ends near (−r, r).
        float r = 2f / MathF.PI;
        Near(new Vector3(-r, r, 0f), bullet.Transform.Position, 0.02f);
    }

    [Fact]
    public void BulletStandsStillInsideItsPauseWindow()
    {
        var bullet = Shot(s =>
        {
            s.m_usePauseAndResume = true;
            s.m_pauseTime = 0.25f;
            s.m_resumeTime = 0.5f;
        }).Fire(Vector3.Zero, 1f, 0f)!;

        // Frame 20 is t = 0.33 s, already inside the window from 0.25 to 0.5, so the position must
        // not change at all from here to frame 29.
        FrameLoop.Run(20, Dt);
        var atPause = bullet.Transform.Position;
        FrameLoop.Run(9, Dt); // t = 29/60 < 0.5
        Assert.Equal(atPause, bullet.Transform.Position);

        FrameLoop.Run(31, Dt); // t = 1 s: moved for 0.75 s in all
        // 0.25 s before the window plus 0.5 s after it. The tolerance of 0.02 leaves room for one
        // frame of flight, about 0.017, at the window's edges.
        Near(new Vector3(0f, 0.75f, 0f), bullet.Transform.Position, 0.02f);
    }

    [Fact]
    public void AutoReleaseSendsTheBulletBackAfterItsTime()
    {
        var bullet = Shot(s =>
        {
            s.m_useAutoRelease = true;
            s.m_autoReleaseTime = 0.5f;
        }).Fire(Vector3.Zero, 1f, 0f)!;

        // 29 frames are 0.483 s, just under the limit; the thirtieth reaches 0.5 s and must
        // release the bullet.
        FrameLoop.Run(29, Dt);
        Assert.True(bullet.IsLive);
        FrameLoop.Run(1, Dt);

        Assert.False(bullet.IsLive);
        Assert.False(bullet.isActive);
        Assert.Equal(0, BulletPool.Current.LiveCount);
    }

    [Fact]
    public void HomingSteersTowardsTheTargetAtItsTurnRate()
    {
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(5f, 0f, 0f);
        var bullet = Shot().Fire(Vector3.Zero, 0.5f, 0f, target, 45f)!;

        FrameLoop.Run(30, Dt);
        NearHeading(360f - 22.5f, bullet.FlightHeading, 0.1f); // half a second at 45°/s, turning right

        // Four more seconds leave time to finish the turn. The bullet has then flown 2.25 units in
        // all, well short of the target, so the direction to it is still well defined.
        FrameLoop.Run(240, Dt);
        var toTarget = target.Position - bullet.Transform.Position;
        NearHeading(Heading.AngleOf(toTarget.XY()), bullet.FlightHeading, 1f);
    }

    [Fact]
    public void HomingOnADestroyedTargetFliesStraightOn()
    {
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(5f, 0f, 0f);
        var bullet = Shot().Fire(Vector3.Zero, 1f, 0f, target, 90f)!;
        // Ten frames at 90 degrees a second turn it only 15 of the 90 degrees, so it would go on
        // turning if it still homed.
        FrameLoop.Run(10, Dt);
        GameObject.Destroy(target.GameObject);
        // The heading is read after a frame has passed since Destroy, and from then on it must
        // stay exactly the same.
        FrameLoop.Run(1, Dt);
        float heading = bullet.FlightHeading;

        FrameLoop.Run(30, Dt);

        Assert.Null(bullet.HomingTarget);
        Assert.Equal(heading, bullet.FlightHeading);
    }

    [Fact]
    public void SineWaveWeavesSymmetricallyAboutItsAngle()
    {
        // sin(speed × frames / 100): speed 600 gives a period of about 1.05 s at 60 frames a second.
        var bullet = Shot().Fire(Vector3.Zero, 1f, 0f, sinWave: true, sinSpeed: 600f, sinRange: 40f)!;
        // Start values outside the range of a signed angle, so the first frame replaces both.
        float min = 999f, max = -999f;
        // 126 frames are 2.1 s, two periods of about 1.05 s, so the sideways parts cancel out.
        for (int i = 0; i < 126; i++)
        {
            FrameLoop.Run(1, Dt);
            // A signed difference, so a heading of 340 counts as -20 and the two sides can be
            // compared.
            float off = Mathx.DeltaAngle(0f, bullet.FlightHeading);
            min = MathF.Min(min, off);
            max = MathF.Max(max, off);
        }

        // The range of 40 is the full width of the weave, 20 to each side.
        Near(20f, max, 0.2f);
        Near(-20f, min, 0.2f);
        Near(0f, bullet.Transform.Position.X, 0.05f); // whole periods: no drift sideways
        Assert.True(bullet.FrameCount > 125f);
    }

    [Fact]
    public void RotationSetFromOutsideIsFollowed()
    {
        var bullet = Shot().Fire(Vector3.Zero, 1f, 0f)!;
        FrameLoop.Run(1, Dt);

        bullet.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        var before = bullet.Transform.Position;
        FrameLoop.Run(6, Dt);

        NearHeading(90f, bullet.FlightHeading);
        // Six frames at speed 1 cover 0.1 units, all of it to the left along the new heading; the
        // frame flown upwards came before the position was noted.
        Near(before + new Vector3(-0.1f, 0f, 0f), bullet.Transform.Position);
    }
}
