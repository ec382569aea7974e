/// <summary>One ship (Type 1) or weapon (Type 2, Index = weapon type) row of the balance document.</summary>
[Serializable]
public class PartsSpec
{
    public int Index;
    public int Type;
    public int Position;
    public int Attack;
    public int HP;
    public float AttackSpeed;
    public float MoveSpeed;
}
