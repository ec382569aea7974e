using Platform.Json;
using Platform.Logging;

namespace Vessaro;

/// <summary>
/// The player's record as the game server keeps it: nickname, coin balance, play count and three
/// families of numbered text slots where a game keeps its own data as JSON. The login answer fills
/// it; changes are staged key by key and sent to the server in one commit.
/// </summary>
public class UserData : Singleton<UserData>
{
    public const int MAX_ITEM_DATA_SLOT = 5;
    public const int MAX_RECORD_DATA_SLOT = 3;
    public const int MAX_IDLE_DATA_SLOT = 3;

    public string? NickName { get; set; }

    protected bool _isNewUser;
    protected int _nruAdImplemetationCount;
    protected int _playCount;

    public float BestScore { get; set; }

    protected int _coin;
    protected readonly Dictionary<int, string> _itemPrimitiveData = new();
    protected readonly Dictionary<int, string> _recordPrimitiveData = new();
    protected readonly Dictionary<int, string> _idlePrimitiveData = new();
    protected readonly StagedWrites<string?> _reservedSaveData = new();
    protected GameServerConnector.RequestCallback? _resultCallback;
    private readonly CommitQueue _commits = new();

    /// <summary>The signed-in identity provider's user id, "" when nobody is signed in.</summary>
    public string PaltformID => IDPConnector.Instance.IDP?.GetUserID() ?? "";

    /// <summary>The player's id on the game server (int.MinValue before a login succeeded).</summary>
    public int UID => GameServerConnector.Instance.GetUID();

    public bool IsNewUser
    {
        get => _isNewUser;
        set => _isNewUser = value;
    }

    public int NruAdImplemetationCnt
    {
        get => _nruAdImplemetationCount;
        set => _nruAdImplemetationCount = value;
    }

    public int PlayCount
    {
        get => _playCount;
        set => _playCount = value;
    }

    /// <summary>The staged keys, in staging order (read by tests and the test console).</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> ReservedSaveData => _reservedSaveData.Entries;

    public virtual void SetCoin(int coin) => _coin = coin;

    public virtual int GetCoin() => _coin;

    public virtual void SetPrimitiveItemData(int slot, string jsonData) =>
        SetSlot(_itemPrimitiveData, MAX_ITEM_DATA_SLOT, slot, jsonData, "Invalid item data slot number. slot : ");

    public virtual void SetPrimitiveRecordData(int slot, string jsonData) =>
        SetSlot(_recordPrimitiveData, MAX_RECORD_DATA_SLOT, slot, jsonData, "Invalid record data slot number. slot : ");

    public virtual void SetPrimitiveIdleData(int slot, string jsonData) =>
        SetSlot(_idlePrimitiveData, MAX_IDLE_DATA_SLOT, slot, jsonData, "Invalid idle data slot number. slot : ");

    public virtual string GetPrimitiveItemData(int slot) =>
        GetSlot(_itemPrimitiveData, slot, "Item primitive data is not exist. slot : ");

    public virtual string GetPrimitiveRecordData(int slot) =>
        GetSlot(_recordPrimitiveData, slot, "Record primitive data is not exist. slot : ");

    public virtual string GetPrimitiveIdleData(int slot) =>
        GetSlot(_idlePrimitiveData, slot, "Idle primitive data is not exist. slot : ");

    /// <summary>A deriving record builds its own data from the slots here.</summary>
    public virtual void BuildData()
    {
    }

    public UserData SaveNickname()
    {
        _reservedSaveData.Stage("name", NickName);
        return this;
    }

    public UserData SavePrimitiveItemData(int slot)
    {
        _reservedSaveData.Stage("item" + slot, GetPrimitiveItemData(slot));
        return this;
    }

    public UserData SavePrimitiveRecordData(int slot)
    {
        _reservedSaveData.Stage("record" + slot, GetPrimitiveRecordData(slot));
        return this;
    }

    public UserData SavePrimitiveIdleData(int slot)
    {
        _reservedSaveData.Stage("idle" + slot, GetPrimitiveIdleData(slot));
        return this;
    }

    /// <summary>
    /// Sends the coin balance, the play count and every staged key in one write. The staging is
    /// cleared at once; writes go out one after another in the order they were made, and each
    /// answers its own callback.
    /// </summary>
    public void SaveCommit(GameServerConnector.RequestCallback? resultCallback)
    {
        _reservedSaveData.Remove("coin");
        var body = new JsonObject()
            .Set("coin", GetCoin())
            .Set("play_count", _playCount);
        _reservedSaveData.WriteTo(body, static text => text);
        _reservedSaveData.Clear();
        _commits.Send(body.ToJson(), success =>
        {
            _resultCallback = resultCallback;
            OnCompleteSave(success);
        });
    }

    public virtual void OnCompleteSave(bool success)
    {
        if (success)
            BuildData();
        var callback = _resultCallback;
        _resultCallback = null;
        callback?.Invoke(success);
    }

    private static void SetSlot(Dictionary<int, string> slots, int max, int slot, string jsonData, string refusal)
    {
        if (slot < 1 || slot > max)
        {
            Log.Error(refusal + slot);
            return;
        }
        slots[slot] = jsonData;
    }

    private static string GetSlot(Dictionary<int, string> slots, int slot, string missing)
    {
        if (slots.TryGetValue(slot, out var text))
            return text;
        Log.Error(missing + slot);
        return "";
    }
}
