using System.Numerics;
using Platform.Core;
using Platform.Logging;

/// <summary>Lays a fleet's grid of battle cells over a rectangle and marks some of them as taken.</summary>
public class FleetGenerator : Behaviour
{
    /// <summary>Layout kinds; every kind is laid out as rectangles for now.</summary>
    public enum GridType
    {
        Rectangle = 0,
        Triangle = 1,
        Hexagon = 2,
    }

    internal GridType _gridType = GridType.Rectangle;
    internal Int2 _gridCellSize;
    internal Rect2 _gridRect = new(0f, 0f, 100f, 100f);
    internal int _counOfEnemy;
    internal List<BattleCellInfo> _battleCells = new();

    /// <summary>Row by row from the top row (highest y) down, each row from left to right.</summary>
    public void CreteBattleCells()
    {
        _battleCells.Clear();
        int columns = _gridCellSize.x;
        int rows = _gridCellSize.y;
        if (columns <= 0 || rows <= 0)
            return;
        float w = _gridRect.width / columns;
        float h = _gridRect.height / rows;
        for (int n = rows - 1; n >= 0; n--)
        {
            for (int i = 0; i < columns; i++)
            {
                _battleCells.Add(new BattleCellInfo
                {
                    _enemyId = BattleCellInfo.FREE,
                    _position = new Vector3(_gridRect.x + w * i + w / 2f, _gridRect.y + h * n + h / 2f, 0f),
                    _cellPosition = new Int2(i, rows - 1 - n),
                });
            }
        }
    }

    /// <summary>Marks <c>_counOfEnemy</c> distinct random cells as taken; refused when there are not that many cells.</summary>
    public void Generate()
    {
        if (_counOfEnemy == 0)
            return;
        if (_counOfEnemy < 0 || _counOfEnemy > _battleCells.Count)
        {
            Log.Error(Name + ": cannot mark " + _counOfEnemy + " cells of a grid of " + _battleCells.Count + ".");
            return;
        }
        var free = new List<int>(_battleCells.Count);
        for (int i = 0; i < _battleCells.Count; i++)
            free.Add(i);
        for (int k = 0; k < _counOfEnemy; k++)
        {
            int pick = GameRandom.Range(0, free.Count);
            _battleCells[free[pick]]._enemyId = BattleCellInfo.OCCUPIED;
            free.RemoveAt(pick);
        }
    }

    public void ResetBattleCells()
    {
        foreach (var cell in _battleCells)
            cell._enemyId = BattleCellInfo.CLEARED;
    }
}
