/*
 * Tests how Stage builds its wave groups and fills them with lines, from code or from a JSON
 * record. CreateStage makes one start group and one inner group per wave, SetWavePath turns line
 * data into PathLine objects in the groups of one wave, and Stage.Load does both from a stage
 * file. The record's wave count decides how many groups exist, while its list of wave entries
 * decides which get lines, and several tests make the two disagree. The last tests run
 * StageGenerator end to end, and broken files, bad indices and refused saves are checked through
 * the log.
 */
using System.Numerics;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Tweening;

public class StageTests : AuthoringFixture
{
    /// <summary>
    /// Reads the names in child order, so the tests can check where a group sits as well as that it
    /// exists.
    /// </summary>
    private static string[] ChildNames(Stage stage)
    {
        var names = new string[stage.Transform.ChildCount];
        for (int i = 0; i < names.Length; i++)
            names[i] = stage.Transform.GetChild(i).GameObject.Name;
        return names;
    }

    private static LineData Line(PathLineType type, params (float X, float Y)[] points) => new() { _lineType = type, _wayPoints = Points(points) };

    [Fact]
    public void A_new_stage_3_of_2_waves_has_its_entry_groups_then_its_inner_groups_and_two_empty_waves()
    {
        var stage = Stage.CreateStage(3, 2, new Int2(4, 3), new Rect2(-2f, 1f, 6f, 5f));

        Assert.Equal("Stage_0003", stage.GameObject.Name);
        // The order is by kind first and wave second: the start groups come before the inner
        // groups.
        Assert.Equal(new[] { "Wave_00_SG", "Wave_01_SG", "Wave_00_IG", "Wave_01_IG" }, ChildNames(stage));
        Assert.Equal(new[] { "Wave_00_SG", "Wave_01_SG" }, stage._startGroup.Select(g => g.Name));
        Assert.Equal(new[] { "Wave_00_IG", "Wave_01_IG" }, stage._innerGroup.Select(g => g.Name));
        var data = stage._data!;
        Assert.Equal((3, 2, new Int2(4, 3), new Rect2(-2f, 1f, 6f, 5f)), (data._stageIndex, data._waveCount, data._gridCount, data._gridRect));
        Assert.Equal(2, data._waveData.Count);
        Assert.All(data._waveData, w => Assert.True(w._enemyIndices.Count + w._enterLines.Count + w._movingLines.Count == 0));

        // Building again replaces the groups at once, in the same order.
        var oldGroup = stage._startGroup[0];
        stage.Init();
        // Checked before any frame runs: the old groups have to leave the parent at once, or eight
        // children would be listed here.
        Assert.Equal(new[] { "Wave_00_SG", "Wave_01_SG", "Wave_00_IG", "Wave_01_IG" }, ChildNames(stage));
        Assert.NotSame(oldGroup, stage._startGroup[0]);
        FrameLoop.Step();
        // The replaced group counts as destroyed after a frame has been stepped, which is why the
        // step comes first.
        Assert.True(oldGroup.IsDestroyed);
        Assert.Equal(4, stage.Transform.ChildCount);
    }

    [Fact]
    public void Wave_lines_go_to_that_wave_s_groups_and_leave_the_record_alone()
    {
        var stage = Stage.CreateStage(0, 3, new Int2(8, 8), new Rect2(8f, 8f, 8f, 8f));
        var enter = new List<LineData> { Line(PathLineType.EnterPath, (0f, 9f), (1f, 4f)), Line(PathLineType.WarpGate, (2f, 2f)) };
        var inner = new List<LineData> { Line(PathLineType.InnerPath, (-1f, 3f), (1f, 1f), (0f, 0f)) };

        // Wave 1 is the middle one of three, so an index that is off by one would put lines in a
        // neighbouring wave.
        stage.SetWavePath(1, enter, inner);

        Assert.Empty(stage._startGroup[0]._patheLines);
        Assert.Equal(new[] { "line_EnterPath", "line_WarpGate" }, stage._startGroup[1]._patheLines.Select(l => l.Name));
        Assert.Equal(new[] { PathLineType.EnterPath, PathLineType.WarpGate }, stage._startGroup[1]._patheLines.Select(l => l._lineType));
        Assert.Single(stage._innerGroup[1]._patheLines);
        Assert.Same(stage._innerGroup[1].Transform, stage._innerGroup[1]._patheLines[0].Transform.Parent);
        Assert.Equal(new[] { new Vector3(-1f, 3f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 0f, 0f) },
            stage._innerGroup[1]._patheLines[0]._tweenPath!.Waypoints);
        // SetWavePath builds scene objects and does not write the lines into the stage's record;
        // code that wants them saved must fill the record itself.
        Assert.All(stage._data!._waveData, w => Assert.Empty(w._enterLines));
    }

    /// <summary>
    /// The two cases are the nearest indices outside a stage of three waves: one below 0 and one
    /// past 2.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_wave_index_outside_the_stage_is_refused(int waveIndex)
    {
        var stage = Stage.CreateStage(0, 3, new Int2(8, 8), new Rect2(8f, 8f, 8f, 8f));
        stage.SetWavePath(waveIndex, new List<LineData> { Line(PathLineType.EnterPath, (0f, 0f)) }, new List<LineData>());
        // No line object may exist, so the index has to be checked before any line is created.
        Assert.Null(GameObject.Find("line_EnterPath"));
        Assert.True(Logged(LogLevel.Error, "the wave index " + waveIndex + " is outside 0..2"));
    }

    [Fact]
    public void A_loaded_stage_of_15_waves_with_10_wave_entries_fills_only_the_first_10_waves()
    {
        var data = new StageDataEx();
        // Init makes 10 wave entries; the count is raised to 15 afterwards, so that the record
        // holds fewer entries than waves.
        data.Init(7, 10, new Int2(5, 4), new Rect2(-4f, 0f, 8f, 6f));
        for (int w = 0; w < 10; w++)
        {
            // The wave number goes into the enemy index and the coordinates, so data that lands in
            // the wrong wave can be told apart.
            data._waveData[w]._enemyIndices.Add(w);
            data._waveData[w]._enterLines.Add(Line(PathLineType.EnterPath, (w, 9f), (w, 2f)));
            data._waveData[w]._movingLines.Add(Line(PathLineType.InnerPath, (0f, w), (1f, w)));
            data._waveData[w]._movingLines.Add(Line(PathLineType.Swap, (2f, w)));
        }
        data._waveCount = 15;
        WriteStageText(7, JsonWriter.ToJson(data));

        var stage = Stage.Load(7)!;

        Assert.Equal("Stage_0007", stage.GameObject.Name);
        Assert.Equal(15, stage._startGroup.Count);
        Assert.Equal(15, stage._innerGroup.Count);
        // 15 start groups and 15 inner groups, including those of the five waves without an entry.
        Assert.Equal(30, stage.Transform.ChildCount);
        for (int w = 0; w < 15; w++)
        {
            // Waves 10 to 14 have groups but no lines.
            Assert.Equal(w < 10 ? 1 : 0, stage._startGroup[w]._patheLines.Count);
            Assert.Equal(w < 10 ? 2 : 0, stage._innerGroup[w]._patheLines.Count);
        }
        var entry = stage._startGroup[4]._patheLines[0];
        Assert.Equal(new Vector3(4f, 9f, 0f), entry.Transform.Position);
        Assert.Equal(new[] { new Vector3(4f, 9f, 0f), new Vector3(4f, 2f, 0f) }, entry._tweenPath!.Waypoints);
        Assert.Equal(PathLineType.Swap, stage._innerGroup[9]._patheLines[1]._lineType);
        Assert.Equal(new[] { 3 }, stage._data!._waveData[3]._enemyIndices);
        // Missing wave entries are accepted silently, unlike surplus ones, which the next test
        // shows to be errors.
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Entries_past_the_wave_count_are_refused_one_by_one()
    {
        var data = new StageDataEx();
        data.Init(2, 3, new Int2(1, 1), new Rect2(0f, 0f, 1f, 1f));
        foreach (var wave in data._waveData)
            wave._enterLines.Add(Line(PathLineType.EnterPath, (0f, 0f)));
        // Lowered after Init, so three entries face a single wave.
        data._waveCount = 1;
        WriteStageText(2, JsonWriter.ToJson(data));

        var stage = Stage.Load(2)!;

        Assert.Single(stage._startGroup);
        Assert.Single(stage._startGroup[0]._patheLines);
        // Entries 1 and 2 are refused with one error apiece, while entry 0 is still built; a
        // surplus entry does not stop the load.
        Assert.Equal(2, LogLines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("is outside 0..0")));
    }

    /// <summary>
    /// Null stands for no file at all. The other texts are empty, cut off, of the wrong root type,
    /// or hold text where a number belongs, the last of them deep inside a waypoint.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"_stageIndex\":0,\"_waveCount\":3")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{\"_waveCount\":\"many\"}")]
    [InlineData("{\"_waveData\":[{\"_enterLines\":[{\"_wayPoints\":[{\"x\":\"left\"}]}]}]}")]
    public void A_missing_or_broken_stage_file_builds_nothing_and_logs_its_path(string? text)
    {
        // An empty resource folder gives the missing file case.
        if (text == null)
            TempResources();
        else
            WriteStageText(42, text);

        Assert.Null(Stage.Load(42));

        Assert.Null(GameObject.Find("Stage_0042"));
        // Exactly one error: a failure deeper in the reading must not add a line of its own.
        Assert.Equal(1, LogLines.Count(l => l.Level == LogLevel.Error));
        Assert.True(Logged(LogLevel.Error, "Failed to load a stage data. path : Stage/stage_0042"));
    }

    [Fact]
    public void Saving_is_refused_and_writes_nothing()
    {
        string root = TempResources();
        var stage = Stage.CreateStage(0, 1, new Int2(8, 8), new Rect2(8f, 8f, 8f, 8f));

        stage.Save();

        Assert.True(Logged(LogLevel.Error, "To save stage, onle able to do in Editor."));
        // Enumerating files and folders alike also catches a Stage directory created before the
        // refusal.
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
    }

    [Fact]
    public void The_test_run_makes_two_stages_of_15_waves_with_5_entry_and_12_inner_lines_each()
    {
        // The same camera size serves both generators.
        var area = CameraOfSize(8f);
        var generator = new GameObject("StageGenerator").AddComponent<StageGenerator>();
        generator._startPathGenerator = Generator(area, LineCategory.StartLine, new[] { StartSet(new Vector3(0f, 9f, 0f)) });
        generator._innerPathGenerator = Generator(area, LineCategory.InnerLine);

        generator.Test();

        var stages = new[] { GameObject.Find("Stage_0000")!.GetComponent<Stage>()!, GameObject.Find("Stage_0001")!.GetComponent<Stage>()! };
        for (int s = 0; s < 2; s++)
        {
            var stage = stages[s];
            Assert.Equal(s, stage._data!._stageIndex);
            // Test gives both stages this fixed grid and rectangle; the expected line counts come
            // from the generators set up above.
            Assert.Equal((new Int2(8, 8), new Rect2(8f, 8f, 8f, 8f)), (stage._data._gridCount, stage._data._gridRect));
            Assert.Equal(15, stage._startGroup.Count);
            Assert.Equal(30, stage.Transform.ChildCount);
            for (int w = 0; w < 15; w++)
            {
                Assert.Equal(5, stage._startGroup[w]._patheLines.Count);
                Assert.Equal(12, stage._innerGroup[w]._patheLines.Count);
                // There is a single entry point, so the lines of a start group share the first
                // waypoint (0, 9, 0) and their positions match it. The count of 6 is that point
                // and 5 grid waypoints.
                Assert.All(stage._startGroup[w]._patheLines, l => Assert.Equal((PathLineType.EnterPath, 6, new Vector3(0f, 9f, 0f)),
                    (l._lineType, l._tweenPath!.Waypoints.Count, l.Transform.Position)));
                Assert.All(stage._innerGroup[w]._patheLines, l => Assert.Equal((PathLineType.InnerPath, 5), (l._lineType, l._tweenPath!.Waypoints.Count)));
            }
            // The generated lines live in the scene alone, as SetWavePath leaves the record empty.
            Assert.All(stage._data._waveData, w => Assert.Empty(w._enterLines));
            Assert.All(stage._data._waveData, w => Assert.Empty(w._movingLines));
        }
    }

    [Fact]
    public void The_load_test_builds_stage_0_from_its_file()
    {
        var data = new StageDataEx();
        data.Init(0, 2, new Int2(8, 8), new Rect2(8f, 8f, 8f, 8f));
        // Wave 0 stays without lines, so the assertion on wave 1 also shows that the line reached
        // the right wave.
        data._waveData[1]._enterLines.Add(Line(PathLineType.EnterPath, (1f, 9f), (1f, 1f)));
        WriteStageText(0, JsonWriter.ToJson(data));

        new GameObject("StageGenerator").AddComponent<StageGenerator>().LoadTest();

        var stage = GameObject.Find("Stage_0000")!.GetComponent<Stage>()!;
        Assert.Single(stage._startGroup[1]._patheLines);
    }
}
