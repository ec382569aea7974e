/// <summary>
/// Plain row that the JSON reader fills for GameSpecElement's Daily_Bonus array.
/// </summary>
[Serializable]
public class DailyBonus
{
    public int Index;
    public int Type;
    public int Count;
}
