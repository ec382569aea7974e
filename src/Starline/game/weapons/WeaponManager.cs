/*
 * Keeps the weapon templates and moves weapons on and off the player's ship. CreateWeapon builds a
 * level 1 weapon, which ArmedPlayerDefaultWeapon and SupplyWeapon then attach.
 * UnarmedPlayerAllWeapons detaches the weapons of the four slots and parks them, switched off, in
 * per-type queues until the next unarming destroys them. GetSupplyWeapon only draws offers from
 * the ship's present state; nothing changes on the ship until an offer is passed to SupplyWeapon.
 */
using Platform.Core;
using Platform.Logging;

/// <summary>
/// Makes weapons from one template per type, arms and strips the player's ship and draws the
/// supply offers.
/// </summary>
public class WeaponManager : SceneSingleton<WeaponManager>
{
    /// <summary>The weapon templates, one per type, in any order, each with the type its weapon carries.</summary>
    internal readonly List<(WeaponType Type, Prefab Template)> _weaponPrefabs = new();
    /// <summary>
    /// Parked weapons by type. Unarming indexes it directly, so a type without a queue would throw;
    /// EnsureQueues prevents that for the types below Max.
    /// </summary>
    internal readonly Dictionary<WeaponType, Queue<Weapon>> _cachedWeapon = new();
    /// <summary>
    /// Scratch lists reused between draws; GetSupplyWeapon clears them before filling, and their
    /// capacities match the four slots and nine types.
    /// </summary>
    private readonly List<WeaponSlotType> _eligibleSlots = new(4);
    private readonly List<WeaponType> _candidates = new(9);

    protected override void Awake()
    {
        base.Awake();
        EnsureQueues();
    }

    protected override void Start() => EnsureQueues();

    /// <summary>
    /// Adds only missing queues, so repeated calls keep weapons that are already parked.
    /// </summary>
    private void EnsureQueues()
    {
        for (int i = 0; i < (int)WeaponType.Max; i++)
        {
            var type = (WeaponType)i;
            if (!_cachedWeapon.ContainsKey(type))
                _cachedWeapon[type] = new Queue<Weapon>();
        }
    }

    /// <summary>
    /// Tries the templates of the type in list order and returns null, with an error logged, when
    /// none yields a weapon.
    /// </summary>
    public Weapon? CreateWeapon(WeaponType type)
    {
        for (int i = 0; i < _weaponPrefabs.Count; i++)
        {
            if (_weaponPrefabs[i].Type != type)
                continue;
            var go = _weaponPrefabs[i].Template.Instantiate(null, active: true);
            var weapon = go.GetComponent<Weapon>();
            if (weapon == null)
            {
                // A template without a Weapon component is no use: its instance is removed and the
                // search goes on to the next match.
                GameObject.Destroy(go);
                continue;
            }
            // Fills in the status from the weapon row. Power is computed for the slot the weapon
            // holds now, before a caller attaches it.
            weapon.SetLevel(1);
            return weapon;
        }
        Log.Error("No weapon template for " + type);
        return null;
    }

    public void ArmedPlayerDefaultWeapon()
    {
        UnarmedPlayerAllWeapons();
        var player = Player.Instance;
        // Without a ship the new weapon would be left firing on its own, unattached.
        if (player == null)
            return;
        var weapon = CreateWeapon(WeaponType.Vulcan);
        if (weapon != null)
            player.AttachWeapon(weapon, WeaponSlotType.Front, 1);
    }

    public void UnarmedPlayerAllWeapons()
    {
        var player = Player.Instance;
        if (player == null)
            return;
        EnsureQueues();
        // Has to run before the detaching below, or the weapons just taken off would be destroyed
        // too instead of staying parked.
        DestroyParked();
        for (int s = 0; s < (int)WeaponSlotType.Max; s++)
        {
            var removed = player.DetachWeapon((WeaponSlotType)s);
            for (int i = 0; i < removed.Count; i++)
            {
                var weapon = removed[i];
                if (weapon.GameObject.ActiveSelf)
                    weapon.GameObject.SetActive(false);
                _cachedWeapon[weapon._weaponType].Enqueue(weapon);
            }
        }
    }

    // Parked weapons are never handed out again: those of an earlier unarming go for good, so a session
    // of many games (and many looks round the hangar) keeps one set parked, not one set per game.
    private void DestroyParked()
    {
        foreach (var queue in _cachedWeapon.Values)
        {
            while (queue.Count > 0)
            {
                var weapon = queue.Dequeue();
                // A parked weapon's object may have been destroyed elsewhere in the meantime; its
                // queue entry is then just dropped.
                if (!weapon.GameObject.IsDestroyed)
                    GameObject.Destroy(weapon.GameObject);
            }
        }
    }

    public void SupplyWeapon(WeaponSet ws) => SupplyWeapon(ws._weaponType, ws._weaponSlot);

    public void SupplyWeapon(WeaponType type, WeaponSlotType slotType)
    {
        var player = Player.Instance;
        if (player == null)
            return;
        // The same type in the same slot is levelled up rather than attached twice; in another
        // slot it counts as a new weapon.
        if (player.GetWeapon(type, slotType) != null)
        {
            player.LevelUpWeapon(type, slotType);
            return;
        }
        var weapon = CreateWeapon(type);
        if (weapon != null)
            player.AttachWeapon(weapon, slotType, 1);
    }

    /// <summary>
    /// Draws slot and type afresh for each offer, so the list may hold duplicates. A count of zero
    /// or less, or no player, gives an empty list.
    /// </summary>
    public List<WeaponSet> GetSupplyWeapon(int count)
    {
        var result = new List<WeaponSet>(Math.Max(0, count));
        var player = Player.Instance;
        if (player == null)
            return result;

        _eligibleSlots.Clear();
        for (int s = 0; s < (int)WeaponSlotType.Max; s++)
        {
            var slot = (WeaponSlotType)s;
            // A slot can take an offer if it has room for a weapon or holds one that is still
            // below its top grade.
            if (!player.IsFullArmed(slot) || HasUpgradable(player.GetWeapons(slot)))
                _eligibleSlots.Add(slot);
        }
        // Without this exit the loop below would have no slot to draw from.
        if (_eligibleSlots.Count == 0)
            return result;

        while (result.Count < count)
        {
            var slot = _eligibleSlots[GameRandom.Range(0, _eligibleSlots.Count)];
            var weapons = player.GetWeapons(slot);
            _candidates.Clear();
            if (player.IsFullArmed(slot))
            {
                // A full slot can only improve what it has: with one weapon at grade 5 of 5 and
                // another at 2 of 4, only the second type is a candidate. Such a slot was admitted
                // for having an upgradable weapon, so the list is not empty here.
                for (int i = 0; i < weapons.Count; i++)
                {
                    if (weapons[i]._grade < weapons[i]._modifiedMaxGrade)
                        _candidates.Add(weapons[i]._weaponType);
                }
            }
            else
            {
                // With room left, start from the nine types and strike out those already at top
                // grade in this slot; a type held at a lower grade stays, as an upgrade.
                for (int t = 0; t < (int)WeaponType.Max; t++)
                    _candidates.Add((WeaponType)t);
                for (int i = 0; i < weapons.Count; i++)
                {
                    if (weapons[i]._grade >= weapons[i]._modifiedMaxGrade)
                        _candidates.Remove(weapons[i]._weaponType);
                }
            }
            if (_candidates.Count == 0)
                continue;
            result.Add(new WeaponSet(_candidates[GameRandom.Range(0, _candidates.Count)], slot));
        }
        return result;
    }

    private static bool HasUpgradable(List<Weapon> weapons)
    {
        for (int i = 0; i < weapons.Count; i++)
        {
            if (weapons[i]._grade < weapons[i]._modifiedMaxGrade)
                return true;
        }
        return false;
    }
}
