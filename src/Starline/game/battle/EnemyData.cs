/// <summary>An enemy's values as a record: the director's defaults for every sortie, and a stage's fleets.</summary>
[Serializable]
public class EnemyData
{
    public int _totalCount = 1;
    public string? _name;
    public float _moveSpeed = 1.5f;
    public float _attkSpeed = 0.1f;
    public int _attkPower = 1;
    public int _hp = 10;
    public int _hpMax = 10;
    public float _homingAngleSpeed = 220f;
    public int _score = 10;
    public int _coin = 10;
}
