using System.Numerics;
using Platform.Core;
using Platform.Logging;

/// <summary>
/// The grid of square cells laid over the camera rectangle that generated waypoints sit on: as many columns
/// as the resolution asks, as many rows as fit the height (nearest, halves to even); column 0 at the left,
/// row 0 at the top.
/// </summary>
public readonly struct PathGrid
{
    public readonly Rect2D Area;
    public readonly float CellSize;
    public readonly int Columns;
    public readonly int Rows;

    public PathGrid(Rect2D area, int columns)
    {
        Area = area;
        Columns = columns;
        CellSize = columns > 0 ? area.Width / columns : 0f;
        Rows = CellSize > 0f ? (int)MathF.Round(area.Height / CellSize, MidpointRounding.ToEven) : 0;
    }

    public Vector3 CellCentre(int col, int row) =>
        new(Area.XMin + CellSize / 2f + CellSize * col, Area.YMax - (CellSize / 2f + CellSize * row), 0f);

    /// <summary>Rows counted from the top in which waypoints may lie.</summary>
    public int SelectableRows(int difficultyLv) => Math.Min(Rows, difficultyLv);

    /// <summary>
    /// The grid over the camera's freshly computed rectangle, or false with an error line when the settings
    /// leave no draw that could be accepted (fewer than 2 columns or 2 selectable rows, no waypoints).
    /// </summary>
    public static bool TryCreate(string owner, CameraArea? camArea, int gridResolution, int wayPointCount, int difficultyLv, out PathGrid grid)
    {
        grid = default;
        if (camArea == null)
        {
            Log.Error(owner + ": no camera area to lay the path grid over.");
            return false;
        }
        if (wayPointCount < 1)
        {
            Log.Error(owner + ": a path needs at least 1 waypoint; the waypoint count is " + wayPointCount + ".");
            return false;
        }
        if (gridResolution < 2)
        {
            Log.Error(owner + ": the path grid needs at least 2 columns; the grid resolution is " + gridResolution + ".");
            return false;
        }
        camArea.CalculateRect();
        grid = new PathGrid(camArea.CameraRect, gridResolution);
        int selectable = grid.SelectableRows(difficultyLv);
        if (selectable < 2)
        {
            Log.Error(owner + ": waypoints need at least 2 selectable rows; the grid has " + grid.Rows
                      + " rows and the difficulty level is " + difficultyLv + ".");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Appends <paramref name="count"/> random cell centres, each in another column and another row than the
    /// one before; the one before the first counts as cell (0, 0).
    /// </summary>
    public void DrawWaypoints(int count, int difficultyLv, bool round, List<Vector3> into)
    {
        int rows = SelectableRows(difficultyLv);
        int pc = 0, pr = 0;
        int accepted = 0;
        while (accepted < count)
        {
            int col = GameRandom.Range(0, Columns);
            int row = GameRandom.Range(0, rows);
            if (col == pc || row == pr)
                continue;
            var centre = CellCentre(col, row);
            if (round)
                centre = new Vector3(Round2(centre.X), Round2(centre.Y), 0f);
            into.Add(centre);
            pc = col;
            pr = row;
            accepted++;
        }
    }

    private static float Round2(float value) => MathF.Round(value, 2, MidpointRounding.ToEven);
}
