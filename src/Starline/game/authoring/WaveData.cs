/// <summary>A wave of the plain stage record: the enemies it sends.</summary>
[Serializable]
public class WaveData
{
    public List<EnemyData> _enemyData = new();
}
