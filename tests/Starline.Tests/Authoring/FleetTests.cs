/*
 * Tests the battle grid and the fleet that fills it. FleetGenerator turns a rectangle and a column
 * and row count into cells and marks a random selection of them; Fleet then creates one enemy per
 * cell and sends them out along the lines of a start group. The grid tests call the generator
 * directly through Cells, while the fleet tests go through ReadyFleet, which needs a frame to run
 * before the enemies exist.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Tweening;

public class FleetTests : AuthoringFixture
{
    private static FleetGenerator Cells(int columns, int rows, Rect2 rect, int marked = 0)
    {
        var generator = new GameObject("FleetGenerator").AddComponent<FleetGenerator>();
        generator._gridCellSize = new Int2(columns, rows);
        generator._gridRect = rect;
        generator._counOfEnemy = marked;
        // Builds the cells at once, without waiting for a frame. Marking is a separate step that
        // the test starts with Generate.
        generator.CreteBattleCells();
        return generator;
    }

    /// <summary>
    /// The factory makes a new object on each call, so sharing the template between tests shares no
    /// enemy.
    /// </summary>
    private static readonly Prefab _enemyTemplate = new("TestEnemy", static () =>
    {
        var go = new GameObject();
        go.AddComponent<Enemy>();
        return go;
    });

    [Fact]
    public void A_3_by_2_grid_over_30_by_20_runs_from_the_top_row_down_and_left_to_right()
    {
        var cells = Cells(3, 2, new Rect2(0f, 0f, 30f, 20f))._battleCells;

        // Cells are 30/3 = 10 wide and 20/2 = 10 high, so the first centre is 5 in from the left
        // and 5 down from the top: (5, 15). Row 0 is the top row although y points up.
        var expected = new (int Col, int Row, float X, float Y)[]
        {
            (0, 0, 5f, 15f), (1, 0, 15f, 15f), (2, 0, 25f, 15f),
            (0, 1, 5f, 5f), (1, 1, 15f, 5f), (2, 1, 25f, 5f),
        };
        Assert.Equal(expected.Length, cells.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(new Int2(expected[i].Col, expected[i].Row), cells[i]._cellPosition);
            Assert.Equal(new Vector3(expected[i].X, expected[i].Y, 0f), cells[i]._position);
            Assert.Equal(BattleCellInfo.FREE, cells[i]._enemyId);
        }
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 0)]
    [InlineData(-2, 3)]
    public void A_grid_without_columns_or_rows_has_no_cells(int columns, int rows)
    {
        Assert.Empty(Cells(columns, rows, new Rect2(1f, 2f, 10f, 10f))._battleCells);
    }

    [Theory]
    [InlineData(6, 6)]
    [InlineData(6, 1)]
    [InlineData(12, 5)]
    public void Marking_takes_exactly_the_asked_number_of_distinct_cells(int cells, int marked)
    {
        // The selection is random, so 20 seeds are tried. Counting the marked cells also shows
        // they are distinct, since a cell drawn twice would leave the count short.
        for (int seed = 0; seed < 20; seed++)
        {
            GameRandom.Seed(seed);
            // The grid has two rows, so the cell count in the test data must be even.
            var generator = Cells(cells / 2, 2, new Rect2(0f, 0f, 10f, 10f), marked);
            generator.Generate();
            Assert.Equal(marked, generator._battleCells.Count(c => c._enemyId == BattleCellInfo.OCCUPIED));
            Assert.Equal(cells - marked, generator._battleCells.Count(c => c._enemyId == BattleCellInfo.FREE));
        }
    }

    [Fact]
    public void Marking_more_cells_than_there_are_is_refused_and_a_reset_clears_every_cell()
    {
        var generator = Cells(3, 2, new Rect2(0f, 0f, 30f, 20f), 7);
        generator.Generate();
        // The request is refused as a whole: no cell is marked, not even the six that would fit.
        Assert.All(generator._battleCells, c => Assert.Equal(BattleCellInfo.FREE, c._enemyId));
        Assert.True(Logged(LogLevel.Error, "cannot mark 7 cells of a grid of 6"));

        generator._counOfEnemy = 2;
        generator.Generate();
        generator.ResetBattleCells();
        // A reset writes CLEARED to marked and unmarked cells alike.
        Assert.All(generator._battleCells, c => Assert.Equal(BattleCellInfo.CLEARED, c._enemyId));
    }

    private Fleet ReadyFleet(int columns, int rows)
    {
        var go = new GameObject("Fleet");
        var generator = go.AddComponent<FleetGenerator>();
        generator._gridCellSize = new Int2(columns, rows);
        generator._gridRect = new Rect2(0f, 0f, 30f, 20f);
        generator._counOfEnemy = 1;
        var fleet = go.AddComponent<Fleet>();
        fleet._enemyPrefbas.Add(_enemyTemplate);
        // The fields and the template must be set before this frame, in which the fleet lays out
        // its cells and creates its enemies.
        FrameLoop.Step();
        return fleet;
    }

    [Fact]
    public void Before_its_first_frame_a_fleet_puts_an_enemy_in_every_cell_waiting_off_screen()
    {
        var fleet = ReadyFleet(3, 2);

        var cells = fleet._fleetGenerator!._battleCells;
        // One mark was asked for, but six enemies appear: the marks do not limit the fleet.
        // Enemies come in the same order as the cells, so index i pairs them below.
        Assert.Equal(6, fleet._enemies.Count);
        for (int i = 0; i < cells.Count; i++)
        {
            var enemy = fleet._enemies[i];
            Assert.Equal((cells[i]._cellPosition.x, cells[i]._cellPosition.y), enemy._cellPosition);
            Assert.Equal(cells[i]._position, enemy._battlePosition);
            Assert.Equal(Fleet.WaitingPosition, enemy.Transform.Position);
        }
        // A second frame must not fill the cells again.
        FrameLoop.Step();
        Assert.Equal(6, fleet._enemies.Count);
    }

    [Fact]
    public void A_fleet_sends_its_members_0_2_s_apart_on_random_lines_of_the_start_group()
    {
        var fleet = ReadyFleet(3, 2);
        var group = new GameObject("Start").AddComponent<PathGroup>();
        group.AddLine(PathLine.CreatePathLine(PathLineType.EnterPath, Points((-2f, 6f), (-2f, 0f)))!);
        group.AddLine(PathLine.CreatePathLine(PathLineType.EnterPath, Points((2f, 6f), (2f, 0f)))!);
        fleet.SetPathes(group, null);

        fleet.SortieFleet();

        // Member i waits i times 0.2 s. The line it takes is random, so only the delays are
        // checked.
        var delays = fleet._enemies.Select(e => e.GetComponent<PathAnimator>()!.Delay).ToArray();
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1.0f }, delays, new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void A_fleet_without_a_start_group_sends_nobody()
    {
        var fleet = ReadyFleet(2, 1);
        fleet.SortieFleet();
        Assert.True(Logged(LogLevel.Error, "The start path group is null."));
        // The members keep no animator, so the refusal comes before anything is attached.
        Assert.All(fleet._enemies, e => Assert.Null(e.GetComponent<PathAnimator>()));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
