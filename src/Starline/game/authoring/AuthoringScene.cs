/*
 * Builds a complete authoring scene in code: two cameras, path generators, a fleet, a board, and a
 * header and control panel. Build creates the shared pieces first (the camera area, the entry
 * points and the two path groups), then the generators that refer to them, then the AuthoringDesk
 * that is handed the lot. EntryPoints and BuildFleet return the objects Build wires in, while
 * BuildInterface runs last, storing labels in the desk's fields and pointing the buttons at its
 * methods. The class keeps only constants and layout tables; the working state lives in the
 * components it creates.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The "Authoring" scene: the battle camera's rectangle with the path grid, entry points around it and a
/// fleet's battle cells, shown through a wider design camera between a header and a control panel. The
/// controls generate paths and the test stages, load stage 0, try to save, step through the waves and
/// send the fleet along the lines on show. With <see cref="AuthoringDesk.ENV_STAGE_EXPORT"/> set to a
/// folder, the scene also writes the generated test stage files there when it starts.
/// </summary>
public static class AuthoringScene
{
    public const string NAME = "Authoring";

    /// <summary>The battle camera's size, so the grid is the one a battle shows.</summary>
    public const float BATTLE_CAMERA_SIZE = 8f;

    // Shares of the picture height taken by the header (top) and the control panel (bottom).
    private const float HeaderShare = 96f / 1280f;
    /// <summary>
    /// About 0.336 of the height. The design camera's viewport, the panel's anchors and the
    /// legend's anchor all use this share, so changing it moves the three together.
    /// </summary>
    private const float PanelShare = 430f / 1280f;

    /// <summary>
    /// Taken as half the view's height around y 0.75, this shows y from -8.95 to 10.45. That holds
    /// the battle rectangle (-8 to 8) and the highest entry points at 9.2; a smaller size or
    /// another centre can cut off either.
    /// </summary>
    private const float DesignCameraSize = 9.7f;
    private static readonly Vector3 _designCameraAt = new(0f, 0.75f, -10f);

    // Entry points: above the top edge, then the upper corners and sides, then lower down the sides.
    private static readonly Vector2[][] _entryPoints =
    {
        new[] { new Vector2(-3.6f, 9.2f), new Vector2(-1.2f, 9.2f), new Vector2(1.2f, 9.2f), new Vector2(3.6f, 9.2f) },
        new[] { new Vector2(-5.4f, 8.4f), new Vector2(5.4f, 8.4f), new Vector2(-5.4f, 5f), new Vector2(5.4f, 5f) },
        new[] { new Vector2(-5.4f, 2f), new Vector2(5.4f, 2f), new Vector2(-5.4f, -1.5f), new Vector2(5.4f, -1.5f) },
    };

    /// <summary>
    /// Six columns by three rows make 18 cells. Over an area 7.2 wide and 3.6 high, an even split
    /// gives cells of 1.2 by 1.2, so change the two together to keep them square.
    /// </summary>
    private static readonly Int2 _fleetCells = new(6, 3);
    private static readonly Rect2 _fleetArea = new(-3.6f, -6.7f, 7.2f, 3.6f);
    /// <summary>
    /// The number of cells to mark as taken, not the size of the fleet: Fleet.CreateForce goes
    /// through the cells without looking at the mark, so the 6 by 3 grid still gets an enemy in the
    /// cells left free.
    /// </summary>
    private const int FleetTaken = 8;

    public static void Build()
    {
        CollisionLayers.Setup();
        var render = RenderSettings.Current;
        render.Bloom = false;
        render.AmbientLight = new Color(0.4f, 0.42f, 0.52f);
        render.LightColor = new Color(1f, 0.96f, 0.9f);
        render.LightDirection = Vector3.Normalize(new Vector3(-0.4f, -0.6f, 1f));

        // The battle camera is not drawn; it only gives the rectangle the grid is laid over.
        var battleCamera = new GameObject("BattleCamera");
        battleCamera.Transform.Position = new Vector3(0f, 0f, -10f);
        var battle = battleCamera.AddComponent<Camera>();
        battle.OrthographicSize = BATTLE_CAMERA_SIZE;
        battle.Enabled = false;
        // This one area is handed to both path generators, the inner path generator and the board,
        // so they work from the same battle rectangle.
        var area = battleCamera.AddComponent<CameraArea>();

        var designCamera = new GameObject("DesignCamera") { Tag = Camera.MainCameraTag };
        designCamera.Transform.Position = _designCameraAt;
        var design = designCamera.AddComponent<Camera>();
        design.OrthographicSize = DesignCameraSize;
        // The view starts where the panel ends and stops where the header begins: 1 - 430/1280 -
        // 96/1280 leaves 754/1280, about 0.589 of the height.
        design.Viewport = new Rect2D(0f, PanelShare, 1f, 1f - PanelShare - HeaderShare);
        design.ClearColor = AuthoringLook.Backdrop;

        // The same array, with the same transforms, goes to the entry generator and the inner path
        // generator, so moving a point object affects both.
        var entryPoints = EntryPoints();
        var entryPaths = new GameObject("EntryPaths").AddComponent<PathGroup>();
        var innerPaths = new GameObject("InnerPaths").AddComponent<PathGroup>();

        var entry = new GameObject("EntryPathGenerator").AddComponent<PathGenerator>();
        entry._lineCategory = LineCategory.StartLine;
        entry._camArea = area;
        entry._startPoints = entryPoints;
        entry._pathRoot = entryPaths;

        // Unlike the entry generator it is given no start points, and it shares the innerPaths
        // root with InnerPathGenerator below. Clearing or refilling that group therefore concerns
        // the output of both.
        var innerLines = new GameObject("InnerLineGenerator").AddComponent<PathGenerator>();
        innerLines._lineCategory = LineCategory.InnerLine;
        innerLines._camArea = area;
        innerLines._pathRoot = innerPaths;

        var inner = new GameObject("InnerPathGenerator").AddComponent<InnerPathGenerator>();
        inner._camArea = area;
        inner._startPoints = entryPoints;
        inner._wayPointCount = 5;
        inner._pathRoot = innerPaths;

        var stages = new GameObject("StageGenerator").AddComponent<StageGenerator>();
        // The stage generator borrows the two generators the desk also holds rather than having
        // its own, so a setting changed on either one through the desk applies to stage generation
        // too.
        stages._startPathGenerator = entry;
        stages._innerPathGenerator = innerLines;

        var (fleet, cells) = BuildFleet();

        var board = new GameObject("AuthoringBoard").AddComponent<AuthoringBoard>();
        board._camArea = area;
        board._gridSource = entry;
        board._fleetCells = cells;

        var desk = new GameObject("AuthoringDesk").AddComponent<AuthoringDesk>();
        desk._entryGenerator = entry;
        desk._innerLineGenerator = innerLines;
        desk._innerGenerator = inner;
        desk._stageGenerator = stages;
        desk._entryPaths = entryPaths;
        desk._innerPaths = innerPaths;
        desk._fleet = fleet;
        desk._board = board;
        // Comes after the desk's references are set, because the buttons made here call desk
        // methods that depend on them.
        BuildInterface(desk);
    }

    /// <summary>
    /// Turns each row of the position table into one PathStartPoint whose index is the level
    /// counted from 0. Object names count levels from 1, so the third point of the first row is
    /// "L1_2". Adding a row to the table adds a level without changes here.
    /// </summary>
    private static PathStartPoint[] EntryPoints()
    {
        var root = new GameObject("EntryPoints");
        var sets = new PathStartPoint[_entryPoints.Length];
        for (int level = 0; level < sets.Length; level++)
        {
            sets[level] = new PathStartPoint { _points = new Transform?[_entryPoints[level].Length] };
            for (int i = 0; i < _entryPoints[level].Length; i++)
            {
                var point = new GameObject("L" + (level + 1) + "_" + i);
                point.Transform.SetParent(root.Transform, keepWorldPosition: false);
                // Set after parenting, so the table's coordinates have the last word on where the
                // point stands; z is 0, the plane of the fleet's area.
                point.Transform.Position = new Vector3(_entryPoints[level][i], 0f);
                sets[level]._points[i] = point.Transform;
            }
        }
        return sets;
    }

    private static (Fleet Fleet, FleetGenerator Cells) BuildFleet()
    {
        var go = new GameObject("Fleet");
        // Added before Fleet because Fleet.Awake looks for a FleetGenerator on its own object.
        // Without one, ReadyToBattle logs an error and makes no enemies.
        var cells = go.AddComponent<FleetGenerator>();
        cells._gridCellSize = _fleetCells;
        cells._gridRect = _fleetArea;
        cells._counOfEnemy = FleetTaken;
        var fleet = go.AddComponent<Fleet>();
        // The list must be filled before Fleet.Start, which leads to CreateForce; an empty list
        // there logs an error and leaves the fleet without members. Each name must exist in
        // BattleTemplates.Enemies, and CreateForce draws one of the four at random for each cell.
        foreach (var name in new[] { "Enemy_01", "Enemy_02", "Enemy_03", "Enemy_04" })
            fleet._enemyPrefbas.Add(BattleTemplates.Enemies[name]);
        return (fleet, cells);
    }

    private static void BuildInterface(AuthoringDesk desk)
    {
        var canvas = UiBuilder.Canvas("AuthoringCanvas", sortOrder: 10);

        var header = UiBuilder.Image(canvas.Transform, "Header", UiTheme.Panel);
        header.Rect.SetAnchors(new Vector2(0f, 1f - HeaderShare), Vector2.One);
        header.Rect.SizeDelta = Vector2.Zero;
        header.Rect.AnchoredPosition = Vector2.Zero;
        var title = UiBuilder.Label(header.Transform, "Title", "STAGE AUTHORING", 34f, TextAnchor.MiddleLeft, UiTheme.TextColor, bold: true);
        title.Rect.Place(UiAnchor.Left, new Vector2(28f, 6f), new Vector2(420f, 48f));
        var accent = UiBuilder.Image(header.Transform, "Accent", UiTheme.Accent, cornerRadius: 3f);
        accent.RaycastTarget = false;
        accent.Rect.Place(UiAnchor.BottomLeft, new Vector2(28f, 14f), new Vector2(64f, 5f));
        var tag = UiBuilder.Label(header.Transform, "Subtitle", "paths · fleets · stages", 22f, TextAnchor.MiddleRight, UiTheme.TextMuted);
        tag.Rect.Place(UiAnchor.Right, new Vector2(-28f, 6f), new Vector2(300f, 40f));
        Legend(canvas.Transform);

        var panel = UiBuilder.Panel(canvas.Transform, "ControlPanel");
        panel.Rect.SetAnchors(Vector2.Zero, new Vector2(1f, PanelShare));
        // With anchors apart, SizeDelta is added to the anchored size, so negative values shrink
        // the panel by 24 across and 20 down, leaving a margin around it.
        panel.Rect.SizeDelta = new Vector2(-24f, -20f);
        panel.Rect.AnchoredPosition = new Vector2(0f, -2f);
        var t = panel.Transform;

        desk._title = UiBuilder.Label(t, "ShownTitle", "", 28f, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        desk._title.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -14f), new Vector2(648f, 38f));
        desk._title.ShrinkToFit = true;
        desk._detail = UiBuilder.Label(t, "ShownDetail", "", 20f, TextAnchor.UpperLeft, UiTheme.TextMuted);
        desk._detail.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, -54f), new Vector2(648f, 52f));
        desk._detail.Wrap = true;

        const float w = 208f, h = 64f, gap = 12f, left = 24f;
        // Left edge of a column: 24, 244 and 464 for 0, 1 and 2. The last ends at 464 + 208 = 672,
        // level with the right edge of the 648 wide title that starts at 24.
        float Column(int i) => left + i * (w + gap);
        // Rows are measured down from the panel's top, hence the negative y. A row at -116 with
        // height 64 ends at -180, and a gap of 12 puts the next at -192, then -268. Actions go
        // through desk.Run instead of being called directly; keep new buttons on that route.
        Button(t, "EntryPath", "Entry path", () => desk.Run(desk.GenerateEntryPath), UiButtonStyle.Primary, Column(0), -116f, w, h);
        Button(t, "InnerPath", "Inner path", () => desk.Run(desk.GenerateInnerPath), UiButtonStyle.Primary, Column(1), -116f, w, h);
        Button(t, "TestStages", "Test stages", () => desk.Run(desk.GenerateTestStages), UiButtonStyle.Primary, Column(2), -116f, w, h);
        Button(t, "LoadStage", "Load stage 0", () => desk.Run(desk.LoadStageZero), UiButtonStyle.Secondary, Column(0), -192f, w, h);
        Button(t, "SaveStage", "Save stage", () => desk.Run(desk.SaveStage), UiButtonStyle.Secondary, Column(1), -192f, w, h);
        Button(t, "SortieFleet", "Sortie fleet", () => desk.Run(desk.SortieFleet), UiButtonStyle.Secondary, Column(2), -192f, w, h);

        // This row leaves the three-column grid to fit five items: they start at x 24, 184, 316,
        // 388 and 604, so widening one means shifting those to its right.
        var level = Button(t, "EntryLevel", "Entry L1", () => desk.Run(desk.CycleStartLevel), UiButtonStyle.Ghost, Column(0), -268f, 148f, 56f);
        // The desk keeps the button's own text component, so the caption can change with the level
        // while the button stays the same.
        desk._levelLabel = level.GetComponentInChildren<Text>();
        Button(t, "ClearPaths", "Clear", () => desk.Run(desk.ClearPaths), UiButtonStyle.Ghost, Column(0) + 160f, -268f, 108f, 56f);
        Button(t, "PreviousWave", "<", () => desk.Run(() => desk.StepWave(-1)), UiButtonStyle.Secondary, 316f, -268f, 64f, 56f);
        var wave = UiBuilder.Image(t, "WaveLabelBox", UiTheme.Field, cornerRadius: UiTheme.FieldRadius);
        wave.OutlineColor = UiTheme.FieldOutline;
        wave.OutlineWidth = 2f;
        wave.Rect.Place(UiAnchor.TopLeft, new Vector2(388f, -268f), new Vector2(208f, 56f));
        desk._waveLabel = UiBuilder.Label(wave.Transform, "WaveLabel", "No stage", 22f, TextAnchor.MiddleCenter, UiTheme.TextColor);
        desk._waveLabel.ShrinkToFit = true;
        desk._waveLabel.Rect.Stretch(8f, 0f, 8f, 0f);
        Button(t, "NextWave", ">", () => desk.Run(() => desk.StepWave(1)), UiButtonStyle.Secondary, 604f, -268f, 64f, 56f);

        var statusBox = UiBuilder.Image(t, "StatusBox", UiTheme.Field, cornerRadius: UiTheme.FieldRadius);
        // Anchored to the panel's bottom, unlike the rows above. On a canvas 1280 units high the
        // panel is 430 - 20 = 410 high, so the box's top lies 336 below the panel's top, 12 under
        // the last row, which ends at 324.
        statusBox.Rect.Place(UiAnchor.BottomLeft, new Vector2(left, 18f), new Vector2(648f, 56f));
        statusBox.OutlineColor = UiTheme.FieldOutline;
        statusBox.OutlineWidth = 1.5f;
        desk._statusDot = UiBuilder.Image(statusBox.Transform, "StatusDot", UiTheme.Accent, cornerRadius: 7f);
        desk._statusDot.Rect.Place(UiAnchor.Left, new Vector2(18f, 0f), new Vector2(14f, 14f));
        desk._status = UiBuilder.Label(statusBox.Transform, "Status", "", 21f, TextAnchor.MiddleLeft, UiTheme.TextColor);
        // The left inset of 44 clears the dot, which covers 18 to 32.
        desk._status.Rect.Stretch(44f, 0f, 14f, 0f);
        desk._status.ShrinkToFit = true;
    }

    /// <summary>
    /// Places a button by its top-left corner, so x grows to the right and y is negative going
    /// down. It returns the button for callers that need its parts, as the level button does.
    /// </summary>
    private static Button Button(Transform parent, string name, string label, Action onClick, UiButtonStyle style,
        float x, float y, float width, float height)
    {
        var button = UiBuilder.Button(parent, name, label, onClick, style, 24f);
        button.GetComponent<RectTransform>()!.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(width, height));
        return button;
    }

    /// <summary>The key to the board's colours, in the view's lower-left corner.</summary>
    private static void Legend(Transform canvas)
    {
        // Colours come from AuthoringLook, so the key follows a change there. The fleet cell
        // colour is translucent and is made opaque here to stay readable as a small swatch.
        var entries = new (string Text, Color Colour)[]
        {
            ("entry path", AuthoringLook.EntryLine),
            ("inner path", AuthoringLook.InnerLine),
            ("entry point", AuthoringLook.StartPoint),
            ("fleet cell", AuthoringLook.FleetCell.WithAlpha(1f)),
            ("waypoint rows", AuthoringLook.Frame),
        };
        var box = UiBuilder.Node(canvas, "Legend");
        // Both anchors are the same point, the view's lower-left corner, so SizeDelta below is the
        // box's actual size, and the zero pivot makes it grow up and to the right.
        box.SetAnchors(new Vector2(0f, PanelShare), new Vector2(0f, PanelShare));
        box.Pivot = Vector2.Zero;
        // Height follows the number of entries: five rows of 26 plus 12 give 142.
        box.SizeDelta = new Vector2(170f, entries.Length * 26f + 12f);
        box.AnchoredPosition = new Vector2(14f, 10f);
        for (int i = 0; i < entries.Length; i++)
        {
            // Rows start at -8 and step down by 26, so the fifth is at -112. The swatch, 10 high
            // and 6 lower, is centred on the 22 high text: 6 + 5 = 11.
            float y = -8f - i * 26f;
            var swatch = UiBuilder.Image(box.Transform, "Swatch", entries[i].Colour, cornerRadius: 5f);
            swatch.RaycastTarget = false;
            swatch.Rect.Place(UiAnchor.TopLeft, new Vector2(4f, y - 6f), new Vector2(10f, 10f));
            var text = UiBuilder.Label(box.Transform, "Key", entries[i].Text, 18f, TextAnchor.MiddleLeft, UiTheme.TextMuted);
            text.Rect.Place(UiAnchor.TopLeft, new Vector2(22f, y), new Vector2(150f, 22f));
        }
    }
}
