using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Resources;

/// <summary>
/// A stage in the scene: one entry path group and one inner path group per wave, built from a stage record
/// that is new (<see cref="CreateStage"/>) or read from the stage's data file (<see cref="Load"/>).
/// </summary>
public class Stage : Behaviour
{
    public const string STAGE_PATH_FORMAT = "Stage/stage_{0:d4}";
    public const string STAGE_NAME_FORMAT = "Stage_{0:d4}";
    public const string START_GROUP_NAME_FORMAT = "Wave_{0:d2}_SG";
    public const string INNER_GROUP_NAME_FORMAT = "Wave_{0:d2}_IG";
    public const string LOAD_ERROR = "Failed to load a stage data. path : ";
    public const string SAVE_ERROR = "To save stage, onle able to do in Editor.";
    /// <summary>The most waves a stage file may ask for.</summary>
    public const int MAX_WAVE_COUNT = 1000;

    internal StageDataEx? _data;
    internal List<PathGroup> _startGroup = new();
    internal List<PathGroup> _innerGroup = new();

    public static string PathOf(int stageIndex) => string.Format(CultureInfo.InvariantCulture, STAGE_PATH_FORMAT, stageIndex);

    /// <summary>A new stage object with <paramref name="waveCount"/> empty waves and their path groups.</summary>
    public static Stage CreateStage(int stageIndex, int waveCount, Int2 gridCount, Rect2 gridRect)
    {
        var stage = NewStageObject(stageIndex);
        stage._data = new StageDataEx();
        stage._data.Init(stageIndex, waveCount, gridCount, gridRect);
        stage.Init();
        return stage;
    }

    /// <summary>The stage built from its data file with every wave's lines; none (and an error line) when the file is missing or unreadable.</summary>
    public static Stage? Load(int stageIndex)
    {
        string path = PathOf(stageIndex);
        var data = ReadRecord(path);
        if (data == null)
        {
            Log.Error(LOAD_ERROR + path);
            return null;
        }
        var stage = NewStageObject(stageIndex);
        stage._data = data;
        stage.Init();
        for (int w = 0; w < data._waveData.Count; w++)
        {
            var wave = data._waveData[w];
            if (wave != null)
                stage.SetWavePath(w, wave._enterLines, wave._movingLines);
        }
        return stage;
    }

    /// <summary>Throws away every child and builds the groups again: all entry groups in wave order, then all inner groups.</summary>
    public void Init()
    {
        // Destroying waits for the end of the frame; detached and hidden now, the old groups are gone from view and from the child list at once.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            child.SetActive(false);
            child.Transform.SetParent(null);
            GameObject.Destroy(child);
        }
        _startGroup.Clear();
        _innerGroup.Clear();
        if (_data == null)
        {
            Log.Error(Name + ": the stage has no record to build its waves from.");
            return;
        }
        for (int i = 0; i < _data._waveCount; i++)
            _startGroup.Add(NewGroup(START_GROUP_NAME_FORMAT, i));
        for (int i = 0; i < _data._waveCount; i++)
            _innerGroup.Add(NewGroup(INNER_GROUP_NAME_FORMAT, i));
    }

    /// <summary>Adds a line object for every stored line to the wave's groups; the record itself stays as it is.</summary>
    public void SetWavePath(int waveIndex, List<LineData>? startPathes, List<LineData>? innerPathes)
    {
        if (waveIndex < 0 || waveIndex >= _startGroup.Count || waveIndex >= _innerGroup.Count)
        {
            Log.Error(Name + ": the wave index " + waveIndex + " is outside 0.." + (_startGroup.Count - 1) + ".");
            return;
        }
        AddLines(_startGroup[waveIndex], startPathes);
        AddLines(_innerGroup[waveIndex], innerPathes);
    }

    /// <summary>Stages are written by the authoring tools only; here saving is refused.</summary>
    public void Save() => Log.Error(SAVE_ERROR);

    private static void AddLines(PathGroup group, List<LineData>? lines)
    {
        if (lines == null)
            return;
        foreach (var data in lines)
        {
            if (data == null)
                continue;
            var line = PathLine.CreatePathLine(data._lineType, data._wayPoints ?? new List<Point3>());
            if (line != null)
                group.AddLine(line);
        }
    }

    private static Stage NewStageObject(int stageIndex)
    {
        var go = new GameObject(string.Format(CultureInfo.InvariantCulture, STAGE_NAME_FORMAT, stageIndex));
        return go.AddComponent<Stage>();
    }

    private PathGroup NewGroup(string format, int waveIndex)
    {
        var go = new GameObject(string.Format(CultureInfo.InvariantCulture, format, waveIndex));
        go.Transform.SetParent(Transform, keepWorldPosition: false);
        go.Transform.LocalPosition = Vector3.Zero;
        return go.AddComponent<PathGroup>();
    }

    private static StageDataEx? ReadRecord(string path)
    {
        if (!ResourceStore.TextExists(path))
            return null;
        string? text = ResourceStore.LoadText(path);
        if (text == null)
            return null;
        if (!JsonReader.TryFromJson<StageDataEx>(text, out var data, out string reason) || data == null)
        {
            Log.Warning("Stage data at " + path + " is not a stage record: " + (data == null && reason.Length == 0 ? "null" : reason));
            return null;
        }
        // Each wave costs two scene objects; a count beyond any stage would hang the build.
        if (data._waveCount < 0 || data._waveCount > MAX_WAVE_COUNT)
        {
            Log.Warning("Stage data at " + path + " has _waveCount " + data._waveCount + ", outside 0.." + MAX_WAVE_COUNT + ".");
            return null;
        }
        data._waveData ??= new List<WaveDataEx>();
        return data;
    }
}
