/// <summary>One enemy kind of the balance document.</summary>
[Serializable]
public class EnemySepc
{
    public int Index;
    public string ResName = "";
    public int Type;
    public int Attack;
    public int HP;
    public float MoveSpeed;
}
