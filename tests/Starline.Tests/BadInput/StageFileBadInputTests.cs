using Platform.Core;
using Platform.Logging;

/// <summary>
/// A stage file cut short at every tenth byte, with each field of the wrong kind, or with a wave count no
/// stage has: no stage is built, the lines name the file and the reason, the file stays as it was, and the
/// next good stage loads.
/// </summary>
[Collection(BadJson.COLLECTION)]
public class StageFileBadInputTests : AuthoringFixture
{
    private const int DAMAGED = 7;
    private const int GOOD = 8;

    public const string GOOD_STAGE =
        "{\"_stageIndex\":7,\"_waveCount\":1,\"_gridCount\":{\"x\":8,\"y\":8},\"_gridRect\":{\"x\":8,\"y\":8,\"width\":8,\"height\":8}," +
        "\"_waveData\":[{\"_enemyIndices\":[3],\"_enterLines\":[{\"_lineType\":1,\"_wayPoints\":[{\"x\":-1,\"y\":9,\"z\":0}]}]," +
        "\"_movingLines\":[{\"_lineType\":3,\"_wayPoints\":[{\"x\":0,\"y\":1,\"z\":0},{\"x\":1,\"y\":2,\"z\":0}]}]}]}";

    public static TheoryData<string, string, string> DamagedStages()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var (label, text, why) in BadJson.All(GOOD_STAGE))
            rows.Add(label, text, why.StartsWith('$') ? "at " + why + " but found" : why.Length == 0 ? "The document is empty" : why);
        foreach (string count in new[] { "2000000000", "-1", "-2147483648" })
            rows.Add("_waveCount " + count, GOOD_STAGE.Replace("\"_waveCount\":1", "\"_waveCount\":" + count, StringComparison.Ordinal), "_waveCount " + count);
        return rows;
    }

    [Theory]
    [MemberData(nameof(DamagedStages))]
    public void A_damaged_stage_file_builds_nothing_and_says_why(string label, string damaged, string why)
    {
        WriteStageText(DAMAGED, damaged);
        WriteStageText(GOOD, GOOD_STAGE);
        string path = Stage.PathOf(DAMAGED);

        var stage = Stage.Load(DAMAGED);
        FrameLoop.Step();

        Assert.Null(stage);
        Assert.Null(GameObject.FindFirst<Stage>(includeInactive: true));
        Assert.Null(GameObject.FindFirst<PathLine>(includeInactive: true));
        Assert.True(Logged(LogLevel.Error, Stage.LOAD_ERROR + path), label);
        Assert.True(LogLines.Any(l => l.Text.Contains(path, StringComparison.Ordinal) && l.Text.Contains(why, StringComparison.Ordinal)),
            label + ": no line names " + path + " and \"" + why + "\"");
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(ResourcesRoot, path + ".json")));

        var next = Stage.Load(GOOD);
        Assert.NotNull(next);
        Assert.Equal((1, 1), (next!._startGroup[0]._patheLines.Count, next._innerGroup[0]._patheLines.Count));
    }

    private string ResourcesRoot => Platform.Resources.ResourceStore.RootDirectory;
}
