using System.Globalization;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Time;
using Platform.UI;

/// <summary>
/// The lobby's daily bonus: the rows of the balance table's daily bonus, one reward of gold per calendar day,
/// taken in row order and starting over after the last. Its progress lives in its own item slot of the user
/// record and goes to the server with the progress record.
/// </summary>
public class PN_Attendance : Behaviour
{
    public const int RECORD_SLOT = 2;
    public const string CLAIM_LABEL = "CLAIM";
    public const string CLAIMED_LABEL = "COME BACK TOMORROW";

    internal AttendanceDayCell?[] _days = Array.Empty<AttendanceDayCell?>();
    internal Button? _claimBtn;
    internal Text? _claimLabel;
    internal AttendanceRecord? _record;

    public static DailyBonus[] Rows => GameSpecData.Instance._data?.Daily_Bonus ?? Array.Empty<DailyBonus>();

    /// <summary>Today's reward has not been taken yet.</summary>
    public bool CanClaim => Rows.Length > 0 && Record.last != Today();

    protected override void OnEnable() => Refresh();

    public void OnClickClaim()
    {
        var rows = Rows;
        if (!CanClaim)
            return;
        var record = Record;
        var row = rows[record.count % rows.Length];
        record.count++;
        record.last = Today();
        var user = GameUserData.Instance;
        user.SetPrimitiveItemData(RECORD_SLOT, JsonWriter.ToJson(record));
        user.SavePrimitiveItemData(RECORD_SLOT);
        user.AddGold(row?.Count ?? 0);
        // Commits the progress and the staged bonus slot in one write.
        user.SaveItemData();
        Refresh();
    }

    private AttendanceRecord Record => _record ??= Load();

    private void Refresh()
    {
        var rows = Rows;
        var record = Record;
        bool claimable = CanClaim;
        int cycle = rows.Length;
        // Taken in the running cycle: after today's reward, the whole of a just-finished cycle shows as taken.
        int taken = cycle == 0 ? 0 : claimable ? record.count % cycle : (record.count - 1) % cycle + 1;
        for (int i = 0; i < _days.Length; i++)
        {
            int reward = i < cycle ? rows[i]?.Count ?? 0 : 0;
            _days[i]?.Show(i + 1, reward, i < taken, claimable && i == taken);
        }
        if (_claimBtn != null)
            _claimBtn.Interactable = claimable;
        if (_claimLabel != null)
            _claimLabel.Value = claimable ? CLAIM_LABEL : CLAIMED_LABEL;
    }

    private static AttendanceRecord Load()
    {
        string text = GameUserData.Instance.GetPrimitiveItemData(RECORD_SLOT);
        if (string.IsNullOrEmpty(text) || text == "0")
            return new AttendanceRecord();
        if (JsonReader.TryFromJson<AttendanceRecord>(text, out var parsed, out string error) && parsed != null)
            return parsed;
        Log.Error("Daily bonus record in item slot " + RECORD_SLOT + " can't be read: " + error);
        return new AttendanceRecord();
    }

    private static string Today() => GameTime.Now.ToString(AttendanceRecord.DAY_PATTERN, CultureInfo.InvariantCulture);
}
