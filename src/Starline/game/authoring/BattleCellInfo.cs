using System.Numerics;

/// <summary>One cell of a fleet's grid: its column and row (row 0 at the top), its centre, and whether it is taken.</summary>
public class BattleCellInfo
{
    /// <summary>A laid-out cell.</summary>
    public const int FREE = 0;

    /// <summary>A cell marked for an enemy.</summary>
    public const int OCCUPIED = 1;

    /// <summary>A cell after a reset.</summary>
    public const int CLEARED = -1;

    public Int2 _cellPosition;
    public Vector3 _position;
    public int _enemyId;
}
