using System.Numerics;
using Platform.Core;
using Platform.Logging;

/// <summary>
/// A block of enemies (children of the fleet), one per battle cell of the fleet generator on the same object, that enter along
/// the lines of the start path group.
/// </summary>
public class Fleet : Behaviour
{
    /// <summary>Where a new member waits, outside the view, until it is sent.</summary>
    public static readonly Vector3 WaitingPosition = new(-10f, 10f, 0f);

    /// <summary>Each member sets off this much later than the one before, seconds.</summary>
    public const float SORTIE_STEP = 0.2f;

    internal List<Prefab> _enemyPrefbas = new();
    internal List<Enemy> _enemies = new();
    internal List<Formation> _formations = new();
    internal PathGroup? _startPatheGroup;
    internal PathGroup? _innerPatheGroup;
    internal FleetGenerator? _fleetGenerator;

    protected override void Awake() => _fleetGenerator = GetComponent<FleetGenerator>();

    protected override void Start() => ReadyToBattle();

    public void ReadyToBattle()
    {
        if (_fleetGenerator == null)
        {
            Log.Error(Name + ": a fleet needs a fleet generator on its object.");
            return;
        }
        _fleetGenerator.CreteBattleCells();
        CreateForce();
    }

    /// <summary>One enemy from a random template for every cell, taken or not, given the cell's place in the formation.</summary>
    public void CreateForce()
    {
        if (_fleetGenerator == null)
            return;
        if (_enemyPrefbas.Count == 0)
        {
            Log.Error(Name + ": the fleet has no enemy templates.");
            return;
        }
        foreach (var cell in _fleetGenerator._battleCells)
        {
            var template = _enemyPrefbas[GameRandom.Range(0, _enemyPrefbas.Count)];
            var go = template.Instantiate(WaitingPosition, Quaternion.Identity, Transform);
            var enemy = go.GetComponent<Enemy>();
            if (enemy == null)
            {
                Log.Error(Name + ": the template " + template.Name + " makes no enemy.");
                GameObject.Destroy(go);
                continue;
            }
            enemy._cellPosition = (cell._cellPosition.x, cell._cellPosition.y);
            enemy._battlePosition = cell._position;
            _enemies.Add(enemy);
        }
    }

    public void SetPathes(PathGroup? startPatheGroup, PathGroup? innerPatheGroup)
    {
        _startPatheGroup = startPatheGroup;
        _innerPatheGroup = innerPatheGroup;
    }

    /// <summary>Every member flies a random line of the start group, each 0.2 s after the one before.</summary>
    public void SortieFleet()
    {
        if (_startPatheGroup == null)
        {
            Log.Error("The start path group is null.");
            return;
        }
        for (int k = 0; k < _enemies.Count; k++)
            _startPatheGroup.SortieFighter(_enemies[k], k * SORTIE_STEP, -1);
    }
}
