/// <summary>One wave of a stage record: its enemy indices, its entry lines and its inner lines.</summary>
[Serializable]
public class WaveDataEx
{
    public List<int> _enemyIndices = new();
    public List<LineData> _enterLines = new();
    public List<LineData> _movingLines = new();
}
