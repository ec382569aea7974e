/// <summary>A stage record as its data file holds it: the stage number, the wave count, the fleets' grid and one entry per wave.</summary>
[Serializable]
public class StageDataEx
{
    public int _stageIndex;
    public int _waveCount;
    public Int2 _gridCount;
    public Rect2 _gridRect;
    public List<WaveDataEx> _waveData = new();

    /// <summary>Sets the fields and starts over with <paramref name="waveCount"/> empty waves.</summary>
    public void Init(int stageIndex, int waveCount, Int2 gridCount, Rect2 gridRect)
    {
        _stageIndex = stageIndex;
        _waveCount = waveCount;
        _gridCount = gridCount;
        _gridRect = gridRect;
        _waveData.Clear();
        for (int i = 0; i < waveCount; i++)
            _waveData.Add(new WaveDataEx());
    }
}
