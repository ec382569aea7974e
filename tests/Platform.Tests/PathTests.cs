/*
 * Checks path curves, the tweens that follow them and the component that wraps such a tween. The
 * curve tests ask PathCurve directly for points by distance; the others let frames of a fixed
 * length pass and compare the object's position and orientation with values worked out by hand. In
 * those tests the first step after a tween is set up or played only starts it, so travel is
 * counted from the frame after.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tweening;

public class PathTests : WorldFixture
{
    /// <summary>
    /// A power of two, so that sums of frames are exact in binary: 16 frames make 1 s without
    /// rounding drift.
    /// </summary>
    private const float Dt = 1f / 16f;

    /// <summary>
    /// The chords between these points are 4, 3 and 5 long, and closing the path adds 6: 12 open,
    /// 18 closed.
    /// </summary>
    private static readonly Vector3[] Bent =
    {
        new(0f, 0f, 0f), new(4f, 0f, 0f), new(4f, 3f, 0f), new(0f, 6f, 0f),
    };

    [Theory]
    [InlineData(PathType.Linear, false)]
    [InlineData(PathType.CatmullRom, false)]
    [InlineData(PathType.CatmullRom, true)]
    public void ACurvePassesThroughItsPointsByDistance(PathType type, bool closed)
    {
        var curve = new PathCurve(Bent, type, closed);
        for (int i = 0; i < Bent.Length; i++)
            Near(Bent[i], curve.PointAtDistance(curve.DistanceToPoint(i)), 1e-4f);
        // A closed curve ends where it began, an open one on its last point.
        Near(closed ? Bent[0] : Bent[^1], curve.PointAtDistance(curve.Length), 1e-4f);

        float straight = 4f + 3f + 5f + (closed ? 6f : 0f);
        if (type == PathType.Linear)
        {
            Assert.Equal(straight, curve.Length, 4);
            // 5.5 along is the first leg of 4 plus 1.5 up the second, hence (4, 1.5).
            Near(new Vector3(4f, 1.5f, 0f), curve.PointAtDistance(5.5f));
        }
        else
        {
            // A curve bends through the corners: longer than the chords, and off them between points.
            Assert.True(curve.Length > straight);
            // Evaluate counts in segments: 1.5 is the middle of the second one, whose chord lies
            // on x = 4.
            var mid = curve.Evaluate(1.5f);
            Assert.True(MathF.Abs(mid.X - 4f) > 0.05f, $"segment midpoint {mid} lies on the chord");
        }
    }

    [Fact]
    public void DistanceLookupsMoveAtEvenSpeedAlongACurve()
    {
        var curve = new PathCurve(Bent, PathType.CatmullRom);
        float step = curve.Length / 200f;
        var last = curve.PointAtDistance(0f);
        for (int i = 1; i <= 200; i++)
        {
            var p = curve.PointAtDistance(i * step);
            float moved = Vector3.Distance(last, p);
            // The 3% margin is for lookup error and for the chord between two samples being
            // shorter than the arc.
            Assert.InRange(moved, step * 0.97f, step * 1.03f);
            last = p;
        }
    }

    [Fact]
    public void ASpeedBasedPathTakesLengthOverSpeedAndReportsEachWaypoint()
    {
        var go = new GameObject("cruiser");
        // The start position stands in for the first point, so three waypoints give the same
        // four-point course as Bent.
        go.Transform.Position = Bent[0];
        var path = go.AddComponent<PathAnimator>();
        for (int i = 1; i < Bent.Length; i++)
            path.Waypoints.Add(Bent[i]);
        path.SpeedBased = true;
        path.Speed = 2f;
        var reached = new List<int>();
        int completions = 0;
        path.WaypointReached += reached.Add;
        path.Completed += () => completions++;

        FrameLoop.Step(Dt); // started (auto-play) and laid out from the current position
        var tween = path.Tween!;
        Assert.NotNull(tween);
        Assert.Equal(tween.Curve.Length / 2f, tween.Duration, 5);
        Assert.True(tween.Curve.Length > 12f);

        int frames = 0;
        // The component lets go of its tween on completion, which ends the loop; the cap keeps a
        // path that never finishes from hanging the test.
        while (path.Tween != null && frames < 1000)
        {
            FrameLoop.Step(Dt);
            frames++;
        }
        Assert.Equal(MathF.Ceiling(tween.Duration / Dt), frames);
        Near(Bent[^1], go.Transform.Position);
        // Indices count the waypoints added, so the starting position is not reported.
        Assert.Equal(new[] { 0, 1, 2 }, reached);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void SeekingToAWaypointsShareOfTheTimePutsTheObjectOnIt()
    {
        var go = new GameObject();
        // With linear ease, a share of the time equals a share of the distance. Auto-kill is off
        // because the last Goto completes the tween, which must still be active afterwards.
        var tween = go.Transform.TweenPath(Bent, 3f).SetEase(Ease.Linear).SetOptions(startFromCurrentPosition: false).SetAutoKill(false);
        FrameLoop.Step(Dt);
        for (int i = 0; i < Bent.Length; i++)
        {
            tween.Goto(tween.Duration * tween.Curve.DistanceToPoint(i) / tween.Curve.Length);
            Near(Bent[i], go.Transform.Position, 1e-4f);
        }
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void TopDownOrientationTurnsUpAlongTheWayAboutZOnly()
    {
        var go = new GameObject();
        go.Transform.Position = new Vector3(0f, 0f, 2f);
        var path = go.AddComponent<PathAnimator>();
        path.Waypoints.Add(new Vector3(4f, 0f, 9f)); // depth is ignored in 2-D
        path.Waypoints.Add(new Vector3(4f, 4f, 9f));
        path.PathType = PathType.Linear;
        path.PathMode = PathMode.TopDown2D;
        path.Orientation = PathOrientation.ToPath;
        path.Duration = 2f;
        FrameLoop.Step(Dt);
        // Two legs of 4 in 2 s make 4 units a second, so 8 frames (0.5 s) cover 2 units. The 16
        // frames further down add 4, which ends 2 units up the second leg.
        FrameLoop.Run(8, Dt); // half-way along the first leg
        Near(new Vector3(2f, 0f, 2f), go.Transform.Position);
        Near(Vector3.UnitX, go.Transform.Up);
        Near(Vector3.UnitZ, go.Transform.Forward);

        FrameLoop.Run(16, Dt); // half-way along the second leg
        Near(new Vector3(4f, 2f, 2f), go.Transform.Position);
        Near(Vector3.UnitY, go.Transform.Up);
        Near(Vector3.UnitZ, go.Transform.Forward);
    }

    [Theory]
    [InlineData(AxisConstraint.None)]
    [InlineData(AxisConstraint.X)]
    public void FullOrientationFacesTheWayUnlessAnAxisIsLocked(AxisConstraint locked)
    {
        var go = new GameObject();
        var tween = go.Transform.TweenPath(new[] { new Vector3(0f, 3f, 4f) }, 1f, PathType.Linear)
            .SetOrientation(PathOrientation.ToPath, 0.05f, locked).SetEase(Ease.Linear);
        FrameLoop.Step(Dt);
        FrameLoop.Run(4, Dt);
        // The way from the origin to (0, 3, 4) is 5 long, so its direction is (0, 0.6, 0.8).
        // Locking X takes out the pitch, and only the Z direction is left.
        var expected = locked == AxisConstraint.X ? Vector3.UnitZ : new Vector3(0f, 0.6f, 0.8f);
        Near(expected, go.Transform.Forward);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void PlayPauseAndTheAutoFlags()
    {
        var go = new GameObject();
        var path = go.AddComponent<PathAnimator>();
        path.Waypoints.Add(new Vector3(8f, 0f, 0f));
        path.PathType = PathType.Linear;
        path.AutoPlay = false;
        path.AutoKill = false;
        path.Loops = 2;
        path.LoopType = LoopType.Yoyo;
        FrameLoop.Run(4, Dt);
        Assert.Null(path.Tween);
        Assert.Equal(Vector3.Zero, go.Transform.Position);

        path.Play();
        // One frame to start and four to move: 0.25 s covers 2 of the 8 units.
        FrameLoop.Run(1 + 4, Dt);
        Near(new Vector3(2f, 0f, 0f), go.Transform.Position);
        path.Pause();
        FrameLoop.Run(4, Dt);
        Near(new Vector3(2f, 0f, 0f), go.Transform.Position);
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(path.IsPlaying); // a pause by hand survives disabling
        path.Play();
        // The tween exists already, so no frame goes to starting it: 12 frames cover the remaining
        // 6 units, and 8 more come back 4.
        FrameLoop.Run(12 + 8, Dt); // to the far end and half-way back
        Near(new Vector3(4f, 0f, 0f), go.Transform.Position);
        FrameLoop.Run(8, Dt);
        Near(Vector3.Zero, go.Transform.Position);
        Assert.NotNull(path.Tween); // not auto-killed
        Assert.False(path.IsPlaying);

        GameObject.Destroy(go);
        // Taken before the step that carries out the destruction, so the tween itself can be
        // checked afterwards.
        var tween = path.Tween!;
        FrameLoop.Step(Dt);
        Assert.False(tween.IsActive);
    }
}
