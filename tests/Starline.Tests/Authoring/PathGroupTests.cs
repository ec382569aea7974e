/*
 * Exercises PathGroup, which holds path lines and sends fighters or whole formations along one of
 * them. A group keeps a list, used for random picks, and a dictionary, used for picks by position;
 * the first test shows where the two differ. SortieFighter puts a PathAnimator with the chosen
 * line's waypoints on the fighter, and stepping FrameLoop then plays out the delay and the flight.
 * Other tests rebuild the list from child objects with UpdateLines, including lines that a path
 * generator placed under the group.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Tweening;

public class PathGroupTests : AuthoringFixture
{
    private static PathLine Line(float x) => PathLine.CreatePathLine(PathLineType.EnterPath, Points((x, 6f), (x, 0f)))!;

    /// <summary>A group whose first lines are in place before it is created, as a scene or template sets them.</summary>
    private static PathGroup GroupWith(params PathLine[] lines) => Prefab.Build(() =>
    {
        // The lines go in inside the Prefab.Build callback, so the finished group has them in its
        // dictionary too; AddLine on a finished group extends the list alone.
        var group = new GameObject("Group").AddComponent<PathGroup>();
        group._patheLines.AddRange(lines);
        return group;
    });

    [Fact]
    public void Lines_present_at_creation_are_found_by_position_and_added_lines_only_at_random()
    {
        var (a, b, c) = (Line(-1f), Line(0f), Line(1f));
        var group = GroupWith(a, b);
        group.AddLine(c);

        Assert.Same(group.Transform, c.Transform.Parent);
        Assert.Equal(new[] { a, b, c }, group._patheLines);
        // Three lines are listed but two are indexed, so position 2 below yields null and an error
        // although the list has an entry there.
        Assert.Equal(2, group._patheLinesDic.Count);
        Assert.Same(a, group.SortieFighter(Fighter(), 0f, 0));
        Assert.Same(b, group.SortieFighter(Fighter(), 0f, 1));
        Assert.Null(group.SortieFighter(Fighter(), 0f, 2));
        Assert.True(Logged(LogLevel.Error, "The path line id is invalied. id = 2"));

        var picked = new HashSet<PathLine>();
        // An index of -1 asks for a random pick. If picks are even, 60 draws miss one of three
        // lines with a chance of about 3 * (2/3)^60, or 1 in 10 billion.
        for (int i = 0; i < 60; i++)
            picked.Add(group.SortieFighter(Fighter(), 0f, -1)!);
        Assert.Equal(3, picked.Count);
    }

    [Fact]
    public void A_random_pick_from_a_group_without_lines_selects_nothing()
    {
        var fighter = Fighter();
        Assert.Null(Group().SortieFighter(fighter, 0f, -1));
        Assert.Null(fighter.GetComponent<PathAnimator>());
        Assert.Empty(LogLines);
    }

    [Fact]
    public void Rebuilding_takes_the_lines_of_the_direct_children_in_order_and_skips_the_others()
    {
        // This line is listed but is no child of the group, so the rebuild has to drop it.
        var group = GroupWith(Line(5f));
        var first = Line(-1f);
        first.Transform.SetParent(group.Transform);
        var plain = new GameObject("Plain");
        plain.Transform.SetParent(group.Transform);
        var second = Line(1f);
        second.Transform.SetParent(group.Transform);
        // A grandchild: its parent is the plain child, which carries no line itself, so the
        // rebuild must not reach it.
        Line(3f).Transform.SetParent(plain.Transform);

        group.UpdateLines();
        Assert.Equal(new[] { first, second }, group._patheLines);

        var bare = Group("Bare");
        new GameObject("Marker").Transform.SetParent(bare.Transform);
        bare._patheLines.Add(Line(2f));
        bare.UpdateLines();
        Assert.Empty(bare._patheLines);
    }

    [Fact]
    public void A_sent_fighter_waits_its_delay_then_flies_the_line_from_its_first_waypoint()
    {
        var line = PathLine.CreatePathLine(PathLineType.EnterPath, Points((0f, 6f), (0f, 2f), (0f, -2f)))!;
        var group = GroupWith(line);
        var fighter = Fighter();
        fighter._mvSpeed = 8f;
        fighter.Transform.Position = Fleet.WaitingPosition;

        group.SortieFighter(fighter, 0.5f, 0);
        // 20 steps of 0.02 s make 0.4 s, still short of the 0.5 s delay.
        FrameLoop.Run(20, 0.02f);
        Assert.Equal(Fleet.WaitingPosition, fighter.Transform.Position);
        Assert.False(fighter._isMoving);

        // Now at 0.8 s, the fighter has flown for about 0.3 s, roughly 2.4 of the 8 units, so it
        // is between the two ends.
        FrameLoop.Run(20, 0.02f);
        Assert.True(fighter._isMoving);
        Assert.InRange(fighter.Transform.Position.Y, -2f, 6f);
        Assert.Equal(0f, fighter.Transform.Position.X, 3);

        // 8 units at 8 per second: done a second after it set off.
        FrameLoop.Run(60, 0.02f);
        Assert.False(fighter._isMoving);
        Assert.Equal(new Vector3(0f, -2f, 0f), fighter.Transform.Position);
    }

    [Fact]
    public void A_fighter_on_a_generated_entry_path_starts_at_its_entry_point()
    {
        var root = Group("Root");
        var generator = Generator(CameraOfSize(5f), startPoints: new[] { StartSet(new Vector3(2f, 7f, 0f)) }, root: root);
        generator.Generate();
        // Generate leaves the lines as children of the root; the group's list has to be rebuilt
        // from them before a sortie can pick one.
        root.UpdateLines();
        var fighter = Fighter();

        root.SortieFighter(fighter, 0f, -1);

        var path = fighter.GetComponent<PathAnimator>()!;
        var line = root._patheLines[0]._tweenPath!;
        Assert.Equal(new Vector3(2f, 7f, 0f), path.Waypoints[0]);
        // The entry point is put in front of the line's own waypoints, hence the Skip(1).
        Assert.Equal(line.Waypoints, path.Waypoints.Skip(1));
        FrameLoop.Step(0.02f);
        FrameLoop.Step(0.02f);
        Assert.True(Vector3.Distance(new Vector3(2f, 7f, 0f), fighter.Transform.Position) < 0.5f);
    }

    [Fact]
    public void A_formation_sets_off_one_step_of_delay_after_another_on_the_same_line()
    {
        var lines = new[] { Line(-1f), Line(0f), Line(1f) };
        var group = GroupWith(lines);
        var formation = new Formation();
        for (int i = 0; i < 4; i++)
            formation._fighters.Add(Fighter("F" + i));

        group.SortieFormation(formation, 0.25f, 2);

        for (int i = 0; i < 4; i++)
        {
            var path = formation._fighters[i].GetComponent<PathAnimator>()!;
            // The delay grows by one step per fighter: 0, 0.25, 0.5 and 0.75 s.
            Assert.Equal(i * 0.25f, path.Delay, 5);
            Assert.Equal(lines[2]._tweenPath!.Waypoints, path.Waypoints);
        }
    }
}
