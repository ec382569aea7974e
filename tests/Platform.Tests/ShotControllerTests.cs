/*
 * Checks when a ShotController starts the patterns in its list, by frame number. Timing tests use
 * ShotRecorder entries, which write their label and the current frame to a log instead of firing;
 * the stop and deactivation tests use a real LinearShot and count live bullets in BulletPool. Each
 * entry carries the delay to wait after it before the next one starts. A controller started by
 * activation fires its first entry in the first update, so the logs begin at frame 1.
 */
using Platform.Bullets;
using Platform.Core;
using static BulletTestKit;

public class ShotControllerTests : WorldFixture
{
    /// <summary>
    /// Both recorders write to one shared list, so the log shows the order between A and B as well
    /// as the frame of each.
    /// </summary>
    private static (ShotController Ctrl, List<(string, int)> Log) TwoEntries(bool loop, bool startOnEnable = true)
    {
        var log = new List<(string, int)>();
        var ctrl = Controller(c =>
        {
            c.m_loop = loop;
            var a = Pattern<ShotRecorder>(c, null, "A");
            var b = Pattern<ShotRecorder>(c, null, "B");
            a.Label = "A";
            a.Log = log;
            b.Label = "B";
            b.Log = log;
            c.AddShot(a, 0.5f);   // 30 frames
            c.AddShot(b, 0.25f);  // 15 frames
        }, startOnEnable);
        return (ctrl, log);
    }

    [Fact]
    public void FiresEntriesInOrderWithTheirAfterDelaysAndStartsOver()
    {
        var (_, log) = TwoEntries(loop: true);
        FrameLoop.Run(100, Dt);

        // Started on activation; the first update fires A, then B 30 frames on, then A again 15 frames after B.
        Assert.Equal(new[] { ("A", 1), ("B", 31), ("A", 46), ("B", 76), ("A", 91) }, log);
    }

    [Fact]
    public void WithoutLoopTheListRunsOnceAndTheControllerStops()
    {
        var (ctrl, log) = TwoEntries(loop: false);
        FrameLoop.Run(120, Dt);

        Assert.Equal(new[] { ("A", 1), ("B", 31) }, log);
        Assert.False(ctrl.IsShooting);
    }

    [Fact]
    public void StartShotWaitsItsDelayWhenNotStartedByActivation()
    {
        var (ctrl, log) = TwoEntries(loop: true, startOnEnable: false);
        FrameLoop.Run(60, Dt);
        Assert.Empty(log);

        // 0.5 s is 30 frames, so a request made after frame 60 fires at frame 90.
        ctrl.StartShot(0.5f); // asked between frames 60 and 61
        FrameLoop.Run(40, Dt);

        Assert.Equal(("A", 90), log[0]);
    }

    [Fact]
    public void StartAskedWhileInactiveRunsOnActivation()
    {
        var (ctrl, log) = TwoEntries(loop: true, startOnEnable: false);
        ctrl.GameObject.SetActive(false);
        ctrl.StartShot();
        // The request is held through 10 inactive frames, then fires in the first active one,
        // frame 11.
        FrameLoop.Run(10, Dt);
        Assert.Empty(log);

        ctrl.GameObject.SetActive(true);
        FrameLoop.Run(1, Dt);
        Assert.Equal(new[] { ("A", 11) }, log);
    }

    [Fact]
    public void StoppingMidShotStopsTheRunningShotAndTheList()
    {
        var template = Template();
        LinearShot shot = null!;
        int finished = 0;
        var ctrl = Controller(c =>
        {
            shot = Pattern<LinearShot>(c, template);
            shot.m_bulletNum = 10;
            shot.m_betweenDelay = 0.1f;
            shot.Finished += _ => finished++;
            c.AddShot(shot, 2f);
        });

        FrameLoop.Run(15, Dt); // bullets at frames 1, 7 and 13
        Assert.Equal(3, BulletPool.Current.LiveCount);

        // Stopping the controller also ends the pattern that is part way through its bullets, and
        // that pattern still raises Finished, just once.
        ctrl.StopShot();
        Assert.False(shot.Shooting);
        Assert.False(ctrl.IsShooting);
        Assert.Equal(1, finished);

        // 180 frames are 3 s, longer than the entry's 2 s delay, so a list that was still running
        // would have fired again by now.
        FrameLoop.Run(180, Dt);
        Assert.Equal(3, BulletPool.Current.LiveCount);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ShotCutOffByDeactivationDoesNotBlockTheNextStart()
    {
        var template = Template();
        LinearShot shot = null!;
        var ctrl = Controller(c =>
        {
            shot = Pattern<LinearShot>(c, template);
            shot.m_bulletNum = 10;
            shot.m_betweenDelay = 0.1f;
            c.AddShot(shot, 2f);
        });
        FrameLoop.Run(8, Dt); // two bullets out
        ctrl.GameObject.SetActive(false);
        Assert.False(shot.Shooting);

        ctrl.GameObject.SetActive(true);
        // Two bullets were out when deactivation cut the shot. The new start fires its first
        // bullet within this one frame, which makes three; a pattern still marked as shooting
        // would have blocked it.
        FrameLoop.Run(1, Dt);

        Assert.True(shot.Shooting);
        Assert.Equal(3, BulletPool.Current.LiveCount);
    }

    [Fact]
    public void ZeroDelaysFireAtMostOneLapPerFrame()
    {
        var log = new List<(string, int)>();
        Controller(c =>
        {
            var a = Pattern<ShotRecorder>(c, null, "A");
            a.Label = "A";
            a.Log = log;
            // The same pattern is listed twice without a delay. A loop with no cap would never
            // leave the frame, so one lap, here two records, is the limit per update.
            c.AddShot(a, 0f);
            c.AddShot(a, 0f);
        });
        FrameLoop.Run(3, Dt);

        Assert.Equal(new[] { ("A", 1), ("A", 1), ("A", 2), ("A", 2), ("A", 3), ("A", 3) }, log);
    }

    [Theory]
    [InlineData(AxisMove.XY, 30f)]
    [InlineData(AxisMove.XY, 300f)]
    [InlineData(AxisMove.XZ, 45f)]
    public void CurrentAngleIsTheRotationInTheMovementPlane(AxisMove axis, float degrees)
    {
        var ctrl = Controller(c => c.m_axisMove = axis, startOnEnable: false);
        // Movement in the XY plane turns about z and movement in XZ turns about y, so the angle
        // goes into a different component.
        ctrl.Transform.EulerAngles = axis == AxisMove.XY ? new(0f, 0f, degrees) : new(0f, degrees, 0f);

        NearHeading(degrees, ctrl.CurrentAngle, 0.01f);
    }
}
