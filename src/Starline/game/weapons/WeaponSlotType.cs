/// <summary>The ship's four weapon mounts; the value is also the index of the mount.</summary>
public enum WeaponSlotType
{
    Front = 0,
    Left = 1,
    Right = 2,
    Bottom = 3,
    Max = 4,
}
