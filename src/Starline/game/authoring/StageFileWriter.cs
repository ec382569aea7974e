using Platform.Json;
using Platform.Logging;

/// <summary>
/// The authoring tools' side of stage files: a generated stage record that keeps its lines, written as the
/// JSON that <see cref="Stage.Load"/> reads. The game itself never writes stages (<see cref="Stage.Save"/>).
/// </summary>
public static class StageFileWriter
{
    /// <summary>A record shaped like the test stages, every wave holding its generated lines; none when a generator refuses.</summary>
    public static StageDataEx? GenerateRecord(int stageIndex, PathGenerator startPathGenerator, PathGenerator innerPathGenerator)
    {
        var data = new StageDataEx();
        data.Init(stageIndex, StageGenerator.TEST_WAVE_COUNT, StageGenerator.TestGridCount, StageGenerator.TestGridRect);
        for (int w = 0; w < data._waveCount; w++)
        {
            var wave = StageGenerator.GenerateWave(startPathGenerator, innerPathGenerator);
            if (wave == null)
                return null;
            data._waveData[w] = wave;
        }
        return data;
    }

    /// <summary>Writes the record to "Stage/stage_NNNN.json" below <paramref name="resourcesRoot"/>; answers the file, or none with an error line.</summary>
    public static string? Write(StageDataEx data, string resourcesRoot)
    {
        string file = Path.Combine(resourcesRoot, Stage.PathOf(data._stageIndex) + ".json");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string temp = file + ".tmp";
            File.WriteAllText(temp, JsonWriter.ToJson(data) + "\n");
            File.Move(temp, file, overwrite: true);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the stage file " + file + ": " + ex.Message);
            return null;
        }
    }
}
