/*
 * Drives the lobby's shop the way a player would and checks what a purchase does to the balance.
 * Each test resets the user record and sets the coins before opening the lobby, then clicks a
 * price's own button or calls the panel's handler. Results are read from the GameUserData
 * singleton and from the labels and price colours, so that the record and the screen are held to
 * the same numbers.
 */
using Platform.Core;

public class ShopTests : StarlineFixture
{
    private static PN_Shop OpenShop(int coins)
    {
        GameUserData.Instance.SetDefaultData();
        GameUserData.Instance.SetCoin(coins);
        LobbyDriver.OpenMain();
        LobbyDriver.Click("ShopButton");
        return PN_Lobby.Instance!._subUI[(int)LobbyPaneles.Shop]!.GetComponent<PN_Shop>()!;
    }

    /// <summary>
    /// Each bundle is tried around its price: bundle 1 costs 150, so 149 coins buy nothing and 150
    /// buy 100000 gold and leave 0. Bundle 2 costs 400: 1000 coins leave 600, and 399 are refused.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 25000, 0)]
    [InlineData(149, 1, 0, 149)]
    [InlineData(150, 1, 100000, 0)]
    [InlineData(1000, 2, 300000, 600)]
    [InlineData(399, 2, 0, 399)]
    public void A_bundle_is_bought_only_when_the_coins_cover_it(int coins, int bundle, int goldAfter, int coinsAfter)
    {
        var shop = OpenShop(coins);
        var frame = GameObject.FindFirst<LobbyTopFrame>()!;
        LobbyDriver.Click(shop._prices[bundle]!.GetComponentInParent<Platform.UI.Button>()!);

        Assert.Equal(goldAfter, GameUserData.Instance.GetGold());
        Assert.Equal(coinsAfter, GameUserData.Instance.GetCoin());
        Assert.Equal(goldAfter.ToString(), frame._goldText!.Value);
        Assert.Equal(coinsAfter.ToString(), frame._jewelText!.Value);
        // A purchase must also reach the JSON text of item slot 1, not only the numbers in memory.
        if (goldAfter > 0)
            Assert.Contains("\"gold\":" + goldAfter, GameUserData.Instance.GetPrimitiveItemData(1));
    }

    /// <summary>
    /// The valid indexes are 0 to 2, so these are the nearest values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_index_beyond_the_bundles_buys_nothing(int bundle)
    {
        var shop = OpenShop(1000);
        // No button carries such an index, so the handler is called directly.
        shop.OnClickBuyGold(bundle);
        Assert.Equal(0, GameUserData.Instance.GetGold());
        Assert.Equal(1000, GameUserData.Instance.GetCoin());
    }

    [Fact]
    public void Prices_the_coins_do_not_cover_are_marked_and_follow_the_balance()
    {
        var shop = OpenShop(150);
        // 150 coins cover the prices 50 and 150 but not 400. Buying bundle 0 leaves 100, which
        // covers only the first, so the second mark must change without reopening the shop.
        Assert.Equal(new[] { true, true, false }, Array.ConvertAll(shop._prices, p => p!.Color == shop._affordable));
        LobbyDriver.Click(shop._prices[0]!.GetComponentInParent<Platform.UI.Button>()!);
        Assert.Equal(new[] { true, false, false }, Array.ConvertAll(shop._prices, p => p!.Color == shop._affordable));
    }
}
