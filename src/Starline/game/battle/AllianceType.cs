/// <summary>
/// Sides a fighter can take, with None as an unset field's value.
/// </summary>
public enum AllianceType
{
    None = 0,
    Player = 1,
    Enemy = 2,
}
