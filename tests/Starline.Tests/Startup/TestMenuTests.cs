/*
 * Drives the weapon menu the way a developer would, by setting drop-down values and calling the
 * click handlers, with the tables loaded from the device or from the shipped document. Open builds
 * the scene and runs one frame, so anything a test wants the menu to find in the preferences has
 * to be stored before it. The results are then read from the shared player, user data and table
 * instances rather than from the menu itself.
 */
using Platform.Core;
using Platform.Storage;

/// <summary>The developer weapon menu: offline tables, its lists, mounting and the default armament.</summary>
public class TestMenuTests : ServerFixture
{
    private static TestMenu Open()
    {
        var menu = TestMenuScene.BuildMenu();
        // One frame is run so that start-up work tied to the first frame is done before a test
        // looks at the menu.
        FrameLoop.Step();
        return menu;
    }

    [Fact]
    public void OnAFreshInstallTheMenuRunsOnTheShippedTablesAndFillsItsLists()
    {
        var menu = Open();

        Assert.True(GameSpecData.Instance.IsParsed);
        Assert.Equal(9999, SpecData.Instance._version);
        Assert.Equal(new[] { "Vulcan", "Laser", "FlameThrower", "Missile", "ShockWave", "Drill", "Blackhole", "HomingMissile", "LockonLeaser" },
                     menu._DRDWeaponType!.Options);
        Assert.Equal(new[] { "Front", "Left", "Right", "Bottom" }, menu._DRDWeaponSlot!.Options);
        // The options are the texts 1 to 20 while Value is a position counted from 0, so a Value
        // of 4 means level 5.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString()), menu._DRDWeaponLevel!.Options);
        Assert.Equal((0, 0, 0), (menu._DRDWeaponType.Value, menu._DRDWeaponSlot.Value, menu._DRDWeaponLevel.Value));
        Assert.False(menu._menuPanel!.ActiveSelf);
        menu.OnClickShowMenu();
        Assert.True(menu._menuPanel.ActiveSelf);
        menu.OnClickCloseMenu();
        Assert.False(menu._menuPanel.ActiveSelf);
    }

    [Fact]
    public void TheStoredDocumentIsTheOneParsed()
    {
        Preferences.SetString("LastSpecDataName", "starline-spec-8.json");
        // The replacement depends on the exact text in the shipped document; if that text changes,
        // nothing is replaced and the check for 333 fails.
        Preferences.SetString("starline-spec-8.json", GameSpecData.LoadDefaultDocument().Replace("\"LvPCost1\": 100", "\"LvPCost1\": 333"));

        Open();

        Assert.Equal(333, GameSpecData.Instance._balance!.LvPCost1);
    }

    [Fact]
    public void MountingTwiceUpgradesAndDefaultRestoresTheVulcan()
    {
        var menu = Open();
        // The enum number is used directly as the list position, so the order of the options has
        // to follow the enum values.
        menu._DRDWeaponType!.Value = (int)WeaponType.Laser;
        menu._DRDWeaponSlot!.Value = (int)WeaponSlotType.Left;
        menu._DRDWeaponLevel!.Value = 4;

        menu.OnClickAttachWeapon();
        // A second mount of the same type in the same slot raises the grade to 2 instead of adding
        // another weapon.
        menu.OnClickAttachWeapon();

        var player = Player.Instance!;
        var laser = player.GetWeapon(WeaponType.Laser, WeaponSlotType.Left);
        Assert.NotNull(laser);
        Assert.Equal(2, laser!._grade);
        Assert.Equal(5, GameUserData.Instance.GetPartsLevel(WeaponType.Laser));
        // Read while the part is still at level 5, because the next line lowers it to 1 for the
        // comparison.
        int levelFive = MyUtil.GetPartsAttack(WeaponType.Laser, WeaponSlotType.Left);
        GameUserData.Instance.SetPartsLevel(WeaponType.Laser, 1);
        Assert.True(levelFive > MyUtil.GetPartsAttack(WeaponType.Laser, WeaponSlotType.Left));
        // The level is 1 by now, yet the mounted laser still has its level 5 power: the weapon
        // keeps the value it was given at mounting.
        Assert.Equal(levelFive, laser.AttackPower);

        menu.OnClickSetDefaultAremd();
        Assert.Null(player.GetWeapon(WeaponType.Laser, WeaponSlotType.Left));
        Assert.NotNull(player.GetWeapon(WeaponType.Vulcan, WeaponSlotType.Front));
    }

    [Fact]
    public void TheMenuButtonLeavesTheBattleHudsCornerFree()
    {
        Open();

        var button = RectOf("MenuButton");
        foreach (var hud in new[] { "PauseButton", "Gold" })
        {
            var other = RectOf(hud);
            // Two rectangles are apart when one ends before the other begins on at least one axis.
            // Edges that just touch count as apart because the comparison is >=.
            bool apart = button.XMin >= other.XMax || other.XMin >= button.XMax || button.YMin >= other.YMax || other.YMin >= button.YMax;
            Assert.True(apart, $"the menu button covers {hud}");
        }
    }

    private static Rect2D RectOf(string name) =>
        GameObject.Find(name)!.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
}
