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
}
