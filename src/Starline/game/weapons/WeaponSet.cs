/// <summary>One supply offer: a weapon of this type for this slot.</summary>
public readonly struct WeaponSet
{
    public readonly WeaponType _weaponType;
    public readonly WeaponSlotType _weaponSlot;

    public WeaponSet(WeaponType weaponType, WeaponSlotType weaponSlot)
    {
        _weaponType = weaponType;
        _weaponSlot = weaponSlot;
    }
}
