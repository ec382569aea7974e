using System.Globalization;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Storage;
using Vessaro;

/// <summary>
/// The game's own user record: the progress kept as JSON in item slot 1, and the gold and coin
/// balances with their change notifications.
/// </summary>
public class GameUserData : UserData
{
    public const string SPIN_DATE_PATTERN = "yyyyMMddHHmmss";
    /// <summary>Start of the name of a damaged progress text kept in the data folder.</summary>
    public const string DAMAGED_PROGRESS_PREFIX = "item1.damaged-";

    private static readonly WorldLocal<GameUserData> _instance = new();

    public event Action? CoinChangeHandler;
    public event Action? GoldChangeHandler;
    public event Action? FighterChangeHandler;
    public event Action<WeaponType>? WeaponChangeHandler;

    public CustomUserData? pd;

    private string? _setAsideText;
    private string? _setAsidePath;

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
        // A damaged slot: the record held in memory wins, else every field that can still be read; the text
        // itself goes to the data folder, since the next save replaces it on the server.
        string aside = SetAside(text);
        string outcome;
        if (pd != null)
        {
            outcome = "the record held in memory is kept";
        }
        else if (Salvage(text, out var lost) is { } salvaged)
        {
            pd = salvaged;
            outcome = lost.Count == 0 ? "every field could be read" : "the fields " + string.Join(", ", lost) + " read as missing";
        }
        else
        {
            pd = CustomUserData.NewPlayer();
            outcome = "a new player's record is used";
        }
        Log.Error("Progress record in item slot 1 can't be read: " + (error.Length > 0 ? error : "it is null") + ". " + aside + "; " + outcome + ".");
    }

    /// <summary>The fields of a progress text that read on their own; none when the text is not a JSON object.</summary>
    private static CustomUserData? Salvage(string text, out List<string> lost)
    {
        lost = new List<string>();
        JsonObject? stored;
        try
        {
            stored = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
        if (stored == null)
            return null;
        var record = new CustomUserData();
        foreach (var member in stored.Members)
        {
            try
            {
                JsonReader.FromNodeOverwrite(new JsonObject().Set(member.Key, member.Value), record);
            }
            catch (JsonException)
            {
                lost.Add(member.Key);
            }
        }
        return record;
    }

    // Once per damaged text, however often the slot is read again.
    private string SetAside(string text)
    {
        if (text == _setAsideText)
            return "The text was set aside as " + _setAsidePath;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Path.Combine(DataPaths.DataDirectory, DAMAGED_PROGRESS_PREFIX + stamp + ".json");
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "The text could not be set aside (" + ex.Message + ")";
        }
        _setAsideText = text;
        _setAsidePath = path;
        return "The text is set aside as " + path;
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
