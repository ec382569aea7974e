using Platform.Core;

/// <summary>
/// Makes the ship's weapons from one template per type, gives the ship its default armament and takes
/// every weapon off when a game ends. (The supply choices are added with the weapon types.)
/// </summary>
public class WeaponManager : SceneSingleton<WeaponManager>
{
    /// <summary>The weapon templates, one per type, in any order.</summary>
    internal readonly List<(WeaponType Type, Prefab Template)> _weaponPrefabs = new();
    internal readonly Dictionary<WeaponType, Queue<Weapon>> _cachedWeapon = new();

    protected override void Awake()
    {
        base.Awake();
        for (var type = WeaponType.Vulcan; type < WeaponType.Max; type++)
            _cachedWeapon[type] = new Queue<Weapon>();
    }

    /// <summary>A new, active, unattached weapon of the type at grade 1 and level 1; null without a template.</summary>
    public Weapon? CreateWeapon(WeaponType type)
    {
        for (int i = 0; i < _weaponPrefabs.Count; i++)
        {
            if (_weaponPrefabs[i].Type != type)
                continue;
            var weapon = _weaponPrefabs[i].Template.Instantiate().GetComponent<Weapon>();
            weapon?.SetLevel(1);
            return weapon;
        }
        Platform.Logging.Log.Error("No weapon template for " + type);
        return null;
    }

    public void ArmedPlayerDefaultWeapon()
    {
        UnarmedPlayerAllWeapons();
        var player = Player.Instance;
        var vulcan = CreateWeapon(WeaponType.Vulcan);
        if (player != null && vulcan != null)
            player.AttachWeapon(vulcan, WeaponSlotType.Front, 1);
    }

    public void UnarmedPlayerAllWeapons()
    {
        var player = Player.Instance;
        if (player == null)
            return;
        for (var slot = WeaponSlotType.Front; slot < WeaponSlotType.Max; slot++)
        {
            var removed = player.DetachWeapon(slot);
            for (int i = 0; i < removed.Count; i++)
            {
                var weapon = removed[i];
                weapon.GameObject.SetActive(false);
                _cachedWeapon[weapon._weaponType].Enqueue(weapon);
            }
        }
    }

    public void SupplyWeapon(WeaponType type, WeaponSlotType slotType)
    {
        var player = Player.Instance;
        if (player == null)
            return;
        if (player.GetWeapon(type, slotType) != null)
        {
            player.LevelUpWeapon(type, slotType);
            return;
        }
        var weapon = CreateWeapon(type);
        if (weapon != null)
            player.AttachWeapon(weapon, slotType, 1);
    }

    public void SupplyWeapon(WeaponSet ws) => SupplyWeapon(ws._weaponType, ws._weaponSlot);
}
