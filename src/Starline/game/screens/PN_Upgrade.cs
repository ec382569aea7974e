/*
 * Offers one level-up at a time, for the ship or for one weapon type. Picking a cell stages the
 * lobby (camera, mounted weapon, target) and passes the next level and its price to ShowOffer,
 * which stores the price and fills the labels. OnClickUpgrade charges that stored price, saves,
 * and picks the same cell again so that the offer moves on to the following level. The menu type
 * therefore has to match the offer on display.
 */
using System.Globalization;
using Platform.Core;
using Platform.UI;

/// <summary>
/// The lobby's upgrade sub-panel: level-ups of the ship and of each weapon type, bought with gold. Picking
/// the ship turns the lobby camera to the ship; picking a weapon type mounts that weapon alone on the ship's
/// front and shows the target it fires at.
/// </summary>
public class PN_Upgrade : Behaviour
{
    /// <summary>
    /// Cell 0 is the ship and cell t + 1 is weapon type t, hence one more than the number of types.
    /// </summary>
    public const int CELL_COUNT = 1 + (int)WeaponType.Max;
    public const int FIGHTER_MENU = -1;
    public const string HIT_POINT = "HIT POINT";
    public const string ATTACK_POWER = "ATTACK POWER";
    public const string NEXT_LEVEL_FORMAT = "Lv {0}";

    internal GameObject? _dummyEnemy;
    internal UpgradeItemCell?[] _cells = new UpgradeItemCell?[CELL_COUNT];
    internal Text? _name;
    internal Text? _upgradeAvility;
    internal Text? _nextLevel;
    internal Text? _neededGold;
    /// <summary>
    /// Price of the offer on display, written by ShowOffer and charged by OnClickUpgrade.
    /// </summary>
    internal int _neededGoldValue;
    internal Button? _upgradeBtn;
    /// <summary>
    /// FIGHTER_MENU (-1) for the ship, otherwise the weapon type's number, which is one less than
    /// its cell's index.
    /// </summary>
    public int menuType = FIGHTER_MENU;

    protected override void OnEnable()
    {
        // The panel opens on the ship, so menu type, price and labels are set before an upgrade
        // can be tapped.
        OnClickFighterBtn();
        Player.Instance?.StopCruiseAnimation();
        _dummyEnemy?.SetActive(false);
        UpdateCellInfo();
    }

    public void OnClickFighterBtn()
    {
        PN_Lobby.Instance?.SetLobbyVCam(1);
        WeaponManager.Instance?.UnarmedPlayerAllWeapons();
        menuType = FIGHTER_MENU;
        _dummyEnemy?.SetActive(false);
        var record = GameUserData.Instance;
        ShowOffer(0, HIT_POINT, record.GetFighterLevel() + 1, MyUtil.GetFighterLvGold());
    }

    public void OnClickWeaponBtn(int index)
    {
        if (index < 0 || index >= (int)WeaponType.Max)
            return;
        var type = (WeaponType)index;
        PN_Lobby.Instance?.SetLobbyVCam(2);
        var weapons = WeaponManager.Instance;
        // Unmounting comes first; otherwise the weapon of the previous pick would stay on beside
        // the new one.
        weapons?.UnarmedPlayerAllWeapons();
        weapons?.SupplyWeapon(type, WeaponSlotType.Front);
        menuType = index;
        _dummyEnemy?.SetActive(true);
        var record = GameUserData.Instance;
        ShowOffer(index + 1, ATTACK_POWER, record.GetPartsLevel(type) + 1, MyUtil.GetPartsLvGold(type));
    }

    public void OnClickUpgrade()
    {
        var record = GameUserData.Instance;
        // The balance is tested again here, whatever state the button was left in.
        if (record.GetGold() < _neededGoldValue)
            return;
        if (menuType == FIGHTER_MENU)
        {
            record.SetFighterLevel(record.GetFighterLevel() + 1);
            record.UseGold(_neededGoldValue);
            record.SaveItemData();
            // Picking the ship again reads the raised level and its new price; without it the next
            // tap would still charge the old one.
            OnClickFighterBtn();
        }
        else
        {
            var type = (WeaponType)menuType;
            record.SetPartsLevel(type, record.GetPartsLevel(type) + 1);
            record.UseGold(_neededGoldValue);
            record.SaveItemData();
            OnClickWeaponBtn(menuType);
        }
        UpdateCellInfo();
    }

    public void OnClickBack()
    {
        _dummyEnemy?.SetActive(false);
        WeaponManager.Instance?.UnarmedPlayerAllWeapons();
        PN_Lobby.Instance?.FadeSubUI(LobbyPaneles.Main);
    }

    public void UpdateCellInfo()
    {
        var record = GameUserData.Instance;
        _cells[0]?.SetLevel(record.GetFighterLevel());
        // Stops at whichever ends first, the weapon types or the cells, so a shorter cell array is
        // filled as far as it goes.
        for (int t = 0; t < (int)WeaponType.Max && t + 1 < _cells.Length; t++)
            _cells[t + 1]?.SetLevel(record.GetPartsLevel((WeaponType)t));
    }

    private void ShowOffer(int cell, string ability, int nextLevel, int price)
    {
        for (int i = 0; i < _cells.Length; i++)
            _cells[i]?.SetSelected(i == cell);
        // A missing cell gives an empty name instead of an index error.
        if (_name != null)
            _name.Value = cell < _cells.Length ? _cells[cell]?.ItemName ?? "" : "";
        if (_upgradeAvility != null)
            _upgradeAvility.Value = ability;
        if (_nextLevel != null)
            _nextLevel.Value = string.Format(CultureInfo.InvariantCulture, NEXT_LEVEL_FORMAT, nextLevel);
        _neededGoldValue = price;
        if (_neededGold != null)
            _neededGold.Value = price.ToString(CultureInfo.InvariantCulture);
        if (_upgradeBtn != null)
            _upgradeBtn.Interactable = GameUserData.Instance.GetGold() >= _neededGoldValue;
    }
}
