/// <summary>
/// Enemy ranks, which choose spec rows, materials and what a death triggers.
/// </summary>
public enum EnemyType
{
    normal = 1,
    leader = 2,
    boss = 3,
}
