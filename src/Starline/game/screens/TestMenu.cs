using Platform.Core;
using Platform.Logging;
using Platform.UI;
using Vessaro;

/// <summary>
/// A developer menu for trying weapons without the server: the balance tables come from the last
/// balance document stored on the device, and any weapon type can be mounted in any slot of the
/// ship at the chosen upgrade level, or the default armament restored.
/// </summary>
public class TestMenu : Behaviour
{
    public const int MAX_LEVEL = 20;

    internal GameObject? _menuPanel;
    internal Dropdown? _DRDWeaponType;
    internal Dropdown? _DRDWeaponSlot;
    internal Dropdown? _DRDWeaponLevel;

    protected override void Awake()
    {
        DataDownloader.Instance.LoadLocalSpecData(SpecData.Instance);
        GameSpecData.Instance.ParseData();
        Fill(_DRDWeaponType, TypeNames());
        Fill(_DRDWeaponSlot, SlotNames());
        var levels = new List<string>(MAX_LEVEL);
        for (int level = 1; level <= MAX_LEVEL; level++)
            levels.Add(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Fill(_DRDWeaponLevel, levels);
    }

    public void OnClickShowMenu() => _menuPanel?.SetActive(true);

    public void OnClickCloseMenu() => _menuPanel?.SetActive(false);

    /// <summary>Mounts the chosen type in the chosen slot; the chosen level becomes the type's upgrade level for this run.</summary>
    public void OnClickAttachWeapon()
    {
        if (_DRDWeaponType == null || _DRDWeaponSlot == null)
            return;
        if (!Enum.TryParse(_DRDWeaponType.SelectedText, out WeaponType type) || !Enum.TryParse(_DRDWeaponSlot.SelectedText, out WeaponSlotType slot))
        {
            Log.Error("Test menu: unknown weapon \"" + _DRDWeaponType.SelectedText + "\" or slot \"" + _DRDWeaponSlot.SelectedText + "\".");
            return;
        }
        if (_DRDWeaponLevel != null && int.TryParse(_DRDWeaponLevel.SelectedText, out int level))
            GameUserData.Instance.SetPartsLevel(type, level);
        WeaponManager.Instance?.SupplyWeapon(type, slot);
    }

    public void OnClickSetDefaultAremd() => WeaponManager.Instance?.ArmedPlayerDefaultWeapon();

    private static List<string> TypeNames()
    {
        var names = new List<string>((int)WeaponType.Max);
        for (int i = 0; i < (int)WeaponType.Max; i++)
            names.Add(((WeaponType)i).ToString());
        return names;
    }

    private static List<string> SlotNames()
    {
        var names = new List<string>((int)WeaponSlotType.Max);
        for (int i = 0; i < (int)WeaponSlotType.Max; i++)
            names.Add(((WeaponSlotType)i).ToString());
        return names;
    }

    private static void Fill(Dropdown? list, List<string> options)
    {
        if (list == null)
            return;
        list.ClearOptions();
        list.AddOptions(options);
        list.Value = 0;
    }
}
