/// <summary>One roulette cell: the gold it pays and its chance in percent.</summary>
[Serializable]
public class BonusSpin
{
    public int Index;
    public int Type;
    public int Count;
    public int Rate;
}
