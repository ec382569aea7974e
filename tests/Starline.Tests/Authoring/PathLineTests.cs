/*
 * Covers how PathLine makes a line object and how it hands its path to another object.
 * CreatePathLine turns a list of points into a named GameObject with a PathLine and a PathAnimator
 * that does not play by itself, or returns null for an empty list. AttachPath then copies
 * waypoints and settings to a target, adding a PathAnimator where there is none and reusing the
 * one that is there.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Tweening;

public class PathLineTests : AuthoringFixture
{
    [Theory]
    [InlineData(PathLineType.EnterPath, "line_EnterPath", 1)]
    [InlineData(PathLineType.SuicideAttack, "line_SuicideAttack", 2)]
    [InlineData(PathLineType.None, "line_None", 5)]
    public void A_created_line_starts_at_its_first_waypoint_and_holds_them_all(PathLineType type, string name, int count)
    {
        var points = new List<Point3>();
        for (int i = 0; i < count; i++)
            points.Add(new Point3(i * 1.5f - 2f, 4f - i, i * 0.25f));

        var line = PathLine.CreatePathLine(type, points)!;

        Assert.Equal(name, line.GameObject.Name);
        Assert.Equal(type, line._lineType);
        Assert.Equal((Vector3)points[0], line.Transform.Position);
        var path = line.GameObject.GetComponent<PathAnimator>()!;
        Assert.Same(path, line._tweenPath);
        Assert.Equal(points.Select(p => (Vector3)p), path.Waypoints);
        Assert.True(path.SpeedBased);
        Assert.Equal(PathType.CatmullRom, path.PathType);
        Assert.Equal(Ease.Linear, path.Ease);
        Assert.Equal(PathMode.TopDown2D, path.PathMode);
        Assert.Equal(PathOrientation.None, path.Orientation);
        Assert.Equal(AxisConstraint.None, path.LockRotation);
        Assert.False(path.AutoPlay);
        Assert.False(path.AutoKill);
    }

    [Fact]
    public void A_line_without_waypoints_is_refused()
    {
        Assert.Null(PathLine.CreatePathLine(PathLineType.InnerPath, new List<Point3>()));
        // The refusal must leave no half-made object in the scene.
        Assert.Null(GameObject.Find("line_InnerPath"));
        Assert.True(Logged(LogLevel.Error, "at least one waypoint"));
    }

    [Fact]
    public void Attaching_copies_the_waypoints_and_the_path_settings_onto_a_new_or_an_existing_path()
    {
        var line = PathLine.CreatePathLine(PathLineType.EnterPath, Points((0f, 8f), (1f, 3f), (-2f, 1f)))!;
        var source = line._tweenPath!;
        // These values differ from what CreatePathLine sets, so a target that merely got the
        // defaults would fail.
        source.Ease = Ease.OutQuad;
        source.PathType = PathType.Linear;
        source.PathMode = PathMode.Full3D;
        source.LockRotation = AxisConstraint.Z;
        source.Orientation = PathOrientation.ToPath;

        var fresh = new GameObject("Fresh");
        var existing = new GameObject("Existing");
        var kept = existing.AddComponent<PathAnimator>();
        // The stale waypoint and the cleared SpeedBased must both be overwritten, not added to or
        // kept.
        kept.Waypoints.Add(new Vector3(9f, 9f, 9f));
        kept.SpeedBased = false;

        line.AttachPath(fresh);
        line.AttachPath(existing);
        // Changing the source after attaching shows that the targets hold their own waypoint
        // lists: they still expect (1, 3, 0) at index 1.
        source.Waypoints[1] = new Vector3(7f, 7f, 7f);

        Assert.Same(kept, existing.GetComponent<PathAnimator>());
        foreach (var target in new[] { fresh, existing })
        {
            var path = target.GetComponent<PathAnimator>()!;
            Assert.Equal(new[] { new Vector3(0f, 8f, 0f), new Vector3(1f, 3f, 0f), new Vector3(-2f, 1f, 0f) }, path.Waypoints);
            Assert.True(path.SpeedBased);
            Assert.Equal(Ease.OutQuad, path.Ease);
            Assert.Equal(PathType.Linear, path.PathType);
            Assert.Equal(PathMode.Full3D, path.PathMode);
            Assert.Equal(AxisConstraint.Z, path.LockRotation);
            Assert.Equal(PathOrientation.ToPath, path.Orientation);
        }
        // A freshly given path waits for its owner to play it.
        FrameLoop.Run(3);
        Assert.False(fresh.GetComponent<PathAnimator>()!.IsPlaying);
        Assert.Equal(Vector3.Zero, fresh.Transform.Position);
    }
}
