/*
 * Guards the JSON format of stage files and the way from a generated record to a file and back to
 * a built stage. The first test fixes the exact text, the second sends a record through
 * StageFileWriter.Write and Stage.Load, and the last loads stages 0 and 1 from the project's own
 * resources. Because the field names are part of the format, renaming a field of the record
 * classes breaks these tests and the stored files alike.
 */
using System.Numerics;
using Platform.Core;
using Platform.Json;
using Platform.Resources;

public class StageFileTests : AuthoringFixture
{
    [Fact]
    public void A_stage_record_is_written_with_its_field_names_and_points_grid_and_rectangle_as_objects()
    {
        var data = new StageDataEx();
        // Init with a wave count of 1 creates the single wave entry that the next lines fill.
        data.Init(1, 1, new Int2(8, 6), new Rect2(-4.5f, 2f, 9f, 5.25f));
        data._waveData[0]._enemyIndices.AddRange(new[] { 3, 1 });
        data._waveData[0]._enterLines.Add(new LineData { _lineType = PathLineType.EnterPath, _wayPoints = { new Point3(-1.12f, 9f, 0.5f) } });
        data._waveData[0]._movingLines.Add(new LineData { _lineType = PathLineType.SuicideAttack });

        // Line types are written as numbers (EnterPath as 1, SuicideAttack as 6), so reordering
        // the enum would change the meaning of stored files. An empty waypoint list is written as
        // [] and not left out.
        Assert.Equal(
            "{\"_stageIndex\":1,\"_waveCount\":1,\"_gridCount\":{\"x\":8,\"y\":6},"
            + "\"_gridRect\":{\"x\":-4.5,\"y\":2,\"width\":9,\"height\":5.25},"
            + "\"_waveData\":[{\"_enemyIndices\":[3,1],"
            + "\"_enterLines\":[{\"_lineType\":1,\"_wayPoints\":[{\"x\":-1.12,\"y\":9,\"z\":0.5}]}],"
            + "\"_movingLines\":[{\"_lineType\":6,\"_wayPoints\":[]}]}]}",
            JsonWriter.ToJson(data));
    }

    [Fact]
    public void A_generated_stage_written_to_its_file_loads_back_unchanged()
    {
        var area = CameraOfSize(8f);
        // Both entry points sit at Y 9.1, above the view's top edge at 8.
        var entry = Generator(area, LineCategory.StartLine, new[] { StartSet(new Vector3(-3.3f, 9.1f, 0f), new Vector3(3.3f, 9.1f, 0f)) });
        var inner = Generator(area, LineCategory.InnerLine);
        var data = StageFileWriter.GenerateRecord(5, entry, inner)!;
        string root = TempResources();

        string file = StageFileWriter.Write(data, root)!;

        Assert.Equal(Path.Combine(root, "Stage", "stage_0005.json"), file);
        // The written file must be the folder's sole content, so a leftover temporary file would
        // fail here.
        Assert.Equal(new[] { file }, Directory.GetFiles(Path.Combine(root, "Stage")));
        var stage = Stage.Load(5)!;
        // Comparing the JSON texts covers the whole record without a field-by-field comparison.
        Assert.Equal(JsonWriter.ToJson(data), JsonWriter.ToJson(stage._data));
        Assert.Equal(15, data._waveData.Count);
        for (int w = 0; w < 15; w++)
        {
            // An entry line has 6 points, the entry point and 5 grid waypoints; an inner line has
            // the 5 grid waypoints alone.
            AssertLinesMatch(data._waveData[w]._enterLines, stage._startGroup[w], 5, 6);
            AssertLinesMatch(data._waveData[w]._movingLines, stage._innerGroup[w], 12, 5);
        }
    }

    /// <summary>
    /// Checks that the stored lines and the built ones agree in number, order, type and waypoints.
    /// </summary>
    private static void AssertLinesMatch(List<LineData> stored, PathGroup group, int lines, int points)
    {
        Assert.Equal(lines, stored.Count);
        Assert.Equal(lines, group._patheLines.Count);
        for (int i = 0; i < lines; i++)
        {
            Assert.Equal(points, stored[i]._wayPoints.Count);
            Assert.Equal(stored[i]._lineType, group._patheLines[i]._lineType);
            Assert.Equal(stored[i]._wayPoints.Select(p => (Vector3)p), group._patheLines[i]._tweenPath!.Waypoints);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_shipped_test_stages_load_with_15_waves_of_generated_lines(int stageIndex)
    {
        ResourceStore.RootDirectory = "";
        // The name is padded to four digits by hand, which holds for one-digit indices.
        Assert.True(ResourceStore.TextExists("Stage/stage_000" + stageIndex));

        var stage = Stage.Load(stageIndex)!;

        var data = stage._data!;
        Assert.Equal((stageIndex, 15, new Int2(8, 8), new Rect2(8f, 8f, 8f, 8f)), (data._stageIndex, data._waveCount, data._gridCount, data._gridRect));
        for (int w = 0; w < 15; w++)
        {
            Assert.Equal(5, stage._startGroup[w]._patheLines.Count);
            Assert.Equal(12, stage._innerGroup[w]._patheLines.Count);
            // The view is 9 by 16 around the origin, so its sides are at X -4.5 and 4.5 and its
            // top at Y 8. Five rows of 1.8 take 9 units, which puts the lower bound at 8 - 9 = -1.
            foreach (var line in data._waveData[w]._enterLines)
            {
                Assert.Equal(PathLineType.EnterPath, line._lineType);
                // An entry point outside the view, then the grid waypoints inside it.
                Assert.True(MathF.Abs(line._wayPoints[0].x) > 4.5f || line._wayPoints[0].y > 8f);
                Assert.All(line._wayPoints.Skip(1), p => Assert.InRange(p.y, -1f, 8f)); // the top 5 rows of 1.8
            }
            Assert.All(data._waveData[w]._movingLines, l => Assert.Equal(PathLineType.InnerPath, l._lineType));
        }
    }
}
