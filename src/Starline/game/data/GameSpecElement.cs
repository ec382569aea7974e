/// <summary>The parsed balance document; an array is null when its key is missing.</summary>
[Serializable]
public class GameSpecElement
{
    public EnemySepc[]? Enemy;
    public PartsSpec[]? Parts;
    public BalanceSpec[]? Balance;
    public BonusSpin[]? Bonus_Spin;
    public DailyBonus[]? Daily_Bonus;
}
