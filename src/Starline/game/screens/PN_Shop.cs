/*
 * Sells gold for coins: a tap on a bundle checks the coin balance, books both sides on the user
 * record and saves them together. While the panel is enabled it listens to the record's coin
 * changes and recolours the price labels by the same balance test.
 */
using Platform.Core;
using Platform.UI;

/// <summary>The lobby's shop: three fixed bundles of gold bought with coins, saved at once.</summary>
public class PN_Shop : Behaviour
{
    /// <summary>
    /// Paired by index with BundleCoins: bundle 1 gives 100000 gold for 150 coins. The tap's range
    /// check reads this array alone, so both need the same length.
    /// </summary>
    public static readonly int[] BundleGold = { 25000, 100000, 300000 };
    public static readonly int[] BundleCoins = { 50, 150, 400 };

    /// <summary>The price labels of the bundles, dimmed while the coins do not cover them.</summary>
    internal Text?[] _prices = Array.Empty<Text?>();
    internal Color _affordable = Color.White;
    internal Color _unaffordable = Color.Gray;

    private readonly Action _onChangeCoin;
    /// <summary>
    /// The record subscribed to in OnEnable, kept so that OnDisable detaches from that very object.
    /// </summary>
    private GameUserData? _record;

    public PN_Shop() => _onChangeCoin = RefreshPrices;

    protected override void OnEnable()
    {
        _record = GameUserData.Instance;
        _record.CoinChangeHandler += _onChangeCoin;
        RefreshPrices();
    }

    protected override void OnDisable()
    {
        if (_record != null)
            _record.CoinChangeHandler -= _onChangeCoin;
        _record = null;
    }

    public void OnClickBuyGold(int idx)
    {
        if (idx < 0 || idx >= BundleGold.Length)
            return;
        var record = GameUserData.Instance;
        // An exact balance is enough: 50 coins buy bundle 0, 49 leave everything untouched.
        if (record.GetCoin() < BundleCoins[idx])
            return;
        record.AddGold(BundleGold[idx]);
        record.UseCoin(BundleCoins[idx]);
        record.SaveItemData();
    }

    private void RefreshPrices()
    {
        int coins = GameUserData.Instance.GetCoin();
        for (int i = 0; i < _prices.Length && i < BundleCoins.Length; i++)
        {
            if (_prices[i] != null)
                _prices[i]!.Color = coins >= BundleCoins[i] ? _affordable : _unaffordable;
        }
    }
}
