using Platform.Core;
using Platform.Logging;

/// <summary>The authoring front end: generates the two test stages with random lines and loads stage 0 back.</summary>
public class StageGenerator : Behaviour
{
    public const int TEST_STAGE_COUNT = 2;
    public const int TEST_WAVE_COUNT = 15;
    public const int ENTER_LINES_PER_WAVE = 5;
    public const int INNER_LINES_PER_WAVE = 12;
    public static readonly Int2 TestGridCount = new(8, 8);
    public static readonly Rect2 TestGridRect = new(8f, 8f, 8f, 8f);

    internal PathGenerator? _startPathGenerator;
    internal PathGenerator? _innerPathGenerator;

    /// <summary>
    /// Stages 0 and 1, 15 waves each, every wave with 5 generated entry lines and 12 inner lines as path
    /// objects; answers the stages made (fewer when a generator refuses its settings).
    /// </summary>
    public List<Stage> Test()
    {
        var stages = new List<Stage>(TEST_STAGE_COUNT);
        if (!HasGenerators())
            return stages;
        for (int stageIndex = 0; stageIndex < TEST_STAGE_COUNT; stageIndex++)
        {
            var stage = Stage.CreateStage(stageIndex, TEST_WAVE_COUNT, TestGridCount, TestGridRect);
            stages.Add(stage);
            for (int w = 0; w < TEST_WAVE_COUNT; w++)
            {
                var wave = GenerateWave(_startPathGenerator!, _innerPathGenerator!);
                if (wave == null)
                    return stages;
                stage.SetWavePath(w, wave._enterLines, wave._movingLines);
            }
        }
        return stages;
    }

    public Stage? LoadTest() => Stage.Load(0);

    /// <summary>One wave's generated lines, or none when a generator refuses its settings.</summary>
    public static WaveDataEx? GenerateWave(PathGenerator startPathGenerator, PathGenerator innerPathGenerator)
    {
        var wave = new WaveDataEx();
        return Fill(wave._enterLines, startPathGenerator, ENTER_LINES_PER_WAVE)
               && Fill(wave._movingLines, innerPathGenerator, INNER_LINES_PER_WAVE)
            ? wave
            : null;
    }

    private static bool Fill(List<LineData> into, PathGenerator generator, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var line = generator.GeneratePathLine();
            if (line == null)
                return false;
            into.Add(line);
        }
        return true;
    }

    private bool HasGenerators()
    {
        if (_startPathGenerator != null && _innerPathGenerator != null)
            return true;
        Log.Error(Name + ": the stage generator needs an entry and an inner path generator.");
        return false;
    }
}
