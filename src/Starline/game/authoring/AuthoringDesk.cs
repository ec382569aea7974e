/*
 * Public actions create, clear or select paths and stages; the private helpers then write the
 * texts and have the board redraw. _stageShown selects what is on show: from 0 up it is wave _wave
 * of that entry in _stages, and at -1 it is the loose paths under the two path groups, with
 * _latest highlighted. An action started through Run has its log messages collected by OnLog, so a
 * refusal logged by a generator or a stage ends up in the status line. This needs Awake to have
 * stored the main thread's id and OnEnable to have subscribed.
 */
using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.UI;

/// <summary>
/// The authoring scene's controls: generate entry and inner paths, the two test stages, load stage 0, try
/// to save, step through the waves on show and send the fleet out on the lines on show. The last warning
/// or error of the log shows in the status line, so a refusal is seen where it happens.
/// </summary>
public sealed class AuthoringDesk : Behaviour
{
    /// <summary>A folder to write the generated test stage files into when the scene starts (an authoring-tool run).</summary>
    public const string ENV_STAGE_EXPORT = "STARLINE_STAGE_EXPORT";

    internal PathGenerator? _entryGenerator;
    internal PathGenerator? _innerLineGenerator;
    internal InnerPathGenerator? _innerGenerator;
    internal StageGenerator? _stageGenerator;
    internal PathGroup? _entryPaths;
    internal PathGroup? _innerPaths;
    internal Fleet? _fleet;
    internal AuthoringBoard? _board;
    internal Text? _title;
    internal Text? _detail;
    internal Text? _status;
    internal Image? _statusDot;
    internal Text? _waveLabel;
    internal Text? _levelLabel;

    /// <summary>
    /// One delegate instance serves both subscribing and unsubscribing.
    /// </summary>
    private readonly Action<LogLevel, string> _onLog;
    private readonly List<Stage> _stages = new();
    private readonly List<PathLine> _shown = new();
    private int _mainThread;
    private bool _capturing;
    /// <summary>
    /// Meaningful only while _capturedText is not null.
    /// </summary>
    private LogLevel _capturedLevel;
    private string? _capturedText;
    /// <summary>
    /// The line ShowNewest found last; the board highlights it when no stage is on show.
    /// </summary>
    private PathLine? _latest;
    private string _loadedFrom = "";
    /// <summary>
    /// Index into _stages, or -1 when the loose paths are on show. It can be -1 while _stages still
    /// holds stages, because ShowNewest only switches the view.
    /// </summary>
    private int _stageShown = -1;
    /// <summary>
    /// Counts from 0 within its stage; the texts show it plus 1.
    /// </summary>
    private int _wave;

    public AuthoringDesk() => _onLog = OnLog;

    /// <summary>The stages on show (the two test stages, or stage 0 as loaded).</summary>
    public IReadOnlyList<Stage> Stages => _stages;

    public string StatusText => _status?.Value ?? "";

    protected override void Awake() => _mainThread = Environment.CurrentManagedThreadId;

    protected override void OnEnable() => Log.MessageReceived += _onLog;

    /// <summary>
    /// The log's event would otherwise keep calling this desk, and keep it reachable, after it is
    /// disabled.
    /// </summary>
    protected override void OnDisable() => Log.MessageReceived -= _onLog;

    protected override void Start()
    {
        _fleet?._fleetGenerator?.Generate();
        // Enemies face down the screen, towards where the player's ship would be.
        if (_fleet != null)
        {
            foreach (var enemy in _fleet._enemies)
                enemy.Transform.EulerAngles = new System.Numerics.Vector3(0f, 0f, 180f);
        }
        ExportIfAsked();
        ShowLevel();
        Show("Ready", "Generate a path, the test stages, or load stage 0.");
        Say("Click a control below.", LogLevel.Debug);
    }

    /// <summary>
    /// Runs one control's action; the worst warning or error it logs replaces the status it set, so a
    /// refusal shows where it happened.
    /// </summary>
    public void Run(Action action)
    {
        // Cleared before the action, so a message from an earlier control cannot show up as this
        // one's result.
        _capturedText = null;
        _capturing = true;
        try
        {
            action();
        }
        finally
        {
            // Capturing ends even when the action throws; the exception then passes on to the
            // caller and the status update below is skipped.
            _capturing = false;
        }
        // This comes after the action so that it overwrites a success text the action set itself.
        if (_capturedText != null)
            Say(_capturedText, _capturedLevel);
    }

    public void GenerateEntryPath()
    {
        if (_entryGenerator == null || _entryPaths == null)
            return;
        // The child count taken before generating is how ShowNewest tells whether the generator
        // added a path.
        int before = _entryPaths.Transform.ChildCount;
        _entryGenerator.Generate();
        // Leaving without a Say keeps the status free for whatever the generator logged, which Run
        // then shows.
        if (!ShowNewest(_entryPaths, before))
            return;
        // Both values are non-null here, because ShowNewest returns true only for a line that has
        // a tween path.
        var path = _latest!._tweenPath!;
        // False for a null array as well as an empty one.
        bool fromEntryPoint = _entryGenerator._startPoints is { Length: > 0 };
        Show("Entry path  " + _latest.Name,
            (fromEntryPoint ? "From an L" + _entryGenerator._difficultyStptLv + " entry point through " : "Through ")
            + path.Waypoints.Count + " waypoints. " + GridText(_entryGenerator._gridResolution, _entryGenerator._difficultyLv));
        Say("Generated " + _latest.Name + ".", LogLevel.Debug);
    }

    public void GenerateInnerPath()
    {
        if (_innerGenerator == null || _innerPaths == null)
            return;
        int before = _innerPaths.Transform.ChildCount;
        _innerGenerator.Generate();
        if (!ShowNewest(_innerPaths, before))
            return;
        Show("Inner path  " + _latest!.Name,
            "Starts on its first waypoint, then " + _latest._tweenPath!.Waypoints.Count + " more. "
            + GridText(_innerGenerator._gridResolution, _innerGenerator._difficultyLv));
        Say("Generated " + _latest.Name + ".", LogLevel.Debug);
    }

    public void ClearPaths()
    {
        foreach (var root in new[] { _entryPaths, _innerPaths })
        {
            if (root == null)
                continue;
            // Discard detaches the child, which shifts the later ones down; counting from the end
            // keeps the remaining indices valid.
            for (int i = root.Transform.ChildCount - 1; i >= 0; i--)
                Discard(root.Transform.GetChild(i).GameObject);
            // The group keeps its own list of lines, which would go on referring to the discarded
            // objects.
            root._patheLines.Clear();
        }
        _latest = null;
        // While a stage is on show the loose paths are not in the picture, so the texts and the
        // board can stay as they are.
        if (_stageShown < 0)
            Show("Ready", "No paths. Generate an entry or an inner path.");
        Say("Paths cleared.", LogLevel.Debug);
    }

    public void GenerateTestStages()
    {
        if (_stageGenerator == null)
            return;
        // The old stages must go before the new ones are added, since DiscardStages empties the
        // whole list.
        DiscardStages();
        _stages.AddRange(_stageGenerator.Test());
        if (_stages.Count == 0)
            return;
        _loadedFrom = "generated";
        ShowWave(0, 0);
        Say("Generated " + _stages.Count + " stages of " + StageGenerator.TEST_WAVE_COUNT + " waves.", LogLevel.Debug);
    }

    public void LoadStageZero()
    {
        if (_stageGenerator == null)
            return;
        // Loading comes before discarding, so a failed load leaves the stages on show untouched.
        var stage = _stageGenerator.LoadTest();
        if (stage == null)
            return;
        DiscardStages();
        _stages.Add(stage);
        // ShowWave puts this text into the detail line, so it is set before that call.
        _loadedFrom = "loaded from " + Stage.PathOf(0);
        ShowWave(0, 0);
        Say("Loaded " + Stage.PathOf(0) + ".", LogLevel.Debug);
    }

    public void SaveStage()
    {
        if (_stageShown < 0)
        {
            Say("Nothing to save: generate or load a stage first.", LogLevel.Warning);
            return;
        }
        // Nothing is said here on return; what the save logs reaches the status line when the
        // action goes through Run.
        _stages[_stageShown].Save();
    }

    /// <summary>Moves through the waves of every stage on show, one stage after the other.</summary>
    public void StepWave(int step)
    {
        if (_stageShown < 0)
        {
            Say("No stage on show: generate or load one first.", LogLevel.Warning);
            return;
        }
        int total = 0;
        foreach (var s in _stages)
            total += s._startGroup.Count;
        // Without waves there is nothing to step to, and the remainder below would divide by zero.
        if (total == 0)
            return;
        int index = WaveOrdinal() + step;
        // The remainder of a negative number is negative in C#, hence the second step. With two
        // stages of 3 waves, stepping -1 from the first wave gives -1, then 5; the loop takes off
        // stage 0's 3 waves and shows stage 1, wave index 2.
        index = ((index % total) + total) % total;
        for (int s = 0; s < _stages.Count; s++)
        {
            int waves = _stages[s]._startGroup.Count;
            if (index < waves)
            {
                ShowWave(s, index);
                return;
            }
            index -= waves;
        }
    }

    public void CycleStartLevel()
    {
        if (_entryGenerator?._startPoints is not { Length: > 0 } sets)
            return;
        // Levels count from 1 and wrap around: with 3 sets, 1 goes to 2, 2 to 3, and 3 % 3 + 1
        // back to 1.
        _entryGenerator._difficultyStptLv = _entryGenerator._difficultyStptLv % sets.Length + 1;
        ShowLevel();
        Redraw();
        Say("New entry paths begin at L" + _entryGenerator._difficultyStptLv + " entry points.", LogLevel.Debug);
    }

    /// <summary>Sends the fleet out on the entry lines on show: the shown wave's, else the generated entry paths.</summary>
    public void SortieFleet()
    {
        if (_fleet == null)
            return;
        PathGroup? start, inner;
        if (_stageShown >= 0)
        {
            start = _stages[_stageShown]._startGroup[_wave];
            inner = _stages[_stageShown]._innerGroup[_wave];
        }
        else
        {
            // The check below reads _patheLines rather than the child objects, so the groups are
            // asked to update their lists first.
            _entryPaths?.UpdateLines();
            _innerPaths?.UpdateLines();
            (start, inner) = (_entryPaths, _innerPaths);
        }
        // Entry lines are required; the inner group is passed on as it is, even when null or
        // empty.
        if (start == null || start._patheLines.Count == 0)
        {
            Say("No entry lines to fly: generate an entry path or a stage first.", LogLevel.Warning);
            return;
        }
        _fleet.SetPathes(start, inner);
        _fleet.SortieFleet();
        int lines = start._patheLines.Count;
        Say("Fleet of " + _fleet._enemies.Count + " sent on " + lines + (lines == 1 ? " entry line, " : " entry lines, ")
            + Fleet.SORTIE_STEP.ToString("0.0", CultureInfo.InvariantCulture) + " s apart.", LogLevel.Debug);
    }

    private bool ShowNewest(PathGroup root, int before)
    {
        // An unchanged count means the generator added nothing, so the view stays as it was.
        if (root.Transform.ChildCount == before)
            return false;
        // Relies on a new path being added as the last child.
        _latest = root.Transform.GetChild(root.Transform.ChildCount - 1).GameObject.GetComponent<PathLine>();
        // Switches the view from a stage to the loose paths; the stages stay in _stages until the
        // next DiscardStages.
        _stageShown = -1;
        ShowWaveLabel();
        return _latest?._tweenPath != null;
    }

    private void ShowWave(int stage, int wave)
    {
        // Both fields are set before Show, because the redraw inside it reads them to choose the
        // lines.
        _stageShown = stage;
        _wave = wave;
        var s = _stages[stage];
        var data = s._data!;
        // A stage may have fewer groups than the wave asks for; a missing group counts as 0 lines.
        int enter = s._startGroup.Count > wave ? s._startGroup[wave]._patheLines.Count : 0;
        int inner = s._innerGroup.Count > wave ? s._innerGroup[wave]._patheLines.Count : 0;
        Show(s.Name + "  wave " + (wave + 1).ToString("00", CultureInfo.InvariantCulture),
            "Stage " + _loadedFrom + ". Wave " + (wave + 1) + ": " + enter + " entry and " + inner + " inner lines. Record: "
            + data._waveCount + " waves, grid " + data._gridCount.x + " × " + data._gridCount.y + ".");
        ShowWaveLabel();
    }

    private int WaveOrdinal()
    {
        // Position of the shown wave counted across the stages: wave index 2 of stage 1, after a
        // stage of 3 waves, gives 5. StepWave calls this only with a stage on show.
        int ordinal = _wave;
        for (int s = 0; s < _stageShown; s++)
            ordinal += _stages[s]._startGroup.Count;
        return ordinal;
    }

    private void ShowWaveLabel()
    {
        if (_waveLabel == null)
            return;
        // The stage number counts from 0 and the wave from 1, so the first of 3 waves reads Stage
        // 0 · 01/3.
        _waveLabel.Value = _stageShown < 0
            ? "No stage"
            : "Stage " + _stageShown + " · " + (_wave + 1).ToString("00", CultureInfo.InvariantCulture) + "/"
              + _stages[_stageShown]._startGroup.Count;
    }

    private void ShowLevel()
    {
        if (_levelLabel != null && _entryGenerator != null)
            _levelLabel.Value = "Entry L" + _entryGenerator._difficultyStptLv;
    }

    private void Show(string title, string detail)
    {
        if (_title != null)
            _title.Value = title;
        if (_detail != null)
            _detail.Value = detail;
        Redraw();
    }

    private void Redraw()
    {
        if (_board == null)
            return;
        _shown.Clear();
        if (_stageShown >= 0)
        {
            var stage = _stages[_stageShown];
            if (_wave < stage._startGroup.Count)
                _shown.AddRange(stage._startGroup[_wave]._patheLines);
            if (_wave < stage._innerGroup.Count)
                _shown.AddRange(stage._innerGroup[_wave]._patheLines);
            // With no highlight, the board brings the entry lines forward and numbers no
            // waypoints.
            _board.Redraw(_shown, null);
            return;
        }
        AddChildLines(_innerPaths);
        AddChildLines(_entryPaths);
        _board.Redraw(_shown, _latest);
    }

    private void AddChildLines(PathGroup? root)
    {
        if (root == null)
            return;
        // Walks the children instead of _patheLines, so a new line is found without updating the
        // group's list first.
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            var line = root.Transform.GetChild(i).GameObject.GetComponent<PathLine>();
            if (line != null)
                _shown.Add(line);
        }
    }

    private static string GridText(int columns, int rows) =>
        "Grid of " + columns + " columns; waypoints in the top " + rows + " rows, never twice in a column or row.";

    private void Say(string text, LogLevel level)
    {
        // Debug serves as the level for ordinary messages and gets the normal colours. This only
        // sets the widgets and writes nothing to the log, so it cannot feed back into OnLog.
        if (_status != null)
        {
            _status.Value = text;
            _status.Color = level == LogLevel.Error ? UiTheme.Danger : level == LogLevel.Warning ? UiTheme.Gold : UiTheme.TextColor;
        }
        if (_statusDot != null)
            _statusDot.Color = level == LogLevel.Error ? UiTheme.Danger : level == LogLevel.Warning ? UiTheme.Gold : UiTheme.Accent;
    }

    // Only what a control's own action logs, on the main thread, is taken for the status line.
    private void OnLog(LogLevel level, string text)
    {
        if (!_capturing || level == LogLevel.Debug || Environment.CurrentManagedThreadId != _mainThread)
            return;
        // Only a strictly higher captured level blocks the new message, so the latest of the worst
        // is kept: a warning, an error and another warning leave the error, while two errors leave
        // the second.
        if (_capturedText != null && _capturedLevel > level)
            return;
        _capturedText = text;
        _capturedLevel = level;
    }

    private void DiscardStages()
    {
        foreach (var stage in _stages)
            Discard(stage.GameObject);
        _stages.Clear();
        // The index would otherwise point into the emptied list.
        _stageShown = -1;
    }

    /// <summary>Out of the scene now (hidden and detached), destroyed at the end of the frame.</summary>
    private static void Discard(GameObject go)
    {
        // Destroy takes effect later, so until then the object would still count as a child and be
        // picked up by ShowNewest and AddChildLines; detaching it prevents that.
        go.SetActive(false);
        go.Transform.SetParent(null);
        GameObject.Destroy(go);
    }

    private void ExportIfAsked()
    {
        string? folder = Environment.GetEnvironmentVariable(ENV_STAGE_EXPORT);
        // A run without the variable, or with a blank one, exports nothing.
        if (string.IsNullOrWhiteSpace(folder) || _entryGenerator == null || _innerLineGenerator == null)
            return;
        for (int i = 0; i < StageGenerator.TEST_STAGE_COUNT; i++)
        {
            var data = StageFileWriter.GenerateRecord(i, _entryGenerator, _innerLineGenerator);
            // A stage without a record or a written file is passed over, and the loop goes on to
            // the next one.
            string? file = data == null ? null : StageFileWriter.Write(data, folder);
            if (file != null)
                Log.Debug("Stage file written: " + file);
        }
    }
}
