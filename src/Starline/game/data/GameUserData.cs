using System.Globalization;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Vessaro;

/// <summary>
/// The game's own user record: the progress kept as JSON in item slot 1, and the gold and coin
/// balances with their change notifications.
/// </summary>
public class GameUserData : UserData
{
    public const string SPIN_DATE_PATTERN = "yyyyMMddHHmmss";

    private static readonly WorldLocal<GameUserData> _instance = new();

    public event Action? CoinChangeHandler;
    public event Action? GoldChangeHandler;
    public event Action? FighterChangeHandler;
    public event Action<WeaponType>? WeaponChangeHandler;

    public CustomUserData? pd;

    public static new GameUserData Instance
    {
        get => _instance.Value ??= new GameUserData();
        internal set => _instance.Value = value;
    }

    public override void BuildData()
    {
        base.BuildData();
        string text = GetPrimitiveItemData(1);
        if (string.IsNullOrEmpty(text) || text == "0")
        {
            // A new player: the record is made and stored on the server at once.
            SetDefaultData();
            WriteProgress(pd!);
            return;
        }
        if (JsonReader.TryFromJson<CustomUserData>(text, out var parsed, out string error) && parsed != null)
        {
            pd = parsed;
            return;
        }
        // A damaged slot keeps whatever record was held; the next save writes a good one.
        Log.Error("Progress record in item slot 1 can't be read: " + error);
        pd ??= CustomUserData.NewPlayer();
    }

    public void SetDefaultData()
    {
        pd = CustomUserData.NewPlayer();
        SetCoin(0);
    }

    public void SaveItemData()
    {
        if (pd == null)
            return;
        WriteProgress(pd);
    }

    private void WriteProgress(CustomUserData record)
    {
        // The slot always holds all eight keys with arrays and a date, whatever shape was read.
        record.FillMissing();
        SetPrimitiveItemData(1, JsonWriter.ToJson(record));
        SavePrimitiveItemData(1).SaveCommit(null);
    }

    public override void SetCoin(int coin)
    {
        base.SetCoin(coin);
        CoinChangeHandler?.Invoke();
    }

    public void UseCoin(int amount) => SetCoin(Math.Max(0, GetCoin() - amount));

    public void AddCoin(int amount) => SetCoin(GetCoin() + amount);

    public int GetGold() => pd?.gold ?? 0;

    public void SetGold(int gold)
    {
        Progress.gold = gold;
        GoldChangeHandler?.Invoke();
    }

    public void UseGold(int amount) => SetGold(Math.Max(0, GetGold() - amount));

    public void AddGold(int amount) => SetGold(GetGold() + amount);

    public int GetFighterLevel() => pd?.flv ?? 1;

    public void SetFighterLevel(int level)
    {
        Progress.flv = level;
        FighterChangeHandler?.Invoke();
    }

    /// <summary>The stored level of a weapon type; 1 while there is no record or the record lacks the entry.</summary>
    public int GetPartsLevel(WeaponType type)
    {
        var plv = pd?.plv;
        int index = (int)type;
        return plv != null && index >= 0 && index < plv.Length ? plv[index] : 1;
    }

    public void SetPartsLevel(WeaponType type, int level)
    {
        var record = Progress;
        int index = (int)type;
        record.FillMissing();
        if (index < 0 || index >= record.plv!.Length)
        {
            Log.Error("No parts level for weapon type " + type);
            return;
        }
        record.plv[index] = level;
        WeaponChangeHandler?.Invoke(type);
    }

    /// <summary>
    /// The time of the last free spin. A date that does not match the pattern reads as the new
    /// player's date (with a warning), so the free spin is never locked out by a damaged record.
    /// </summary>
    public DateTime GetLastSpinTime()
    {
        var record = Progress;
        if (string.IsNullOrEmpty(record.spinDate))
            record.spinDate = CustomUserData.DEFAULT_SPIN_DATE;
        if (DateTime.TryParseExact(record.spinDate, SPIN_DATE_PATTERN, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
            return time;
        Log.Warning("Stored spin date \"" + record.spinDate + "\" does not match " + SPIN_DATE_PATTERN + "; the free spin is open.");
        return DateTime.ParseExact(CustomUserData.DEFAULT_SPIN_DATE, SPIN_DATE_PATTERN, CultureInfo.InvariantCulture);
    }

    public void SetLastSpineTime(DateTime time) =>
        Progress.spinDate = time.ToString(SPIN_DATE_PATTERN, CultureInfo.InvariantCulture);

    public int GetBestScore() => pd?.bs ?? 0;

    // The publishing layer reads the best score of the record it filled; here it lives in the progress.
    public override float BestScore
    {
        get => GetBestScore();
        set => SetBestScore((int)value);
    }

    public void SetBestScore(int score) => Progress.bs = score;

    public int GetBestWave() => pd?.bw ?? 0;

    public void SetBestWave(int wave) => Progress.bw = wave;

    // Setters need a record; before the first build they start from a new player's.
    private CustomUserData Progress => pd ??= CustomUserData.NewPlayer();
}
