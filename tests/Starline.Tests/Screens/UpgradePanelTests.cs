/*
 * Checks the lobby's upgrade panel: buying levels with gold, and showing the picked weapon on the
 * ship. OpenUpgrade resets the user record, sets the gold and walks through the lobby, and the
 * tests then click cells by name. A picked cell decides which level is priced, what is mounted on
 * the shared Player instance, whether the dummy target is shown and which lobby camera is live.
 * Purchases are checked on the labels, in GameUserData and in the JSON it stores.
 */
using Platform.Core;
using Platform.Rendering;

public class UpgradePanelTests : StarlineFixture
{
    private static PN_Upgrade OpenUpgrade(int gold)
    {
        GameUserData.Instance.SetDefaultData();
        GameUserData.Instance.SetGold(gold);
        LobbyDriver.OpenMain();
        LobbyDriver.Click("UpgradeButton");
        return PN_Lobby.Instance!._subUI[(int)LobbyPaneles.Upgrade]!.GetComponent<PN_Upgrade>()!;
    }

    /// <summary>
    /// Menu numbers are weapon type values with FIGHTER_MENU beside them. The name and cell arrays
    /// are shifted by one against them, so one has to be added before indexing.
    /// </summary>
    private static string CellName(int menu) => "Cell_" + LobbyUpgradeView.ItemNames[menu + 1];

    /// <summary>
    /// The fighter's level is kept apart from the parts' levels, so its menu number must not be
    /// used as a weapon type.
    /// </summary>
    private static int Level(int menu) =>
        menu == PN_Upgrade.FIGHTER_MENU ? GameUserData.Instance.GetFighterLevel() : GameUserData.Instance.GetPartsLevel((WeaponType)menu);

    // The shipped tables price level 1 at 100 gold, level 2 at 150 and level 3 at 200; gold equal to the price buys.
    [Theory]
    [InlineData(PN_Upgrade.FIGHTER_MENU, 100, true, 0, false)]
    [InlineData(PN_Upgrade.FIGHTER_MENU, 99, false, 99, false)]
    [InlineData(PN_Upgrade.FIGHTER_MENU, 250, true, 150, true)]
    [InlineData((int)WeaponType.Missile, 100, true, 0, false)]
    [InlineData((int)WeaponType.LockonLeaser, 400, true, 300, true)]
    public void The_buy_button_needs_the_price_and_a_purchase_shows_the_next_one(int menu, int gold, bool buyable, int goldAfter, bool buyableAfter)
    {
        // With 250 gold the first purchase costs 100 and leaves 150, exactly the next price, so
        // the button stays on. With 100 nothing is left and it switches off.
        var panel = OpenUpgrade(gold);
        LobbyDriver.Click(CellName(menu));
        Assert.Equal(menu, panel.menuType);
        Assert.Equal(LobbyUpgradeView.ItemNames[menu + 1], panel._name!.Value);
        Assert.Equal(menu == PN_Upgrade.FIGHTER_MENU ? PN_Upgrade.HIT_POINT : PN_Upgrade.ATTACK_POWER, panel._upgradeAvility!.Value);
        Assert.Equal("100", panel._neededGold!.Value);
        Assert.Equal("Lv 2", panel._nextLevel!.Value);
        Assert.Equal(buyable, panel._upgradeBtn!.Interactable);

        // The same name opened the panel from the main screen; with the panel open, the click
        // reaches the buy button.
        LobbyDriver.Click("UpgradeButton");
        if (!buyable)
            panel.OnClickUpgrade(); // the operation refuses too, not only the switched-off button

        Assert.Equal(goldAfter, GameUserData.Instance.GetGold());
        Assert.Equal(buyable ? 2 : 1, Level(menu));
        Assert.Equal(buyable ? "150" : "100", panel._neededGold.Value);
        Assert.Equal(buyable ? "Lv 3" : "Lv 2", panel._nextLevel.Value);
        Assert.Equal(buyableAfter, panel._upgradeBtn.Interactable);
        Assert.Equal(buyable ? "Lv 2" : "Lv 1", panel._cells[menu + 1]!._lv!.Value);
        if (buyable)
        {
            // The stored text is parsed again to show that the purchase was written to item slot 1
            // and not only kept in memory.
            var saved = Platform.Json.JsonReader.FromJson<CustomUserData>(GameUserData.Instance.GetPrimitiveItemData(1))!;
            Assert.Equal(goldAfter, saved.gold);
            Assert.Equal(2, menu == PN_Upgrade.FIGHTER_MENU ? saved.flv : saved.plv![menu]);
        }
    }

    [Fact]
    public void Picking_weapon_types_one_after_another_leaves_only_the_last_on_the_ship_facing_the_target()
    {
        // No gold is needed, since picking a cell only previews the weapon.
        var panel = OpenUpgrade(0);
        var lobby = PN_Lobby.Instance!;
        var ship = Player.Instance!;
        LobbyDriver.Click(CellName((int)WeaponType.Laser));
        LobbyDriver.Click(CellName((int)WeaponType.Missile));

        var front = ship.GetWeapons(WeaponSlotType.Front);
        Assert.Single(front);
        Assert.Equal(WeaponType.Missile, front[0]._weaponType);
        // Front was checked above, so the loop covers the remaining slots: the preview may mount a
        // weapon only in front.
        for (int s = 1; s < (int)WeaponSlotType.Max; s++)
            Assert.Empty(ship.GetWeapons((WeaponSlotType)s));
        Assert.True(panel._dummyEnemy!.ActiveSelf);
        Assert.Equal(PN_Upgrade.ATTACK_POWER, panel._upgradeAvility!.Value);
        Assert.Equal("MISSILE", panel._name!.Value);
        // The camera is checked after a second of frames, not right after the click.
        LobbyDriver.Run(1f);
        Assert.True(lobby._lobbyVirCam[2]!.GetComponent<CameraRig>()!.IsLive);

        // Going back to the fighter must undo the preview: no weapon, no target, and the other
        // camera.
        LobbyDriver.Click(CellName(PN_Upgrade.FIGHTER_MENU));
        Assert.Empty(ship.GetWeapons(WeaponSlotType.Front));
        Assert.False(panel._dummyEnemy.ActiveSelf);
        LobbyDriver.Run(1f);
        Assert.True(lobby._lobbyVirCam[1]!.GetComponent<CameraRig>()!.IsLive);
    }

    [Fact]
    public void The_mounted_weapon_fires_at_the_target()
    {
        OpenUpgrade(0);
        LobbyDriver.Click(CellName((int)WeaponType.Vulcan));
        LobbyDriver.Run(1f);
        // A live bullet proves that the mounted weapon runs in the lobby too, with no battle
        // started.
        Assert.True(Platform.Bullets.BulletPool.Existing!.LiveCount > 0);
    }

    /// <summary>
    /// The ship outlives the panel, so leaving must clear the weapon from it as well as hide the
    /// panel and the target.
    /// </summary>
    [Fact]
    public void Back_takes_the_weapon_and_the_target_away()
    {
        var panel = OpenUpgrade(0);
        LobbyDriver.Click(CellName((int)WeaponType.Drill));
        LobbyDriver.Click("BackButton");
        Assert.Empty(Player.Instance!.GetWeapons(WeaponSlotType.Front));
        Assert.False(panel._dummyEnemy!.ActiveSelf);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(LobbyPaneles.Main, PN_Lobby.Instance!._lastActivePanel);
    }
}
