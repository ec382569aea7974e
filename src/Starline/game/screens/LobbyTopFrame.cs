using System.Globalization;
using Platform.Core;
using Platform.UI;

/// <summary>The lobby's top bar: the gold and coin balances, rewritten whenever either changes.</summary>
public class LobbyTopFrame : Behaviour
{
    internal Text? _goldText;
    internal Text? _jewelText;

    private readonly Action _onChangeGold;
    private readonly Action _onChangeCoin;
    private GameUserData? _record;

    public LobbyTopFrame()
    {
        _onChangeGold = OnChangeGold;
        _onChangeCoin = OnChangeCoin;
    }

    protected override void Start()
    {
        OnChangeGold();
        OnChangeCoin();
        // The record that was subscribed to is the one let go of, even if the singleton is replaced later.
        _record = GameUserData.Instance;
        _record.GoldChangeHandler += _onChangeGold;
        _record.CoinChangeHandler += _onChangeCoin;
    }

    protected override void OnDestroy()
    {
        if (_record == null)
            return;
        _record.GoldChangeHandler -= _onChangeGold;
        _record.CoinChangeHandler -= _onChangeCoin;
        _record = null;
    }

    public void OnChangeGold()
    {
        if (_goldText != null)
            _goldText.Value = GameUserData.Instance.GetGold().ToString(CultureInfo.InvariantCulture);
    }

    public void OnChangeCoin()
    {
        if (_jewelText != null)
            _jewelText.Value = GameUserData.Instance.GetCoin().ToString(CultureInfo.InvariantCulture);
    }
}
