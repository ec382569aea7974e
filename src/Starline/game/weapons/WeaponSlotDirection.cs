/// <summary>The fire direction that weapons which aim by slot give their shots (degrees, 0 up the screen).</summary>
public static class WeaponSlotDirection
{
    public static float Of(WeaponSlotType slot) => slot switch
    {
        WeaponSlotType.Left => 90f,
        WeaponSlotType.Right => 270f,
        WeaponSlotType.Bottom => 180f,
        _ => 0f,
    };
}
