/// <summary>One supply offer: a weapon of this type for this slot.</summary>
public struct WeaponSet
{
    public WeaponType _weaponType;
    public WeaponSlotType _weaponSlot;

    public WeaponSet(WeaponType weaponType, WeaponSlotType weaponSlot)
    {
        _weaponType = weaponType;
        _weaponSlot = weaponSlot;
    }

    public override string ToString() => _weaponType + "/" + _weaponSlot;
}
