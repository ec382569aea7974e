/*
 * Redraw drives the whole picture: it rewinds three counters, draws grid, entry points, fleet
 * cells and path lines, then disables the renderers left over. The drawing methods take their
 * renderers through NextLine, Sprite and Label, which hand out the next pooled one or create a
 * child object when the pool is used up. Nothing here runs per frame, so a caller must call Redraw
 * after it changes a path, a level or a cell. Overlap is settled by the depth constants together
 * with the sorting order passed to each renderer.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Tweening;

/// <summary>
/// Draws the authoring picture in the world: the camera rectangle with its path grid and the rows open to
/// waypoints, the entry points, the fleet's battle cells, and the paths on show as curves through their
/// numbered waypoints. Everything is redrawn on <see cref="Redraw"/>, from reused renderers.
/// </summary>
public sealed class AuthoringBoard : Behaviour
{
    private const int SamplesPerSegment = 16;
    private const float LabelSize = 0.4f;

    // Depths: nearer the camera (smaller z) draws over farther.
    private const float ScreenZ = 3f, BandZ = 2.8f, GridZ = 2.6f, FleetZ = 2.2f, FrameZ = 2f, CurveZ = 1f, MarkerZ = 0.5f, TextZ = 0f;

    /// <summary>
    /// Each source may stay null: the grid and entry points need both _camArea and _gridSource, the
    /// battle cells need only _fleetCells, and the paths need none of them.
    /// </summary>
    internal CameraArea? _camArea;
    internal PathGenerator? _gridSource;
    internal FleetGenerator? _fleetCells;

    /// <summary>
    /// The pools keep their renderers between redraws and grow only when a redraw needs more than
    /// they hold. During a redraw, the entries below the matching count are taken and the rest are
    /// free.
    /// </summary>
    private readonly List<LineRenderer> _lines = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<TextMesh> _texts = new();
    /// <summary>
    /// Scratch list that DrawLine refills for each path; its contents matter only until that call
    /// ends.
    /// </summary>
    private readonly List<Vector3> _course = new();
    private int _lineCount, _spriteCount, _textCount;

    /// <summary>Draws the board with these lines; the highlighted one in full with its waypoint numbers, the others faded.</summary>
    public void Redraw(IReadOnlyList<PathLine> lines, PathLine? highlight)
    {
        // Rewinding the counters frees all pooled renderers at once. Without it, each redraw would
        // add a whole new picture's worth of child objects.
        _lineCount = _spriteCount = _textCount = 0;
        if (_camArea != null && _gridSource != null)
        {
            // The grid takes its area from CameraRect, so the rectangle is calculated before the
            // grid is built.
            _camArea.CalculateRect();
            var grid = new PathGrid(_camArea.CameraRect, _gridSource._gridResolution);
            DrawGrid(grid, grid.SelectableRows(_gridSource._difficultyLv));
            DrawStartPoints(_gridSource._startPoints, _gridSource._difficultyStptLv);
        }
        if (_fleetCells != null)
            DrawFleet(_fleetCells);
        // Without a highlight (a stage's wave) the entry lines lead and the inner lines stay behind them.
        for (int i = 0; i < lines.Count; i++)
        {
            // With a highlight, the other lines fade to 0.3. Without one, entry lines are drawn at
            // 1 and the rest at 0.5.
            if (lines[i] != highlight)
                DrawLine(lines[i], highlight != null ? 0.3f : lines[i]._lineType == PathLineType.EnterPath ? 1f : 0.5f, numbered: false);
        }
        // The highlighted line is drawn from the argument, so it appears even when it is not in
        // the list.
        if (highlight != null)
            DrawLine(highlight, 1f, numbered: true);
        // If the last redraw used 40 lines and this one 25, entries 25 to 39 still show old
        // content and are switched off here.
        Hide(_lines, _lineCount);
        Hide(_sprites, _spriteCount);
        Hide(_texts, _textCount);
    }

    public static Color ColourOf(PathLineType type) => type switch
    {
        PathLineType.EnterPath => AuthoringLook.EntryLine,
        PathLineType.InnerPath => AuthoringLook.InnerLine,
        _ => AuthoringLook.Label,
    };

    private void DrawGrid(PathGrid grid, int selectableRows)
    {
        var area = grid.Area;
        float c = grid.CellSize;
        var centre = new Vector3((area.XMin + area.XMax) / 2f, (area.YMin + area.YMax) / 2f, ScreenZ);
        Sprite(null, centre, new Vector2(area.Width, area.Height), AuthoringLook.Screen, 0);
        if (selectableRows > 0 && c > 0f)
        {
            // Open rows are counted from the top, so the band hangs from YMax: 3 rows of size 2
            // give a band 6 high, centred 3 below the top edge. The minimum keeps it inside the
            // area when the rows would reach past the bottom.
            float bandHeight = MathF.Min(selectableRows * c, area.Height);
            Sprite(null, new Vector3(centre.X, area.YMax - bandHeight / 2f, BandZ), new Vector2(area.Width, bandHeight), AuthoringLook.Band, 1);
        }
        // Starting at 1 draws only the inner lines, 7 for 8 columns, because the frame covers the
        // outer edges.
        for (int col = 1; col < grid.Columns; col++)
        {
            float x = area.XMin + col * c;
            Segment(new Vector3(x, area.YMin, GridZ), new Vector3(x, area.YMax, GridZ), AuthoringLook.GridLine, 0.04f, 2);
        }
        // The rows may reach past the bottom of the area, so the loop also stops at its lower
        // edge. With height 10 and cell size 2, row 5 would fall exactly on the frame; the small
        // margin keeps it out despite rounding.
        for (int row = 1; row < grid.Rows && area.YMax - row * c > area.YMin + 1e-3f; row++)
        {
            float y = area.YMax - row * c;
            Segment(new Vector3(area.XMin, y, GridZ), new Vector3(area.XMax, y, GridZ), AuthoringLook.GridLine, 0.04f, 2);
        }
        for (int row = 0; row < selectableRows; row++)
        {
            for (int col = 0; col < grid.Columns; col++)
                Sprite(AuthoringLook.Dot, grid.CellCentre(col, row) with { Z = GridZ }, new Vector2(0.09f), AuthoringLook.CellCentre, 3);
        }
        var frame = NextLine(4);
        // NextLine switches Loop off, so it is set after the renderer is taken; it closes the four
        // corners into a rectangle.
        frame.Loop = true;
        frame.SetPosition(0, new Vector3(area.XMin, area.YMin, FrameZ));
        frame.SetPosition(1, new Vector3(area.XMin, area.YMax, FrameZ));
        frame.SetPosition(2, new Vector3(area.XMax, area.YMax, FrameZ));
        frame.SetPosition(3, new Vector3(area.XMax, area.YMin, FrameZ));
        Style(frame, AuthoringLook.Frame, 0.06f, 4);

        for (int col = 0; col < grid.Columns; col++)
            Label(Number(col), new Vector3(grid.CellCentre(col, 0).X, area.YMin - 0.42f, TextZ), AuthoringLook.Label, TextAnchor.MiddleCenter);
        for (int row = 0; row < grid.Rows; row++)
        {
            float y = grid.CellCentre(0, row).Y;
            // Rows run downward, so once a centre lies below the area the remaining ones do too,
            // and the labelling can stop.
            if (y < area.YMin)
                break;
            Label(Number(row), new Vector3(area.XMin - 0.3f, y, TextZ), row < selectableRows ? AuthoringLook.Frame : AuthoringLook.Label, TextAnchor.MiddleRight);
        }
    }

    private void DrawStartPoints(PathStartPoint[]? sets, int level)
    {
        if (sets == null)
            return;
        for (int s = 0; s < sets.Length; s++)
        {
            if (sets[s] == null)
                continue;
            // Levels count from 1 and the array from 0: level 2 brightens sets[1], whose points
            // are labelled L2.
            bool current = s == level - 1;
            var colour = AuthoringLook.StartPoint.WithAlpha(current ? 1f : 0.35f);
            foreach (var point in sets[s]._points)
            {
                if (point == null)
                    continue;
                var p = point.Position;
                Sprite(AuthoringLook.Diamond, new Vector3(p.X, p.Y, MarkerZ), new Vector2(current ? 0.42f : 0.32f), colour, 6);
                Label("L" + Number(s + 1), new Vector3(p.X, p.Y + 0.42f, TextZ), colour, TextAnchor.MiddleCenter, 0.32f);
            }
        }
    }

    private void DrawFleet(FleetGenerator fleet)
    {
        // At least one column and row are assumed, which keeps the division below from dividing by
        // zero.
        int columns = Math.Max(1, fleet._gridCellSize.x);
        int rows = Math.Max(1, fleet._gridCellSize.y);
        // The factor leaves a gap between neighbours: a width of 10 over 5 columns gives cells of
        // 2, drawn 1.84 wide.
        var size = new Vector2(fleet._gridRect.width / columns, fleet._gridRect.height / rows) * 0.92f;
        foreach (var cell in fleet._battleCells)
        {
            var at = cell._position with { Z = FleetZ };
            Sprite(AuthoringLook.CellOutline, at, size, AuthoringLook.FleetCell, 2);
            if (cell._enemyId == BattleCellInfo.OCCUPIED)
                Sprite(AuthoringLook.Dot, at, size * 0.45f, AuthoringLook.FleetTaken.WithAlpha(0.8f), 3);
        }
    }

    private void DrawLine(PathLine line, float alpha, bool numbered)
    {
        var path = line._tweenPath;
        // The code below reads Waypoints[0], so an empty path has to leave here.
        if (path == null || path.Waypoints.Count == 0)
            return;
        var colour = ColourOf(line._lineType).WithAlpha(alpha);
        // The course a path object flies: from where it stands (when that is not already its first waypoint) through its waypoints.
        _course.Clear();
        var start = line.Transform.Position;
        // The threshold applies to the squared distance, so a start within 0.0001 units of the
        // first waypoint counts as being on it. Otherwise the start would add a near-zero segment
        // and a second marker.
        bool separateStart = path.StartFromCurrentPosition && Vector3.DistanceSquared(start, path.Waypoints[0]) > 1e-8f;
        if (separateStart)
            _course.Add(start);
        _course.AddRange(path.Waypoints);
        if (_course.Count > 1)
        {
            var curve = new PathCurve(_course, path.PathType);
            // One point more than the intervals, so that both ends are included: 3 segments give
            // 49 points. In the loop, i = 0 maps to distance 0 and i = 48 to the full curve
            // length, with even spacing between them.
            int samples = curve.SegmentCount * SamplesPerSegment + 1;
            var strip = NextLine(samples);
            for (int i = 0; i < samples; i++)
                strip.SetPosition(i, curve.PointAtDistance(curve.Length * i / (samples - 1)) with { Z = CurveZ });
            // Order 7 puts the highlighted curve over entry lines at 6 and other lines at 5.
            Style(strip, colour, numbered ? 0.085f : 0.05f, numbered ? 7 : line._lineType == PathLineType.EnterPath ? 6 : 5);
        }
        // The ring marks a start that is not a waypoint, which is why it gets no number.
        if (separateStart)
            Sprite(AuthoringLook.Ring, start with { Z = MarkerZ }, new Vector2(numbered ? 0.62f : 0.4f), colour, 7);
        for (int i = 0; i < path.Waypoints.Count; i++)
        {
            var p = path.Waypoints[i] with { Z = MarkerZ };
            Sprite(AuthoringLook.Dot, p, new Vector2(numbered ? 0.34f : 0.18f), colour, numbered ? 9 : 8);
            // The z offset of -0.5 takes the label from the marker depth to TextZ.
            if (numbered && FirstVisit(path.Waypoints, i))
                Label(Visits(path.Waypoints, i), p + new Vector3(0.26f, 0.3f, TextZ - MarkerZ), colour, TextAnchor.LowerLeft);
        }
    }

    // A path may come back to a cell it passed before: one label lists every visit ("1·3").
    private static bool FirstVisit(List<Vector3> points, int index)
    {
        // Visits match only on exactly equal coordinates, here and in Visits, so both agree on
        // which waypoints share a label.
        for (int i = 0; i < index; i++)
        {
            if (points[i] == points[index])
                return false;
        }
        return true;
    }

    private static string Visits(List<Vector3> points, int index)
    {
        // For points A, B, A, index 0 gives 1·3 and index 1 gives 2; index 2 gets no label because
        // FirstVisit rejects it.
        string text = Number(index + 1);
        for (int i = index + 1; i < points.Count; i++)
        {
            if (points[i] == points[index])
                text += "·" + Number(i + 1);
        }
        return text;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Segment(Vector3 from, Vector3 to, Color colour, float width, int order)
    {
        var line = NextLine(2);
        line.SetPosition(0, from);
        line.SetPosition(1, to);
        Style(line, colour, width, order);
    }

    private static void Style(LineRenderer line, Color colour, float width, int order)
    {
        line.StartColor = line.EndColor = colour;
        line.StartWidth = line.EndWidth = width;
        line.SortingOrder = order;
    }

    private LineRenderer NextLine(int points)
    {
        LineRenderer line;
        if (_lineCount < _lines.Count)
        {
            line = _lines[_lineCount];
        }
        else
        {
            line = Child("Line").AddComponent<LineRenderer>();
            _lines.Add(line);
        }
        _lineCount++;
        line.Enabled = true;
        // A pooled renderer may have served as the closed frame last time, so Loop is cleared. The
        // point count is set here, before callers write positions by index.
        line.Loop = false;
        line.PositionCount = points;
        return line;
    }

    private void Sprite(Texture2D? texture, Vector3 at, Vector2 size, Color colour, int order)
    {
        SpriteRenderer sprite;
        if (_spriteCount < _sprites.Count)
        {
            sprite = _sprites[_spriteCount];
        }
        else
        {
            sprite = Child("Marker").AddComponent<SpriteRenderer>();
            _sprites.Add(sprite);
        }
        _spriteCount++;
        sprite.Enabled = true;
        sprite.Transform.Position = at;
        sprite.Texture = texture;
        sprite.Size = size;
        sprite.Color = colour;
        sprite.SortingOrder = order;
    }

    private void Label(string text, Vector3 at, Color colour, TextAnchor anchor, float size = LabelSize)
    {
        TextMesh label;
        if (_textCount < _texts.Count)
        {
            label = _texts[_textCount];
        }
        else
        {
            label = Child("Label").AddComponent<TextMesh>();
            // Labels share one font size, set once at creation; their visible size varies through
            // CharacterSize on each use.
            label.FontSize = 10;
            _texts.Add(label);
        }
        _textCount++;
        label.Enabled = true;
        label.Transform.Position = at;
        label.Text = text;
        label.Color = colour;
        label.Anchor = anchor;
        label.CharacterSize = size;
        label.SortingOrder = 10;
    }

    private GameObject Child(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, keepWorldPosition: false);
        return go;
    }

    private static void Hide<T>(List<T> renderers, int used) where T : Renderer
    {
        // Leftover renderers are disabled rather than destroyed, so a later redraw can take and
        // enable them again.
        for (int i = used; i < renderers.Count; i++)
            renderers[i].Enabled = false;
    }
}
