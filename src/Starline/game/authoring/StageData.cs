/// <summary>A stage as waves of enemy records and a boss record; the path-based stages use <see cref="StageDataEx"/>.</summary>
[Serializable]
public class StageData
{
    public List<WaveData> _waveData = new();
    public EnemyData _bossData = new();
}
