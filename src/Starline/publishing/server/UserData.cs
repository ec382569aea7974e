using Platform.Logging;

namespace Vessaro;

/// <summary>
/// PLACEHOLDER until the game-server client lands: the user record's coin balance, item slots and
/// staged writes, enough for the progress record to be built and saved in memory. A commit has no
/// server to go to here, so it reports failure. The full record (record and idle slots, nickname,
/// play count, the PUT to the game server) replaces this file.
/// </summary>
public class UserData : Singleton<UserData>
{
    public const int MAX_ITEM_DATA_SLOT = 5;

    internal int _coin;
    internal readonly Dictionary<int, string> _itemPrimitiveData = new();
    internal readonly List<KeyValuePair<string, string>> _reservedSaveData = new();
    private Action<bool>? _resultCallback;

    /// <summary>The player's server id; without a game-server client no login has succeeded.</summary>
    public int UID => int.MinValue;

    public virtual void SetCoin(int coin) => _coin = coin;

    public virtual int GetCoin() => _coin;

    public virtual void SetPrimitiveItemData(int slot, string jsonData)
    {
        if (slot < 1 || slot > MAX_ITEM_DATA_SLOT)
        {
            Log.Error("Invalid item data slot number. slot : " + slot);
            return;
        }
        _itemPrimitiveData[slot] = jsonData;
    }

    public virtual string GetPrimitiveItemData(int slot)
    {
        if (_itemPrimitiveData.TryGetValue(slot, out var text))
            return text;
        Log.Error("Item primitive data is not exist. slot : " + slot);
        return "";
    }

    public virtual void BuildData()
    {
    }

    public UserData SavePrimitiveItemData(int slot)
    {
        string key = "item" + slot;
        string text = GetPrimitiveItemData(slot);
        for (int i = 0; i < _reservedSaveData.Count; i++)
        {
            if (_reservedSaveData[i].Key == key)
            {
                _reservedSaveData[i] = new KeyValuePair<string, string>(key, text);
                return this;
            }
        }
        _reservedSaveData.Add(new KeyValuePair<string, string>(key, text));
        return this;
    }

    public void SaveCommit(Action<bool>? resultCallback)
    {
        _resultCallback = resultCallback;
        _reservedSaveData.Clear();
        Log.Warning("User record commit: no game-server client in this build; nothing was sent.");
        OnCompleteSave(false);
    }

    public virtual void OnCompleteSave(bool success)
    {
        if (success)
            BuildData();
        var callback = _resultCallback;
        _resultCallback = null;
        callback?.Invoke(success);
    }
}
