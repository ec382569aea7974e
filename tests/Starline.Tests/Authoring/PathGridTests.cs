/*
 * Pins the geometry of PathGrid: the cell size comes from width and column count, the row count
 * from height. Row 0 is the top row, so Y falls as the row index grows. One test goes through
 * TryCreate with a camera's area, the other gives the constructor plain rectangles to isolate the
 * rounding.
 */
using System.Numerics;
using Platform.Core;

public class PathGridTests : AuthoringFixture
{
    [Fact]
    public void A_5_625_by_10_camera_with_5_columns_has_9_rows_and_waypoints_in_the_top_5()
    {
        var area = CameraOfSize(5f);
        Assert.True(PathGrid.TryCreate("test", area, 5, 5, 5, out var grid));

        Assert.Equal(5.625f, grid.Area.Width, 4);
        Assert.Equal(10f, grid.Area.Height, 4);
        // 5.625 / 5 columns = 1.125, and 10 / 1.125 = 8.89 rounds to the 9 rows asserted below.
        Assert.Equal(1.125f, grid.CellSize, 5);
        Assert.Equal(5, grid.Columns);
        Assert.Equal(9, grid.Rows);
        Assert.Equal(5, grid.SelectableRows(5));
        float yMax = grid.Area.YMax;
        Assert.Equal(yMax - 0.5625f, grid.CellCentre(0, 0).Y, 4);
        Assert.Equal(yMax - 5.0625f, grid.CellCentre(0, 4).Y, 4);
        Assert.Equal(grid.Area.XMin + 0.5625f, grid.CellCentre(0, 0).X, 4);
        Assert.Equal(grid.Area.XMin + 0.5625f + 4 * 1.125f, grid.CellCentre(4, 0).X, 4);

        var points = new List<Vector3>();
        for (int seed = 0; seed < 50; seed++)
        {
            GameRandom.Seed(seed);
            grid.DrawWaypoints(5, 5, round: false, points);
        }
        // The bounds are the centres of rows 0 and 4, widened by 1e-4 for float error.
        foreach (var p in points)
            Assert.InRange(p.Y, yMax - 5.0625f - 1e-4f, yMax - 0.5625f + 1e-4f);
    }

    [Theory]
    [InlineData(4f, 10f, 2, 5)]   // exactly 5
    [InlineData(4f, 5f, 2, 2)]    // 2.5 goes to the even 2
    [InlineData(4f, 7f, 2, 4)]    // 3.5 goes to the even 4
    [InlineData(4f, 5.5f, 2, 3)]  // 2.75 to the nearest
    [InlineData(9f, 16f, 5, 9)]   // the battle camera: 8.89
    public void Rows_are_the_height_over_the_cell_size_rounded_halves_to_even(float width, float height, int columns, int rows)
    {
        var grid = new PathGrid(new Rect2D(-1f, -2f, width, height), columns);
        Assert.Equal(rows, grid.Rows);
    }
}
