/// <summary>
/// The player's progress, kept as one JSON text in item slot 1. Field order is the key order of that
/// text. A key missing from a stored text reads as zero (or null for an array), so the constructor
/// leaves every field at zero; <see cref="NewPlayer"/> makes the record of a new player.
/// </summary>
[Serializable]
public class CustomUserData
{
    public const string DEFAULT_SPIN_DATE = "20100101010000";

    public int flv;
    public int[]? plv;
    public int gold;
    public string? spinDate;
    public int[]? drns;
    public int[]? drnlvs;
    public int bs;
    public int bw;

    public static CustomUserData NewPlayer()
    {
        var plv = new int[(int)WeaponType.Max];
        Array.Fill(plv, 1);
        return new CustomUserData
        {
            flv = 1,
            plv = plv,
            gold = 0,
            spinDate = DEFAULT_SPIN_DATE,
            drns = new int[4],
            drnlvs = new int[4],
            bs = 0,
            bw = 0,
        };
    }

    /// <summary>
    /// Gives a record read from an older or partial text the full shape before it is written back:
    /// a missing or short level array reads as level 1, the unused arrays as zeros, no date as the
    /// new player's date. Numbers are left as they are.
    /// </summary>
    public void FillMissing()
    {
        plv = Grown(plv, (int)WeaponType.Max, 1);
        drns = Grown(drns, 4, 0);
        drnlvs = Grown(drnlvs, 4, 0);
        if (string.IsNullOrEmpty(spinDate))
            spinDate = DEFAULT_SPIN_DATE;
    }

    private static int[] Grown(int[]? values, int length, int fill)
    {
        if (values != null && values.Length >= length)
            return values;
        var grown = new int[length];
        Array.Fill(grown, fill);
        if (values != null)
            Array.Copy(values, grown, values.Length);
        return grown;
    }
}
