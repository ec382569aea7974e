/// <summary>The balance record: wave schedule, gold and upgrade growth.</summary>
[Serializable]
public class BalanceSpec
{
    public int TimeValue1;
    public int TimeValue2;
    public int TimeValue3;
    public float ECount1;
    public float ECount2;
    public float DiffLv;
    public float DiffWave1;
    public float DiffWave2;
    public float GoldValue1;
    public float GoldValue2;
    public float LvHP;
    public float LvPCost1;
    /// <summary>
    /// Growth per level as a share of LvPCost1: with LvPCost1 100 and 0.5 here, level 3 costs 100 +
    /// 0.5 * (100 * 2) = 200.
    /// </summary>
    public float LvPCost2;
    public float LvPAtk;
}
