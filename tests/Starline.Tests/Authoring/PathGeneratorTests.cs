/*
 * Tests how random flight paths are drawn on a grid laid over the camera's rectangle.
 * GeneratePathLine returns a line to store, with waypoints rounded to hundredths, while Generate
 * adds a path object with full-precision waypoints below the root group. InnerPathGenerator makes
 * only such objects and spends its first waypoint on the object's position. Since the draws are
 * random, the tests repeat them many times and check rules that must hold for each result, by
 * mapping positions back to grid cells.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Tweening;

public class PathGeneratorTests : AuthoringFixture
{
    // The 5.625 × 10 camera with 5 columns: cell centres in x and in the top 5 rows in y, exact and rounded.
    private static readonly float[] _centreX = { -2.25f, -1.125f, 0f, 1.125f, 2.25f };
    /// <summary>
    /// A cell is 5.625/5 = 1.125 on each side. The first centre lies half a cell below the top, 5 -
    /// 0.5625 = 4.4375, and each further row is 1.125 lower.
    /// </summary>
    private static readonly float[] _centreY = { 4.4375f, 3.3125f, 2.1875f, 1.0625f, -0.0625f };
    /// <summary>
    /// Only 1.125 and -1.125 lie exactly between two hundredths. Rounding to even gives 1.12, where
    /// rounding away from zero would give 1.13, so these two values settle the rounding rule.
    /// </summary>
    private static readonly float[] _roundedX = { -2.25f, -1.12f, 0f, 1.12f, 2.25f };
    private static readonly float[] _roundedY = { 4.44f, 3.31f, 2.19f, 1.06f, -0.06f };

    private static (int Col, int Row) CellOf(Vector3 p, float[] xs, float[] ys)
    {
        // The lookup compares floats exactly, without a tolerance. That is what lets it tell a
        // rounded centre from a full one.
        int col = Array.IndexOf(xs, p.X);
        int row = Array.IndexOf(ys, p.Y);
        Assert.True(col >= 0 && row >= 0, "not a cell centre: " + p);
        Assert.Equal(0f, p.Z);
        return (col, row);
    }

    /// <summary>
    /// Each row gives the columns, the level and how many rows may be drawn from. With two columns
    /// and two rows the cells must go (1, 1), (0, 0), (1, 1) and so on.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 9, 9)]   // a level above the row count selects every row
    [InlineData(3, 3, 3)]
    [InlineData(2, 2, 2)]   // the tightest accepted grid: the draws must alternate
    public void Every_waypoint_changes_column_and_row_and_the_first_avoids_column_0_and_row_0(int columns, int level, int selectable)
    {
        var generator = Generator(CameraOfSize(5f));
        generator._gridResolution = columns;
        generator._difficultyLv = level;
        generator._wayPointCount = 6;
        // Built from the same settings as the generator, so its area and cell size can be used to
        // work back from a position to a cell.
        Assert.True(PathGrid.TryCreate("grid", generator._camArea, columns, 6, level, out var grid));

        for (int run = 0; run < 200; run++)
        {
            var line = generator.GeneratePathLine()!;
            Assert.Equal(6, line._wayPoints.Count);
            // Starting from cell (0, 0) makes the first waypoint obey the same rule as the others:
            // it may not lie in column 0 or row 0.
            int pc = 0, pr = 0;
            foreach (Vector3 p in line._wayPoints)
            {
                // Undoes the centre formula; rounding absorbs the hundredths. For x = -1.12 with 5
                // columns: (-1.12 + 2.8125 - 0.5625) / 1.125 is about 1.004, so column 1.
                int col = (int)MathF.Round((p.X - grid.Area.XMin - grid.CellSize / 2f) / grid.CellSize);
                int row = (int)MathF.Round((grid.Area.YMax - grid.CellSize / 2f - p.Y) / grid.CellSize);
                Assert.InRange(col, 0, columns - 1);
                Assert.InRange(row, 0, selectable - 1);
                Assert.NotEqual(pc, col);
                Assert.NotEqual(pr, row);
                (pc, pr) = (col, row);
            }
        }
    }

    [Fact]
    public void Only_the_stored_line_is_rounded_to_hundredths_halves_to_even()
    {
        var area = CameraOfSize(5f);
        var root = Group("Root");
        var generator = Generator(area, root: root);
        var inner = new GameObject("Inner").AddComponent<InnerPathGenerator>();
        inner._camArea = area;
        inner._pathRoot = root;
        inner._wayPointCount = 5;

        for (int run = 0; run < 40; run++)
        {
            foreach (Vector3 p in generator.GeneratePathLine()!._wayPoints)
            {
                CellOf(p, _roundedX, _roundedY);
                // The round-trip text of a properly rounded float has at most two decimals. A
                // third digit would mean that the stored value was not rounded.
                Assert.DoesNotMatch(@"\.\d{3}", JsonText(p.X));
                Assert.DoesNotMatch(@"\.\d{3}", JsonText(p.Y));
            }
            generator.Generate();
            inner.Generate();
        }
        // Forty runs of two generators. GeneratePathLine adds no object, or there would be more.
        Assert.Equal(80, root.Transform.ChildCount);
        // Every y centre has four decimals, so an exact match proves the path objects keep the full values.
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var child = root.Transform.GetChild(i);
            // Neither generator has entry points, so each object must itself sit on a cell centre.
            CellOf(child.Position, _centreX, _centreY);
            foreach (var p in child.GameObject.GetComponent<PathAnimator>()!.Waypoints)
                CellOf(p, _centreX, _centreY);
        }
    }

    private static string JsonText(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    [Fact]
    public void A_stored_line_has_the_waypoint_count_without_entry_points_and_one_more_with_them()
    {
        var area = CameraOfSize(5f);
        var bare = Generator(area);
        bare._wayPointCount = 4;
        var line = bare.GeneratePathLine()!;
        Assert.Equal(4, line._wayPoints.Count);
        Assert.Equal(PathLineType.EnterPath, line._lineType);

        var entries = new[]
        {
            StartSet(new Vector3(-3f, 6f, 0.5f)),
            StartSet(new Vector3(-4f, 7.25f, 1.5f), new Vector3(4f, 7.25f, 1.5f)),
        };
        var withEntries = Generator(area, LineCategory.InnerLine, entries);
        withEntries._wayPointCount = 4;
        // Start levels count from 1, so level 2 selects the second set. The line may then begin at
        // either of its two points, but not at the point of the first set.
        withEntries._difficultyStptLv = 2;
        for (int run = 0; run < 20; run++)
        {
            line = withEntries.GeneratePathLine()!;
            // The entry point comes on top of the four drawn waypoints.
            Assert.Equal(5, line._wayPoints.Count);
            Assert.Equal(PathLineType.InnerPath, line._lineType);
            // The entry point keeps its full position, depth and all, unrounded.
            Assert.Contains(line._wayPoints[0], new[] { new Point3(-4f, 7.25f, 1.5f), new Point3(4f, 7.25f, 1.5f) });
        }
    }

    [Fact]
    public void Generated_path_objects_start_at_the_entry_point_or_else_at_their_first_waypoint()
    {
        var area = CameraOfSize(5f);
        var root = Group("Root");
        // The root is moved away first, so that the check after Generate can show it being put
        // back to the origin.
        root.Transform.Position = new Vector3(3f, 2f, 0f);
        var entries = new[] { StartSet(new Vector3(1f, 7f, 2f)) };
        var withEntries = Generator(area, startPoints: entries, root: root);
        withEntries._wayPointCount = 4;
        withEntries._difficultyLv = 4;
        withEntries.Generate();
        Assert.Equal(Vector3.Zero, root.Transform.Position);

        var bare = Generator(area, LineCategory.InnerLine, root: root);
        bare._wayPointCount = 3;
        bare.Generate();

        var inner = new GameObject("Inner").AddComponent<InnerPathGenerator>();
        inner._camArea = area;
        inner._pathRoot = root;
        inner._wayPointCount = 4;
        inner._difficultyLv = 3;
        inner.Generate();

        Assert.Equal(3, root.Transform.ChildCount);
        var (first, second, third) = (root.Transform.GetChild(0), root.Transform.GetChild(1), root.Transform.GetChild(2));

        // The numbers are columns, waypoints, start level and row level. The inner path below has
        // no start level, so its name has only three.
        Assert.Equal("StartPath_5_4_1_4", first.GameObject.Name);
        // The object drops the entry point's depth of 2, whereas a stored line keeps it.
        Assert.Equal(new Vector3(1f, 7f, 0f), first.Position);
        var path = first.GameObject.GetComponent<PathAnimator>()!;
        Assert.Equal(4, path.Waypoints.Count);
        // The camera's top edge is at y = 5 and the entry point at 7, so this shows that the entry
        // point is the object's position and not one of its waypoints.
        Assert.DoesNotContain(path.Waypoints, p => p.Y > 5f);
        Assert.Equal(PathLineType.EnterPath, first.GameObject.GetComponent<PathLine>()!._lineType);

        Assert.Equal("StartPath_5_3_1_5", second.GameObject.Name);
        path = second.GameObject.GetComponent<PathAnimator>()!;
        Assert.Equal(3, path.Waypoints.Count);
        // Without an entry point the first waypoint serves twice, as the position and as the start
        // of the path, so all three remain in the list.
        Assert.Equal(path.Waypoints[0], second.Position);
        Assert.Equal(PathLineType.InnerPath, second.GameObject.GetComponent<PathLine>()!._lineType);

        Assert.Equal("InnerPath_5_4_3", third.GameObject.Name);
        path = third.GameObject.GetComponent<PathAnimator>()!;
        // Four were drawn, but the first became the position and is not repeated in the path.
        Assert.Equal(3, path.Waypoints.Count);
        // The object sits on the first drawn waypoint, so the next one is in another column and row.
        Assert.NotEqual(third.Position.X, path.Waypoints[0].X);
        Assert.NotEqual(third.Position.Y, path.Waypoints[0].Y);
        Assert.Equal(PathLineType.InnerPath, third.GameObject.GetComponent<PathLine>()!._lineType);

        foreach (var child in new[] { first, second, third })
        {
            var p = child.GameObject.GetComponent<PathAnimator>()!;
            Assert.True(p.SpeedBased);
            Assert.Equal(PathType.CatmullRom, p.PathType);
            Assert.Equal(Ease.Linear, p.Ease);
            Assert.Equal(PathMode.TopDown2D, p.PathMode);
            Assert.Equal(PathOrientation.None, p.Orientation);
            Assert.Equal(AxisConstraint.None, p.LockRotation);
            // The animators stay idle after generation and are not removed when they finish.
            Assert.False(p.AutoPlay);
            Assert.False(p.AutoKill);
        }
    }

    /// <summary>
    /// Each entry spoils one setting of a generator that otherwise works, so the refusal can be
    /// traced to that setting. One column or one row is too few because consecutive waypoints must
    /// change both.
    /// </summary>
    public static TheoryData<string, Action<PathGenerator>> RefusedSettings => new()
    {
        { "1 column", g => g._gridResolution = 1 },
        { "0 columns", g => g._gridResolution = 0 },
        { "1 selectable row", g => g._difficultyLv = 1 },
        { "no selectable row", g => g._difficultyLv = 0 },
        { "no waypoints", g => g._wayPointCount = 0 },
        { "start level 0", g => g._difficultyStptLv = 0 },
        { "start level past the sets", g => g._difficultyStptLv = 3 },
        { "an empty entry set", g => g._startPoints![0] = new PathStartPoint() },
        { "no camera", g => g._camArea = null },
    };

    [Theory]
    [MemberData(nameof(RefusedSettings))]
    public void Refused_settings_make_no_line_and_no_path_object_and_say_why(string _, Action<PathGenerator> spoil)
    {
        var root = Group("Root");
        // Two entry sets are supplied, which makes start level 3 the first one past the end.
        var generator = Generator(CameraOfSize(5f), startPoints: new[] { StartSet(Vector3.Zero), StartSet(Vector3.One) }, root: root);
        spoil(generator);

        Assert.Null(generator.GeneratePathLine());
        generator.Generate();

        Assert.Equal(0, root.Transform.ChildCount);
        // Each of the two calls logs one error, beginning with the name of the generator's object.
        Assert.Equal(2, LogLines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("PathGenerator: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A single waypoint is refused here because it would become the object's position and leave
    /// the path empty.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5)]
    [InlineData(5, 1, 5)]
    [InlineData(5, 5, 1)]
    public void The_inner_generator_refuses_what_cannot_make_a_path(int columns, int level, int count)
    {
        var root = Group("Root");
        var inner = new GameObject("Inner").AddComponent<InnerPathGenerator>();
        inner._camArea = CameraOfSize(5f);
        inner._pathRoot = root;
        inner._gridResolution = columns;
        inner._difficultyLv = level;
        inner._wayPointCount = count;

        inner.Generate();

        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Inner: ", StringComparison.Ordinal));
    }
}
